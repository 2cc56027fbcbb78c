using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.World;

/// <summary>The painted pictures of the night world: glows, stars, the moon, the wisps and the station signs.</summary>
public static class WorldArt
{
    /// <summary>Each picture's painting, for the start-up's workers: the pixels only; each call above makes a new texture of them.</summary>
    public static IEnumerable<Action> PaintJobs()
    {
        yield return () => _ = GlowPainting.Value;
        yield return () => _ = StarPainting.Value;
        yield return () => _ = MoonPainting.Value;
        yield return () => _ = WispPainting.Value;
        yield return () => _ = SignsPainting.Value;
    }

    /// <summary>A soft white radial glow for halos round lamps (tinted by vertex colour).</summary>
    public static Texture2D Glow() => GlowPainting.Value.ToTexture("Glow");

    static readonly Lazy<Picture> GlowPainting = new(() => new Picture(PaintGlow()));

    static Painter PaintGlow()
    {
        var p = new Painter(64, 64, new Color(1, 1, 1, 0));
        p.Glow(new Vector2(32, 32), 32f, Color.White, 1f);
        p.Glow(new Vector2(32, 32), 12f, Color.White, 0.8f);
        return p;
    }

    /// <summary>A star: a bright point with a faint four-pointed flare.</summary>
    public static Texture2D Star() => StarPainting.Value.ToTexture("Star");

    static readonly Lazy<Picture> StarPainting = new(() => new Picture(PaintStar()));

    static Painter PaintStar()
    {
        var p = new Painter(32, 32, new Color(1, 1, 1, 0));
        var c = new Vector2(16, 16);
        p.Glow(c, 16f, Color.White, 0.5f);
        p.Glow(c, 5f, Color.White, 1f);
        for (int i = 0; i < 32; i++)
        {
            float k = 1f - MathF.Abs(i - 15.5f) / 16f;
            p.Add(i, 16, Color.White, k * k * 0.6f);
            p.Add(16, i, Color.White, k * k * 0.6f);
        }
        return p;
    }

    /// <summary>The moon: a pale disc with soft seas and a wide halo, on black for additive drawing.</summary>
    public static Texture2D Moon() => MoonPainting.Value.ToTexture("Moon");

    static readonly Lazy<Picture> MoonPainting = new(() => new Picture(PaintMoon()));

    static Painter PaintMoon()
    {
        const int n = 256;
        var p = new Painter(n, n, new Color(0, 0, 0, 1));
        var c = new Vector2(n / 2f);
        p.Glow(c, n / 2f, new Color(0.35f, 0.42f, 0.7f), 0.9f);
        p.Glow(c, n / 3.2f, new Color(0.6f, 0.65f, 0.8f), 0.6f);
        float r = n / 6.2f;
        // Drawn additively over the sky, so a little below white keeps the seas visible.
        p.Circle(c, r, new Color(0.88f, 0.85f, 0.70f), 1.5f);
        var sea = new Color(0.70f, 0.68f, 0.58f);
        p.Circle(c + new Vector2(-10, 12), 12f, sea, 6f);
        p.Circle(c + new Vector2(14, 4), 9f, sea, 5f);
        p.Circle(c + new Vector2(-2, -16), 7f, sea, 4f);
        p.Circle(c + new Vector2(20, -14), 5f, sea, 3f);
        return p;
    }

    /// <summary>A will-o'-the-wisp: a flame-shaped blue-green glow with a white heart, pointing up.</summary>
    public static Texture2D Wisp() => WispPainting.Value.ToTexture("Wisp");

    static readonly Lazy<Picture> WispPainting = new(() => new Picture(PaintWisp()));

    static Painter PaintWisp()
    {
        var p = new Painter(64, 96, new Color(0, 0, 0, 1));
        var tint = new Color(0.35f, 0.85f, 1f);
        for (int i = 0; i < 10; i++)
        {
            float t = i / 9f;
            p.Glow(new Vector2(32 + MathF.Sin(t * 3f) * 3f, 30 + t * 48f), 26f * (1f - t * 0.75f), tint, 0.35f);
        }
        p.Glow(new Vector2(32, 30), 20f, new Color(0.7f, 1f, 1f), 0.9f);
        p.Glow(new Vector2(32, 30), 8f, Color.White, 1f);
        return p;
    }

    /// <summary>Cells of the sign atlas, left to right.</summary>
    public enum Sign { Town, Forest, Depot }

    public const int SignCells = 3;

    /// <summary>
    /// The station signs as pictures (the children cannot read yet): a lit house under the moon for
    /// the town, fir trees for the forest, a train for the depot. One atlas, one cell per sign.
    /// </summary>
    public static Texture2D Signs() => SignsPainting.Value.ToTexture("StationSigns");

    static readonly Lazy<Picture> SignsPainting = new(() => new Picture(PaintSigns()));

    static Painter PaintSigns()
    {
        const int cell = 128;
        var p = new Painter(cell * SignCells, cell, new Color(0.12f, 0.1f, 0.2f));
        for (int i = 0; i < SignCells; i++)
        {
            float x0 = i * cell;
            p.RoundRect(new Rect(x0 + 4, 4, cell - 8, cell - 8), 14f, new Color(0.98f, 0.93f, 0.78f));
            p.RoundRect(new Rect(x0 + 10, 10, cell - 20, cell - 20), 10f, new Color(0.16f, 0.2f, 0.42f));
            p.Stars(6, 11 + i, new Color(1, 1, 0.8f), 0f);
        }
        // Town: a house with warm windows under a crescent moon.
        {
            float x0 = 0;
            p.Circle(new Vector2(x0 + 92, 94), 13f, new Color(1f, 0.95f, 0.7f));
            p.Circle(new Vector2(x0 + 98, 98), 11f, new Color(0.16f, 0.2f, 0.42f));
            p.RoundRect(new Rect(x0 + 30, 22, 56, 44), 4f, new Color(0.95f, 0.55f, 0.45f));
            Span<Vector2> roof = stackalloc Vector2[] { new(x0 + 24, 64), new(x0 + 58, 92), new(x0 + 92, 64) };
            p.Polygon(roof, new Color(0.45f, 0.3f, 0.65f));
            p.RoundRect(new Rect(x0 + 38, 40, 14, 14), 2f, new Color(1f, 0.85f, 0.4f));
            p.RoundRect(new Rect(x0 + 64, 40, 14, 14), 2f, new Color(1f, 0.85f, 0.4f));
            p.RoundRect(new Rect(x0 + 52, 22, 12, 18), 3f, new Color(0.35f, 0.2f, 0.15f));
        }
        // Forest: three fir trees.
        {
            float x0 = cell;
            DrawFir(p, new Vector2(x0 + 40, 20), 26f, 70f, new Color(0.3f, 0.7f, 0.5f));
            DrawFir(p, new Vector2(x0 + 86, 20), 30f, 84f, new Color(0.25f, 0.62f, 0.45f));
            DrawFir(p, new Vector2(x0 + 63, 16), 22f, 56f, new Color(0.4f, 0.8f, 0.55f));
        }
        // Depot: a little engine.
        {
            float x0 = cell * 2;
            var red = new Color(0.95f, 0.4f, 0.35f);
            p.RoundRect(new Rect(x0 + 26, 36, 50, 28), 10f, red);
            p.RoundRect(new Rect(x0 + 70, 36, 30, 46), 5f, red);
            p.RoundRect(new Rect(x0 + 76, 62, 18, 14), 3f, new Color(1f, 0.85f, 0.4f));
            p.RoundRect(new Rect(x0 + 34, 62, 12, 22), 3f, new Color(0.3f, 0.3f, 0.35f));
            p.Circle(new Vector2(x0 + 40, 92), 8f, new Color(0.85f, 0.85f, 0.95f, 0.8f));
            p.Circle(new Vector2(x0 + 50, 102), 6f, new Color(0.85f, 0.85f, 0.95f, 0.6f));
            var wheel = new Color(0.2f, 0.18f, 0.25f);
            p.Circle(new Vector2(x0 + 40, 34), 10f, wheel);
            p.Circle(new Vector2(x0 + 64, 34), 10f, wheel);
            p.Circle(new Vector2(x0 + 88, 34), 10f, wheel);
            p.Circle(new Vector2(x0 + 40, 34), 4f, new Color(1f, 0.8f, 0.3f));
            p.Circle(new Vector2(x0 + 64, 34), 4f, new Color(1f, 0.8f, 0.3f));
            p.Circle(new Vector2(x0 + 88, 34), 4f, new Color(1f, 0.8f, 0.3f));
        }
        return p;
    }

    /// <summary>The texture rectangle of one sign in the atlas.</summary>
    public static Rect SignUv(Sign sign) => new((int)sign / (float)SignCells, 0f, 1f / SignCells, 1f);

    static void DrawFir(Painter p, Vector2 foot, float halfWidth, float height, Color c)
    {
        p.RoundRect(new Rect(foot.X - 4, foot.Y, 8, 14), 2f, new Color(0.45f, 0.3f, 0.2f));
        for (int k = 0; k < 3; k++)
        {
            float y = foot.Y + 10 + k * height * 0.25f;
            float w = halfWidth * (1f - k * 0.25f);
            p.Polygon(new Vector2[] { new(foot.X - w, y), new(foot.X, y + height * 0.45f), new(foot.X + w, y) }, c);
        }
    }
}
