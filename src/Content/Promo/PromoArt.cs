using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.Promo;

/// <summary>
/// The pictures of the showcase and the banners: lantern-framed tiles on the night sky, a door of two wooden
/// leaves that closes when a movie ends, a speaker that sounds in waves, the loading lantern, and the title's
/// banner button. Painted once a run and shared.
/// </summary>
public static class PromoArt
{
    public const string ResourcePrefix = "Promo/Sprite/";
    public const int DoorFrames = 4;
    public const int SpeakerFrames = 3;

    static readonly Color Cream = Color.FromHex("#FFF6DA");
    static readonly Color Night = Color.FromHex("#141B4A");
    static readonly Color Wood = Color.FromHex("#6B4A2E");
    static readonly Color WoodLight = Color.FromHex("#9A6E45");

    static Sprite Cached(string name, Func<Sprite> paint)
    {
        var path = ResourcePrefix + name;
        if (!Resources.Exists(path)) Resources.Register(path, paint);
        return Resources.Load<Sprite>(path)!;
    }

    public static Sprite TileFrame() => Cached("TileFrame", PaintTileFrame);
    public static Sprite Loading() => Cached("Loading", PaintLoading);
    public static Sprite Door(int frame) => Cached("Door" + frame, () => PaintDoor(frame));
    public static Sprite Speaker(int waves) => Cached("Speaker" + waves, () => PaintSpeaker(waves, off: false));
    public static Sprite SpeakerOff() => Cached("SpeakerOff", () => PaintSpeaker(0, off: true));
    public static Sprite Shade() => Cached("Shade", PaintShade);
    public static Sprite BannerButton() => Cached("BannerButton", PaintBannerButton);
    public static Sprite Plate() => Cached("Plate", PaintPlate);
    public static Sprite Button(bool go) => Cached(go ? "ButtonGo" : "ButtonCancel", () => PaintButton(go));

    /// <summary>The tile's plate: a night panel with a lantern-gold rim, sliced so it fits any tile.</summary>
    static Sprite PaintTileFrame()
    {
        const int s = 160;
        var p = new Painter(s, s);
        p.RoundRect(new Rect(2, 2, s - 4, s - 4), 30, Night);
        p.FillSdf(q => MathF.Abs(RoundBox(q, new Rect(6, 6, s - 12, s - 12), 26)) - 3f, Ui.LanternGold.WithAlpha(0.95f), new Rect(0, 0, s, s));
        return p.ToSprite("TileFrame", 100f, new Vector4(48, 48, 48, 48));
    }

    /// <summary>A small lantern with a ring of dots, some brighter: the sign that the movie is on its way.</summary>
    static Sprite PaintLoading()
    {
        const int s = 96;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var at = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 32f;
            p.Circle(at, 7f, Ui.LanternGold.WithAlpha(0.35f + 0.65f * i / 7f));
        }
        p.Glow(c, 20, Ui.LanternGold, 0.6f);
        return p.ToSprite("Loading");
    }

    /// <summary>Two wooden leaves meeting in the middle; frame 0 barely closed, the last shut.</summary>
    static Sprite PaintDoor(int frame)
    {
        const int w = 296, h = 222;
        var p = new Painter(w, h);
        float leaf = w / 2f * (frame + 1) / DoorFrames;
        foreach (bool left in new[] { true, false })
        {
            float x0 = left ? 0 : w - leaf;
            p.RoundRect(new Rect(x0, 0, leaf, h), 6, Wood);
            for (int plank = 1; plank < 4; plank++)
                p.Line(new Vector2(x0 + 4, h * plank / 4f), new Vector2(x0 + leaf - 4, h * plank / 4f), 3, WoodLight);
            if (frame == DoorFrames - 1)
                p.Circle(new Vector2(left ? leaf - 16 : w - leaf + 16, h / 2f), 7, Ui.LanternGold);
        }
        return p.ToSprite("Door" + frame);
    }

    /// <summary>A cream speaker with 0-2 sound waves; the silent one is crossed.</summary>
    static Sprite PaintSpeaker(int waves, bool off)
    {
        const int s = 88;
        var p = new Painter(s, s);
        p.Circle(new Vector2(s / 2f, s / 2f), 42, Night.WithAlpha(0.85f));
        p.RoundRect(new Rect(16, 34, 14, 20), 3, Cream);
        p.Polygon(new[] { new Vector2(28, 34), new Vector2(44, 20), new Vector2(44, 68), new Vector2(28, 54) }, Cream);
        if (off)
        {
            p.Line(new Vector2(52, 32), new Vector2(70, 56), 6, Cream.WithAlpha(0.8f));
            p.Line(new Vector2(52, 56), new Vector2(70, 32), 6, Cream.WithAlpha(0.8f));
        }
        for (int i = 1; i <= waves + 1 && !off; i++)
        {
            float r = 8f + 11f * i;
            p.FillSdf(q =>
            {
                var d = q - new Vector2(40, 44);
                float ring = MathF.Abs(d.Length() - r) - 2.5f;
                return d.X <= 0 || MathF.Abs(d.Y) > d.X * 1.1f ? 10f : ring;
            }, Ui.LanternGold, new Rect(0, 0, s, s));
        }
        return p.ToSprite(off ? "SpeakerOff" : "Speaker" + waves);
    }

    /// <summary>The veil behind the showcase: the night darkening towards the bottom where the tiles stand.</summary>
    static Sprite PaintShade()
    {
        var p = new Painter(8, 64);
        p.VerticalGradient(Ui.DeepBlue.WithAlpha(0.92f), Ui.NightBlue.WithAlpha(0.55f));
        return p.ToSprite("Shade");
    }

    /// <summary>The built-in banner button: a lantern plate with three small tiles, the maker's other apps.</summary>
    static Sprite PaintBannerButton()
    {
        const int w = 220, h = 96;
        var p = new Painter(w, h);
        p.RoundRect(new Rect(2, 2, w - 4, h - 4), 30, Night.WithAlpha(0.95f));
        p.FillSdf(q => MathF.Abs(RoundBox(q, new Rect(6, 6, w - 12, h - 12), 26)) - 2.5f, Ui.LanternGold, new Rect(0, 0, w, h));
        var tints = new[] { Color.FromHex("#FF8A65"), Ui.GhostMint, Color.FromHex("#9FA8FF") };
        for (int i = 0; i < 3; i++)
            p.RoundRect(new Rect(24 + i * 62, 24, 48, 48), 10, tints[i]);
        return p.ToSprite("BannerButton");
    }

    /// <summary>The banner page's plate, sliced.</summary>
    static Sprite PaintPlate()
    {
        const int s = 200;
        var p = new Painter(s, s);
        p.RoundRect(new Rect(4, 4, s - 8, s - 8), 44, Night.WithAlpha(0.97f));
        p.FillSdf(q => MathF.Abs(RoundBox(q, new Rect(10, 10, s - 20, s - 20), 38)) - 3f, Ui.LanternGold.WithAlpha(0.9f), new Rect(0, 0, s, s));
        return p.ToSprite("Plate", 100f, new Vector4(64, 64, 64, 64));
    }

    /// <summary>A round-ended button: gold to go on, a quiet blue to cancel.</summary>
    static Sprite PaintButton(bool go)
    {
        const int w = 240, h = 88;
        var p = new Painter(w, h);
        p.RoundRect(new Rect(2, 2, w - 4, h - 4), 42, go ? Ui.LanternGold : Color.FromHex("#2A2F55"));
        if (!go) p.FillSdf(q => MathF.Abs(RoundBox(q, new Rect(4, 4, w - 8, h - 8), 40)) - 2f, Color.FromHex("#8A93C8"), new Rect(0, 0, w, h));
        return p.ToSprite(go ? "ButtonGo" : "ButtonCancel");
    }

    static float RoundBox(Vector2 q, Rect r, float radius)
    {
        var c = r.center;
        var half = new Vector2(r.width, r.height) * 0.5f - new Vector2(radius);
        var d = Vector2.Abs(q - c) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }
}
