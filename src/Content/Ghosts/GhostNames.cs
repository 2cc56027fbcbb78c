using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.Ghosts;

/// <summary>A ghost's written name as a picture: round white letters of the bundled font with a border in its colour.</summary>
internal static class GhostNames
{
    const float EmPixels = 72f;
    const int Border = 7;
    const int Height = 112;

    static GlyphOutlines? font;

    /// <summary>The bundled font, read once.</summary>
    internal static GlyphOutlines Font => font ??= GlyphOutlines.Load(FontPath);

    internal static string FontPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "LumentrackGothic.ttf");

    public static Sprite Picture(string text, Color border, string name)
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

        var p = new Painter(width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = y * width + x;
                p.Blend(x, y, border, edge[i]);
                p.Blend(x, y, Color.White, MathF.Min(1f, ink[i]));
            }
        return p.ToSprite(name);
    }
}
