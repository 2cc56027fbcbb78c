using System.Numerics;
using Ember;

namespace Lumentrack.Content.Art;

/// <summary>
/// The app's icon: a friendly round ghost riding the little red engine under a night sky, on a rounded tile.
/// Painted afresh at each size (a 16-pixel icon painted at 16 stays crisper than a shrunk 512 one); the small
/// sizes leave out the stars, which would only be noise there.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes of Windows' .ico (256 at most).</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };
    /// <summary>The sizes of the hicolor icon theme on Linux desktops.</summary>
    public static readonly int[] HicolorSizes = { 16, 22, 24, 32, 48, 64, 128, 256, 512 };

    static readonly Color Ink = Color.FromHex("#1B1636");
    static readonly Color Ghost = Color.FromHex("#D9FFF3");
    static readonly Color Cheek = Color.FromHex("#FF8FA3");
    static readonly Color Engine = Color.FromHex("#E0483E");
    static readonly Color EngineDark = Color.FromHex("#A8322B");
    static readonly Color Brass = Color.FromHex("#F2B53C");
    static readonly Color Cream = Color.FromHex("#FFF4D6");
    static readonly Color Rail = Color.FromHex("#8A93C8");

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/> pixels, bottom row first, with a clear margin.</summary>
    public static Picture Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var p = new Painter(size, size, new Color(0, 0, 0, 0));
        float s = size;
        Vector2 At(float x, float y) => new(x * s, y * s);
        Rect Box(float x0, float y0, float x1, float y1) => Rect.MinMax(x0 * s, y0 * s, x1 * s, y1 * s);
        float soft = MathF.Max(1f, s / 256f);

        // The tile: a night sky, lighter towards the horizon, with the moon and a few stars.
        var tile = Box(0.06f, 0.06f, 0.94f, 0.94f);
        p.RoundRect(tile, 0.2f * s, Ui.DeepBlue, soft);
        p.RoundRect(Box(0.08f, 0.08f, 0.92f, 0.92f), 0.18f * s, Ui.NightBlue, soft);
        p.Glow(At(0.5f, 0.2f), 0.55f * s, Color.FromHex("#3A2C7C"), 0.7f);
        p.Circle(At(0.76f, 0.77f), 0.075f * s, Cream, soft);
        p.Circle(At(0.795f, 0.795f), 0.065f * s, Ui.NightBlue, soft);
        if (size >= 48)
        {
            foreach (var (x, y, radius) in new[] { (0.2f, 0.82f, 0.018f), (0.33f, 0.74f, 0.012f), (0.58f, 0.85f, 0.014f), (0.86f, 0.6f, 0.012f), (0.14f, 0.62f, 0.01f) })
                p.Glow(At(x, y), radius * 2.5f * s, Cream, 0.9f);
        }

        // The rails.
        p.RoundRect(Box(0.1f, 0.17f, 0.9f, 0.2f), 0.015f * s, Rail, soft);

        // The engine: boiler, chimney, cab with its roof, a lantern at the front, three wheels.
        p.Glow(At(0.15f, 0.36f), 0.1f * s, Ui.LanternGold, 0.8f);
        p.RoundRect(Box(0.18f, 0.24f, 0.62f, 0.44f), 0.07f * s, Engine, soft);
        p.RoundRect(Box(0.18f, 0.24f, 0.62f, 0.29f), 0.025f * s, EngineDark, soft);
        p.RoundRect(Box(0.2f, 0.42f, 0.27f, 0.54f), 0.02f * s, Ink, soft);
        p.RoundRect(Box(0.18f, 0.52f, 0.29f, 0.57f), 0.02f * s, Ink, soft);
        if (size >= 48)
        {
            p.Circle(At(0.26f, 0.65f), 0.035f * s, Cream.WithAlpha(0.5f), soft);
            p.Circle(At(0.31f, 0.73f), 0.025f * s, Cream.WithAlpha(0.35f), soft);
        }
        p.RoundRect(Box(0.6f, 0.24f, 0.84f, 0.6f), 0.04f * s, Engine, soft);
        p.RoundRect(Box(0.57f, 0.58f, 0.87f, 0.64f), 0.025f * s, Ink, soft);
        p.RoundRect(Box(0.65f, 0.42f, 0.79f, 0.54f), 0.025f * s, Ui.LanternGold, soft);
        p.Circle(At(0.17f, 0.36f), 0.035f * s, Brass, soft);
        foreach (var x in new[] { 0.28f, 0.48f, 0.72f })
        {
            p.Circle(At(x, 0.22f), 0.075f * s, Ink, soft);
            p.Circle(At(x, 0.22f), 0.045f * s, Brass, soft);
        }

        // The ghost riding on the boiler: round, glowing, big eyes and rosy cheeks, a hand on the rail.
        var g = At(0.44f, 0.58f);
        float r = 0.15f * s;
        p.Glow(g, r * 1.5f, Ghost, 0.45f);
        p.Circle(g, r, Ghost, soft);
        p.Ellipse(g + new Vector2(-0.13f * s, -0.1f * s), new Vector2(0.045f * s, 0.03f * s), Ghost, soft);
        p.Ellipse(g + new Vector2(-0.05f * s, 0.03f * s), new Vector2(0.026f * s, 0.034f * s), Ink, soft);
        p.Ellipse(g + new Vector2(0.05f * s, 0.03f * s), new Vector2(0.026f * s, 0.034f * s), Ink, soft);
        if (size >= 32)
        {
            p.Circle(g + new Vector2(-0.04f * s, 0.045f * s), 0.009f * s, Color.White, soft);
            p.Circle(g + new Vector2(0.06f * s, 0.045f * s), 0.009f * s, Color.White, soft);
        }
        p.Ellipse(g + new Vector2(-0.09f * s, -0.03f * s), new Vector2(0.024f * s, 0.015f * s), Cheek.WithAlpha(0.8f), soft);
        p.Ellipse(g + new Vector2(0.09f * s, -0.03f * s), new Vector2(0.024f * s, 0.015f * s), Cheek.WithAlpha(0.8f), soft);
        p.Ellipse(g + new Vector2(0, -0.045f * s), new Vector2(0.028f * s, 0.02f * s), Color.FromHex("#C84A6A"), soft);
        p.ClipToRoundRect(tile, 0.2f * s, soft);
        return new Picture(p);
    }
}
