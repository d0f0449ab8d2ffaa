/*
 * Checks font-file handling and missing-character boxes without any font on disk. Sfnt lays tables
 * out as a single font, with Hhea filling in the metrics table, and Collection packs such fonts
 * into one file and shifts their offsets. The collection test then unwraps the first face and
 * expects the very bytes Sfnt made. The remaining tests ask GameFont which characters draw as a
 * box and where that box sits.
 */
using System.Buffers.Binary;
using Kerbhopper.Render;

namespace Kerbhopper.Engine.Tests;

public class RenderFontFileTests
{
    /// <summary>A minimal font file: the table directory and the given tables (4-byte aligned).</summary>
    private static byte[] Sfnt(params (string tag, byte[] data)[] tables)
    {
        // Twelve bytes of header plus a 16-byte record per table: two tables give 44, so the first
        // table's data starts at byte 44.
        int header = 12 + 16 * tables.Length;
        var o = new List<byte>(new byte[header]);
        // The directory is filled in here while the list grows, then copied over the zeroed bytes
        // reserved at the list's start.
        var span = new byte[header];
        BinaryPrimitives.WriteUInt32BigEndian(span, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(span.AsSpan(4), (ushort)tables.Length);
        for (int i = 0; i < tables.Length; i++)
        {
            var rec = span.AsSpan(12 + 16 * i);
            for (int c = 0; c < 4; c++) rec[c] = (byte)tables[i].tag[c];
            // The offset must be taken before the data is added. With 37 bytes of glyf at 44, the
            // data ends at 81 and is padded to 84, where hhea starts; the recorded length stays
            // 37.
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)o.Count);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)tables[i].data.Length);
            o.AddRange(tables[i].data);
            while (o.Count % 4 != 0) o.Add(0);
        }
        var bytes = o.ToArray();
        span.CopyTo(bytes, 0);
        return bytes;
    }

    /// <summary>
    /// Sets only the ascent at byte 4 and the descent at byte 6, both signed and big-endian; the
    /// other bytes stay zero.
    /// </summary>
    private static byte[] Hhea(short ascent, short descent)
    {
        var t = new byte[36];
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(4), ascent);
        BinaryPrimitives.WriteInt16BigEndian(t.AsSpan(6), descent);
        return t;
    }

    /// <summary>Wraps fonts in a collection: the "ttcf" header, then each font with its table offsets made absolute.</summary>
    private static byte[] Collection(params byte[][] fonts)
    {
        // Two fonts give 12 + 8 + 20 = 40, a multiple of 4, so the tables stay aligned.
        int header = 12 + 4 * fonts.Length + 20; // some padding before the first face, as real collections have
        var o = new List<byte>(new byte[header]);
        var starts = new List<int>();
        foreach (var f in fonts)
        {
            int start = o.Count;
            starts.Add(start);
            // Patching a clone leaves the caller's font as it was, which the later byte-for-byte
            // comparison relies on.
            var copy = (byte[])f.Clone();
            int n = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
            for (int i = 0; i < n; i++)
            {
                // The offset field lies 8 bytes into a record. Offsets count from the start of the
                // whole file, so a table at 44 in a font placed at 40 moves to 84.
                var rec = copy.AsSpan(12 + 16 * i + 8);
                BinaryPrimitives.WriteUInt32BigEndian(rec, BinaryPrimitives.ReadUInt32BigEndian(rec) + (uint)start);
            }
            o.AddRange(copy);
        }
        var bytes = o.ToArray();
        "ttcf"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), (uint)fonts.Length);
        for (int i = 0; i < fonts.Length; i++) BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + 4 * i), (uint)starts[i]);
        return bytes;
    }

    [Fact]
    public void TheFirstFaceOfACollectionBecomesAFontOfItsOwn()
    {
        var glyphs = Enumerable.Range(0, 37).Select(i => (byte)(i * 7)).ToArray(); // odd length: needs padding
        var first = Sfnt(("glyf", glyphs), ("hhea", Hhea(880, -120)));
        var second = Sfnt(("hhea", Hhea(1000, -300)));
        var ttc = Collection(first, second);
        Assert.True(FontFiles.IsCollection(ttc));

        var face = FontFiles.ExtractFirstFace(ttc);
        Assert.False(FontFiles.IsCollection(face));
        Assert.Equal(first, face); // the same tables at the same places as the font had on its own
        Assert.Equal((880, -120), FontFiles.VerticalMetrics(face));
        // A collection with a valid header but no faces has nothing to extract and must throw.
        Assert.Throws<InvalidDataException>(() => FontFiles.ExtractFirstFace(Collection()));
    }

    [Theory]
    [InlineData('A', false, false)]
    [InlineData('7', false, false)]
    [InlineData('あ', false, true)]   // kana
    [InlineData('ア', false, true)]
    [InlineData('翻', false, true)]   // hanzi
    [InlineData('ｱ', false, true)]    // half-width kana come from the CJK font too
    [InlineData('あ', true, false)]
    [InlineData('翻', true, false)]
    public void WithoutACjkFontOnlyCjkCharactersDrawAsBoxes(char c, bool haveCjk, bool box) =>
        Assert.Equal(box, GameFont.DrawsAsBox(c, haveCjk));

    /// <summary>
    /// The cell runs from (10, 5) to (42, 37) with its centre at (26, 21). Each pair of ranges puts
    /// opposite edges on either side of the centre, so the frame has to surround it and stay in the
    /// cell.
    /// </summary>
    [Fact]
    public void AMissingCharactersBoxSitsInsideItsOneEmCell()
    {
        var (frame, thickness) = GameFont.MissingBox(10f, 5f, 32f);
        Assert.InRange(frame.X, 10f, 10f + 32f * 0.5f);
        Assert.InRange(frame.X + frame.Width, 10f + 32f * 0.5f, 10f + 32f);
        Assert.InRange(frame.Y, 5f, 5f + 32f * 0.5f);
        Assert.InRange(frame.Y + frame.Height, 5f + 32f * 0.5f, 5f + 32f);
        Assert.InRange(thickness, 1f, 4f);
    }
}
