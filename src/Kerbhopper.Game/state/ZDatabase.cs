using System.Globalization;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// Named fields in the preference store, plain or encrypted. A field's key is its name; a vector field uses
/// the keys "V1_", "V2_" and "V3_" + name. Encrypted fields hold the Base64 text of the AES ciphertext.
/// Reading an encrypted field that is not valid Base64 or does not decrypt throws (FormatException or
/// CryptographicException); the field is left as it is. The preference store writes the frame's changes to its
/// file at the end of the frame (atomically), so a write is on disk by the next frame. Each world has one over
/// its preference store and the keys of its data folder (<see cref="Of"/>).
/// </summary>
public sealed class ZDatabase
{
    private static readonly string[] s_vectorPrefixes = ["V1_", "V2_", "V3_"];
    private static readonly string[] s_comboPrefixes = ["V1_", "V2_", "V3_", "V4_", "T2DW_", "T2DH_"];

    private readonly PrefStore _prefs;
    private readonly KeySettings _keys;

    public ZDatabase(PrefStore prefs, KeySettings keys)
    {
        _prefs = prefs;
        _keys = keys;
    }

    /// <summary>The encrypted store of a world: its preference store, its data folder's keys.</summary>
    public static ZDatabase Of(World world) => world.Service(static w => new ZDatabase(w.Prefs, KeySettings.Of(w)));

    /// <summary>The installation's salt (1024 bytes).</summary>
    public byte[] PublicKey => _keys.Salt;

    /// <summary>The installation's pass phrase (100 printable ASCII characters).</summary>
    public string PublicKey2Str => _keys.PassPhrase;

    public byte[]? EncryptWithAES(byte[]? source) =>
        source == null || source.Length == 0 ? null : ZCryptoExtensions.EncryptWithAES(source, PublicKey2Str, PublicKey);

    public byte[]? DecryptWithAES(byte[]? source) =>
        source == null || source.Length == 0 ? null : ZCryptoExtensions.DecryptWithAES(source, PublicKey2Str, PublicKey);

    // ---- encrypted writes ----

    public void WriteEnc(string fieldName, string? value)
    {
        if (string.IsNullOrEmpty(value)) { RemoveField(fieldName); return; }
        StoreEnc(fieldName, ZCryptoExtensions.StringToBytes(value)!);
    }

    public void WriteEnc(string fieldName, byte[] value)
    {
        StoreEnc(fieldName, value);
    }

    public void WriteEnc(string fieldName, int value) => WriteEnc(fieldName, IntText(value));

    public void WriteEnc(string fieldName, float value) => WriteEnc(fieldName, FloatText(value));

    public void WriteEnc(string fieldName, Vec3 value) => WriteEnc(VectorTexts(fieldName, value));

    /// <summary>Encrypts and stores every entry (written with the frame's other changes). None or an empty table does nothing.</summary>
    public void WriteEnc(IReadOnlyDictionary<string, string>? fields)
    {
        if (fields == null || fields.Count == 0) return;
        foreach (var (name, text) in fields)
        {
            var bytes = ZCryptoExtensions.StringToBytes(text);
            if (bytes == null) RemoveField(name);
            else StoreEnc(name, bytes);
        }
    }

    public void WriteEnc(IReadOnlyDictionary<string, byte[]>? fields)
    {
        if (fields == null || fields.Count == 0) return;
        foreach (var (name, bytes) in fields) StoreEnc(name, bytes);
    }

    // ---- encrypted reads ----

    public byte[]? ReadEncBytes(string fieldName)
    {
        if (!_prefs.HasKey(fieldName)) return null;
        var cipher = Convert.FromBase64String(_prefs.GetString(fieldName));
        return DecryptWithAES(cipher);
    }

    public string ReadEncString(string fieldName) => ZCryptoExtensions.BytesToString(ReadEncBytes(fieldName));

    public int ReadEncInt(string fieldName, int defaultValue) =>
        ZConversionExtensions.ToInt(ReadEncString(fieldName), defaultValue);

    public float ReadEncFloat(string fieldName, float defaultValue) =>
        ZConversionExtensions.ToFloat(ReadEncString(fieldName), defaultValue);

    public Vec3 ReadEncVec3(string fieldName) => ReadVector(fieldName, ReadEncString);

    // ---- plain writes and reads ----

    public void Write(string fieldName, string? value)
    {
        if (string.IsNullOrEmpty(value)) { RemoveField(fieldName); return; }
        _prefs.SetString(fieldName, value);
    }

    /// <summary>Stores every entry as it stands (an empty text removes the field), written with the frame's other changes.</summary>
    public void Write(IReadOnlyDictionary<string, string>? fields)
    {
        if (fields == null || fields.Count == 0) return;
        foreach (var (name, text) in fields)
        {
            if (string.IsNullOrEmpty(text)) RemoveField(name);
            else _prefs.SetString(name, text);
        }
    }

    public void Write(string fieldName, int value) => Write(fieldName, IntText(value));

    public void Write(string fieldName, float value) => Write(fieldName, FloatText(value));

    public void Write(string fieldName, Vec3 value) => Write(VectorTexts(fieldName, value));

    public string ReadString(string fieldName) => _prefs.HasKey(fieldName) ? _prefs.GetString(fieldName) : "";

    public int ReadInt(string fieldName, int defaultValue) =>
        ZConversionExtensions.ToInt(ReadString(fieldName), defaultValue);

    public float ReadFloat(string fieldName, float defaultValue) =>
        ZConversionExtensions.ToFloat(ReadString(fieldName), defaultValue);

    public Vec3 ReadVec3(string fieldName) => ReadVector(fieldName, ReadString);

    // ---- removal ----

    /// <summary>
    /// Deletes the key of that name when it exists; otherwise the prefixed keys a vector or combined field
    /// would use ("V1_" to "V4_", "T2DW_", "T2DH_").
    /// </summary>
    public void RemoveField(string fieldName)
    {
        if (_prefs.HasKey(fieldName)) { _prefs.DeleteKey(fieldName); return; }
        foreach (var prefix in s_comboPrefixes) RemoveComboField(prefix + fieldName);
    }

    /// <summary>Deletes every key of the preference store, plain ones included.</summary>
    public void RemoveAllFields() => _prefs.DeleteAll();

    private void RemoveComboField(string fieldName)
    {
        if (_prefs.HasKey(fieldName)) _prefs.DeleteKey(fieldName);
    }

    // ---- helpers ----

    private void StoreEnc(string fieldName, byte[] plain)
    {
        var cipher = EncryptWithAES(plain)
                     ?? throw new ArgumentException("an encrypted field needs a non-empty value", nameof(plain));
        _prefs.SetString(fieldName, Convert.ToBase64String(cipher));
    }

    private static string IntText(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string FloatText(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static Dictionary<string, string> VectorTexts(string fieldName, Vec3 v) => new()
    {
        [s_vectorPrefixes[0] + fieldName] = FloatText(v.X),
        [s_vectorPrefixes[1] + fieldName] = FloatText(v.Y),
        [s_vectorPrefixes[2] + fieldName] = FloatText(v.Z),
    };

    private static Vec3 ReadVector(string fieldName, Func<string, string> read)
    {
        var x = read(s_vectorPrefixes[0] + fieldName);
        var y = read(s_vectorPrefixes[1] + fieldName);
        var z = read(s_vectorPrefixes[2] + fieldName);
        if (x.Length == 0 || y.Length == 0 || z.Length == 0) return new Vec3(0, 0, 0);
        return new Vec3(ZConversionExtensions.ToFloat(x, 0), ZConversionExtensions.ToFloat(y, 0), ZConversionExtensions.ToFloat(z, 0));
    }
}
