/*
 * Damages an in-memory copy of the bundled font in three ways and checks how two readers,
 * GlyphOutlines and RaylibFonts.ReadVerticalMetrics, take it. Apply loads the file afresh and
 * overwrites a few big-endian fields, which it finds through the table directory with TableRecord
 * and Offset. The theory then gives both readers the same bytes: each may succeed or throw
 * InvalidDataException, and at least one must throw.
 */
using System.Buffers.Binary;
using Ember.Raylib;
using Lumentrack.Content;
using Lumentrack.Content.Art;

namespace Lumentrack.Tests.Content;

/// <summary>
/// A font file damaged where the fuzzer (bench fuzz font) found the readers stepping past its end: each reader
/// answers with its own InvalidDataException, never an index or range error.
/// </summary>
public class FontDamageTests
{
    static byte[] Font() => File.ReadAllBytes(ContentRegistry.FontPath);

    /// <summary>The file offset of a table's directory record.</summary>
    static int TableRecord(byte[] font, string tag)
    {
        // The table count is the 16-bit value at byte 4. The 16-byte records start at byte 12,
        // each opening with its four-letter tag, so the third is at 12 + 2 * 16 = 44.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + i * 16, 4) == tag) return 12 + i * 16;
        throw new InvalidOperationException($"no '{tag}' table");
    }

    static int Offset(byte[] font, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(TableRecord(font, tag) + 8));

    public static TheoryData<string> Damage => new() { "hhea at the very end", "a character map past the end", "a collection offset near 4 GiB" };

    static byte[] Apply(string damage)
    {
        var f = Font();
        switch (damage)
        {
            case "hhea at the very end":
                // Offset and length are changed together: the table claims exactly the last 12
                // bytes, so its record stays within the file while any field beyond the table's
                // twelfth byte does not.
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(TableRecord(f, "hhea") + 8), (uint)(f.Length - 12));
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(TableRecord(f, "hhea") + 12), 12);
                break;
            case "a character map past the end":
                // The first subtable's offset, inside the cmap table.
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(Offset(f, "cmap") + 8), 0x7FFFFFF0);
                break;
            default:
                "ttcf"u8.CopyTo(f);
                // 0x7FFFFFFA is 5 below int.MaxValue, so adding 6 or more to it as an int
                // overflows.
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(12), 0x7FFFFFFA);
                break;
        }
        return f;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_refused_by_its_readers_own_error(string damage)
    {
        var f = Apply(damage);
        var e = Record.Exception(() =>
        {
            var outlines = new GlyphOutlines(f);
            foreach (var c in "おばけ列車Aa")
                if (outlines.GlyphIndex(c) is var g and > 0) outlines.Contours(g);
            var coverage = new float[64 * 32];
            outlines.Fill("おばけ", 24, 2, 24, coverage, 64, 32);
        });
        Assert.True(e is null or InvalidDataException, $"{damage}: {e}");
        var m = Record.Exception(() => RaylibFonts.ReadVerticalMetrics(f));
        Assert.True(m is null or InvalidDataException, $"{damage}: {m}");
        // Without this, damage that neither reader ever looks at would pass both checks above.
        Assert.True(e != null || m != null, $"{damage}: the damage went unnoticed");
    }
}
