using System.Collections.Concurrent;
using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.Drive;

/// <summary>
/// The pictures of the drive's panel and title, painted in code: big shapes with glowing edges that a
/// small child reads without reading.
/// </summary>
public static class DriveArt
{
    static readonly Color Ink = Color.FromHex("#1B1636");
    static readonly Color Wood = Color.FromHex("#5A3A2E");
    static readonly Color WoodLight = Color.FromHex("#7C5443");
    static readonly Color Brass = Color.FromHex("#F2B53C");
    static readonly Color BrassDark = Color.FromHex("#B07A1E");
    static readonly Color Go = Color.FromHex("#52D98A");
    static readonly Color Back = Color.FromHex("#FF7A59");
    static readonly Color Rest = Color.FromHex("#7F8BC9");
    static readonly Color Cream = Color.FromHex("#FFF4D6");
    static readonly Color Ghost = Color.FromHex("#D9FFF3");

    // ---- painted once a process (on a start-up worker, usually); each entry of a scene makes its sprites from them ----

    const string ResourcePrefix = "Drive/Sprite/";

    static readonly ConcurrentDictionary<string, Lazy<Picture>> painted = new();

    static Picture Painted(string name, Func<Painter> paint) => painted.GetOrAdd(name, _ => new Lazy<Picture>(() => new Picture(paint()))).Value;

    static Sprite Cached(string name, Func<Painter> paint, string? spriteName = null)
    {
        var path = ResourcePrefix + name;
        if (!Resources.Exists(path)) Resources.Register(path, () => Painted(name, paint).ToSprite(spriteName ?? name));
        return Resources.Load<Sprite>(path)!;
    }

    /// <summary>Every picture's painting, for the start-up's workers: the pixels only, no engine objects.</summary>
    public static IEnumerable<Action> PaintJobs()
    {
        yield return () => Painted("LeverPlate", PaintLeverPlate);
        yield return () => Painted("LeverKnob", PaintLeverKnob);
        yield return () => Painted("Horn", PaintHorn);
        foreach (int mode in new[] { 0, 1 })
            foreach (bool pressed in new[] { false, true })
                yield return () => Painted(CameraLookName(mode, pressed), () => PaintCameraLook(mode, pressed));
        yield return () => Painted(MarkName(false), () => PaintMark(false));
        yield return () => Painted(MarkName(true), () => PaintMark(true));
        yield return () => Painted("Play", PaintPlay);
        yield return () => Painted("Parents", PaintParents);
        yield return () => Painted("TitleSign", PaintTitleSign);
        yield return () => Painted("Veil", PaintVeil);
        yield return () => Painted("BackArrow", PaintBackArrow);
        yield return () => Painted("ResultCard", PaintResultCard);
        yield return () => Painted("ResultClose", PaintResultClose);
        yield return () => Painted("Hand", PaintHand);
        yield return () => Painted("FoundIcon", PaintFoundIcon);
        yield return () => Painted("TapHint", PaintTapHint);
    }

    static string CameraLookName(int mode, bool pressed) => $"CameraLook{mode}{(pressed ? "Pressed" : "")}";
    static string MarkName(bool staging) => staging ? "MarkStaging" : "MarkStation";

    public static Sprite LeverPlate() => Cached("LeverPlate", PaintLeverPlate);
    public static Sprite LeverKnob() => Cached("LeverKnob", PaintLeverKnob);
    public static Sprite Horn() => Cached("Horn", PaintHorn);
    public static Sprite CameraLook(int mode, bool pressed) => Cached(CameraLookName(mode, pressed), () => PaintCameraLook(mode, pressed));
    public static Sprite Mark(bool staging) => Cached(MarkName(staging), () => PaintMark(staging));
    public static Sprite Play() => Cached("Play", PaintPlay);
    public static Sprite Parents() => Cached("Parents", PaintParents);
    public static Sprite TitleSign() => Cached("TitleSign", PaintTitleSign);
    public static Sprite Veil() => Cached("Veil", PaintVeil, "TitleVeil");
    public static Sprite BackArrow() => Cached("BackArrow", PaintBackArrow);
    public static Sprite ResultCard() => Cached("ResultCard", PaintResultCard);
    public static Sprite ResultClose() => Cached("ResultClose", PaintResultClose);
    public static Sprite Hand() => Cached("Hand", PaintHand);
    public static Sprite FoundIcon() => Cached("FoundIcon", PaintFoundIcon);

    /// <summary>The tap hint in the world: stands on its foot, 12 units across.</summary>
    public static Sprite TapHint()
    {
        var path = ResourcePrefix + "TapHint";
        if (!Resources.Exists(path))
            Resources.Register(path, () =>
            {
                var t = Painted("TapHint", PaintTapHint).ToTexture("TapHint");
                return Sprite.Create(t, new Rect(0, 0, TapHintSize, TapHintSize), new Vector2(0.5f, 0f), TapHintSize / 12f);
            });
        return Resources.Load<Sprite>(path)!;
    }

    // ---- the guiding hand ----

    public const int HandWidth = 140, HandHeight = 170;
    /// <summary>The tip of the pointing finger, in hand pixels: the point the hand is put on.</summary>
    public static readonly Vector2 HandTip = new(28, 156);
    /// <summary>The middle of the cuff: with the tip, the way the hand points.</summary>
    public static readonly Vector2 HandWrist = new(106, 16);

    /// <summary>
    /// A friendly white glove pointing up and to the left with one finger, a warm glow at the fingertip: the
    /// sign for "touch here" that needs no words.
    /// </summary>
    static Painter PaintHand()
    {
        var p = new Painter(HandWidth, HandHeight);
        var tip = HandTip + new Vector2(10, -10);
        var knuckle = new Vector2(66, 92);
        var palm = new Vector2(84, 58);
        p.Glow(HandTip, 34, Ui.LanternGold, 0.9f);
        void Hand(float grow, Color c)
        {
            p.Line(tip, knuckle, 26 + grow, c);
            p.Circle(palm, 40 + grow * 0.5f, c);
            p.RoundRect(new Rect(54 - grow * 0.5f, 22 - grow * 0.5f, 66 + grow, 62 + grow), 22 + grow * 0.5f, c);
            // Three fingers curled under, and the thumb across them.
            for (int i = 0; i < 3; i++) p.Circle(new Vector2(100 + i * 4, 86 - i * 20), 15 + grow * 0.5f, c);
            p.Line(new Vector2(56, 60), new Vector2(78, 78), 20 + grow, c);
            // The cuff.
            p.RoundRect(new Rect(80 - grow * 0.5f, 2 - grow * 0.5f, 52 + grow, 28 + grow), 10 + grow * 0.5f, c);
        }
        Hand(9f, Ink);
        Hand(0f, Cream);
        p.Line(new Vector2(86, 8), new Vector2(126, 24), 4f, Color.FromHex("#E8C98A"));
        // Creases over the curled fingers.
        for (int i = 0; i < 2; i++) p.Line(new Vector2(92 + i * 4, 76 - i * 20), new Vector2(108 + i * 4, 70 - i * 20), 3f, Color.FromHex("#D9C7A8"));
        p.Circle(tip + Vector2.Normalize(tip - knuckle) * 4f, 5, Color.White);
        return p;
    }

    // ---- the lever ----

    /// <summary>Where the lever's pivot sits on its plate, in plate pixels, and how far the knob swings.</summary>
    public static readonly Vector2 LeverPivot = new(190, 196);
    public const float LeverRadius = 150f;
    public const int LeverWidth = 380, LeverHeight = 236;

    static Vector2 OnArc(float degrees, float r) =>
        LeverPivot + new Vector2(MathF.Cos(degrees * Mathx.Deg2Rad), MathF.Sin(degrees * Mathx.Deg2Rad)) * r;

    /// <summary>
    /// The lever's plate: a wooden half-moon with the knob's track on it, red with a back arrow at the left
    /// end (reverse), blue in the middle (stand), green with forward arrows to the right (go).
    /// </summary>
    static Painter PaintLeverPlate()
    {
        var p = new Painter(LeverWidth, LeverHeight);
        var c = LeverPivot;
        p.Glow(c + new Vector2(0, -70), 220, Ui.LanternGold, 0.18f);
        p.FillSdf(q =>
        {
            // A half disc below the pivot with a rounded top band.
            float disc = Vector2.Distance(q, c) - (LeverRadius + 40f);
            float top = q.Y - (c.Y + 30f);
            return MathF.Max(disc, top);
        }, Wood, new Rect(0, 0, LeverWidth, LeverHeight), 1.5f);
        p.FillSdf(q => MathF.Max(Vector2.Distance(q, c) - (LeverRadius + 30f), q.Y - (c.Y + 20f)), WoodLight,
            new Rect(0, 0, LeverWidth, LeverHeight), 1.5f);

        // The knob's track, in three zones along the arc (angles as the lever reads them).
        Band(p, -171f, -144.7f, Back);
        Band(p, -144.7f, -91f, Rest);
        Band(p, -91f, -9f, Go);
        // Back arrow at the reverse end, forward chevrons along the go zone.
        Arrow(p, OnArc(-160f, LeverRadius + 2), -160f - 90f, Cream);
        for (int i = 0; i < 3; i++) Arrow(p, OnArc(-70f + i * 24f, LeverRadius + 2), -70f + i * 24f + 90f, Cream, 0.8f + i * 0.15f);
        // The stand dot.
        p.Circle(OnArc(-118.35f, LeverRadius), 9, Cream);

        // The hub the knob swings round.
        p.Circle(c, 24, BrassDark);
        p.Circle(c, 18, Brass);
        p.Circle(c + new Vector2(-5, 5), 6, Cream.WithAlpha(0.8f));
        return p;
    }

    static void Band(Painter p, float from, float to, Color color)
    {
        float steps = MathF.Abs(to - from) / 2f;
        for (int i = 0; i <= (int)steps; i++)
        {
            float a = Mathx.Lerp(from, to, i / MathF.Max(steps, 1f));
            p.Circle(OnArc(a, LeverRadius), 16, color);
        }
    }

    static void Arrow(Painter p, Vector2 at, float headingDegrees, Color color, float scale = 1f)
    {
        var d = new Vector2(MathF.Cos(headingDegrees * Mathx.Deg2Rad), MathF.Sin(headingDegrees * Mathx.Deg2Rad));
        var n = new Vector2(-d.Y, d.X);
        float s = 9f * scale;
        p.Polygon(new[] { at + d * s * 1.2f, at - d * s + n * s, at - d * s - n * s }, color);
    }

    /// <summary>The knob: a glowing lantern ball with a handle ring.</summary>
    static Painter PaintLeverKnob()
    {
        const int s = 110;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        p.Glow(c, 54, Ui.LanternGold, 0.7f);
        p.Circle(c, 38, BrassDark);
        p.Circle(c, 33, Color.FromHex("#FF9D3D"));
        p.Circle(c + new Vector2(0, 3), 24, Brass);
        p.Circle(c + new Vector2(0, 6), 13, Cream);
        p.Ring(c, 36, 4, Ink.WithAlpha(0.6f));
        return p;
    }

    // ---- horn ----

    /// <summary>The horn button: a brass trumpet blowing sound rings.</summary>
    static Painter PaintHorn()
    {
        const int s = 200;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        p.Glow(c, 98, Ui.LanternGold, 0.35f);
        p.Circle(c, 84, Ink);
        p.Circle(c, 78, Color.FromHex("#3B2F6B"));
        p.Ring(c, 78, 6, Brass);
        // The trumpet: a mouthpiece on the left, a tube, a bell opening to the right.
        p.RoundRect(new Rect(36, 90, 70, 20), 9, BrassDark);
        p.Polygon(new Vector2[] { new(96, 92), new(96, 108), new(140, 136), new(140, 64) }, Brass);
        p.Ellipse(new Vector2(140, 100), new Vector2(12, 38), BrassDark);
        p.Ellipse(new Vector2(141, 100), new Vector2(7, 30), Color.FromHex("#7A4E12"));
        p.Circle(new Vector2(36, 100), 12, Brass);
        // Sound rings.
        for (int i = 0; i < 3; i++)
            p.FillSdf(q =>
            {
                float r = Vector2.Distance(q, new Vector2(140, 100)) - (26 + i * 14);
                float arc = MathF.Abs(MathF.Atan2(q.Y - 100, q.X - 140)) - 0.6f;
                return MathF.Max(MathF.Abs(r) - 3.5f, arc * 40f);
            }, Cream.WithAlpha(0.9f - i * 0.2f), new Rect(140, 40, 60, 120));
        return p;
    }

    // ---- camera button ----

    /// <summary>
    /// The camera button's look for a view (0 outside, 1 inside), normal or pressed. Outside: the little
    /// train seen from behind and above. Inside: the driver's window with the rails running ahead.
    /// </summary>
    static Painter PaintCameraLook(int mode, bool pressed)
    {
        const int s = 170;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        float k = pressed ? 0.7f : 1f;
        Color Dim(Color col) => new(col.r * k, col.g * k, col.b * k, col.a);
        if (!pressed) p.Glow(c, 84, Ghost, 0.3f);
        p.RoundRect(new Rect(14, 14, 142, 142), 34, Dim(Ink));
        p.RoundRect(new Rect(20, 20, 130, 130), 30, Dim(Color.FromHex("#26406E")));
        if (mode == 0)
        {
            // Hills and the back of a train on its rails.
            p.Ellipse(new Vector2(50, 60), new Vector2(60, 30), Dim(Color.FromHex("#1F5A52")));
            p.Ellipse(new Vector2(125, 56), new Vector2(50, 24), Dim(Color.FromHex("#247062")));
            p.Polygon(new Vector2[] { new(62, 22), new(108, 22), new(92, 80), new(78, 80) }, Dim(Color.FromHex("#8C7A6B")));
            p.RoundRect(new Rect(58, 56, 54, 50), 12, Dim(Color.FromHex("#E0483E")));
            p.RoundRect(new Rect(66, 78, 38, 20), 6, Dim(Color.FromHex("#FFE8A3")));
            p.Circle(new Vector2(66, 54), 7, Dim(Ink));
            p.Circle(new Vector2(104, 54), 7, Dim(Ink));
            p.Circle(new Vector2(85, 116), 9, Dim(new Color(0.9f, 0.92f, 1f, 0.8f)));
            p.Circle(new Vector2(95, 128), 7, Dim(new Color(0.9f, 0.92f, 1f, 0.6f)));
        }
        else
        {
            // A window frame, the rails meeting far ahead, and the moon.
            p.RoundRect(new Rect(28, 40, 114, 96), 16, Dim(Color.FromHex("#0E1840")));
            p.Circle(new Vector2(112, 112), 10, Dim(Cream));
            p.Polygon(new Vector2[] { new(40, 40), new(130, 40), new(90, 86), new(80, 86) }, Dim(Color.FromHex("#3A3A5A")));
            p.Line(new Vector2(52, 40), new Vector2(82, 86), 5, Dim(Brass));
            p.Line(new Vector2(118, 40), new Vector2(88, 86), 5, Dim(Brass));
            p.Ring(new Vector2(85, 88), 54, 12, Dim(Color.FromHex("#E0483E")));
            p.RoundRect(new Rect(20, 20, 130, 24), 10, Dim(Color.FromHex("#E0483E")));
        }
        // The eye badge: which way the child is looking from.
        p.Circle(new Vector2(138, 138), 24, Dim(Cream));
        p.Ellipse(new Vector2(138, 138), new Vector2(16, 10), Dim(Color.White));
        p.Circle(new Vector2(138, 138), 7, Dim(Ink));
        return p;
    }

    // ---- station mark ----

    /// <summary>
    /// The mark at a station: a picture frame with a ghost in it (the gallery). At the staging place:
    /// a train with round swap arrows (another train). Both are tabs that lean out from the right edge.
    /// </summary>
    static Painter PaintMark(bool staging)
    {
        const int w = 230, h = 210;
        var p = new Painter(w, h);
        var tab = new Rect(10, 10, w, h - 20);
        p.Glow(new Vector2(w * 0.55f, h / 2f), 120, staging ? Go : Ghost, 0.35f);
        p.RoundRect(tab, 48, Ink);
        p.RoundRect(new Rect(18, 18, w, h - 36), 42, staging ? Color.FromHex("#2E5E4A") : Color.FromHex("#4A3470"));
        var c = new Vector2(112, h / 2f);
        // A pointing hand of light: a small arrow at the tab's left edge says "tap".
        p.Polygon(new Vector2[] { new(30, c.Y), new(52, c.Y + 20), new(52, c.Y - 20) }, Ui.LanternGold);
        if (!staging)
        {
            p.RoundRect(new Rect(c.X - 52, c.Y - 62, 104, 124), 10, Brass);
            p.RoundRect(new Rect(c.X - 42, c.Y - 52, 84, 104), 6, Color.FromHex("#1E2A5A"));
            // A ghost inside the frame.
            var g = c + new Vector2(0, 4);
            p.Circle(g + new Vector2(0, 10), 28, Ghost);
            p.RoundRect(new Rect(g.X - 28, g.Y - 30, 56, 40), 6, Ghost);
            for (int i = 0; i < 3; i++) p.Circle(new Vector2(g.X - 19 + i * 19, g.Y - 30), 9.5f, Ghost);
            p.Circle(g + new Vector2(-10, 14), 5, Ink);
            p.Circle(g + new Vector2(10, 14), 5, Ink);
            p.Ellipse(g + new Vector2(0, 0), new Vector2(7, 4), Color.FromHex("#FF8FA3"));
            p.Glow(c + new Vector2(40, 52), 14, Cream, 1f);
        }
        else
        {
            // A small engine and two round arrows around it.
            p.RoundRect(new Rect(c.X - 40, c.Y - 24, 80, 48), 14, Color.FromHex("#E0483E"));
            p.RoundRect(new Rect(c.X - 30, c.Y + 20, 30, 26), 6, Color.FromHex("#8E2A2A"));
            p.RoundRect(new Rect(c.X + 14, c.Y - 8, 22, 20), 6, Color.FromHex("#FFE8A3"));
            p.Circle(c + new Vector2(-22, -26), 11, Ink);
            p.Circle(c + new Vector2(22, -26), 11, Ink);
            for (int side = 0; side < 2; side++)
            {
                float a0 = side == 0 ? 20f : 200f;
                for (int i = 0; i < 26; i++)
                {
                    float a = (a0 + i * 5.5f) * Mathx.Deg2Rad;
                    p.Circle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 72f, 5f, Go);
                }
                float end = (a0 + 26 * 5.5f) * Mathx.Deg2Rad;
                var tip = c + new Vector2(MathF.Cos(end), MathF.Sin(end)) * 72f;
                var dir = new Vector2(-MathF.Sin(end), MathF.Cos(end));
                var nrm = new Vector2(MathF.Cos(end), MathF.Sin(end));
                p.Polygon(new[] { tip + dir * 16, tip + nrm * 12, tip - nrm * 12 }, Go);
            }
        }
        return p;
    }

    // ---- title ----

    /// <summary>The play button: a big glowing lantern-orange disc with a white triangle.</summary>
    static Painter PaintPlay()
    {
        const int s = 260;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        p.Glow(c, 128, Ui.LanternGold, 0.6f);
        p.Circle(c, 104, Color.FromHex("#C8551E"));
        p.Circle(c, 96, Color.FromHex("#FF8A3D"));
        p.Circle(c + new Vector2(0, 6), 84, Ui.LanternGold);
        p.Polygon(new[] { c + new Vector2(-30, -48), c + new Vector2(-30, 48), c + new Vector2(52, 0) }, Color.White);
        p.Ellipse(c + new Vector2(-36, 52), new Vector2(26, 12), Cream.WithAlpha(0.55f));
        return p;
    }

    /// <summary>The parents' button: a grown-up and a child under a roof, with a small lock; quiet colours.</summary>
    static Painter PaintParents()
    {
        const int s = 128;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        p.Circle(c, 56, Color.FromHex("#2A2F55"));
        p.Ring(c, 56, 4, Color.FromHex("#8A93C8"));
        var fg = Color.FromHex("#C9CFF0");
        p.Polygon(new Vector2[] { new(22, 70), new(64, 104), new(106, 70) }, fg);
        p.Circle(new Vector2(52, 74), 10, fg);
        p.RoundRect(new Rect(40, 32, 24, 36), 8, fg);
        p.Circle(new Vector2(78, 64), 7, fg);
        p.RoundRect(new Rect(70, 32, 16, 26), 6, fg);
        p.Ring(new Vector2(98, 42), 8, 4, Color.FromHex("#FFC857"));
        p.RoundRect(new Rect(88, 20, 20, 18), 4, Color.FromHex("#FFC857"));
        return p;
    }

    /// <summary>The title's name plate: a wooden sign with a lantern at each end and a ghost peeking over it.</summary>
    static Painter PaintTitleSign()
    {
        const int w = 760, h = 300;
        var p = new Painter(w, h);
        p.Glow(new Vector2(w / 2f, 120), 360, Ui.LanternGold, 0.22f);
        // The ghost peeking over the top.
        var g = new Vector2(560, 214);
        p.Glow(g, 80, Ghost, 0.5f);
        p.Circle(g, 48, Ghost);
        p.Circle(g + new Vector2(-16, 8), 8, Ink);
        p.Circle(g + new Vector2(16, 8), 8, Ink);
        p.Ellipse(g + new Vector2(0, -12), new Vector2(9, 6), Color.FromHex("#FF8FA3"));
        p.Ellipse(g + new Vector2(-56, -30), new Vector2(18, 12), Ghost);
        // The plate.
        p.RoundRect(new Rect(40, 40, w - 80, 160), 40, Wood);
        p.RoundRect(new Rect(52, 52, w - 104, 136), 32, WoodLight);
        p.RoundRect(new Rect(60, 60, w - 120, 120), 28, Color.FromHex("#2B1F4E"));
        // Lanterns hanging at the ends.
        foreach (var x in new[] { 40f, w - 40f })
        {
            var l = new Vector2(x, 70);
            p.Glow(l, 60, Ui.LanternGold, 0.8f);
            p.Ellipse(l, new Vector2(26, 32), Color.FromHex("#FF8A3D"));
            p.Ellipse(l + new Vector2(0, 4), new Vector2(16, 22), Ui.LanternGold);
            p.RoundRect(new Rect(l.X - 12, l.Y + 28, 24, 8), 3, Ink);
        }
        return p;
    }

    /// <summary>A soft night veil over the standing train: darker at the top where the name stands.</summary>
    static Painter PaintVeil()
    {
        const int w = 64, h = 128;
        var p = new Painter(w, h);
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)(h - 1);
            var col = Ui.DeepBlue.WithAlpha(Mathx.Lerp(0.15f, 0.7f, t * t));
            for (int x = 0; x < w; x++) p.Blend(x, y, col, 1f);
        }
        return p;
    }

    // ---- stand-in scenes ----

    /// <summary>The back button of the small scenes: a big round arrow pointing left.</summary>
    static Painter PaintBackArrow()
    {
        const int s = 150;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        p.Glow(c, 72, Ghost, 0.35f);
        p.Circle(c, 60, Ink);
        p.Circle(c, 54, Color.FromHex("#2E8A74"));
        p.Polygon(new[] { c + new Vector2(-34, 0), c + new Vector2(2, 32), c + new Vector2(2, -32) }, Color.White);
        p.RoundRect(new Rect(c.X - 2, c.Y - 12, 38, 24), 8, Color.White);
        return p;
    }

    // ---- the catch result ----

    public const int ResultCardWidth = 600, ResultCardHeight = 560;

    /// <summary>
    /// The catch result's card: a night-blue frame with a golden edge, a pool of light where the new ghost
    /// stands, a sprinkle of stars and a ribbon of three stars over it ("you found one!").
    /// </summary>
    static Painter PaintResultCard()
    {
        const int w = ResultCardWidth, h = ResultCardHeight;
        var p = new Painter(w, h);
        var frame = new Rect(8, 8, w - 16, h - 60);
        p.RoundRect(new Rect(frame.x - 6, frame.y - 6, frame.width + 12, frame.height + 12), 64, Ink);
        p.RoundRect(frame, 58, Brass);
        p.RoundRect(new Rect(frame.x + 10, frame.y + 10, frame.width - 20, frame.height - 20), 50, Color.FromHex("#2A2160"));
        p.RoundRect(new Rect(frame.x + 22, frame.y + 22, frame.width - 44, frame.height - 44), 40, Color.FromHex("#3A2C7C"));
        var centre = new Vector2(w / 2f, frame.y + frame.height * 0.52f);
        p.Glow(centre, 250, Color.FromHex("#8E7CFF"), 0.5f);
        p.Glow(centre, 150, Ghost, 0.35f);
        // The ground the ghost stands on: a soft bright oval.
        p.Ellipse(new Vector2(w / 2f, frame.y + 70), new Vector2(150, 26), Color.FromHex("#5B4AA8"));
        p.Glow(new Vector2(w / 2f, frame.y + 70), 150, Cream, 0.25f);
        var rng = new Random(11);
        for (int i = 0; i < 26; i++)
        {
            var at = new Vector2(frame.x + 40 + (float)rng.NextDouble() * (frame.width - 80), frame.y + 40 + (float)rng.NextDouble() * (frame.height - 80));
            if (Vector2.Distance(at, centre) < 170) continue;
            p.Glow(at, 5 + (float)rng.NextDouble() * 6, Cream, 0.8f);
        }
        // The ribbon of stars over the top edge.
        float top = frame.y + frame.height;
        p.RoundRect(new Rect(w / 2f - 170, top - 36, 340, 84), 40, Ink);
        p.RoundRect(new Rect(w / 2f - 162, top - 28, 324, 68), 34, Color.FromHex("#E0483E"));
        for (int k = -1; k <= 1; k++)
        {
            var c = new Vector2(w / 2f + k * 92, top + 6 + (k == 0 ? 8 : 0));
            Star(p, c, k == 0 ? 40 : 30, Ink);
            Star(p, c, k == 0 ? 33 : 24, Brass);
            p.Glow(c + new Vector2(-6, 6), 10, Cream, 0.8f);
        }
        return p;
    }

    const int TapHintSize = 128;

    /// <summary>
    /// The world's tap hint: a golden drop of light pointing down with two rings of a tap round its tip, the sign
    /// of "here" over a platform.
    /// </summary>
    static Painter PaintTapHint()
    {
        const int s = TapHintSize;
        var p = new Painter(s, s);
        var tip = new Vector2(s / 2f, 14);
        p.Glow(new Vector2(s / 2f, 64), 62, Ui.LanternGold, 0.45f);
        p.Ring(tip + new Vector2(0, 4), 18, 4, Cream.WithAlpha(0.8f));
        p.Ring(tip + new Vector2(0, 4), 30, 3, Cream.WithAlpha(0.45f));
        // The drop: a round top narrowing to the tip.
        p.Polygon(new Vector2[] { tip + new Vector2(-30, 62), tip, tip + new Vector2(30, 62) }, Ink);
        p.Circle(new Vector2(s / 2f, 84), 34, Ink);
        p.Polygon(new Vector2[] { tip + new Vector2(-23, 62), tip + new Vector2(0, 8), tip + new Vector2(23, 62) }, Brass);
        p.Circle(new Vector2(s / 2f, 84), 28, Brass);
        p.Circle(new Vector2(s / 2f - 8, 94), 9, Cream);
        return p;
    }

    public const int FoundIconSize = 48;

    /// <summary>
    /// One slot of the found ghosts: a little round ghost in white with dark eyes, tinted to each ghost's own colour
    /// (or to the night's blue while the slot is empty), with a soft dark rim so it reads on the card.
    /// </summary>
    static Painter PaintFoundIcon()
    {
        const int s = FoundIconSize;
        var p = new Painter(s, s);
        void Body(float grow, Color c)
        {
            p.Circle(new Vector2(24, 28), 15 + grow, c);
            p.RoundRect(new Rect(9 - grow, 12 - grow, 30 + grow * 2, 17 + grow), 4, c);
            for (int i = 0; i < 3; i++) p.Circle(new Vector2(14 + i * 10, 12), 5 + grow, c);
        }
        Body(2.5f, Color.FromHex("#120E2A"));
        Body(0f, Color.White);
        p.Circle(new Vector2(19, 29), 3, Color.FromHex("#3A3050"));
        p.Circle(new Vector2(29, 29), 3, Color.FromHex("#3A3050"));
        return p;
    }

    /// <summary>The close button: a big round green button with a white tick.</summary>
    static Painter PaintResultClose()
    {
        const int s = 200;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        p.Glow(c, 100, Go, 0.35f);
        p.Circle(c, 86, Ink);
        p.Circle(c, 78, Color.FromHex("#2FA866"));
        p.Circle(c + new Vector2(0, 6), 70, Go);
        p.Glow(c + new Vector2(-26, 30), 30, Cream, 0.5f);
        p.Line(c + new Vector2(-36, 4), c + new Vector2(-8, -26), 20, Color.White);
        p.Line(c + new Vector2(-8, -26), c + new Vector2(40, 30), 20, Color.White);
        return p;
    }

    static void Star(Painter p, Vector2 c, float r, Color colour)
    {
        var pts = new Vector2[10];
        for (int k = 0; k < 10; k++)
        {
            float a = MathF.PI / 2f + k * MathF.PI / 5f;
            float rr = k % 2 == 0 ? r : r * 0.45f;
            pts[k] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        p.Polygon(pts, colour);
    }
}
