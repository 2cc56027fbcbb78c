/*
 * Paints the pictures of the train select in code and hands them out through the resource
 * registry. A public accessor passes Cached a name and a paint method; Cached registers that
 * method under the name if the path is still free, then loads the path. The paint methods draw on
 * a Painter from back to front, so the order of their calls decides what covers what. Their y runs
 * upward: in the sky the houses stand on y 0 and the moon hangs at 300 of 384.
 */
using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.TrainSelect;

/// <summary>The painted pictures of the train select: the yard's night sky, the arrows, the go and lock controls, the sparkle.</summary>
public static class TrainSelectArt
{
    /// <summary>
    /// Ink is shared by the rims of the arrow, go and lock and by the ghost's eyes, so a change
    /// here reaches them all.
    /// </summary>
    static readonly Color Ink = Color.FromHex("#1B1636");
    static readonly Color Go = Color.FromHex("#52D98A");
    static readonly Color GoDark = Color.FromHex("#24945A");
    static readonly Color Rest = Color.FromHex("#6C76A8");
    static readonly Color Cream = Color.FromHex("#FFF4D6");

    const string ResourcePrefix = "TrainSelect/Sprite/";

    /// <summary>
    /// The name alone is the key. Once a path exists, the paint passed by a later call is ignored,
    /// so two pictures must not share a name, and T must match the type registered under it.
    /// </summary>
    static T Cached<T>(string name, Func<T> paint) where T : EngineObject
    {
        var path = ResourcePrefix + name;
        if (!Resources.Exists(path)) Resources.Register(path, paint);
        return Resources.Load<T>(path)!;
    }

    public static Sprite Sky() => Cached("Sky", PaintSky);
    /// <summary>
    /// The side goes into the name as well as the painter; with one name for both, the first side
    /// asked for would serve as the other too.
    /// </summary>
    public static Sprite Arrow(bool right) => Cached(right ? "ArrowRight" : "ArrowLeft", () => PaintArrow(right));
    public static Sprite GoButton() => Cached("Go", PaintGo);
    public static Sprite LockButton() => Cached("Lock", PaintLock);
    public static Texture2D Sparkle() => Cached("Sparkle", PaintSparkle);
    /// <summary>A little ghost of the lock's picture: mint with a face once caught, a dim shape still to find.</summary>
    public static Sprite GhostIcon(bool found) => Cached(found ? "GhostFound" : "GhostMissing", () => PaintGhostIcon(found));

    /// <summary>The yard at night: a deep sky with stars and the moon, far hills and the glow of the town.</summary>
    static Sprite PaintSky()
    {
        const int w = 512, h = 384;
        var p = new Painter(w, h);
        p.VerticalGradient(Color.FromHex("#1E2A66"), Color.FromHex("#050A24"));
        p.Stars(140, 11, Color.FromHex("#FFF6D8"), minY: h * 0.35f);
        p.Glow(new Vector2(402, 300), 70, Color.FromHex("#FFF1B8"), 0.35f);
        p.Circle(new Vector2(402, 300), 30, Color.FromHex("#FFF3C4"));
        p.Circle(new Vector2(414, 308), 26, Color.FromHex("#1A2358").WithAlpha(0.0f));
        var hill = Color.FromHex("#141C4A");
        p.Ellipse(new Vector2(90, 120), new Vector2(200, 90), hill);
        p.Ellipse(new Vector2(420, 110), new Vector2(230, 80), hill);
        var town = Color.FromHex("#0E1438");
        // The fixed seed gives the same town on each painting. Heights and windows draw from this
        // one sequence, and a lit window takes an extra number, so changing any draw reshapes the
        // houses after it.
        var rng = new Random(5);
        for (int x = 0; x < w; x += 26)
        {
            float top = 110 + (float)rng.NextDouble() * 46;
            p.RoundRect(new Rect(x, 0, 22, top), 3, town);
            // The highest window can reach 20 + 60 + 8 + 11 = 99, below the lowest roof at 110, so
            // no window sticks out of a house.
            for (int k = 0; k < 3; k++)
                if (rng.NextDouble() < 0.55)
                    p.RoundRect(new Rect(x + 6, 20 + k * 30 + (float)rng.NextDouble() * 8, 9, 11), 2, Ui.LanternGold.WithAlpha(0.8f));
        }
        // Comes after the houses so that the glow lies over them too.
        p.Glow(new Vector2(w / 2f, 60), 260, Ui.LanternGold, 0.12f);
        return p.ToSprite("TrainSelectSky");
    }

    /// <summary>A big round arrow, pointing left or right.</summary>
    static Sprite PaintArrow(bool right)
    {
        const int s = 170;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        float d = right ? 1f : -1f;
        p.Glow(c, 84, Ui.GhostMint, 0.35f);
        p.Circle(c, 70, Ink);
        p.Circle(c, 63, Color.FromHex("#3B5BD9"));
        // Raised by 4 inside the 63 disc, it leaves a rim of 4 above and 12 below, which makes the
        // button look domed.
        p.Circle(c + new Vector2(0, 4), 55, Color.FromHex("#5C7CF2"));
        p.Polygon(new[] { c + new Vector2(d * 36, 0), c + new Vector2(-d * 14, 38), c + new Vector2(-d * 14, -38) }, Color.White);
        // A Rect starts at its left edge, so d cannot mirror it: the shaft spans -34 to -4 for
        // right and 4 to 34 for left, running 10 under the head either way.
        p.RoundRect(new Rect(c.X - (right ? 34 : -4), c.Y - 13, 30, 26), 8, Color.White);
        p.Ellipse(c + new Vector2(-18, 34), new Vector2(22, 9), Cream.WithAlpha(0.45f));
        return p.ToSprite(right ? "ArrowRight" : "ArrowLeft");
    }

    /// <summary>The go control: a green lantern button with a forward arrow.</summary>
    static Sprite PaintGo()
    {
        const int w = 300, h = 150;
        var p = new Painter(w, h);
        p.Glow(new Vector2(w / 2f, h / 2f), 150, Go, 0.35f);
        p.RoundRect(new Rect(8, 8, w - 16, h - 16), 62, Ink);
        p.RoundRect(new Rect(16, 16, w - 32, h - 32), 56, GoDark);
        // Both green plates end at y 134, but this one starts at 24 instead of 16, leaving a dark
        // strip of 8 along the bottom.
        p.RoundRect(new Rect(16, 24, w - 32, h - 40), 52, Go);
        var c = new Vector2(w / 2f, h / 2f + 4);
        // With c.X at 150 the triangles span 106 to 146 and 158 to 198, a gap of 12 between them.
        for (int i = 0; i < 2; i++)
        {
            float x = c.X - 40 + i * 52;
            p.Polygon(new[] { new Vector2(x + 36, c.Y), new Vector2(x - 4, c.Y + 38), new Vector2(x - 4, c.Y - 38) }, Color.White);
        }
        p.Ellipse(new Vector2(84, h - 38), new Vector2(44, 10), Cream.WithAlpha(0.5f));
        return p.ToSprite("Go");
    }

    /// <summary>The lock control: a quiet grey plate with a padlock; it takes no touch.</summary>
    static Sprite PaintLock()
    {
        // The size and the two plate insets match PaintGo, so both controls have the same outline.
        const int w = 300, h = 150;
        var p = new Painter(w, h);
        p.RoundRect(new Rect(8, 8, w - 16, h - 16), 62, Ink);
        p.RoundRect(new Rect(16, 16, w - 32, h - 32), 56, Rest);
        var c = new Vector2(w / 2f, h / 2f - 10);
        // Drawn before the body, which reaches up to y 89 and hides the ring's lower part, leaving
        // a shackle.
        p.Ring(c + new Vector2(0, 30), 24, 10, Color.FromHex("#D8DCF2"));
        p.RoundRect(new Rect(c.X - 38, c.Y - 32, 76, 56), 12, Color.FromHex("#FFC857"));
        p.Circle(c + new Vector2(0, 0), 8, Ink);
        p.RoundRect(new Rect(c.X - 3, c.Y - 20, 6, 16), 3, Ink);
        return p.ToSprite("Lock");
    }

    static Sprite PaintGhostIcon(bool found)
    {
        const int s = 48;
        var p = new Painter(s, s);
        var body = found ? Ui.GhostMint : Color.FromHex("#9AA3C8").WithAlpha(0.55f);
        if (found) p.Glow(new Vector2(24, 24), 24, Ui.GhostMint, 0.35f);
        p.Circle(new Vector2(24, 28), 15, body);
        p.RoundRect(new Rect(9, 12, 30, 17), 2, body);
        // Feet of radius 5.5 at x 14, 24 and 34 overlap slightly and form the wavy hem under the
        // body.
        for (int k = 0; k < 3; k++) p.Circle(new Vector2(14 + k * 10, 12), 5.5f, body);
        if (found)
        {
            p.Ellipse(new Vector2(19, 29), new Vector2(2.6f, 3.6f), Ink);
            p.Ellipse(new Vector2(29, 29), new Vector2(2.6f, 3.6f), Ink);
            p.Ellipse(new Vector2(15, 23), new Vector2(3, 1.8f), Color.FromHex("#FF9EB5").WithAlpha(0.8f));
            p.Ellipse(new Vector2(33, 23), new Vector2(3, 1.8f), Color.FromHex("#FF9EB5").WithAlpha(0.8f));
        }
        return p.ToSprite(found ? "GhostFound" : "GhostMissing");
    }

    /// <summary>
    /// Yields a texture where the other painters yield sprites. The arms end 28 from the centre,
    /// inside the half width of 32, so they are not cut off.
    /// </summary>
    static Texture2D PaintSparkle()
    {
        const int s = 64;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        p.Glow(c, 30, Color.White, 1f);
        p.Line(c + new Vector2(-28, 0), c + new Vector2(28, 0), 3f, Color.White);
        p.Line(c + new Vector2(0, -28), c + new Vector2(0, 28), 3f, Color.White);
        return p.ToTexture("Sparkle");
    }
}
