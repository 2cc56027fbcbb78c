/*
 * Paints the gallery's pictures in code and shares them through the engine's resources. Each
 * public method passes a name and a painting function to Cached, which registers the function on
 * first use and then loads the sprite by its path. The round controls go through Round, which
 * paints the common disc and calls an icon painter for the middle. Coordinates are pixels with y
 * pointing up, and later shapes cover earlier ones, so the order of the calls is part of each
 * picture.
 */
using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.Collection;

/// <summary>The painted pictures of the gallery: its night backdrop, the pedestals and the round controls.</summary>
public static class GalleryArt
{
    static readonly Color Ink = Color.FromHex("#1B1636");
    static readonly Color Cream = Color.FromHex("#FFF4D6");

    const string ResourcePrefix = "Collection/Sprite/";

    /// <summary>
    /// The name alone decides which picture comes back: once a path is registered, a later call
    /// with the same name and another painter still gets the first one. Names must therefore differ
    /// within the prefix.
    /// </summary>
    static Sprite Cached(string name, Func<Sprite> paint)
    {
        var path = ResourcePrefix + name;
        // Only registers the function; the painting itself is left to the load. The check keeps
        // repeated calls from registering the path again.
        if (!Resources.Exists(path)) Resources.Register(path, paint);
        return Resources.Load<Sprite>(path)!;
    }

    public static Sprite Backdrop() => Cached("Backdrop", PaintBackdrop);
    public static Sprite Pedestal() => Cached("Pedestal", PaintPedestal);
    public static Sprite Halo() => Cached("Halo", PaintHalo);
    /// <summary>
    /// The first name is the resource key, the second the sprite's own name. The disc's colour is
    /// written again inside some icon painters, so change both together.
    /// </summary>
    public static Sprite Home() => Cached("Home", () => Round("Home", Color.FromHex("#E8913A"), PaintHouse));
    public static Sprite Back() => Cached("Back", () => Round("Back", Color.FromHex("#2E8A74"), PaintBackArrow));
    public static Sprite Camera() => Cached("Camera", () => Round("Camera", Color.FromHex("#3B5BD9"), PaintCamera));
    /// <summary>The camera control on a machine without a camera: the camera greyed and struck through.</summary>
    public static Sprite NoCamera() => Cached("NoCamera", () => Round("NoCamera", Color.FromHex("#6C76A8"), PaintNoCamera));
    public static Sprite Shutter() => Cached("Shutter", () => Round("Shutter", Color.FromHex("#E24D5C"), PaintShutter));
    public static Sprite Change() => Cached("Change", () => Round("Change", Color.FromHex("#7A5BD9"), PaintChange));
    public static Sprite FaceOff() => Cached("FaceOff", () => Round("FaceOff", Color.FromHex("#6C76A8"), PaintFaceOff));

    /// <summary>A room of the night museum: a deep blue wall with stars through high windows and a warm floor glow.</summary>
    static Sprite PaintBackdrop()
    {
        const int w = 512, h = 384;
        var p = new Painter(w, h);
        p.VerticalGradient(Color.FromHex("#241A5A"), Color.FromHex("#0B1236"));
        // Keeps the stars above y 172.8, out of the lower part of the wall.
        p.Stars(90, 23, Color.FromHex("#FFF6D8"), minY: h * 0.45f);
        for (int i = 0; i < 4; i++)
        {
            // Gives 64, 192, 320 and 448: equal steps of 128 with half a step left at each side of
            // the 512 pixels.
            float x = 64 + i * 128;
            p.Glow(new Vector2(x, 330), 44, Ui.LanternGold, 0.25f);
            p.Circle(new Vector2(x, 330), 8, Ui.LanternGold);
        }
        // Centred on the bottom edge, so only its upper half falls inside the picture.
        p.Glow(new Vector2(w / 2f, 0), 300, Color.FromHex("#7A5BD9"), 0.3f);
        return p.ToSprite("GalleryBackdrop");
    }

    /// <summary>The soft lit disc a figure stands on.</summary>
    static Sprite PaintPedestal()
    {
        const int w = 256, h = 96;
        var p = new Painter(w, h);
        var c = new Vector2(w / 2f, h / 2f);
        p.Glow(c, 120, Ui.GhostMint, 0.35f);
        p.Ellipse(c, new Vector2(100, 26), Color.FromHex("#3A3F7A"));
        // Smaller and 4 pixels higher than the disc below it, which leaves 10 pixels of the darker
        // one showing in front and 2 behind, like the side of a thick plate.
        p.Ellipse(c + new Vector2(0, 4), new Vector2(94, 20), Color.FromHex("#5A62A8"));
        return p.ToSprite("Pedestal");
    }

    /// <summary>A plain disc the size of the pedestal's top, one pixel a canvas unit: what the new friend's glow blurs.</summary>
    static Sprite PaintHalo()
    {
        const int w = HaloWidth, h = HaloHeight;
        var p = new Painter(w, h);
        // The 8 pixels of margin keep the disc off the picture's edges, giving radii of 90 and 24.
        p.Ellipse(new Vector2(w / 2f, h / 2f), new Vector2(w / 2f - 8f, h / 2f - 8f), Color.White);
        return p.ToSprite("Halo");
    }

    /// <summary>
    /// The cell sizes its halo box from these as well, which is what keeps one pixel to one canvas
    /// unit.
    /// </summary>
    public const int HaloWidth = 196, HaloHeight = 64;

    /// <summary>
    /// Paints at 150 by 150, the size of the button box in the scene, so the picture is shown
    /// unscaled. The dark disc is 6 pixels wider all round than the coloured one and forms the rim.
    /// </summary>
    static Sprite Round(string name, Color colour, Action<Painter, Vector2> icon)
    {
        const int s = 150;
        var p = new Painter(s, s);
        var c = new Vector2(s / 2f, s / 2f);
        p.Glow(c, 72, Ui.GhostMint, 0.3f);
        p.Circle(c, 62, Ink);
        p.Circle(c, 56, colour);
        icon(p, c);
        // The shine comes after the icon, so it also lies over tall icons such as the tip of the
        // house's roof.
        p.Ellipse(c + new Vector2(-16, 36), new Vector2(20, 8), Cream.WithAlpha(0.4f));
        return p.ToSprite(name);
    }

    static void PaintHouse(Painter p, Vector2 c)
    {
        p.Polygon(new[] { c + new Vector2(-38, 2), c + new Vector2(0, 36), c + new Vector2(38, 2) }, Color.White);
        // The walls reach up to 6 above the centre while the roof starts at 2, an overlap that
        // leaves no gap between them.
        p.RoundRect(new Rect(c.X - 26, c.Y - 32, 52, 38), 4, Color.White);
        // Uses the disc's own orange, so the door looks like a hole in the house.
        p.RoundRect(new Rect(c.X - 8, c.Y - 32, 16, 22), 3, Color.FromHex("#E8913A"));
    }

    static void PaintBackArrow(Painter p, Vector2 c)
    {
        p.Polygon(new[] { c + new Vector2(-34, 0), c + new Vector2(2, 32), c + new Vector2(2, -32) }, Color.White);
        // Starts 4 pixels inside the arrowhead so that the two shapes join.
        p.RoundRect(new Rect(c.X - 2, c.Y - 12, 38, 24), 8, Color.White);
    }

    static void PaintCamera(Painter p, Vector2 c)
    {
        p.RoundRect(new Rect(c.X - 38, c.Y - 26, 76, 50), 10, Color.White);
        p.RoundRect(new Rect(c.X - 14, c.Y + 18, 28, 14), 4, Color.White);
        // The disc's blue again: with the white circle on top it leaves a ring 7 pixels wide as
        // the lens.
        p.Circle(c, 17, Color.FromHex("#3B5BD9"));
        p.Circle(c, 10, Color.White);
    }

    static void PaintNoCamera(Painter p, Vector2 c)
    {
        // The shapes repeat those of PaintCamera in grey, so a change to one outline needs the
        // same change in the other.
        var grey = Color.FromHex("#C9CCE0");
        p.RoundRect(new Rect(c.X - 38, c.Y - 26, 76, 50), 10, grey);
        p.RoundRect(new Rect(c.X - 14, c.Y + 18, 28, 14), 4, grey);
        p.Circle(c, 17, Color.FromHex("#6C76A8"));
        p.Circle(c, 10, grey);
        // Drawn last to cross the whole camera; its ends lie about 56.6 pixels from the centre,
        // just on the rim.
        p.Line(c + new Vector2(-40, -40), c + new Vector2(40, 40), 9, Color.FromHex("#E24D5C"));
    }

    static void PaintShutter(Painter p, Vector2 c)
    {
        p.Circle(c, 34, Color.White);
        // Leaves a white ring 8 pixels wide, then a red gap of 6 round the inner button.
        p.Circle(c, 26, Color.FromHex("#E24D5C"));
        p.Circle(c, 20, Color.White);
    }

    static void PaintChange(Painter p, Vector2 c)
    {
        p.Ring(c, 28, 8, Color.White);
        // The arrowheads sit on the ring at opposite sides, the right one pointing down and the
        // left one up, so both turn clockwise. The second is the first with its signs reversed.
        p.Polygon(new[] { c + new Vector2(18, 10), c + new Vector2(40, 10), c + new Vector2(29, -6) }, Color.White);
        p.Polygon(new[] { c + new Vector2(-18, -10), c + new Vector2(-40, -10), c + new Vector2(-29, 6) }, Color.White);
    }

    static void PaintFaceOff(Painter p, Vector2 c)
    {
        p.Circle(c, 30, Color.White);
        p.Circle(c + new Vector2(-10, 6), 5, Ink);
        p.Circle(c + new Vector2(10, 6), 5, Ink);
        p.Ellipse(c + new Vector2(0, -10), new Vector2(9, 5), Ink);
        // The same stroke as in PaintNoCamera, laid over the finished face.
        p.Line(c + new Vector2(-40, -40), c + new Vector2(40, 40), 9, Color.FromHex("#E24D5C"));
    }
}
