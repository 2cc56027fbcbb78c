/*
 * Builds the mesh of a sprite, tests touches against the sprite's alpha, and reports the sprite's
 * size to layouts. Setters that change the look mark the vertices dirty, and OnPopulateMesh then
 * chooses a stretched quad, a nine-part grid or a filled shape from the type.
 * IsRaycastLocationValid goes the other way, from a screen point back to a texture position. Both
 * paths share PreserveAspect and AdjustedBorders, so a change in either helper moves the picture
 * and the touch area together.
 */
using System.Numerics;

namespace Ember.UI;

/// <summary>A sprite on a canvas: stretched, nine-sliced or partly filled.</summary>
public class Image : Graphic, ICanvasRaycastFilter, ILayoutElement
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    /// <summary>
    /// The origin enums are stored as a plain int in fillOrigin, so their order counts: AddFilled
    /// compares the number with 1 for Right or Top, and AddRadial turns 0 to 3 into start angles.
    /// </summary>
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }

    [SerializeField] Sprite? m_Sprite;
    [SerializeField] Type m_Type;
    [SerializeField] bool m_PreserveAspect;
    [SerializeField] bool m_FillCenter = true;
    [SerializeField] FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] float m_FillAmount = 1f;
    [SerializeField] bool m_FillClockwise = true;
    [SerializeField] int m_FillOrigin;
    [SerializeField] float m_AlphaHitTestMinimumThreshold;

    Sprite? overrideSpriteValue;
    /// <summary>
    /// The density at the last check of a sliced image. The start value of -1 matches no positive
    /// density, so the first check marks the vertices dirty.
    /// </summary>
    float builtPixelsPerUnit = -1f;

    public Sprite? sprite
    {
        get => m_Sprite;
        set
        {
            // Compares references, so setting the same sprite again costs no rebuild. A new sprite
            // marks the vertices dirty even while an override hides it.
            if (ReferenceEquals(m_Sprite, value)) return;
            m_Sprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set (a button's sprite states); reads give the sprite shown.</summary>
    public Sprite? overrideSprite
    {
        get => overrideSpriteValue != null ? overrideSpriteValue : m_Sprite;
        set
        {
            if (ReferenceEquals(overrideSpriteValue, value)) return;
            overrideSpriteValue = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// The last test looks redundant, but it turns a sprite that merely compares equal to null into
    /// a real null, which the ?. and "is { }" checks of the callers depend on.
    /// </summary>
    Sprite? activeSprite => overrideSpriteValue != null ? overrideSpriteValue : m_Sprite != null ? m_Sprite : null;

    public Type type { get => m_Type; set { if (m_Type != value) { m_Type = value; SetVerticesDirty(); } } }
    public bool preserveAspect { get => m_PreserveAspect; set { if (m_PreserveAspect != value) { m_PreserveAspect = value; SetVerticesDirty(); } } }
    public bool fillCenter { get => m_FillCenter; set { if (m_FillCenter != value) { m_FillCenter = value; SetVerticesDirty(); } } }
    /// <summary>
    /// A new method resets the origin to 0, because the same number means another edge under
    /// another method. Set fillMethod first and fillOrigin after it.
    /// </summary>
    public FillMethod fillMethod { get => m_FillMethod; set { if (m_FillMethod != value) { m_FillMethod = value; m_FillOrigin = 0; SetVerticesDirty(); } } }
    public float fillAmount
    {
        get => m_FillAmount;
        // Clamping comes before the comparison, so setting 1.5 on a full image changes nothing and
        // causes no rebuild.
        set { value = Mathx.Clamp01(value); if (m_FillAmount != value) { m_FillAmount = value; SetVerticesDirty(); } }
    }
    public bool fillClockwise { get => m_FillClockwise; set { if (m_FillClockwise != value) { m_FillClockwise = value; SetVerticesDirty(); } } }
    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value.</summary>
    public int fillOrigin { get => m_FillOrigin; set { if (m_FillOrigin != value) { m_FillOrigin = value; SetVerticesDirty(); } } }

    /// <summary>Touches hit only where the sprite's alpha is at least this; 0 takes the whole rectangle.</summary>
    public float alphaHitTestMinimumThreshold { get => m_AlphaHitTestMinimumThreshold; set => m_AlphaHitTestMinimumThreshold = value; }

    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float pixelsPerUnit
    {
        get
        {
            // With 100 used for a missing sprite or canvas, a sprite of 200 on a canvas of 100
            // gives 2, and 64 sprite pixels then span 32 canvas units.
            float spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / refPpu;
        }
    }

    public override Texture? mainTexture => activeSprite?.texture;

    internal override void CheckGeometry()
    {
        // Of the three types only the sliced mesh depends on the density, through its border
        // widths. Comparing here catches a changed canvas value, which goes through no setter of
        // this class.
        if (m_Type != Type.Sliced) return;
        float ppu = pixelsPerUnit;
        if (ppu != builtPixelsPerUnit) { builtPixelsPerUnit = ppu; SetVerticesDirty(); }
    }

    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s == null || rectTransform is not { } rt) return;
        float ppu = pixelsPerUnit;
        // The anchors are brought together first, so that sizeDelta is the size itself and not an
        // amount added to the span between them.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = activeSprite;
        var r = GetPixelAdjustedRect();
        // Without a sprite the image is still drawn, as one quad in its colour; type and fill
        // amount then have no effect.
        if (s == null)
        {
            vh.AddQuad(Quad.Rect(r, new Rect(0, 0, 1, 1), color));
            return;
        }
        var uv = s.uvRect;
        switch (m_Type)
        {
            // A sliced image whose sprite has no border fails this guard and falls to the default
            // case, which draws one stretched quad.
            case Type.Sliced when s.border != Vector4.Zero:
                AddSliced(vh, r, s, uv);
                break;
            case Type.Filled:
                // The aspect is applied before the fill, so the fill amount is a fraction of the
                // fitted rectangle and not of the whole one.
                if (m_PreserveAspect) r = PreserveAspect(r, s);
                AddFilled(vh, r, uv);
                break;
            default:
                if (m_PreserveAspect) r = PreserveAspect(r, s);
                vh.AddQuad(Quad.Rect(r, uv, color));
                break;
        }
    }

    Rect PreserveAspect(Rect r, Sprite s)
    {
        // Any empty side would lead to a division by zero below, so the rectangle is returned as
        // it came.
        if (s.rect.width <= 0 || s.rect.height <= 0 || r.width <= 0 || r.height <= 0) return r;
        float spriteRatio = s.rect.width / s.rect.height, rectRatio = r.width / r.height;
        var pivot = rectTransform?.pivot ?? new Vector2(0.5f, 0.5f);
        // The longer ratio decides which side is kept. A 2:1 sprite in a 100 by 100 rectangle
        // keeps the width and gets height 50; with pivot 0.5 the rectangle moves up by 25, half of
        // what was left over.
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.Y;
            r.height = h;
        }
        else
        {
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.X;
            r.width = w;
        }
        return r;
    }

    /// <summary>Borders in local units, shrunk in proportion when the rectangle is smaller than they are.</summary>
    Vector4 AdjustedBorders(Sprite s, Rect r)
    {
        var b = s.border / pixelsPerUnit;
        float sx = b.X + b.Z, sy = b.Y + b.W;
        // Borders of 10 and 30 in a width of 20 are scaled by 0.5 to 5 and 15. They then meet
        // exactly, and the middle column has no width.
        if (sx > r.width && sx > 0) { float k = r.width / sx; b.X *= k; b.Z *= k; }
        if (sy > r.height && sy > 0) { float k = r.height / sy; b.Y *= k; b.W *= k; }
        return b;
    }

    void AddSliced(VertexHelper vh, Rect r, Sprite s, Rect uv)
    {
        var b = AdjustedBorders(s, r);
        var tex = s.texture;
        // Four cuts on each axis bound a grid of three by three. Positions use the adjusted
        // borders while the texture cuts use the sprite's full ones, so a shrunken border squeezes
        // its picture instead of cropping it.
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax };
        Span<float> us = stackalloc float[]
        {
            uv.xMin, (s.rect.x + s.border.X) / tex.width, (s.rect.xMax - s.border.Z) / tex.width, uv.xMax,
        };
        Span<float> vs = stackalloc float[]
        {
            uv.yMin, (s.rect.y + s.border.Y) / tex.height, (s.rect.yMax - s.border.W) / tex.height, uv.yMax,
        };
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !m_FillCenter) continue;
                // A missing border, or borders that use up the rectangle, leave columns or rows
                // without size; these add no quad.
                if (xs[x + 1] - xs[x] <= 0f || ys[y + 1] - ys[y] <= 0f) continue;
                vh.AddQuad(Quad.Rect(Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]),
                    Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), color));
            }
        }
    }

    void AddFilled(VertexHelper vh, Rect r, Rect uv)
    {
        float f = m_FillAmount;
        if (f <= 0f) return;
        if (m_FillMethod == FillMethod.Horizontal || m_FillMethod == FillMethod.Vertical)
        {
            bool horizontal = m_FillMethod == FillMethod.Horizontal;
            bool fromEnd = m_FillOrigin == 1; // Right or Top
            if (horizontal)
            {
                float w = r.width * f, uw = uv.width * f;
                // The start must move before the width is changed, because xMax is read from the
                // same rectangle. A fill of 0.25 from the right of a rectangle from 0 to 200 shows
                // 150 to 200 with the last quarter of the texture range.
                if (fromEnd) { r.x = r.xMax - w; uv.x = uv.xMax - uw; }
                r.width = w; uv.width = uw;
            }
            else
            {
                float h = r.height * f, vh2 = uv.height * f;
                if (fromEnd) { r.y = r.yMax - h; uv.y = uv.yMax - vh2; }
                r.height = h; uv.height = vh2;
            }
            vh.AddQuad(Quad.Rect(r, uv, color));
            return;
        }
        AddRadial(vh, r, uv, f);
    }

    /// <summary>
    /// A pie from the rectangle's centre. Angles are measured in the rectangle's own normalized square, so
    /// a quarter always ends at a corner's diagonal; the pie is cut into pieces that each lie along one
    /// half side, where a triangle from the centre covers the piece exactly.
    /// </summary>
    void AddRadial(VertexHelper vh, Rect r, Rect uv, float f)
    {
        // Angles run counterclockwise from the right: Right is 0, Top 90, Left 180 and Bottom 270.
        // The mask wraps other numbers, so 5 acts as 1.
        float start = (m_FillOrigin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = f * 360f;
        // The arc is walked upwards from lo to hi in both directions; clockwise only puts the
        // sweep below the start. From Top, a clockwise quarter covers 0 to 90, the upper right.
        float lo = m_FillClockwise ? start - sweep : start, hi = m_FillClockwise ? start : start + sweep;
        var centre = new Vector2(r.center.X, r.center.Y);
        var uvCentre = uv.center;
        int baseIndex = vh.currentVertCount;
        vh.AddVert(new Vector3(centre, 0), color, uvCentre);
        float a = lo;
        while (a < hi - 1e-4f)
        {
            // Steps to the next multiple of 45 or to the end: 10 to 100 becomes 10–45, 45–90 and
            // 90–100. The small addition keeps an angle that rounding left just under a multiple
            // from producing a sliver.
            float next = MathF.Min(hi, (MathF.Floor(a / 45f + 1e-4f) + 1f) * 45f);
            var p0 = OnSquare(a); var p1 = OnSquare(next);
            int i = vh.currentVertCount;
            // clockwise seen from the front: centre, the later angle, the earlier
            vh.AddVert(Map(p1, r), color, MapUv(p1, uv));
            vh.AddVert(Map(p0, r), color, MapUv(p0, uv));
            vh.AddTriangle(baseIndex, i, i + 1);
            a = next;
        }

        static Vector2 OnSquare(float degrees)
        {
            float rad = degrees * Mathx.Deg2Rad;
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            // Dividing by the larger component pushes the point from the circle out to the
            // square's edge: 45 degrees gives (1, 1). The larger one is at least about 0.707, so
            // the division cannot fail.
            float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
            return new Vector2(c / m, s / m);
        }

        static Vector3 Map(Vector2 p, Rect area) => new(MapUv(p, area), 0);
        static Vector2 MapUv(Vector2 p, Rect area) => new(area.center.X + p.X * area.width * 0.5f, area.center.Y + p.Y * area.height * 0.5f);
    }

    /// <summary>The alpha test: maps the point into the sprite (sliced borders kept one to one) and reads the texture there.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPos, Camera? eventCamera)
    {
        float threshold = m_AlphaHitTestMinimumThreshold;
        if (threshold <= 0f) return true;
        // No alpha exceeds 1, so the touch is refused without reading the texture.
        if (threshold > 1f) return false;
        var s = activeSprite;
        if (s == null || rectTransform is not { } rt) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPos, eventCamera, out var local)) return false;
        var r = GetPixelAdjustedRect();
        if (m_Type != Type.Sliced && m_PreserveAspect) r = PreserveAspect(r, s);
        var p = local - new Vector2(r.x, r.y);
        // The point is now measured from the lower left corner of the drawn rectangle, so the
        // margins left by a preserved aspect are refused here too.
        if (p.X < 0 || p.Y < 0 || p.X > r.width || p.Y > r.height) return false;
        // These are pixels of the whole texture, including the sprite's own offset in it; they are
        // divided by the texture's size only when it is read.
        float tx, ty;
        if (m_Type == Type.Sliced && s.border != Vector4.Zero)
        {
            var b = AdjustedBorders(s, r);
            tx = SliceMap(p.X, r.width, b.X, b.Z, s.rect.x, s.rect.width, s.border.X, s.border.Z);
            ty = SliceMap(p.Y, r.height, b.Y, b.W, s.rect.y, s.rect.height, s.border.Y, s.border.W);
        }
        else
        {
            tx = s.rect.x + s.rect.width * (r.width > 0 ? p.X / r.width : 0f);
            ty = s.rect.y + s.rect.height * (r.height > 0 ? p.Y / r.height : 0f);
        }
        try
        {
            var tex = s.texture;
            return tex.GetPixelBilinear(tx / tex.width, ty / tex.height).a >= threshold;
        }
        catch (InvalidOperationException e)
        {
            // When the texture read throws this exception, the touch counts as a hit, so the image
            // goes on reacting over its rectangle.
            Log.Error($"alpha hit test on '{name}': {e.Message}");
            return true;
        }
    }

    /// <summary>One axis of a sliced image: the borders map one to one, the middle stretches.</summary>
    static float SliceMap(float p, float size, float lo, float hi, float spriteMin, float spriteSize, float loPx, float hiPx)
    {
        // With size 100, borders of 10 and a 30-pixel sprite starting at 0 with 10-pixel borders,
        // 5 maps to 5, 50 to 15 and 95 to 25. Where no middle is left, t is 0.5, which avoids
        // dividing by zero.
        if (p < lo) return spriteMin + (lo > 0 ? p / lo * loPx : 0f);
        if (p > size - hi) return spriteMin + spriteSize - (hi > 0 ? (size - p) / hi * hiPx : 0f);
        float mid = size - lo - hi;
        float t = mid > 0 ? (p - lo) / mid : 0.5f;
        return spriteMin + loPx + t * (spriteSize - loPx - hiPx);
    }

    // Layout: the sprite's native size.
    public virtual float minWidth => m_Type == Type.Sliced && activeSprite is { } s ? (s.border.X + s.border.Z) / pixelsPerUnit : 0f;
    /// <summary>
    /// Only a sliced image asks a minimum, the sum of its two borders; any smaller and
    /// AdjustedBorders has to shrink them.
    /// </summary>
    public virtual float minHeight => m_Type == Type.Sliced && activeSprite is { } s ? (s.border.Y + s.border.W) / pixelsPerUnit : 0f;
    public virtual float preferredWidth => activeSprite is { } s ? s.rect.width / pixelsPerUnit : 0f;
    public virtual float preferredHeight => activeSprite is { } s ? s.rect.height / pixelsPerUnit : 0f;
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;
}
