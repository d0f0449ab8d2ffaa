using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kerbhopper.Engine;

namespace Kerbhopper.Game;

/// <summary>
/// The pass phrase and salt of the encrypted store, made once per installation from a cryptographic random
/// source and kept in "keys.json" in the data folder (owner read/write only). Every later run reads the same
/// pair back. A damaged file is logged and replaced by a fresh pair; values encrypted with the old pair can no
/// longer be read and their readers fall back to their defaults.
/// </summary>
public static class KeySettings
{
    public const string FileName = "keys.json";
    public const int PassPhraseLength = 100;
    public const int SaltLength = 1024;

    private static string? s_loadedFrom;
    private static string s_passPhrase = "";
    private static byte[] s_salt = [];

    /// <summary>The settings file of the current data folder.</summary>
    public static string FilePath => Path.Combine(AppPaths.DataDir, FileName);

    /// <summary>The pass phrase: 100 printable ASCII characters.</summary>
    public static string PassPhrase { get { Ensure(); return s_passPhrase; } }

    /// <summary>The salt: 1024 bytes (a copy).</summary>
    public static byte[] Salt { get { Ensure(); return (byte[])s_salt.Clone(); } }

    /// <summary>Forgets the pair read so far, so the next use reads the file again.</summary>
    internal static void ResetForTests() => s_loadedFrom = null;

    private static void Ensure()
    {
        var path = FilePath;
        if (s_loadedFrom == path) return;
        if (!TryRead(path, out s_passPhrase, out s_salt))
        {
            s_passPhrase = NewPassPhrase();
            s_salt = RandomNumberGenerator.GetBytes(SaltLength);
            Write(path, s_passPhrase, s_salt);
        }
        s_loadedFrom = path;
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
