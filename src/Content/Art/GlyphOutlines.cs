/*
 * Turns text into pixel coverage using only the bytes of a TrueType file. The constructor has Read
 * check the table directory once and choose a character map; later calls read numbers straight
 * from the byte array at offsets built from those tables. To paint, Fill maps each character to a
 * glyph, Contours decodes it through Simple or Composite, and the resulting edges are scanned row
 * by row into Span. The public lookups, measuring and filling run inside Guard, so an out-of-range
 * read surfaces as InvalidDataException. After construction the work counter is the only field
 * that is written.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Lumentrack.Content.Art;

/// <summary>
/// Reads the glyph outlines of a TrueType font file (the 'glyf' kind, simple and composite glyphs) and fills
/// text into a coverage map, so content can paint words into its own pictures on any host, with or without
/// a window. Only what the bundled font uses: the 'cmap' formats 4 and 12, 'head', 'hhea', 'hmtx', 'loca'.
/// </summary>
internal sealed class GlyphOutlines
{
    /// <summary>
    /// Held by reference, not copied, so a caller that changes the array afterwards changes the
    /// font.
    /// </summary>
    readonly byte[] file;
    readonly Dictionary<string, (int offset, int length)> tables = new();
    /// <summary>
    /// metricCount is the number of full records in 'hmtx' and may be smaller than glyphCount;
    /// AdvanceCore handles the glyphs beyond it.
    /// </summary>
    readonly int unitsPerEm, locaFormat, glyphCount, metricCount;
    /// <summary>
    /// Absolute file offset of the chosen subtable, not of the 'cmap' table itself.
    /// </summary>
    readonly int cmap;
    readonly int cmapFormat;

    public GlyphOutlines(byte[] file)
    {
        this.file = file;
        try
        {
            (unitsPerEm, locaFormat, glyphCount, metricCount, cmap, cmapFormat, Ascent, Descent) = Read(file, tables);
        }
        catch (Exception e) when (IsOutOfBounds(e))
        {
            throw Damaged(e);
        }
    }

    /// <summary>A read past the file's end or a count that does not fit: the font is damaged.</summary>
    static bool IsOutOfBounds(Exception e) => e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException or OverflowException;

    static InvalidDataException Damaged(Exception e) => new($"the font's data is damaged: {e.Message}", e);

    /// <summary>
    /// Turns the range exceptions of a read into the damaged-font error. An InvalidDataException
    /// thrown inside does not match the filter and passes through with its own message.
    /// </summary>
    T Guard<T>(Func<T> read)
    {
        try { return read(); }
        catch (Exception e) when (IsOutOfBounds(e)) { throw Damaged(e); }
    }

    /// <summary>
    /// Fills the given dictionary as a side effect and returns the remaining values in the order
    /// the constructor unpacks them. Being static, it cannot use the instance readers and has local
    /// ones.
    /// </summary>
    static (int, int, int, int, int, int, int, int) Read(byte[] file, Dictionary<string, (int offset, int length)> tables)
    {
        int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at));
        int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(file.AsSpan(at));
        uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
        var f = file.AsSpan();
        if (f.Length < 12) throw new InvalidDataException("the font file is too short");
        int count = U16(4);
        for (int i = 0; i < count; i++)
        {
            // Directory records are 16 bytes and follow a 12-byte header: tag, checksum (not
            // read), offset, length.
            int rec = 12 + i * 16;
            if (rec + 16 > f.Length) throw new InvalidDataException("the font's table directory is cut short");
            string tag = System.Text.Encoding.ASCII.GetString(file, rec, 4);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(f[(rec + 8)..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(f[(rec + 12)..]);
            // An offset or length of 2^31 or more becomes negative in the cast to int, which is
            // why the sign is tested too.
            if (off < 0 || len < 0 || off + len > f.Length) throw new InvalidDataException($"the font's '{tag}' table lies outside the file");
            tables[tag] = (off, len);
        }
        foreach (var need in new[] { "head", "hhea", "hmtx", "loca", "glyf", "cmap", "maxp" })
            if (!tables.ContainsKey(need)) throw new InvalidDataException($"the font has no '{need}' table (only TrueType outlines are read)");
        int head = tables["head"].offset;
        int unitsPerEm = U16(head + 18);
        int locaFormat = S16(head + 50);
        int glyphCount = U16(tables["maxp"].offset + 4);
        int hhea = tables["hhea"].offset;
        int ascent = S16(hhea + 4);
        int descent = S16(hhea + 6);
        int metricCount = U16(hhea + 34);

        int c = tables["cmap"].offset;
        int n = U16(c + 2);
        // Stays negative until a usable map is found, since any real offset is positive.
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int platform = U16(c + 4 + i * 8), encoding = U16(c + 6 + i * 8);
            // Subtable offsets count from the start of 'cmap', so its own offset is added.
            int sub = c + (int)U32(c + 8 + i * 8);
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 wins over format 4 whatever their order, because it also reaches
            // characters above 0xFFFF. With maps in the order 4, 12, 4 the second is kept.
            if (format == 12 || (format == 4 && bestFormat != 12)) { best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        return (unitsPerEm, locaFormat, glyphCount, metricCount, best, bestFormat, ascent, descent);
    }

    public static GlyphOutlines Load(string path) => new(File.ReadAllBytes(path));

    public int UnitsPerEm => unitsPerEm;
    public int Ascent { get; }
    public int Descent { get; }

    int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(at));
    int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(file.AsSpan(at));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));

    /// <summary>The glyph of a character, or 0 (the missing glyph) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint) => Guard(() => GlyphIndexCore(codepoint));

    int GlyphIndexCore(int codepoint)
    {
        if (cmapFormat == 12)
        {
            uint groups = U32(cmap + 12);
            for (uint g = 0; g < groups; g++)
            {
                // Groups are 12 bytes each after a 16-byte header. A group starting at 65 with
                // first glyph 36 maps character 67 to 36 + 2 = 38.
                int rec = cmap + 16 + (int)g * 12;
                uint start = U32(rec), end = U32(rec + 4), first = U32(rec + 8);
                if (codepoint >= start && codepoint <= end) return (int)(first + (codepoint - start));
            }
            return 0;
        }
        if (codepoint > 0xFFFF) return 0;
        int segX2 = U16(cmap + 6);
        // Four parallel arrays of segX2 bytes each; the extra 2 skips a padding word after the
        // first. With segX2 = 8 they begin 14, 24, 32 and 40 bytes into the subtable.
        int ends = cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            int end = U16(ends + s);
            // Segments are sorted by end code, so the first one that reaches the character is the
            // only candidate; if it starts later, the character lies in a gap.
            if (codepoint > end) continue;
            int start = U16(starts + s);
            if (codepoint < start) return 0;
            int delta = S16(deltas + s);
            int range = U16(ranges + s);
            // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
            if (range == 0) return (codepoint + delta) & 0xFFFF;
            // The range value is a byte distance from its own place in the array, hence the ranges
            // + s base.
            int at = ranges + s + range + (codepoint - start) * 2;
            int glyph = U16(at);
            // A stored 0 means missing and must not have the delta added, or it would become some
            // other glyph.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    public bool Has(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int Advance(int glyph) => Guard(() => AdvanceCore(glyph));

    int AdvanceCore(int glyph)
    {
        int hmtx = tables["hmtx"].offset;
        // Records are 4 bytes, with the advance first. Glyphs past the last full record share its
        // advance, as in a monospaced font that stores just one.
        return U16(hmtx + Math.Min(glyph, metricCount - 1) * 4);
    }

    (int start, int end) GlyphRange(int glyph)
    {
        // An unknown glyph gets an empty range, which Contours turns into an empty list.
        if (glyph < 0 || glyph >= glyphCount) return (0, 0);
        int loca = tables["loca"].offset, glyf = tables["glyf"].offset;
        int a, b;
        // The short form stores half the offset, so a stored 50 means byte 100. The end is the
        // next glyph's start; equal values mark a glyph with no outline, such as a space.
        if (locaFormat == 0) { a = U16(loca + glyph * 2) * 2; b = U16(loca + glyph * 2 + 2) * 2; }
        else { a = (int)U32(loca + glyph * 4); b = (int)U32(loca + glyph * 4 + 4); }
        return (glyf + a, glyf + b);
    }

    /// <summary>The closed contours of a glyph in font units, y up, curves flattened into short lines.</summary>
    public List<List<Vector2>> Contours(int glyph) => Guard(() =>
    {
        // Reset here and not in the recursive overload, so the count spans the whole tree of
        // parts.
        work = 0;
        return Contours(glyph, Matrix3x2.Identity, 0);
    });

    // Parts read for one glyph: a composite that names itself again and again would otherwise never end.
    int work;
    /// <summary>
    /// The depth limit alone does not bound the time: ten parts per level, nine levels deep, would
    /// be a billion reads.
    /// </summary>
    const int MaxWork = 200_000;

    List<List<Vector2>> Contours(int glyph, Matrix3x2 m, int depth)
    {
        var result = new List<List<Vector2>>();
        var (start, end) = GlyphRange(glyph);
        // Parts nested more than eight levels below the top glyph are dropped silently, not
        // reported.
        if (end <= start || depth > 8) return result;
        // A negative contour count marks a composite glyph.
        int contours = S16(start);
        if (contours >= 0) Simple(start, contours, m, result);
        else Composite(start, m, depth, result);
        return result;
    }

    /// <summary>
    /// The arrays are packed with no offsets between them, so p must pass over them in file order:
    /// contour ends, instructions, flags, all x, then all y. A wrong step in one garbles the rest.
    /// </summary>
    void Simple(int at, int contours, Matrix3x2 m, List<List<Vector2>> result)
    {
        int p = at + 10;
        var endPts = new int[contours];
        for (int i = 0; i < contours; i++) endPts[i] = U16(p + i * 2);
        p += contours * 2;
        int points = contours == 0 ? 0 : endPts[^1] + 1;
        int instructions = U16(p);
        p += 2 + instructions;
        var flags = new byte[points];
        for (int i = 0; i < points;)
        {
            byte f = file[p++];
            flags[i++] = f;
            // Bit 8 says the next byte is a repeat count: the bytes 9, 3 give four points the flag
            // 9.
            if ((f & 8) != 0)
            {
                int repeat = file[p++];
                for (int r = 0; r < repeat && i < points; r++) flags[i++] = f;
            }
        }
        var xs = new int[points];
        var ys = new int[points];
        int v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            // Coordinates are stored as differences. Bit 2 means one byte whose sign is bit 16;
            // without bit 2, bit 16 means unchanged and otherwise a signed 16-bit step follows.
            // From 100, flag 2 with byte 30 gives 70, and flag 18 gives 130.
            if ((f & 2) != 0) { int d = file[p++]; v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += S16(p); p += 2; }
            xs[i] = v;
        }
        v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = file[p++]; v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += S16(p); p += 2; }
            ys[i] = v;
        }
        int first = 0;
        for (int c = 0; c < contours; c++)
        {
            int last = endPts[c];
            var pts = new List<Vector2>();
            int count = last - first + 1;
            if (count >= 2) Flatten(xs, ys, flags, first, count, m, pts);
            // Fewer than three points enclose no area. The start index still moves on below, so
            // later contours keep their own points.
            if (pts.Count >= 3) result.Add(pts);
            first = last + 1;
        }
    }

    /// <summary>Turns one contour of on- and off-curve points into a polyline (quadratic curves in steps).</summary>
    static void Flatten(int[] xs, int[] ys, byte[] flags, int first, int count, Matrix3x2 m, List<Vector2> pts)
    {
        // Indices wrap round the contour, so the loop may run past its last point to close the
        // shape.
        Vector2 P(int k) => new(xs[first + (k % count + count) % count], ys[first + (k % count + count) % count]);
        bool On(int k) => (flags[first + (k % count + count) % count] & 1) != 0;

        // Start at an on-curve point, or between two off-curve ones.
        int s = 0;
        while (s < count && !On(s)) s++;
        Vector2 start = s < count ? P(s) : (P(0) + P(1)) * 0.5f;
        if (s >= count) s = 0;
        var cur = start;
        pts.Add(Vector2.Transform(cur, m));
        for (int k = 1; k <= count; k++)
        {
            int i = s + k;
            if (On(i))
            {
                cur = P(i);
                pts.Add(Vector2.Transform(cur, m));
                continue;
            }
            var ctrl = P(i);
            // Two off-curve points in a row imply an on-curve point halfway between them.
            var next = On(i + 1) ? P(i + 1) : (ctrl + P(i + 1)) * 0.5f;
            const int steps = 6;
            for (int j = 1; j <= steps; j++)
            {
                float t = j / (float)steps;
                var q = (1 - t) * (1 - t) * cur + 2 * (1 - t) * t * ctrl + t * t * next;
                pts.Add(Vector2.Transform(q, m));
            }
            cur = next;
            // The curve already ended on that on-curve point, so it is skipped to avoid adding it
            // twice.
            if (On(i + 1)) k++;
        }
    }

    void Composite(int at, Matrix3x2 m, int depth, List<List<Vector2>> result)
    {
        int p = at + 10;
        while (true)
        {
            int flags = U16(p), glyph = U16(p + 2);
            p += 4;
            float dx, dy;
            // The offsets are signed, either two 16-bit words or two single bytes.
            if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
            else { dx = (sbyte)file[p]; dy = (sbyte)file[p + 1]; p += 2; }
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 8) != 0) { a = d = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(p); d = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(p); b = F2Dot14(p + 2); c = F2Dot14(p + 4); d = F2Dot14(p + 6); p += 8; }
            // Point-matched placement (ARGS_ARE_XY_VALUES clear) is rare; such parts are placed at the origin.
            if ((flags & 2) == 0) dx = dy = 0;
            var local = new Matrix3x2(a, b, c, d, dx, dy);
            if (++work > MaxWork) throw new InvalidDataException("the font's composite glyphs never end");
            // The part's own transform applies first, then the parent's, so nested offsets are
            // scaled along with the parent.
            result.AddRange(Contours(glyph, local * m, depth + 1));
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 24576 reads as 1.5.
    /// </summary>
    float F2Dot14(int at) => S16(at) / 16384f;

    /// <summary>
    /// Fills a line of text into a coverage map (row 0 at the bottom), with its baseline at
    /// <paramref name="baseline"/> and its left edge at <paramref name="left"/>, at a pixel size of one em.
    /// Non-zero winding; each pixel's coverage is exact across and sampled four times down.
    /// </summary>
    public void Fill(string text, float pixelSize, float left, float baseline, float[] coverage, int width, int height) =>
        Guard(() =>
        {
            FillCore(text, pixelSize, left, baseline, coverage, width, height);
            return 0;
        });

    /// <summary>
    /// Adds to the coverage array without clearing it, so earlier contents remain underneath.
    /// </summary>
    void FillCore(string text, float pixelSize, float left, float baseline, float[] coverage, int width, int height)
    {
        float scale = pixelSize / unitsPerEm;
        var edges = new List<(Vector2 a, Vector2 b)>();
        float pen = left;
        foreach (var rune in text.EnumerateRunes())
        {
            int g = GlyphIndex(rune.Value);
            // Scaling comes before the move, so the pen and baseline stay in pixels.
            var m = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(pen, baseline);
            foreach (var contour in Contours(g, Matrix3x2.Identity, 0))
                for (int i = 0; i < contour.Count; i++)
                {
                    var a = Vector2.Transform(contour[i], m);
                    var b = Vector2.Transform(contour[(i + 1) % contour.Count], m);
                    // A level edge never crosses a sample line, and dropping it keeps the slope
                    // division below from dividing by zero.
                    if (a.Y != b.Y) edges.Add((a, b));
                }
            pen += Advance(g) * scale;
        }
        const int sub = 4;
        var hits = new List<(float x, int dir)>();
        for (int row = 0; row < height; row++)
            for (int k = 0; k < sub; k++)
            {
                // Samples sit at 0.125, 0.375, 0.625 and 0.875 of the row's height.
                float y = row + (k + 0.5f) / sub;
                hits.Clear();
                foreach (var (a, b) in edges)
                {
                    // The test is half-open, so a corner lying exactly on the sample line is not
                    // counted twice where the outline passes through it.
                    if ((y < a.Y) == (y < b.Y)) continue;
                    float x = a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                    hits.Add((x, b.Y > a.Y ? 1 : -1));
                }
                hits.Sort((p, q) => p.x.CompareTo(q.x));
                int winding = 0;
                for (int i = 0; i + 1 < hits.Count; i++)
                {
                    // Needs the crossings in left-to-right order. Entering an outer contour gives
                    // 1, and a hole running the other way brings it back to 0, so its span is left
                    // empty.
                    winding += hits[i].dir;
                    if (winding == 0) continue;
                    Span(coverage, width, row, hits[i].x, hits[i + 1].x, 1f / sub);
                }
            }
    }

    static void Span(float[] coverage, int width, int row, float x0, float x1, float weight)
    {
        x0 = MathF.Max(0f, x0);
        x1 = MathF.Min(width, x1);
        if (x1 <= x0) return;
        // The last pixel is clamped because a span ending at the right border would otherwise
        // index one past the row.
        int a = (int)x0, b = Math.Min(width - 1, (int)x1);
        for (int px = a; px <= b; px++)
        {
            // A span from 2.25 to 4.5 with weight 0.25 adds 0.1875, 0.25 and 0.125 to pixels 2, 3
            // and 4.
            float overlap = MathF.Min(x1, px + 1) - MathF.Max(x0, px);
            if (overlap > 0f) coverage[row * width + px] += overlap * weight;
        }
    }

    /// <summary>Width of a line of text at a pixel size.</summary>
    public float Measure(string text, float pixelSize) => Guard(() => MeasureCore(text, pixelSize));

    /// <summary>
    /// Sums the same advances that FillCore moves its pen by, so the two must change together. At
    /// 20 pixels and 1000 units per em, an advance of 600 adds 12 pixels.
    /// </summary>
    float MeasureCore(string text, float pixelSize)
    {
        float scale = pixelSize / unitsPerEm, w = 0f;
        foreach (var rune in text.EnumerateRunes()) w += Advance(GlyphIndex(rune.Value)) * scale;
        return w;
    }
}
