/*
 * Checks that FontFace reads advances, code points and vertical metrics from font bytes, and that
 * reading Fonts.Default allocates nothing under concurrent use. BuildFont assembles the font in
 * memory with the W16 and W32 writers and takes its character map from Cmap. Glyph numbers tie the
 * tables together: those produced by the map index the advances in hmtx, so a change to one table
 * must be carried through to the others.
 */
using System.Buffers.Binary;
using Tolvane.Engine.UI;
using Tolvane.Engine.Tests.Hosting;

namespace Tolvane.Engine.Tests.UI;

/// <summary>Reads a tiny hand-made TrueType font whose character map is of format 4, as most Latin fonts are.</summary>
public sealed class FontFaceTests
{
    // Glyphs: 0 missing box (advance 300), 1..3 = 'A'..'C' by delta (400, 500, 600),
    // 4 and 5 = U+4E00, U+4E01 through the glyph-id array; glyph 5 has no full metric and shares 1000.
    private static readonly ushort[] s_advances = [300, 400, 500, 600, 1000];

    /// <summary>
    /// Expected values are font units divided by the 1000 units per em. 'C' is 0x43, and adding the
    /// delta 1 - 0x41 gives glyph 3 with advance 600, hence 0.6.
    /// </summary>
    [Theory]
    [InlineData('A', 0.4f)]
    [InlineData('C', 0.6f)]
    [InlineData(0x4E00, 1f)]
    [InlineData(0x4E01, 1f)]
    [InlineData('Z', 0.3f)] // absent: the missing-glyph box
    public void Advances_come_from_hmtx_through_cmap_format_4(int codePoint, float advance)
    {
        var font = FontFace.FromBytes(BuildFont(), "tiny");
        Assert.Equal(advance, font.Advance(codePoint), 4);
    }

    [Fact]
    public void Character_map_and_vertical_metrics_are_read()
    {
        var font = FontFace.FromBytes(BuildFont(), "tiny");
        // The closing 0xFFFF segment is part of the map but must not be listed as a character.
        Assert.Equal(['A', 'B', 'C', 0x4E00, 0x4E01], font.CodePoints.Order());
        Assert.False(font.HasGlyph('Z'));
        Assert.Equal(1000, font.UnitsPerEm);
        Assert.Equal(1.2f, font.LineHeight, 4); // (800 + 200 + 200) / 1000
    }

    [Fact]
    public void Font_without_a_character_map_is_refused_by_name()
    {
        var bytes = BuildFont(withCmap: false);
        var error = Assert.Throws<InvalidDataException>(() => FontFace.FromBytes(bytes, "tiny"));
        Assert.Equal("The font 'tiny' lacks one of the tables head, hhea, hmtx, cmap, maxp.", error.Message);
    }

    /// <summary>
    /// Lays out a 12-byte header, one 16-byte record per table and then the table data back to
    /// back. Fields that are not written stay zero, among them the checksums.
    /// </summary>
    private static byte[] BuildFont(bool withCmap = true)
    {
        var head = new byte[54];
        W16(head, 18, 1000);
        var hhea = new byte[36];
        W16(hhea, 4, 800);
        // The descender is a signed field; the unchecked cast keeps the two's complement bits,
        // which the reader must turn back into -200.
        W16(hhea, 6, unchecked((ushort)-200));
        W16(hhea, 8, 200);
        // Five full metrics against the six glyphs in maxp is what makes the last glyph reuse an
        // advance.
        W16(hhea, 34, 5);
        var maxp = new byte[6];
        W16(maxp, 4, 6);
        // A full metric is four bytes, advance then side bearing; the two extra bytes are the
        // bearing of glyph 5.
        var hmtx = new byte[(5 * 4) + 2];
        for (var g = 0; g < s_advances.Length; g++)
        {
            W16(hmtx, g * 4, s_advances[g]);
        }

        var tables = new List<(string Tag, byte[] Data)> { ("head", head), ("hhea", hhea), ("maxp", maxp), ("hmtx", hmtx) };
        if (withCmap)
        {
            tables.Add(("cmap", Cmap()));
        }

        // Data begins right after the directory, at 12 + 5 · 16 = 92 with a character map. The
        // loop below moves this offset on, so the total has to be taken first.
        var offset = 12 + (tables.Count * 16);
        var total = offset + tables.Sum(t => t.Data.Length);
        var font = new byte[total];
        W16(font, 4, (ushort)tables.Count);
        for (var i = 0; i < tables.Count; i++)
        {
            var record = 12 + (i * 16);
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag).CopyTo(font, record);
            W32(font, record + 8, (uint)offset);
            W32(font, record + 12, (uint)tables[i].Data.Length);
            tables[i].Data.CopyTo(font, offset);
            offset += tables[i].Data.Length;
        }

        return font;
    }

    private static byte[] Cmap()
    {
        // Segments: 'A'..'C' by delta; U+4E00..U+4E01 through the glyph array; the closing 0xFFFF.
        ushort[] ends = [0x43, 0x4E01, 0xFFFF];
        ushort[] starts = [0x41, 0x4E00, 0xFFFF];
        short[] deltas = [1 - 0x41, 0, 1];
        const int Segments = 3;
        // A 14-byte head, four 2-byte arrays over the segments, 2 reserved bytes and two glyph
        // ids: 14 + 24 + 2 + 4 = 44.
        var subtableLength = 14 + (Segments * 8) + 2 + 4;
        var data = new byte[4 + 8 + subtableLength];
        W16(data, 2, 1);
        // Platform 3 with encoding 1 marks a Windows Unicode map; its subtable starts at byte 12,
        // after the header and this record.
        W16(data, 4, 3);
        W16(data, 6, 1);
        W32(data, 8, 12);
        var s = 12;
        W16(data, s, 4);
        W16(data, s + 2, (ushort)subtableLength);
        W16(data, s + 6, Segments * 2);
        var endsAt = s + 14;
        // The extra 2 skips the reserved field between the end codes and the start codes.
        var startsAt = endsAt + (Segments * 2) + 2;
        var deltasAt = startsAt + (Segments * 2);
        var rangesAt = deltasAt + (Segments * 2);
        var glyphsAt = rangesAt + (Segments * 2);
        for (var i = 0; i < Segments; i++)
        {
            W16(data, endsAt + (i * 2), ends[i]);
            W16(data, startsAt + (i * 2), starts[i]);
            W16(data, deltasAt + (i * 2), unchecked((ushort)deltas[i]));
        }

        // The second segment's range offset points from its own slot to the glyph array.
        W16(data, rangesAt + 2, (ushort)(glyphsAt - (rangesAt + 2)));
        // These slots answer U+4E00 and U+4E01. The other segments keep a range offset of 0, which
        // selects the delta instead.
        W16(data, glyphsAt, 4);
        W16(data, glyphsAt + 2, 5);
        return data;
    }

    [Fact]
    public async Task Reading_the_default_font_while_other_threads_read_it_allocates_nothing()
    {
        // Every text's layout reads the default font: a lock there made the frames of tests run
        // side by side contend, and a contended lock may allocate on the reading thread.
        _ = Fonts.Default;
        using var stop = new CancellationTokenSource();
        var readers = Enumerable.Range(0, 4).Select(n => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                _ = Fonts.Default;
            }
        })).ToArray();

        var allocated = SteadyAllocation.Measure(() =>
        {
            for (var i = 0; i < 200_000; i++)
            {
                _ = Fonts.Default;
            }
        });

        // The readers loop until cancelled, so this must come before the await, which would
        // otherwise never finish.
        stop.Cancel();
        await Task.WhenAll(readers);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// TrueType stores numbers big-endian, whatever the machine's own byte order.
    /// </summary>
    private static void W16(byte[] data, int at, ushort value) => BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at), value);

    private static void W32(byte[] data, int at, uint value) => BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), value);
}
