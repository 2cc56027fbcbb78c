using System.Numerics;
using Ember;
using Ember.UI;

namespace Kiln;

/// <summary>How wide the glow's blur reaches; the number also widens the glow's margin.</summary>
public enum GlowQuality
{
    Low = 3,
    Medium = 5,
    High = 7,
}

/// <summary>
/// A UI image that draws a soft glow round its sprite: its mesh is the sprite with a frame round it, as wide as
/// the glow reaches, and its material, of the shader "UI/Unlit/Glow", blurs and tints the sprite into that frame.
/// </summary>
public class GlowImage : Image
{
    public const string ShaderName = "UI/Unlit/Glow";
    public const string BlurSize = "_BlurSize";
    public const string BlurColor = "_BlurColor";
    public const string BlurIntensitive = "_BlurIntensitive";

    // From the last declared quality to the first, as the shader's keywords are switched.
    static readonly (GlowQuality quality, string keyword)[] qualityKeywords = Enum.GetValues<GlowQuality>().Reverse()
        .Select(q => (q, "QUALITY_" + q.ToString().ToUpperInvariant())).ToArray();

    [SerializeField] float mGlowSize = 2f;
    [SerializeField] Color mGlowColor = Color.White;
    [SerializeField] float mGlowIntensitive = 1f;
    [SerializeField] GlowQuality mGlowQuality = GlowQuality.Medium;
    Material? mMaterial;

    public float glowSize
    {
        get => mGlowSize;
        set
        {
            if (mGlowSize == value) return;
            mGlowSize = value;
            Changed(margin: true);
        }
    }

    public Color glowColor
    {
        get => mGlowColor;
        set
        {
            if (mGlowColor == value) return;
            mGlowColor = value;
            Changed(margin: false);
        }
    }

    public float glowIntensitive
    {
        get => mGlowIntensitive;
        set
        {
            if (mGlowIntensitive == value) return;
            mGlowIntensitive = value;
            Changed(margin: false);
        }
    }

    public GlowQuality glowQuality
    {
        get => mGlowQuality;
        set
        {
            if (mGlowQuality == value) return;
            mGlowQuality = value;
            Changed(margin: true);
        }
    }

    void Changed(bool margin)
    {
        SetMaterialDirty();
        // The size and the quality set how far the frame reaches.
        if (margin) SetVerticesDirty();
    }

    /// <summary>The glow material, made on first use, with this image's values.</summary>
    public override Material? materialForRendering
    {
        get
        {
            if (mMaterial == null)
            {
                var shader = ShaderAsset.Find(ShaderName);
                if (shader == null) Log.Warning($"glow image '{name}': no shader named \"{ShaderName}\" is registered; it draws without its glow");
                mMaterial = shader != null ? new Material(shader) : new Material(ShaderKind.Unlit) { name = ShaderName };
            }
            var m = mMaterial;
            m.SetFloat(BlurSize, mGlowSize);
            m.SetColor(BlurColor, mGlowColor);
            m.SetFloat(BlurIntensitive, mGlowIntensitive);
            foreach (var (quality, keyword) in qualityKeywords)
            {
                if (quality == mGlowQuality) m.EnableKeyword(keyword);
                else m.DisableKeyword(keyword);
            }
            return m;
        }
    }

    /// <summary>The sprite (the inner quad, last) in a frame that reaches the glow's margin beyond it on every side.</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = overrideSprite;
        if (type != Type.Simple || s == null) return;
        var r = GetPixelAdjustedRect();
        var pivot = rectTransform?.pivot ?? new Vector2(0.5f, 0.5f);
        if (preserveAspect && s.rect.width > 0 && s.rect.height > 0 && r.height > 0)
        {
            float aspect = s.rect.width / s.rect.height;
            if (aspect <= r.width / r.height)
            {
                float w = aspect * r.height;
                r.x += (r.width - w) * pivot.X;
                r.width = w;
            }
            else
            {
                float h = r.width / aspect;
                r.y += (r.height - h) * pivot.Y;
                r.height = h;
            }
        }

        // Our sprites are never packed, so they carry no transparent padding: the inner quad is the rectangle.
        var padding = Vector4.Zero;
        float sw = MathF.Round(s.rect.width), sh = MathF.Round(s.rect.height);
        var inner = Rect.MinMax(
            r.x + r.width * padding.X / sw, r.y + r.height * padding.Y / sh,
            r.x + r.width * (sw - padding.Z) / sw, r.y + r.height * (sh - padding.W) / sh);

        float k = 1f / pixelsPerUnit;
        var uv = s.uvRect;
        var innerUv = Rect.MinMax(uv.xMin + k / r.width, uv.yMin + k / r.height, uv.xMax - k / r.width, uv.yMax - k / r.height);

        float margin = k * (mGlowSize + 2f * (int)mGlowQuality);
        float dx0 = r.xMin, dy0 = r.yMin, dx1 = r.xMax, dy1 = r.yMax;
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        float shortfall = margin - (inner.xMin - dx0);
        if (shortfall > 0f) { dx0 -= shortfall; u0 -= shortfall / (dx1 - dx0); }
        shortfall = margin - (inner.yMin - dy0);
        if (shortfall > 0f) { dy0 -= shortfall; v0 -= shortfall / (dy1 - dy0); }
        shortfall = margin - (dx1 - inner.xMax);
        if (shortfall > 0f) { dx1 += shortfall; u1 += shortfall / (dx1 - dx0); }
        shortfall = margin - (dy1 - inner.yMax);
        if (shortfall > 0f) { dy1 += shortfall; v1 += shortfall / (dy1 - dy0); }

        var c = color;
        vh.AddVert(new Vector3(inner.xMin, inner.yMin, 0f), c, new Vector2(innerUv.xMin, innerUv.yMin));
        vh.AddVert(new Vector3(inner.xMin, inner.yMax, 0f), c, new Vector2(innerUv.xMin, innerUv.yMax));
        vh.AddVert(new Vector3(inner.xMax, inner.yMax, 0f), c, new Vector2(innerUv.xMax, innerUv.yMax));
        vh.AddVert(new Vector3(inner.xMax, inner.yMin, 0f), c, new Vector2(innerUv.xMax, innerUv.yMin));
        vh.AddVert(new Vector3(dx0, dy0, 0f), c, new Vector2(u0, v0));
        vh.AddVert(new Vector3(dx0, dy1, 0f), c, new Vector2(u0, v1));
        vh.AddVert(new Vector3(dx1, dy1, 0f), c, new Vector2(u1, v1));
        vh.AddVert(new Vector3(dx1, dy0, 0f), c, new Vector2(u1, v0));
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            vh.AddTriangle(i + 4, j + 4, i);
            vh.AddTriangle(j + 4, j, i);
        }
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        mMaterial = null;
    }
}
