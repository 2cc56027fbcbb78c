using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.Ghosts;

/// <summary>
/// Paints a ghost's body texture. Each texel is coloured by the point of the body under it, so
/// patterns sit evenly on the round body and the face is drawn as it is seen from the front. The top
/// rows hold the swatches that colour the model's parts.
/// </summary>
internal static class GhostPaint
{
    /// <summary>
    /// Width and height in texels. Pixel arrays handed to ToTexture must hold Size * Size entries.
    /// </summary>
    public const int Size = 256;

    /// <summary>
    /// Also draws the mouth lines of Smile, Fang, Tongue and Cat, so a change here alters more than
    /// the eyes.
    /// </summary>
    static readonly Color Eye = new(0.16f, 0.12f, 0.26f);
    static readonly Color MouthDark = new(0.45f, 0.14f, 0.22f);
    static readonly Color TonguePink = new(1f, 0.5f, 0.6f);

    /// <summary>A texture of painted pixels.</summary>
    public static Texture2D ToTexture(Color32[] px, string name)
    {
        // The painted pixels are kept once a process and never changed: the texture reads them where they are.
        var tex = Texture2D.Share(Size, Size, px);
        tex.name = name;
        tex.filterMode = FilterMode.Bilinear;
        return tex;
    }

    /// <summary>
    /// The pixels of a body texture, bottom row first, with its face and without: without the face the face
    /// area is left plain, for a photo laid over it. The two share all but the face, so they are painted
    /// together. Safe to paint on any thread, one body at a time.
    /// </summary>
    public static (Color32[] Face, Color32[] Plain) BodyPixels(GhostBody body, GhostLook look)
    {
        var withFace = new Color32[Size * Size];
        var plain = new Color32[Size * Size];
        // Rows below this hold the unrolled body and the rest hold swatches. The split comes from
        // GhostBody.BodyV because the swatch coordinates in GhostModels are worked out from the
        // same constant.
        int bodyRows = (int)(GhostBody.BodyV * Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = y * Size + x;
                if (y < bodyRows)
                {
                    // Half a texel is added to sample at texel centres. t is divided by bodyRows,
                    // not Size, so the body rows alone span 0 to 1 from hem to crown; the first
                    // row gives 0.5 / bodyRows.
                    float u = (x + 0.5f) / Size, t = (y + 0.5f) / bodyRows;
                    Texels(body, look, u, t, out var f, out var n);
                    withFace[i] = f.ToColor32();
                    plain[i] = n.ToColor32();
                }
                else withFace[i] = plain[i] = Swatch(look, x * GhostBody.Swatches / Size).ToColor32();
            }
        return (withFace, plain);
    }

    /// <summary>The silhouette of a ghost not yet caught: deep and even, a faint glow at its rim, on any model.</summary>
    public static Color32[] WhoPixels()
    {
        var px = new Color32[Size * Size];
        var deep = new Color(0.2f, 0.2f, 0.38f);
        var rim = new Color(0.34f, 0.36f, 0.6f);
        int bodyRows = (int)(GhostBody.BodyV * Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Squaring keeps the lower body dark: halfway up the body rows the colour is only
                // a quarter of the way to rim, a red of 0.235. Swatch rows stay deep, so ears,
                // horns and hats get no colour that would give the ghost away.
                var c = y < bodyRows ? Color.Lerp(deep, rim, MathF.Pow(y / (float)bodyRows, 2f)) : deep;
                px[y * Size + x] = c.ToColor32();
            }
        return px;
    }

    static Color Swatch(GhostLook look, int index)
    {
        // Tested before Parts, so arms and tails match the body however many part colours a look
        // lists.
        if (index == GhostModels.BodySwatch) return look.Body;
        var parts = look.Parts;
        // Indices past the end repeat the last colour: with two parts, swatch 5 takes Parts[1]. An
        // empty array falls back to the body colour.
        return parts.Length == 0 ? look.Body : parts[Math.Min(index, parts.Length - 1)];
    }

    /// <summary>
    /// Turns a signed distance into coverage across an edge aa wide: d = 0 gives 0.5, d = -aa / 2
    /// or less gives 1, and d = aa / 2 or more gives 0. aa must be above zero. A distance of
    /// float.MaxValue comes out as 0, which callers use for "nothing here".
    /// </summary>
    static float Cover(float d, float aa) => Mathx.Clamp01(0.5f - d / aa);

    /// <summary>
    /// The alpha of the upper colour only scales the coverage and is then set to 1, so it cannot
    /// leak into the result: a cheek of alpha 0.6 at coverage 0.5 is blended in by 0.3.
    /// </summary>
    static Color Over(Color under, Color over, float coverage) =>
        coverage <= 0f ? under : Color.Lerp(under, over.WithAlpha(1f), coverage * over.a);

    /// <summary>
    /// Colours one texel twice, with the drawn face and without it. Both results start from the
    /// same base colour and differ only in how far the decoration keeps away from the face and in
    /// what is laid on top.
    /// </summary>
    static void Texels(GhostBody body, GhostLook look, float u, float t, out Color withFace, out Color plain)
    {
        var p = body.Surface(u, t);
        float r = body.Radius;
        // Edge softness in body units, scaled with the radius so that big and small ghosts get
        // equally soft edges in the texture; a radius of 3.6 gives 0.108.
        float aa = r * 0.03f;
        // Lighter towards the crown, a little deeper at the hem: a soft inner glow.
        float h = Mathx.Clamp01(p.Y / body.Height);
        // Runs from 90 percent of the body colour at the hem to 30 percent towards white at the
        // top. WithAlpha restores full opacity after the arithmetic on the colours.
        var c = Color.Lerp(look.Body * 0.9f, Color.Lerp(look.Body, Color.White, 0.3f), h).WithAlpha(1f);

        // Seen from the front: x to the viewer's right is -x of the body.
        var front = new Vector2(-p.X, p.Y);
        var faceCentre = new Vector2(0f, body.FaceY);
        // A point on the back has the same x and y as one on the front, so without this test the
        // face would be painted on both sides. The huge distance given to back points makes both
        // clear values 1.
        bool onFront = p.Z > 0f;
        float faceDist = onFront ? Vector2.Distance(front, faceCentre) : float.MaxValue;
        // Patterns keep clear of the drawn face, and of the whole disc a photo fills.
        float clearFace = Mathx.Clamp01((faceDist - body.FaceRadius * 0.8f) / (aa * 2f));
        // Zero within 1.05 face radii and 1 a further two aa out. The drawn face uses 0.8 instead,
        // so patterns may come closer to it than to a photo.
        float clearPlain = Mathx.Clamp01((faceDist - body.FaceRadius * 1.05f) / (aa * 2f));
        withFace = Decorated(body, look, p, u, t, aa, c, clearFace);
        // Away from the face both keep clear alike, which is most of the body.
        plain = clearPlain == clearFace ? withFace : Decorated(body, look, p, u, t, aa, c, clearPlain);

        // Both results are already set here; what follows belongs to the front only.
        if (!onFront) return;
        withFace = Face(body, look, front, withFace, aa);
        // Under a photo, a soft rim round the disc the photo fills frames it.
        plain = Over(plain, look.Body * 0.78f, Cover(MathF.Abs(faceDist - body.FaceRadius * 1.01f) - r * 0.035f, aa));
    }

    /// <summary>The pattern and the extra over the body's colour, as far as <paramref name="clear"/> lets them.</summary>
    static Color Decorated(GhostBody body, GhostLook look, Vector3 p, float u, float t, float aa, Color c, float clear)
    {
        // Fading by clear here also limits the dark band marks below, which are multiplied by pc
        // and so cannot leave the band or enter the face.
        float pc = PatternCover(body, look.Pattern, p, u, t, aa) * clear;
        c = Over(c, look.Accent, pc);
        if (pc > 0f && look.Pattern is Pattern.TigerBelt or Pattern.Ermine) c = Over(c, new Color(0.2f, 0.16f, 0.28f), BandMarks(body, look.Pattern, p, u, aa) * pc);
        // The whole extra fades out towards the face. Shapes inside Extra that already multiply by
        // clear therefore fade by its square: at clear 0.5 they show at 0.25.
        return Color.Lerp(c, Extra(body, look, p, u, c, aa, clear), clear);
    }

    /// <summary>
    /// Returns how strongly the accent colour covers this point, from 0 to 1, before the face area
    /// is cleared. Patterns counted by u use whole numbers of repeats, so they join where u wraps
    /// from 1 to 0.
    /// </summary>
    static float PatternCover(GhostBody body, Pattern pattern, Vector3 p, float u, float t, float aa)
    {
        float r = body.Radius;
        switch (pattern)
        {
            case Pattern.Spots:
                {
                    float d = float.MaxValue;
                    // Keeping the smallest distance joins all spots into one shape. Distance is
                    // measured in space, not in texture coordinates, so spots stay round where the
                    // body narrows.
                    foreach (var (su, st) in SpotPlaces) d = MathF.Min(d, Vector3.Distance(p, body.Place(su, st)) - r * 0.24f);
                    return Cover(d, aa);
                }
            case Pattern.Stripes:
                {
                    // Curved bands down the back and sides, like a tabby's.
                    float k = u * 10f + MathF.Sin(t * 6f) * 0.25f;
                    // The distance to the nearest of ten stripe centres, less a half width of 0.17
                    // stripe, is converted from stripe units to body length by 2 pi r / 10, so
                    // that aa means the same as elsewhere.
                    float d = (MathF.Abs(k - MathF.Round(k)) - 0.17f) / 10f * 2f * MathF.PI * r;
                    // Stripes fade towards the front: none where p.Z is 0.3 r or more, full
                    // strength from just behind the sides.
                    return Cover(d, aa) * Mathx.Clamp01((0.3f - p.Z / r) * 3f);
                }
            case Pattern.Stars:
                {
                    float d = float.MaxValue;
                    foreach (var (su, st) in StarPlaces) d = MathF.Min(d, StarSdf(Local(body, su, st, p, u), r * 0.28f));
                    return Cover(d, aa);
                }
            case Pattern.Hearts:
                {
                    float d = float.MaxValue;
                    foreach (var (su, st) in StarPlaces) d = MathF.Min(d, HeartSdf(Local(body, su, st, p, u), r * 0.26f));
                    return Cover(d, aa);
                }
            case Pattern.Zigzag:
                {
                    float k = u * 9f;
                    // A triangle wave, 1 at whole k and 0 halfway between. It moves the band's
                    // middle 0.175 r up or down from its mean height.
                    float tri = MathF.Abs(k - MathF.Floor(k) - 0.5f) * 2f;
                    float y0 = body.BeltY * 0.55f + (tri - 0.5f) * r * 0.35f;
                    return Cover(MathF.Abs(p.Y - y0) - r * 0.12f, aa);
                }
            case Pattern.Belly:
                {
                    // The ellipse is tested in x and y only, so it would otherwise appear on the
                    // back as well.
                    if (p.Z <= 0f) return 0f;
                    var q = new Vector2(p.X / (r * 0.78f), (p.Y - body.BeltY * 0.35f) / (body.BeltY * 0.55f));
                    // Length 1 is the ellipse's edge. The factor r * 0.5 brings the result roughly
                    // to body units, near enough for a soft edge.
                    return Cover((q.Length() - 1f) * r * 0.5f, aa);
                }
            case Pattern.Patches:
                {
                    float n = Shapes.Fbm(u * 7f, t * 4f, 3);
                    // Covered where the noise exceeds 0.56, with an edge twice as soft as usual.
                    return Cover((0.56f - n) * r, aa * 2f);
                }
            case Pattern.Ribs:
                {
                    float period = body.Height / 8f;
                    float k = p.Y / period;
                    // Ribs lie at whole multiples of an eighth of the height, each 0.07 r thick.
                    float d = (MathF.Abs(k - MathF.Round(k)) * period) - r * 0.035f;
                    return Cover(d, aa) * 0.75f;
                }
            case Pattern.Checks:
                {
                    if (p.Y > body.BeltY * 0.8f) return 0f;
                    // Sixteen columns, an even number, let the squares go on alternating across
                    // the seam: column 15 is odd and column 0 even. Squares are 0.4 r high.
                    int a = (int)MathF.Floor(u * 16f), b = (int)MathF.Floor(p.Y / (r * 0.4f));
                    return ((a + b) & 1) == 0 ? 0.8f : 0f;
                }
            case Pattern.TigerBelt:
            case Pattern.Ermine:
                // A band round the skirt below the face: the oni's tiger skin, the king's ermine.
                return Cover(MathF.Abs(p.Y - HemBand(body)) - r * 0.24f, aa);
            default:
                return 0f;
        }
    }

    /// <summary>
    /// Shared by the band and its marks so that they move together.
    /// </summary>
    static float HemBand(GhostBody body) => body.BeltY * 0.32f;

    /// <summary>Stripes across a tiger band, little dark tails on an ermine one.</summary>
    static float BandMarks(GhostBody body, Pattern pattern, Vector3 p, float u, float aa)
    {
        float r = body.Radius;
        if (pattern == Pattern.TigerBelt)
        {
            // Sixteen stripes round the body; the height term shifts them sideways by 0.6 stripe
            // for each r of height, which makes them slant.
            float k = u * 16f + (p.Y - HemBand(body)) / r * 0.6f;
            float d = (MathF.Abs(k - MathF.Round(k)) - 0.16f) / 16f * 2f * MathF.PI * r;
            return Cover(d, aa);
        }
        float kk = u * 12f;
        // Twelve tails, measured from the nearest one. Dividing the height by 1.6 stretches the
        // round dot: 0.06 r to each side but 0.096 r up and down.
        var q = new Vector2((kk - MathF.Round(kk)) / 12f * 2f * MathF.PI * r, (p.Y - HemBand(body)) / 1.6f);
        return Cover(q.Length() - r * 0.06f, aa);
    }

    // Where spots, stars and hearts sit, as (u, t) on the body: round the sides and back, none on the face.
    static readonly (float u, float t)[] SpotPlaces =
    {
        (0.08f, 0.3f), (0.18f, 0.62f), (0.28f, 0.2f), (0.72f, 0.2f), (0.82f, 0.62f), (0.92f, 0.3f),
        (0.0f, 0.75f), (0.5f, 0.12f), (0.38f, 0.86f), (0.62f, 0.86f), (0.0f, 0.12f),
    };

    /// <summary>
    /// Used by both Stars and Hearts, so moving a place changes both patterns.
    /// </summary>
    static readonly (float u, float t)[] StarPlaces =
    {
        (0.12f, 0.4f), (0.3f, 0.25f), (0.7f, 0.25f), (0.88f, 0.4f), (0.0f, 0.7f), (0.5f, 0.1f), (0.5f, 0.93f),
    };

    /// <summary>Coordinates round a place on the body, in body units: across (round the body) and up.</summary>
    static Vector2 Local(GhostBody body, float pu, float pt, Vector3 p, float u)
    {
        var c = body.Place(pu, pt);
        float du = u - pu;
        // Takes the short way round the body: for a place at u = 0 and a texel at 0.98, du becomes
        // -0.02, so a shape on the seam is not cut in two.
        du -= MathF.Round(du);
        // The ring's radius turns a share of a turn into a length. The floor of 0.3 stops shapes
        // near the top from being stretched without limit as the ring shrinks to a point.
        float ring = MathF.Max(0.3f, new Vector2(c.X, c.Z).Length());
        return new Vector2(-du * 2f * MathF.PI * ring, p.Y - c.Y);
    }

    static float StarSdf(Vector2 q, float radius)
    {
        float a = MathF.Atan2(q.X, q.Y);
        float seg = 2f * MathF.PI / 5f;
        // 1 at each of the five points and 0 midway between them. Adding seg before the second
        // remainder is needed because % keeps the sign of a negative angle. At angle 0, straight
        // up, k is 1.
        float k = MathF.Abs((a % seg + seg) % seg - seg / 2f) / (seg / 2f);
        // The outline runs from the full radius at a point to half of it in a notch. The result is
        // a difference along the ray, not the true nearest distance.
        float edge = radius * (0.5f + 0.5f * k * k);
        return q.Length() - edge;
    }

    static float HeartSdf(Vector2 q, float size)
    {
        // Works on a heart of unit size and multiplies the distance back by size at the end.
        q /= size;
        q.Y += 0.25f;
        // Mirroring lets one circle and one slanted edge draw both halves.
        q.X = MathF.Abs(q.X);
        // Two circles and a point below them.
        float circle = Vector2.Distance(q, new Vector2(0.45f, 0.45f)) - 0.5f;
        // The slanted side: on the middle line it ends at y = -0.68, the heart's point, and at the
        // circles' height it reaches x = 0.69.
        float tip = (q.X * 0.9f + (0.45f - q.Y) * 0.55f) - 0.62f;
        float below = q.Y < 0.45f ? MathF.Max(tip, -q.Y - 0.9f) : float.MaxValue;
        return MathF.Min(circle, below) * size;
    }

    /// <summary>
    /// Lays the look's accessory over c and returns the new colour. Local coordinates are used for
    /// things placed at a spot, plain heights for bands that go all round.
    /// </summary>
    static Color Extra(GhostBody body, GhostLook look, Vector3 p, float u, Color c, float aa, float clear)
    {
        float r = body.Radius;
        var col = look.ExtraColor;
        switch (look.Extra)
        {
            // The enum is qualified because inside this class the bare name Extra means this
            // method.
            case Ghosts.Extra.Bow:
                {
                    // On the side of the head, at the viewer's right.
                    var q = Local(body, 0.66f, 0.78f, p, u);
                    float knot = q.Length() - r * 0.1f;
                    var a = new Vector2(MathF.Abs(q.X), q.Y);
                    // One wing, mirrored by the absolute value above. It is centred 0.22 r out and
                    // widened by 1.3, and the height factor grows with a.X, so the wing narrows
                    // outwards.
                    float wing = (new Vector2((a.X - r * 0.22f) / 1.3f, a.Y * (1f + a.X / r)).Length()) - r * 0.16f;
                    c = Over(c, col, Cover(wing, aa));
                    return Over(c, col * 0.8f, Cover(knot, aa));
                }
            case Ghosts.Extra.Flower:
                {
                    var q = Local(body, 0.35f, 0.8f, p, u);
                    float a = MathF.Atan2(q.Y, q.X);
                    // The cosine makes five petals, reaching 0.22 r at their tips and 0.1 r
                    // between them.
                    float petal = q.Length() - r * (0.16f + 0.06f * MathF.Cos(5f * a));
                    c = Over(c, col, Cover(petal, aa));
                    return Over(c, new Color(1f, 0.95f, 0.6f), Cover(q.Length() - r * 0.07f, aa));
                }
            case Ghosts.Extra.Scarf:
                {
                    float y0 = body.BeltY * 0.98f;
                    float band = MathF.Abs(p.Y - y0) - r * 0.14f;
                    c = Over(c, col, Cover(band, aa) * clear);
                    // A tail hanging at the viewer's left.
                    var q = Local(body, 0.4f, 0.3f, p, u);
                    // The larger of the two distances gives their overlap, a box 0.24 r wide that
                    // runs from 0.2 r below the place to 0.7 r above it, up into the band.
                    float tail = MathF.Max(MathF.Abs(q.X) - r * 0.12f, MathF.Abs(q.Y - r * 0.25f) - r * 0.45f);
                    return Over(c, col * 0.9f, Cover(tail, aa));
                }
            case Ghosts.Extra.Bell:
                {
                    float y0 = body.BeltY * 0.98f;
                    c = Over(c, new Color(1f, 0.4f, 0.45f), Cover(MathF.Abs(p.Y - y0) - r * 0.07f, aa) * clear);
                    // The strap above goes all round, but the bell is tested in x and y and must
                    // stay off the back.
                    if (p.Z <= 0f) return c;
                    // The centre hangs 0.16 r below the strap's middle, equal to the bell's
                    // radius, so the bell's top meets the strap.
                    var q = new Vector2(p.X, p.Y - (y0 - r * 0.16f));
                    c = Over(c, col, Cover(q.Length() - r * 0.16f, aa) * clear);
                    return Over(c, col * 0.6f, Cover(new Vector2(q.X, q.Y + r * 0.05f).Length() - r * 0.04f, aa) * clear);
                }
            case Ghosts.Extra.Star:
                {
                    if (p.Z <= 0f) return c;
                    var q = Local(body, 0.5f, 0.92f, p, u);
                    return Over(c, col, Cover(StarSdf(q, r * 0.22f), aa));
                }
            case Ghosts.Extra.Heart:
                {
                    // As with the bell, x and y alone would put a second heart on the back.
                    if (p.Z <= 0f) return c;
                    var q = new Vector2(p.X, p.Y - body.BeltY * 0.5f);
                    return Over(c, col, Cover(HeartSdf(q, r * 0.28f), aa) * clear);
                }
            default:
                return c;
        }
    }

    /// <summary>Big eyes with highlights, cheeks and a mouth, in front view coordinates.</summary>
    static Color Face(GhostBody body, GhostLook look, Vector2 f, Color c, float aa)
    {
        // Face measures are all shares of this radius, so the drawing scales with the body. q
        // below has its origin at the face's centre and grows to the viewer's right and upwards.
        float fr = body.FaceRadius;
        var centre = new Vector2(0f, body.FaceY);
        var q = f - centre;
        float ex = fr * 0.4f, ey = fr * 0.12f;

        // Cheeks first, under everything else.
        foreach (float s in new[] { -1f, 1f })
        {
            var k = (q - new Vector2(s * fr * 0.68f, -fr * 0.2f)) / new Vector2(fr * 0.17f, fr * 0.11f);
            // Alpha 0.6 and a doubled edge width make the cheeks a blush instead of a hard disc.
            c = Over(c, look.Cheek.WithAlpha(0.6f), Cover((k.Length() - 1f) * fr * 0.12f, aa * 2f));
        }

        for (int side = -1; side <= 1; side += 2)
        {
            var e = q - new Vector2(side * ex, ey);
            var style = look.Eyes;
            // Settled per side before drawing, so EyeOf never receives Wink.
            if (style == Eyes.Wink) style = side > 0 ? Eyes.Happy : Eyes.Round;
            c = EyeOf(style, e, fr, c, aa, look);
        }

        var m = q - new Vector2(0f, -fr * 0.36f);
        c = MouthOf(look.Mouth, m, fr, c, aa);
        return c;
    }

    /// <summary>
    /// Draws one eye round its own centre e. Dark shape first, then the glint, then the white
    /// highlights, each over the last.
    /// </summary>
    static Color EyeOf(Eyes style, Vector2 e, float fr, Color c, float aa, GhostLook look)
    {
        var radii = new Vector2(fr * 0.19f, fr * 0.25f);
        switch (style)
        {
            case Eyes.Happy:
                {
                    // A closed, smiling eye: an arch.
                    var o = e + new Vector2(0f, fr * 0.06f);
                    float arc = MathF.Abs(o.Length() - fr * 0.15f) - fr * 0.045f;
                    // Below the centre the distance grows with depth, which cuts the ring to its
                    // upper half apart from a sliver of 0.02 fr.
                    if (o.Y < 0f) arc = MathF.Max(arc, -o.Y - fr * 0.02f);
                    return Over(c, Eye, Cover(arc, aa));
                }
            case Eyes.Sleepy:
                radii = new Vector2(fr * 0.19f, fr * 0.15f);
                break;
        }
        var k = e / radii;
        // Scaled by the smaller radius to approximate a length; for an open eye that is 0.19 fr.
        float d = (k.Length() - 1f) * MathF.Min(radii.X, radii.Y);
        c = Over(c, Eye, Cover(d, aa));
        if (style == Eyes.Sparkle)
        {
            // A glint of colour low in the eye.
            var low = (e + new Vector2(0f, radii.Y * 0.45f)) / (radii * new Vector2(0.7f, 0.42f));
            // The second Cover, shifted inwards by aa, keeps the glint inside the dark of the eye.
            c = Over(c, Color.Lerp(look.Accent, look.Body, 0.3f), Cover((low.Length() - 1f) * radii.X * 0.4f, aa) * Cover(d + aa, aa));
        }
        // The large highlight sits up and to the viewer's left in both eyes, not mirrored, as if
        // lit from one side. The small one lies opposite.
        var hi = e - new Vector2(-radii.X * 0.32f, radii.Y * 0.35f);
        c = Over(c, Color.White, Cover(hi.Length() - fr * 0.075f, aa));
        var hi2 = e - new Vector2(radii.X * 0.35f, -radii.Y * 0.3f);
        c = Over(c, Color.White, Cover(hi2.Length() - fr * 0.035f, aa));
        return c;
    }

    /// <summary>
    /// Draws the mouth round its own centre m; an unlisted value leaves the face without one.
    /// </summary>
    static Color MouthOf(Mouth mouth, Vector2 m, float fr, Color c, float aa)
    {
        float line = fr * 0.035f;
        switch (mouth)
        {
            case Mouth.Smile:
            case Mouth.Fang:
            case Mouth.Tongue:
                {
                    var o = m - new Vector2(0f, fr * 0.1f);
                    float arc = MathF.Abs(o.Length() - fr * 0.16f) - line;
                    // Keeps only the lower part of the circle, which makes the smile. Its lowest
                    // point is 0.06 fr below the mouth's centre.
                    if (o.Y > -fr * 0.05f) arc = float.MaxValue;
                    if (mouth == Mouth.Tongue)
                    {
                        var tq = (m + new Vector2(0f, fr * 0.1f)) / new Vector2(fr * 0.08f, fr * 0.09f);
                        float tongue = (tq.Length() - 1f) * fr * 0.08f;
                        // Cuts the tongue off level with the bottom of the smile. It is painted
                        // before the line so that the line stays whole on top.
                        if (m.Y > -fr * 0.06f) tongue = MathF.Max(tongue, m.Y + fr * 0.06f);
                        c = Over(c, TonguePink, Cover(tongue, aa));
                    }
                    c = Over(c, Eye, Cover(arc, aa));
                    if (mouth == Mouth.Fang)
                    {
                        var fq = m - new Vector2(fr * 0.09f, -fr * 0.06f);
                        float fang = MathF.Max(MathF.Abs(fq.X) * 1.6f + fq.Y, -fq.Y - fr * 0.08f) - fr * 0.02f;
                        fang = MathF.Max(fang, fq.Y - fr * 0.0f);
                        // The half width shrinks from 0.035 fr at the top to zero 0.08 fr lower,
                        // giving a tooth that points down. It is drawn last so that it covers the
                        // mouth line.
                        c = Over(c, Color.White, Cover(MathF.Max(MathF.Abs(fq.X) - fr * 0.035f * (1f + fq.Y / (fr * 0.08f)), MathF.Abs(fq.Y + fr * 0.04f) - fr * 0.04f), aa));
                    }
                    return c;
                }
            case Mouth.Open:
                {
                    var o = m + new Vector2(0f, fr * 0.02f);
                    var k = o / new Vector2(fr * 0.15f, fr * 0.12f);
                    float d = (k.Length() - 1f) * fr * 0.12f;
                    // Flattens the top of the ellipse, leaving a half-open shape.
                    if (o.Y > 0f) d = MathF.Max(d, o.Y - fr * 0.01f);
                    c = Over(c, MouthDark, Cover(d, aa));
                    var tq = (o + new Vector2(0f, fr * 0.08f)) / new Vector2(fr * 0.09f, fr * 0.05f);
                    // Multiplying by the mouth's own coverage stops the tongue at the lip, as its
                    // ellipse reaches slightly lower than the mouth's.
                    return Over(c, TonguePink, Cover((tq.Length() - 1f) * fr * 0.05f, aa) * Cover(d, aa));
                }
            case Mouth.Cat:
                {
                    // A little w.
                    float best = float.MaxValue;
                    foreach (float s in new[] { -1f, 1f })
                    {
                        var o = m - new Vector2(s * fr * 0.075f, fr * 0.03f);
                        float arc = MathF.Abs(o.Length() - fr * 0.075f) - line;
                        // Two lower half circles, each centred one radius from the middle, meet
                        // there and form the w.
                        if (o.Y > 0f) arc = float.MaxValue;
                        best = MathF.Min(best, arc);
                    }
                    return Over(c, Eye, Cover(best, aa));
                }
            case Mouth.Oh:
                {
                    var k = m / new Vector2(fr * 0.07f, fr * 0.09f);
                    return Over(c, MouthDark, Cover((k.Length() - 1f) * fr * 0.07f, aa));
                }
            default:
                return c;
        }
    }
}
