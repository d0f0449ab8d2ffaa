using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The pass phrase and salt of the encrypted store, made once per installation from a cryptographic random
/// source and kept in "keys.json" in the data folder (owner read/write only). Every later run reads the same
/// pair back. A damaged file is logged and replaced by a fresh pair; values encrypted with the old pair can no
/// longer be read and their readers fall back to their defaults. A world reads its folder's pair once
/// (<see cref="Of"/>).
/// </summary>
public sealed class KeySettings
{
    public const string FileName = "keys.json";
    public const int PassPhraseLength = 100;
    public const int SaltLength = 1024;

    private bool _loaded;
    private string _passPhrase = "";
    private byte[] _salt = [];

    public KeySettings(string dataDir) => FilePath = Path.Combine(dataDir, FileName);

    /// <summary>The keys of a world's data folder.</summary>
    public static KeySettings Of(World world) => world.Service(static w => new KeySettings(w.DataDir));

    /// <summary>The settings file.</summary>
    public string FilePath { get; }

    /// <summary>The pass phrase: 100 printable ASCII characters.</summary>
    public string PassPhrase { get { Ensure(); return _passPhrase; } }

    /// <summary>The salt: 1024 bytes (a copy).</summary>
    public byte[] Salt { get { Ensure(); return (byte[])_salt.Clone(); } }

    private void Ensure()
    {
        if (_loaded) return;
        if (!TryRead(FilePath, out _passPhrase, out _salt))
        {
            _passPhrase = NewPassPhrase();
            _salt = RandomNumberGenerator.GetBytes(SaltLength);
            Write(FilePath, _passPhrase, _salt);
        }
        _loaded = true;
    }

    private static bool TryRead(string path, out string passPhrase, out byte[] salt)
    {
        passPhrase = "";
        salt = [];
        if (!File.Exists(path)) return false;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new FormatException("not a JSON object");
            var p = root["PublicKey2Str"]?.GetValue<string>() ?? throw new FormatException("PublicKey2Str missing");
            var s = root["PublicKey"]?.GetValue<string>() ?? throw new FormatException("PublicKey missing");
            if (p.Length != PassPhraseLength || p.Any(c => c < 0x20 || c > 0x7E))
                throw new FormatException("PublicKey2Str is not 100 printable ASCII characters");
            var bytes = Convert.FromBase64String(s);
            if (bytes.Length != SaltLength) throw new FormatException("PublicKey is not 1024 bytes");
            passPhrase = p;
            salt = bytes;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            Log.Error($"KeySettings: {path} is damaged ({e.Message}); making new keys. Values encrypted with the old keys can no longer be read.");
            return false;
        }
    }

    private static string NewPassPhrase()
    {
        var chars = new char[PassPhraseLength];
        for (int i = 0; i < chars.Length; i++) chars[i] = (char)RandomNumberGenerator.GetInt32(0x21, 0x7F);
        return new string(chars);
    }

    private static void Write(string path, string passPhrase, byte[] salt)
    {
        var json = new JsonObject { ["PublicKey2Str"] = passPhrase, ["PublicKey"] = Convert.ToBase64String(salt) }
            .ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + FileName + "." + Environment.ProcessId + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(System.Text.Encoding.UTF8.GetBytes(json));
            fs.Flush(true);
        }
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, true);
        Log.Info($"KeySettings: new keys written to {path}.");
    }
}
