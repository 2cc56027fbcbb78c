using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.Ghosts;

/// <summary>A ghost's written name as a picture: round white letters of the bundled font with a border in its colour.</summary>
internal static class GhostNames
{
    const float EmPixels = 72f;
    const int Border = 7;
    const int Height = 112;

    // The ghosts' names are set side by side on workers: the font is read once, by the first to ask.
    static readonly Lazy<GlyphOutlines> font = new(() => GlyphOutlines.Load(FontPath), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The bundled font, read once.</summary>
    internal static GlyphOutlines Font => font.Value;

    internal static string FontPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "LumentrackGothic.ttf");

    public static Sprite ToSprite((Color32[] px, int width, int height) picture, string name)
    {
        var t = new Texture2D(picture.width, picture.height) { name = name, filterMode = FilterMode.Bilinear };
        t.SetPixels32(picture.px);
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, picture.width, picture.height), new Vector2(0.5f, 0.5f), 100f);
    }

    /// <summary>The picture's pixels, bottom row first; safe to paint on any thread once <see cref="Font"/> is read.</summary>
    public static (Color32[] px, int width, int height) Pixels(string text, Color border)
    {
        var f = Font;
        foreach (var rune in text.EnumerateRunes())
            if (!f.Has(rune.Value))
                throw new InvalidOperationException($"the bundled font lacks '{rune}' of the name \"{text}\"; rebuild it (src/Content/Assets/Fonts/README.md)");
        int width = (int)MathF.Ceiling(f.Measure(text, EmPixels)) + Border * 2 + 4;
        float baseline = (Height - EmPixels * (f.Ascent + f.Descent) / f.UnitsPerEm) * 0.5f;
        var ink = new float[width * Height];
        f.Fill(text, EmPixels, Border + 2, baseline, ink, width, Height);

        // The border: the letters grown by a disc.
        var edge = new float[ink.Length];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < width; x++)
            {
                float best = 0f;
                for (int dy = -Border; dy <= Border && best < 1f; dy++)
                {
                    int yy = y + dy;
                    if ((uint)yy >= Height) continue;
                    for (int dx = -Border; dx <= Border; dx++)
                    {
                        int xx = x + dx;
                        if ((uint)xx >= (uint)width) continue;
                        float fall = Mathx.Clamp01(Border + 0.5f - MathF.Sqrt(dx * dx + dy * dy));
                        float v = MathF.Min(1f, ink[yy * width + xx]) * fall;
                        if (v > best) best = v;
                    }
                }
                edge[y * width + x] = best;
            }

        var px = new Color32[width * Height];
        for (int i = 0; i < px.Length; i++)
        {
            // White letters over the border, straight alpha.
            float w = MathF.Min(1f, ink[i]), b = edge[i] * (1f - w);
            float a = w + b;
            if (a <= 1e-4f) continue;
            px[i] = new Color((w + border.r * b) / a, (w + border.g * b) / a, (w + border.b * b) / a, a).ToColor32();
        }
        return (px, width, Height);
    }
}
