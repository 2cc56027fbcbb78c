using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ember.Raylib;

/// <summary>
/// Loads TrueType fonts with raylib's rasterizer into an Ember <see cref="Font"/>: one atlas texture
/// (white, coverage in alpha, rows bottom first) and glyph metrics in pixels at the base size.
/// Works without a window: the atlas is uploaded when first drawn.
/// </summary>
public static unsafe class RaylibFonts
{
    const int Padding = 2;

    /// <summary>A font rasterized into plain arrays: made on any thread, turned into engine objects on the main one.</summary>
    sealed record Picture(string Name, int Size, float LineHeight, float Ascent, int Width, int Height, Color32[] Pixels,
        (int codepoint, Glyph glyph)[] Glyphs);

    static readonly ConcurrentDictionary<(string path, int size), Task<(int[] Codepoints, Picture Picture, Texture2D Atlas)>> prepared = new();

    /// <summary>
    /// Starts rasterizing a font on a worker (while the window opens, say); the <see cref="Load"/> with the same
    /// file, size and codepoints takes the result, waiting for it if need be. The codepoints are asked for on the
    /// worker too, so reading them from a file costs the caller nothing.
    /// </summary>
    public static void Prepare(string path, int size, Func<IReadOnlyList<int>> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        prepared.TryAdd((path, size), Task.Run(() =>
        {
            var cps = Codepoints(codepoints());
            var (picture, atlas) = Make(path, size, cps);
            return (cps, picture, atlas);
        }));
    }

    /// <summary>Loads the given codepoints of a font file at a pixel size; missing codepoints are left out.</summary>
    public static Font Load(string path, int size, IReadOnlyList<int> codepoints)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "font size must be positive");
        var cps = Codepoints(codepoints);
        Picture picture;
        Texture2D tex;
        if (prepared.TryRemove((path, size), out var early) && early.GetAwaiter().GetResult() is var made && made.Codepoints.AsSpan().SequenceEqual(cps))
            (picture, tex) = (made.Picture, made.Atlas);
        else
            (picture, tex) = Make(path, size, cps);
        var font = new Font(picture.Name, picture.Size, picture.LineHeight, picture.Ascent, tex);
        foreach (var (cp, glyph) in picture.Glyphs) font.AddGlyph(cp, glyph);
        return font;
    }

    /// <summary>
    /// The rasterized font and its atlas texture, which is a plain object until drawn, so a worker may make it:
    /// a large atlas takes a while to copy.
    /// </summary>
    static (Picture, Texture2D) Make(string path, int size, int[] cps)
    {
        var picture = Rasterize(path, size, cps);
        // Over the rasterized pixels themselves: coverage only, white, so it goes to the GPU one byte a pixel.
        var tex = Texture2D.Share(picture.Width, picture.Height, picture.Pixels, TextureFormat.Alpha8);
        tex.name = picture.Name + " atlas";
        tex.filterMode = FilterMode.Bilinear;
        return (picture, tex);
    }

    /// <summary>Unique codepoints in order, space always present so text can be laid out.</summary>
    static int[] Codepoints(IReadOnlyList<int> codepoints)
    {
        var set = new HashSet<int>(codepoints) { ' ' };
        var cps = new int[set.Count];
        set.CopyTo(cps);
        Array.Sort(cps);
        return cps;
    }

    /// <summary>Rasterizes with raylib's CPU-only font functions; touches no window or GL state.</summary>
    static Picture Rasterize(string path, int size, int[] cps)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "font size must be positive");
        byte[] file = File.ReadAllBytes(path);
        var (ascent, descent, lineGap) = ReadVerticalMetrics(file);
        float scale = size / (float)(ascent - descent); // the pixel-height scale stb_truetype uses

        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cp = cps)
            glyphs = RL.LoadFontData(data, file.Length, size, cp, cps.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException($"'{path}' is not a font raylib can read");

        Rectangle* recs = null;
        Image atlas = default;
        try
        {
            atlas = RL.GenImageFontAtlas(glyphs, &recs, cps.Length, size, Padding, 1);
            if (atlas.Data == null || recs == null) throw new InvalidDataException($"could not build a glyph atlas for '{path}'");
            var px = AtlasPixels(atlas);
            float w = atlas.Width, h = atlas.Height;
            var list = new List<(int, Glyph)>(cps.Length);
            for (int i = 0; i < cps.Length; i++)
            {
                var gi = glyphs[i];
                var r = recs[i];
                // A codepoint the font lacks comes back with no picture and no advance.
                if (gi.AdvanceX <= 0 && (gi.Image.Width <= 0 || gi.Image.Height <= 0)) continue;
                list.Add((gi.Value, new Glyph
                {
                    // The atlas is stored bottom row first, so a rectangle from the top moves down.
                    uv = new Rect(r.X / w, (h - r.Y - r.Height) / h, r.Width / w, r.Height / h),
                    size = new Vector2(r.Width, r.Height),
                    // raylib's offset is from the line top down; ours from the baseline up to the glyph's bottom.
                    offset = new Vector2(gi.OffsetX, (int)(ascent * scale) - gi.OffsetY - r.Height),
                    advance = gi.AdvanceX,
                }));
            }
            return new Picture(Path.GetFileNameWithoutExtension(path), size, (ascent - descent + lineGap) * scale, ascent * scale,
                atlas.Width, atlas.Height, px, list.ToArray());
        }
        finally
        {
            if (atlas.Data != null) RL.UnloadImage(atlas);
            if (recs != null) RL.MemFree(recs);
            RL.UnloadFontData(glyphs, cps.Length);
        }
    }

    /// <summary>The atlas as white pixels with the coverage in alpha, bottom row first.</summary>
    static Color32[] AtlasPixels(Image atlas)
    {
        int w = atlas.Width, h = atlas.Height;
        var px = new Color32[w * h];
        byte* src = (byte*)atlas.Data;
        int bpp = atlas.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => throw new InvalidDataException($"unexpected atlas format {atlas.Format}"),
        };
        for (int y = 0; y < h; y++)
        {
            byte* row = src + (long)(h - 1 - y) * w * bpp;
            for (int x = 0; x < w; x++)
            {
                byte a = bpp switch { 1 => row[x], 2 => row[x * 2 + 1], _ => row[x * 4 + 3] };
                px[y * w + x] = new Color32(255, 255, 255, a);
            }
        }
        return px;
    }

    /// <summary>Ascender, descender and line gap in font units from the 'hhea' table (the first font of a collection).</summary>
    internal static (int ascent, int descent, int lineGap) ReadVerticalMetrics(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) throw new InvalidDataException("the font file is too short");
        int font = 0;
        if (file[..4].SequenceEqual("ttcf"u8))
        {
            if (file.Length < 16) throw new InvalidDataException("the font collection is too short");
            font = (int)BinaryPrimitives.ReadUInt32BigEndian(file[12..]);
        }
        // Offsets are unsigned 32-bit: sums are taken in 64 bits so that none wraps round.
        if (font < 0 || font + 12L > file.Length) throw new InvalidDataException("bad font offset");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[(font + 4)..]);
        for (int i = 0; i < tables; i++)
        {
            long rec = font + 12L + i * 16L;
            if (rec + 16 > file.Length) break;
            if (!file.Slice((int)rec, 4).SequenceEqual("hhea"u8)) continue;
            long off = BinaryPrimitives.ReadUInt32BigEndian(file[((int)rec + 8)..]);
            if (off + 10 > file.Length) break;
            return (BinaryPrimitives.ReadInt16BigEndian(file[((int)off + 4)..]),
                    BinaryPrimitives.ReadInt16BigEndian(file[((int)off + 6)..]),
                    BinaryPrimitives.ReadInt16BigEndian(file[((int)off + 8)..]));
        }
        throw new InvalidDataException("the font has no 'hhea' table");
    }
}
