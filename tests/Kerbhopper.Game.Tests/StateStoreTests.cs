/*
 * Checks how settings are stored in Prefs, both plain and encrypted, and how they are read back
 * through Enc and through DB's named getters. Most tests write a value with one call and then
 * examine the raw Prefs string, the value read back, or both. The encrypted form is also checked
 * by a separate decryption, built here from HMAC-SHA1 and single AES blocks, so that a matching
 * mistake in writer and reader can't go unnoticed. The last tests cover the key file, keys.json:
 * it has to exist before encrypted values can be read by a later run, which NextRun stands for.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Kerbhopper.Engine;
using Kerbhopper.Game;

namespace Kerbhopper.Game.Tests;

public class StateStoreTests : StateFixture
{
    // ---- an independent decryption: PBKDF2-HMAC-SHA1 and CBC chaining written out by hand ----

    private static byte[] Pbkdf2Sha1(byte[] password, byte[] salt, int iterations, int length)
    {
        // HMAC-SHA1 yields 20 bytes a block, so whole blocks are collected until there are enough
        // and the surplus is cut: 32 bytes take two blocks (40 bytes, 8 dropped), 16 bytes take
        // one.
        var output = new List<byte>();
        using var hmac = new HMACSHA1(password);
        for (int block = 1; output.Count < length; block++)
        {
            // The block number counts from 1 and follows the salt as four bytes, highest first;
            // another order or a start at 0 would give a different key.
            var u = hmac.ComputeHash([.. salt, (byte)(block >> 24), (byte)(block >> 16), (byte)(block >> 8), (byte)block]);
            var t = (byte[])u.Clone();
            // The HMAC above is already the first iteration, so the loop starts at 1 and 1000
            // iterations mean 999 more rounds, each hashing the previous result and folding it
            // into t.
            for (int i = 1; i < iterations; i++)
            {
                u = hmac.ComputeHash(u);
                for (int k = 0; k < t.Length; k++) t[k] ^= u[k];
            }
            output.AddRange(t);
        }
        return output.Take(length).ToArray();
    }

    private static byte[] DecryptByHand(byte[] cipher, byte[] key, byte[] iv)
    {
        // CBC output is whole 16-byte blocks; the slicing below relies on it.
        Assert.Equal(0, cipher.Length % 16);
        using var aes = Aes.Create();
        aes.Key = key;
        var plain = new byte[cipher.Length];
        var previous = iv;
        for (int off = 0; off < cipher.Length; off += 16)
        {
            // Each block is decrypted on its own and then XORed with the cipher block before it,
            // or with the IV for the first one. The cipher block, not the plain one, is carried
            // forward.
            var block = cipher[off..(off + 16)];
            var d = aes.DecryptEcb(block, PaddingMode.None);
            for (int k = 0; k < 16; k++) plain[off + k] = (byte)(d[k] ^ previous[k]);
            previous = block;
        }
        // The last byte tells how many padding bytes there are, and each of them holds that same
        // number. It is at least 1, because text that fills its blocks exactly gets a whole block
        // of 16 added.
        int pad = plain[^1];
        Assert.InRange(pad, 1, 16);
        Assert.All(plain[^pad..], b => Assert.Equal(pad, b));
        return plain[..^pad];
    }

    [Theory]
    [InlineData("user-Ωユーザー")]
    [InlineData("1234567890123")] // with the mark: exactly one block, so a full block of padding follows
    public void StoredTextDecryptsIndependently(string text)
    {
        Enc.WriteEnc("U", text);

        var cipher = Convert.FromBase64String(Prefs.GetString("U"));
        var password = Encoding.UTF8.GetBytes(Enc.PublicKey2Str);
        var key = Pbkdf2Sha1(password, Enc.PublicKey, 1000, 32);
        var iv = Pbkdf2Sha1(password, Enc.PublicKey, 1000, 16);
        // Key and IV come from the same password, salt and iteration count, so both begin with the
        // same first PBKDF2 block and the IV equals the key's first 16 bytes.
        Assert.Equal(key[..16], iv);

        var plain = DecryptByHand(cipher, key, iv);
        var body = Encoding.UTF8.GetBytes(text);
        // The 3 is the UTF-8 byte order mark put before the text. For the 13 digits, 3 + 13 = 16
        // gives 32 bytes; the other text has 19 bytes, and 22 / 16 * 16 + 16 is 32 as well.
        Assert.Equal((3 + body.Length) / 16 * 16 + 16, cipher.Length);
        Assert.Equal([0xEF, 0xBB, 0xBF, .. body], plain);
        Assert.Equal(text, Enc.ReadEncString("U"));
    }

    [Fact]
    public void EmptyTextRemovesTheField()
    {
        // A value is stored first, so that the empty write has something to remove. Afterwards
        // each reader gives its own answer for a missing key: empty text, the caller's default, or
        // null.
        Enc.WriteEnc("PARK_MOVE", 12);
        Enc.WriteEnc("PARK_MOVE", "");
        Assert.False(Prefs.HasKey("PARK_MOVE"));
        Assert.Equal("", Enc.ReadEncString("PARK_MOVE"));
        Assert.Equal(7, Enc.ReadEncInt("PARK_MOVE", 7));
        Assert.Null(Enc.ReadEncBytes("PARK_MOVE"));
    }

    [Theory]
    [InlineData(25)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void IntegersRoundTrip(int value)
    {
        Enc.WriteEnc("n", value);
        // The default 99 is none of the tested values, so a read that fell back to it would fail
        // here.
        Assert.Equal(value, Enc.ReadEncInt("n", 99));
        Assert.Equal(16, Convert.FromBase64String(Prefs.GetString("n")).Length);

        Enc.Write("p", value);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString("p"));
        Assert.Equal(value, Enc.ReadInt("p", 99));
    }

    [Fact]
    public void BytesAndFloatsRoundTrip()
    {
        // The data ends with the bytes of the text mark, which must come back untouched when raw
        // bytes are stored.
        byte[] data = [0, 1, 2, 250, 0xEF, 0xBB, 0xBF];
        Enc.WriteEnc("b", data);
        Assert.Equal(data, Enc.ReadEncBytes("b"));

        Enc.WriteEnc("f", 0.1f);
        Assert.Equal(0.1f, Enc.ReadEncFloat("f", 5f));
        Enc.Write("g", -2.5f);
        Assert.Equal(-2.5f, Enc.ReadFloat("g", 5f));
    }

    [Fact]
    public void VectorsUseThreePrefixedKeys()
    {
        Enc.WriteEnc("pos", new Vec3(1.5f, -2f, 3.25f));
        Assert.True(Prefs.HasKey("V1_pos") && Prefs.HasKey("V2_pos") && Prefs.HasKey("V3_pos"));
        Assert.Equal(new Vec3(1.5f, -2f, 3.25f), Enc.ReadEncVec3("pos"));

        // One missing component makes the whole vector read as zero; the two remaining ones are
        // not used.
        Prefs.DeleteKey("V3_pos");
        Assert.Equal(new Vec3(0, 0, 0), Enc.ReadEncVec3("pos"));

        Enc.Write("plain", new Vec3(4, 5, 6));
        Assert.Equal("5", Prefs.GetString("V2_plain"));
        Assert.Equal(new Vec3(4, 5, 6), Enc.ReadVec3("plain"));
    }

    /// <summary>
    /// A key with the exact name takes precedence: when it exists only that key goes, and the
    /// prefixed ones are removed only when it doesn't.
    /// </summary>
    [Fact]
    public void RemoveFieldClearsPrefixedKeysOnlyWhenTheNameIsAbsent()
    {
        foreach (var k in new[] { "V2_x", "T2DH_x", "V4_x", "other" }) Prefs.SetString(k, "1");
        Enc.RemoveField("x");
        Assert.False(Prefs.HasKey("V2_x") || Prefs.HasKey("T2DH_x") || Prefs.HasKey("V4_x"));
        Assert.True(Prefs.HasKey("other"));

        foreach (var k in new[] { "y", "V1_y", "T2DW_y" }) Prefs.SetString(k, "1");
        Enc.RemoveField("y");
        Assert.False(Prefs.HasKey("y"));
        Assert.True(Prefs.HasKey("V1_y") && Prefs.HasKey("T2DW_y"));
    }

    [Fact]
    public void RemoveAllFieldsClearsPlainSettingsToo()
    {
        // The instance must exist first, since the assertion below expects its plain settings to
        // be in Prefs already.
        _ = DB.instance;
        Enc.WriteEnc("U", "someone");
        Assert.True(Prefs.HasKey("Language") && Prefs.HasKey("Sound") && Prefs.HasKey("Bot"));

        Enc.RemoveAllFields();

        foreach (var k in new[] { "Language", "Sound", "Bot", "U" }) Assert.False(Prefs.HasKey(k), k);
    }

    [Fact]
    public void UnreadableValuesFailTheReadAndStayStored()
    {
        Prefs.SetString("bad64", "@@not base64@@");
        Assert.Throws<FormatException>(() => Enc.ReadEncString("bad64"));

        // Fifteen bytes are valid base64 but not a whole cipher block, so this fails in decryption
        // and not in decoding as above.
        Prefs.SetString("torn", Convert.ToBase64String(new byte[15]));
        Assert.ThrowsAny<CryptographicException>(() => Enc.ReadEncString("torn"));
        Assert.True(Prefs.HasKey("bad64") && Prefs.HasKey("torn"));

        // Encrypted with another pass phrase and salt: the record's readers fall back to the default.
        var otherKey = ZCryptoExtensions.EncryptWithAES(ZCryptoExtensions.StringToBytes("hello"), "another phrase", new byte[1024])!;
        Prefs.SetString("U", Convert.ToBase64String(otherKey));
        Assert.Equal("", DB.instance.GetUserName());
        Assert.True(Prefs.HasKey("U"));
    }

    [Fact]
    public void ConversionsAndEdgeInputs()
    {
        // Null, empty and non-numeric text give the default 3, while spaces around a number are
        // accepted. A fraction is not rounded to an int: "1.5" gives the default too.
        Assert.Equal([3, 3, 3, 12, 7, -4], new[] { null, "", "abc", "12", " 7 ", "-4" }.Select(t => ZConversionExtensions.ToInt(t, 3)));
        Assert.Equal(3, ZConversionExtensions.ToInt("1.5", 3));
        Assert.Equal(1.5f, ZConversionExtensions.ToFloat("1.5", 3));
        Assert.Equal(3f, ZConversionExtensions.ToFloat("x1", 3));

        Assert.Null(ZCryptoExtensions.StringToBytes(""));
        Assert.Null(ZCryptoExtensions.StringToBytes(null));
        Assert.Equal("", ZCryptoExtensions.BytesToString([]));
        Assert.Equal("", ZCryptoExtensions.BytesToString([0xEF, 0xBB, 0xBF]));
        Assert.Equal("ab", ZCryptoExtensions.BytesToString("ab"u8.ToArray()));
        Assert.Null(Enc.EncryptWithAES([]));
        Assert.Null(Enc.DecryptWithAES(null));
    }

    [Fact]
    public void KeyFileIsMadeOnceAndReused()
    {
        var path = Path.Combine(Dir, "keys.json");
        // Must run before the first encrypted write, which is expected to have made the file.
        Assert.False(File.Exists(path));

        Enc.WriteEnc("U", "kept");
        var phrase = Enc.PublicKey2Str;
        var salt = Enc.PublicKey;

        Assert.True(File.Exists(path));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Equal(100, phrase.Length);
        Assert.All(phrase, c => Assert.InRange(c, ' ', '~'));
        Assert.Equal(1024, salt.Length);
        // Kept to show below that the next run only reads the file and doesn't write it again.
        var content = File.ReadAllText(path);

        // The next run reads the same pair back.
        var next = ZDatabase.Of(NextRun());
        Assert.Equal("kept", next.ReadEncString("U"));
        Assert.Equal(phrase, next.PublicKey2Str);
        Assert.Equal(salt, next.PublicKey);
        Assert.Equal(content, File.ReadAllText(path));

        // A second installation makes its own pair.
        var other = ZDatabase.Of(new World(new WorldOptions { DataDir = Path.Combine(Dir, "other") }));
        Assert.NotEqual(phrase, other.PublicKey2Str);
        Assert.NotEqual(salt, other.PublicKey);
    }

    /// <summary>
    /// The three kinds of damage are text that isn't JSON, a phrase and salt of the wrong length
    /// ("AAAA" decodes to 3 bytes, not 1024), and a null phrase with no salt.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"PublicKey2Str\":\"short\",\"PublicKey\":\"AAAA\"}")]
    [InlineData("{\"PublicKey2Str\":null}")]
    public void DamagedKeyFileIsReplacedAndOldValuesReadAsDefaults(string damaged)
    {
        // Stored under the first key pair; once that pair is lost they can't be decrypted, so the
        // getters must answer with defaults and not throw.
        Db.SetUserName("someone");
        Db.SetParkMove(9);
        File.WriteAllText(Path.Combine(Dir, "keys.json"), damaged);

        var next = DB.Of(NextRun());
        Assert.Equal("", next.GetUserName());
        Assert.Equal(0, next.GetParkMove());
        Assert.Contains(LogLines, l => l.Contains("keys.json") && l.Contains("damaged"));

        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(Dir, "keys.json")))!;
        Assert.Equal(100, json["PublicKey2Str"]!.GetValue<string>().Length);
        // Old unreadable values must not prevent new ones from being stored under the new pair.
        next.SetUserName("again");
        Assert.Equal("again", next.GetUserName());
    }
}
