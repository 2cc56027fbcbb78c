using System.Numerics;

namespace Ember;

/// <summary>One character of a font, in pixels at the font's base size.</summary>
public struct Glyph
{
    /// <summary>Where the glyph is in the atlas, normalized, origin bottom-left.</summary>
    public Rect uv;
    public Vector2 size;
    /// <summary>From the pen position on the baseline to the glyph's bottom-left corner, y up.</summary>
    public Vector2 offset;
    public float advance;
}

/// <summary>A font: glyph metrics and the atlas texture that holds them.</summary>
public sealed class Font : EngineObject
{
    readonly Dictionary<int, Glyph> glyphs = new();

    public Font(string name, int baseSize, float lineHeight, float ascent, Texture? atlas)
    {
        this.name = name;
        this.baseSize = baseSize;
        this.lineHeight = lineHeight;
        this.ascent = ascent;
        this.atlas = atlas;
    }

    public int baseSize { get; }
    public float lineHeight { get; }
    public float ascent { get; }
    public Texture? atlas { get; }
    public int GlyphCount => glyphs.Count;

    public void AddGlyph(int codepoint, Glyph g) => glyphs[codepoint] = g;

    public bool TryGetGlyph(int codepoint, out Glyph g)
    {
        if (glyphs.TryGetValue(codepoint, out g)) return true;
        if (metricOnly)
        {
            g = MetricGlyph(codepoint);
            return true;
        }
        return glyphs.TryGetValue('?', out g);
    }

    bool metricOnly;

    /// <summary>A font with plausible metrics and no pictures, for hosts that draw nothing.</summary>
    public static Font MetricOnly(int baseSize = 32) =>
        new("metric", baseSize, baseSize * 1.25f, baseSize * 0.9f, null) { metricOnly = true };

    Glyph MetricGlyph(int cp)
    {
        bool wide = cp >= 0x2E80;
        float w = wide ? baseSize : baseSize * 0.55f;
        return new Glyph { size = new Vector2(w, baseSize), advance = w };
    }

    /// <summary>Width of one line of text at a pixel size.</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float size)
    {
        float scale = size / baseSize, w = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
            if (TryGetGlyph(cp, out var g)) w += g.advance * scale;
        }
        return w;
    }

    /// <summary>Loads a font file with the given codepoints; set by the window backend.</summary>
    public static Func<string, int, IReadOnlyList<int>, Font>? Loader { get; set; }

    /// <summary>The font UI text uses when none is set; content sets it at start.</summary>
    public static Font Default { get => defaultFont ??= MetricOnly(); set => defaultFont = value; }
    static Font? defaultFont;
}

/// <summary>A picture cut from a texture, with a pivot and borders for nine-slicing.</summary>
public sealed class Sprite : EngineObject
{
    Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
    }

    public Texture2D texture { get; }
    /// <summary>Pixels of the texture, origin bottom-left.</summary>
    public Rect rect { get; }
    /// <summary>Normalized pivot inside the rectangle.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    /// <summary>Left, bottom, right, top borders in pixels.</summary>
    public Vector4 border { get; }

    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    /// <summary>The sprite's extent in world units around its pivot.</summary>
    public Bounds bounds
    {
        get
        {
            var size = new Vector3(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit, 0);
            var center = new Vector3((0.5f - pivot.X) * size.X, (0.5f - pivot.Y) * size.Y, 0);
            return new Bounds(center, size);
        }
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        if (rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"sprite rectangle {rect} is outside the {texture.width}x{texture.height} texture");
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border) { name = texture.name };
    }

    /// <summary>The whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
}
