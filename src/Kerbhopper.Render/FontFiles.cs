/*
 * Locates a Latin and a CJK font file and turns each into the bytes of one plain font. FindLatin
 * and FindCjk first honour an environment variable, then search through a fixed path list and
 * fontconfig, in opposite orders. Load reads the chosen file and, for a collection, has
 * ExtractFirstFace rebuild its first face. UnitsPerEm and VerticalMetrics walk the table directory
 * of such bytes, so they need the output of Load, not a raw collection.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Kerbhopper.Engine;

namespace Kerbhopper.Render;

/// <summary>
/// Finds the Latin and the CJK font files on this machine and prepares their bytes. KERBHOPPER_FONT_LATIN and
/// KERBHOPPER_FONT_CJK may name other files (or "none").
/// </summary>
public static class FontFiles
{
    private static readonly string[] s_cjkPaths =
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/wenquanyi/wqy-microhei/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/droid/DroidSansFallbackFull.ttf",
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
        "/System/Library/Fonts/PingFang.ttc",
        "C:\\Windows\\Fonts\\msyh.ttc",
        "C:\\Windows\\Fonts\\meiryo.ttc",
    };

    private static readonly string[] s_latinPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    };

    /// <summary>
    /// Matched, ignoring case, against a file name with its spaces removed, so an entry must not
    /// contain a space.
    /// </summary>
    private static readonly string[] s_cjkNameHints = { "cjk", "droidsansfallback", "wqy", "hiragino", "pingfang", "msyh", "meiryo", "gothic", "mincho", "han" };

    /// <summary>A CJK font: what fontconfig offers for Japanese when it is a CJK face, else the usual paths.</summary>
    public static string? FindCjk()
    {
        if (Override("KERBHOPPER_FONT_CJK", out var chosen)) return chosen;
        var fc = FcMatch("sans-serif:lang=ja:weight=bold");
        // fontconfig answers with its closest font even when none covers Japanese, so the file
        // name has to look like a CJK face before the answer counts: NotoSansCJK-Bold.ttc passes
        // through "cjk", DejaVuSans.ttf does not.
        if (fc != null && s_cjkNameHints.Any(h => Path.GetFileName(fc).Replace(" ", "").Contains(h, StringComparison.OrdinalIgnoreCase))) return fc;
        return s_cjkPaths.FirstOrDefault(File.Exists);
    }

    public static string? FindLatin()
    {
        if (Override("KERBHOPPER_FONT_LATIN", out var chosen)) return chosen;
        var known = s_latinPaths.FirstOrDefault(File.Exists);
        if (known != null) return known;
        var fc = FcMatch("DejaVu Sans:bold");
        // Only single-font files pass here, so a .ttc answer from fontconfig counts as no Latin
        // font.
        return fc != null && (fc.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || fc.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? fc : null;
    }

    /// <summary>A font chosen in the environment: a file path, or "none" for no such font.</summary>
    private static bool Override(string variable, out string? path)
    {
        path = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(path)) return false;
        // True ends the caller's search, and the null path makes it report no font; a missing file
        // returns false instead, so the search goes on.
        if (path == "none") { path = null; return true; }
        if (!File.Exists(path)) { Log.Warning($"{variable}: no font at {path}; looking on the system instead"); path = null; return false; }
        return true;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f"); psi.ArgumentList.Add("%{file}"); psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception) { return null; } // no fontconfig on this system
    }

    /// <summary>The bytes of a font file; for a collection (.ttc) the first face as a standalone font.</summary>
    public static byte[] Load(string path)
    {
        var data = File.ReadAllBytes(path);
        return IsCollection(data) ? ExtractFirstFace(data) : data;
    }

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    /// <summary>Copies the first face of a font collection into a font file of its own (tables re-addressed).</summary>
    public static byte[] ExtractFirstFace(byte[] ttc)
    {
        var s = ttc.AsSpan();
        uint numFonts = BinaryPrimitives.ReadUInt32BigEndian(s[8..]);
        if (numFonts == 0) throw new InvalidDataException("The font collection holds no font.");
        // The first face's offset follows the font count and, like the table offsets read below,
        // counts from the start of the collection. The checked casts throw on a value above
        // int.MaxValue instead of letting it turn negative.
        int off = checked((int)BinaryPrimitives.ReadUInt32BigEndian(s[12..]));
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(s[(off + 4)..]);
        // A 12-byte header and a 16-byte record per table: with 10 tables, the first table's data
        // starts at byte 172.
        int headerLen = 12 + 16 * numTables;
        var tables = new List<(uint tag, uint sum, int offset, int length)>();
        for (int i = 0; i < numTables; i++)
        {
            var r = s[(off + 12 + 16 * i)..];
            tables.Add((BinaryPrimitives.ReadUInt32BigEndian(r), BinaryPrimitives.ReadUInt32BigEndian(r[4..]),
                checked((int)BinaryPrimitives.ReadUInt32BigEndian(r[8..])), checked((int)BinaryPrimitives.ReadUInt32BigEndian(r[12..]))));
        }
        // Each table takes its length rounded up to a multiple of 4, the alignment the font format
        // asks for: 5 becomes 8, while 8 stays 8. The padding is already zero in the new array.
        int total = headerLen + tables.Sum(t => (t.length + 3) & ~3);
        var o = new byte[total];
        // The version, table count and search fields carry over unchanged because the number of
        // tables is the same.
        s.Slice(off, 12).CopyTo(o);
        int pos = headerLen;
        for (int i = 0; i < tables.Count; i++)
        {
            var (tag, sum, toff, len) = tables[i];
            var rec = o.AsSpan(12 + 16 * i);
            BinaryPrimitives.WriteUInt32BigEndian(rec, tag);
            // The table's bytes are copied as they are, so its old checksum is kept; only the
            // offset changes.
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], sum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)pos);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)len);
            s.Slice(toff, len).CopyTo(o.AsSpan(pos));
            pos += (len + 3) & ~3;
        }
        return o;
    }

    /// <summary>The font units of one em (from the font header), 1000 when the font has none.</summary>
    public static int UnitsPerEm(byte[] font)
    {
        var s = font.AsSpan();
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
        for (int i = 0; i < numTables; i++)
        {
            var r = s[(12 + 16 * i)..];
            if (r[0] == 'h' && r[1] == 'e' && r[2] == 'a' && r[3] == 'd')
            {
                // Held as a long so that an offset above int.MaxValue stays positive and is caught
                // by the range test, which covers the two bytes read at 18.
                long t = BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
                if (t + 20 > s.Length) return 1000;
                int upem = BinaryPrimitives.ReadUInt16BigEndian(s[(int)(t + 18)..]);
                return upem is >= 16 and <= 16384 ? upem : 1000;
            }
        }
        return 1000;
    }

    /// <summary>Ascender and descender (font units) from the font's horizontal header, for lining up baselines.</summary>
    public static (int ascent, int descent) VerticalMetrics(byte[] font)
    {
        var s = font.AsSpan();
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
        for (int i = 0; i < numTables; i++)
        {
            var r = s[(12 + 16 * i)..];
            if (r[0] == 'h' && r[1] == 'h' && r[2] == 'e' && r[3] == 'a')
            {
                int t = (int)BinaryPrimitives.ReadUInt32BigEndian(r[8..]);
                // Both values are signed; the descender is normally negative, so a line's height
                // is ascent minus descent.
                return (BinaryPrimitives.ReadInt16BigEndian(s[(t + 4)..]), BinaryPrimitives.ReadInt16BigEndian(s[(t + 6)..]));
            }
        }
        Log.Warning("Font without a horizontal header: baselines may not line up");
        return (800, -200);
    }
}
