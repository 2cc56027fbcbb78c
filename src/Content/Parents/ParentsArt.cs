using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.Parents;

/// <summary>
/// The pictures of the parents' area: the child lock's digit plates, digits and order pictures, the page's
/// panels and the icons of its actions, in the night colours of the game. Painted once a run and shared.
/// </summary>
public static class ParentsArt
{
    public const string ResourcePrefix = "Parents/Sprite/";
    /// <summary>The sheet of the two order pictures; its sprites are named "ChildLockOrder@0" (largest first) and "@1".</summary>
    public const string OrderSheet = "ChildLockOrder";

    static readonly Color Ink = Color.FromHex("#1B2150");
    static readonly Color Cream = Color.FromHex("#FFF6DA");
    static readonly Color Night = Color.FromHex("#141B4A");
    static readonly Color Edge = Color.FromHex("#8A93C8");

    static Sprite Cached(string name, Func<Sprite> paint)
    {
        var path = ResourcePrefix + name;
        if (!Resources.Exists(path)) Resources.Register(path, paint);
        return Resources.Load<Sprite>(path)!;
    }

    public static Sprite Digit(int d) => Cached("Digit" + d, () => PaintDigit(d));
    public static Sprite Plate() => Cached("DigitPlate", PaintPlate);
    public static Sprite Panel() => Cached("Panel", PaintPanel);
    public static Sprite Section() => Cached("Section", PaintSection);
    public static Sprite Close() => Cached("Close", PaintClose);
    public static Sprite Home() => Cached("Home", PaintHome);
    public static Sprite Sky() => Cached("Sky", PaintSky);
    public static Sprite ActionPlate() => Cached("ActionPlate", PaintActionPlate);
    public static Sprite Icon(string name) => Cached("Icon" + name, () => PaintIcon(name));
    /// <summary>The language buttons: a lit pill for the language shown, a quiet one for the other.</summary>
    public static Sprite LanguageOn() => Cached("LanguageOn", () => PaintPill(lit: true));
    public static Sprite LanguageOff() => Cached("LanguageOff", () => PaintPill(lit: false));

    /// <summary>The order picture as authored: bars that fall (largest first) or rise (smallest first).</summary>
    public static Sprite Order(int type) => Cached($"{OrderSheet}@{type}", () => PaintOrder(type, lit: false));

    /// <summary>The languages' sheet of the order pictures: the same bars, lit like lanterns, with the direction's arrow.</summary>
    public static Sprite[] OrderSheetLit() => new[] { PaintOrder(0, lit: true), PaintOrder(1, lit: true) };

    // Seven segments: a top, b top right, c bottom right, d bottom, e bottom left, f top left, g middle.
    static readonly string[] Segments = { "abcdef", "bc", "abged", "abgcd", "fgbc", "afgcd", "afgedc", "abc", "abcdefg", "abcdfg" };

    /// <summary>A digit of rounded strokes, dark on a light plate.</summary>
    static Sprite PaintDigit(int d)
    {
        const int w = 96, h = 140;
        var p = new Painter(w, h);
        float l = 22, r = w - 22, t = h - 18, m = h / 2f, b = 18, th = 16;
        var lines = new Dictionary<char, (Vector2, Vector2)>
        {
            ['a'] = (new(l, t), new(r, t)),
            ['b'] = (new(r, t), new(r, m)),
            ['c'] = (new(r, m), new(r, b)),
            ['d'] = (new(l, b), new(r, b)),
            ['e'] = (new(l, m), new(l, b)),
            ['f'] = (new(l, t), new(l, m)),
            ['g'] = (new(l, m), new(r, m)),
        };
        foreach (var s in Segments[d])
        {
            var (a, z) = lines[s];
            p.Line(a, z, th, Ink);
        }
        return p.ToSprite("Digit" + d);
    }

    /// <summary>A round plate in white and greys, so the lock's colours tint it.</summary>
    static Sprite PaintPlate()
    {
        const int s = 170;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        p.Glow(c, 84, Color.White, 0.25f);
        p.Circle(c, 72, Color.FromHex("#C8CCDA"));
        p.Circle(c + new Vector2(0, 4), 66, Color.White);
        p.Ring(c, 72, 4, Color.FromHex("#9AA0B8"));
        return p.ToSprite("DigitPlate");
    }

    static Sprite PaintPanel()
    {
        const int w = 300, h = 220;
        var p = new Painter(w, h);
        p.RoundRect(new Rect(4, 4, w - 8, h - 8), 40, Night.WithAlpha(0.96f));
        p.FillSdf(q => MathF.Abs(RoundBox(q, new Rect(10, 10, w - 20, h - 20), 34)) - 2.5f, Ui.LanternGold.WithAlpha(0.9f), new Rect(0, 0, w, h));
        return p.ToSprite("Panel", 100f, new Vector4(60, 60, 60, 60));
    }

    static Sprite PaintSection()
    {
        const int w = 200, h = 120;
        var p = new Painter(w, h);
        p.RoundRect(new Rect(2, 2, w - 4, h - 4), 24, Color.FromHex("#1E2763").WithAlpha(0.92f));
        p.FillSdf(q => MathF.Abs(RoundBox(q, new Rect(6, 6, w - 12, h - 12), 20)) - 1.5f, Edge.WithAlpha(0.8f), new Rect(0, 0, w, h));
        return p.ToSprite("Section", 100f, new Vector4(40, 40, 40, 40));
    }

    static Sprite PaintActionPlate()
    {
        const int w = 220, h = 180;
        var p = new Painter(w, h);
        p.Glow(new Vector2(w / 2f, h / 2f), 110, Ui.LanternGold, 0.15f);
        p.RoundRect(new Rect(8, 8, w - 16, h - 16), 32, Color.FromHex("#2A3478"));
        p.RoundRect(new Rect(14, 18, w - 28, h - 30), 26, Color.FromHex("#33408F"));
        p.FillSdf(q => MathF.Abs(RoundBox(q, new Rect(8, 8, w - 16, h - 16), 32)) - 2f, Ui.LanternGold.WithAlpha(0.85f), new Rect(0, 0, w, h));
        return p.ToSprite("ActionPlate", 100f, new Vector4(48, 48, 48, 48));
    }

    static Sprite PaintPill(bool lit)
    {
        const int w = 96, h = 56;
        var p = new Painter(w, h);
        if (lit)
        {
            p.RoundRect(new Rect(1, 1, w - 2, h - 2), 27, Color.FromHex("#C98A1E"));
            p.RoundRect(new Rect(3, 5, w - 6, h - 8), 24, Ui.LanternGold);
        }
        else
        {
            p.RoundRect(new Rect(1, 1, w - 2, h - 2), 27, Color.FromHex("#2A3478"));
            p.FillSdf(q => MathF.Abs(RoundBox(q, new Rect(2, 2, w - 4, h - 4), 26)) - 1.5f, Edge.WithAlpha(0.9f), new Rect(0, 0, w, h));
        }
        return p.ToSprite(lit ? "LanguageOn" : "LanguageOff", 100f, new Vector4(28, 28, 28, 28));
    }

    /// <summary>The night behind the parents' page: deep blue, a few stars and a low glow of the town.</summary>
    static Sprite PaintSky()
    {
        const int w = 256, h = 192;
        var p = new Painter(w, h);
        p.VerticalGradient(Color.FromHex("#1A2466"), Ui.DeepBlue);
        p.Stars(70, 11, Cream.WithAlpha(0.8f), minY: 40f);
        p.Glow(new Vector2(w * 0.5f, -30), 150, Ui.LanternGold, 0.25f);
        p.Circle(new Vector2(214, 160), 9, Color.FromHex("#FFF3C4"));
        p.Glow(new Vector2(214, 160), 24, Color.FromHex("#FFF3C4"), 0.4f);
        return p.ToSprite("Sky");
    }

    static Sprite PaintClose()
    {
        const int s = 120;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        p.Circle(c, 50, Color.FromHex("#2A2F55"));
        p.Ring(c, 50, 4, Edge);
        p.Line(c + new Vector2(-20, -20), c + new Vector2(20, 20), 12, Cream);
        p.Line(c + new Vector2(-20, 20), c + new Vector2(20, -20), 12, Cream);
        return p.ToSprite("Close");
    }

    /// <summary>A little house: back to the train.</summary>
    static Sprite PaintHome()
    {
        const int s = 128;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        p.Circle(c, 56, Color.FromHex("#2A2F55"));
        p.Ring(c, 56, 4, Edge);
        p.Polygon(new Vector2[] { new(30, 66), new(64, 98), new(98, 66) }, Ui.LanternGold);
        p.RoundRect(new Rect(40, 30, 48, 40), 4, Ui.LanternGold);
        p.RoundRect(new Rect(57, 30, 14, 22), 3, Color.FromHex("#2A2F55"));
        return p.ToSprite("Home");
    }

    /// <summary>The icons of the four actions: "mail", "star", "scroll" and "shop".</summary>
    static Sprite PaintIcon(string name)
    {
        const int s = 96;
        var p = new Painter(s, s);
        switch (name)
        {
            case "mail":
                p.RoundRect(new Rect(12, 22, 72, 52), 8, Cream);
                p.Line(new Vector2(16, 70), new Vector2(48, 44), 6, Ink);
                p.Line(new Vector2(80, 70), new Vector2(48, 44), 6, Ink);
                break;
            case "star":
                var pts = new Vector2[10];
                for (int i = 0; i < 10; i++)
                {
                    float a = MathF.PI / 2 + i * MathF.PI / 5;
                    float r = i % 2 == 0 ? 40 : 17;
                    pts[i] = new Vector2(48, 46) + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                }
                p.Polygon(pts, Ui.LanternGold);
                break;
            case "scroll":
                p.RoundRect(new Rect(20, 12, 56, 72), 6, Cream);
                for (int i = 0; i < 4; i++) p.Line(new Vector2(30, 66 - i * 14), new Vector2(66, 66 - i * 14), 5, Ink.WithAlpha(0.7f));
                break;
            default:
                p.Polygon(new Vector2[] { new(14, 56), new(48, 80), new(82, 56) }, Ui.GhostMint);
                p.RoundRect(new Rect(20, 14, 56, 44), 5, Cream);
                p.RoundRect(new Rect(30, 24, 36, 20), 3, Ink.WithAlpha(0.8f));
                break;
        }
        return p.ToSprite("Icon" + name);
    }

    /// <summary>Four bars, tallest first (0) or shortest first (1), with an arrow along the order.</summary>
    static Sprite PaintOrder(int type, bool lit)
    {
        const int w = 280, h = 120;
        var p = new Painter(w, h);
        var bar = lit ? Ui.LanternGold : Cream.WithAlpha(0.85f);
        for (int i = 0; i < 4; i++)
        {
            int rank = type == 0 ? 3 - i : i;
            float bh = 26 + rank * 18;
            var r = new Rect(26 + i * 58, 30, 40, bh);
            if (lit) p.Glow(r.center, 34, Ui.LanternGold, 0.25f);
            p.RoundRect(r, 8, bar);
        }
        if (lit)
        {
            float y = 16;
            p.Line(new Vector2(30, y), new Vector2(232, y), 6, Ui.GhostMint);
            p.Polygon(new Vector2[] { new(232, y - 10), new(252, y), new(232, y + 10) }, Ui.GhostMint);
        }
        return p.ToSprite($"{OrderSheet}@{type}");
    }

    static float RoundBox(Vector2 q, Rect r, float radius)
    {
        var c = r.center;
        var half = new Vector2(r.width, r.height) * 0.5f - new Vector2(radius);
        var d = Vector2.Abs(q - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }
}
