/*
 * Draws a texture as a single tinted quad over the pixel-adjusted rectangle, marking the vertices
 * dirty whenever the texture or shown region really changes.
 */
using System.Numerics;

namespace Ember.UI;

/// <summary>A texture on a canvas, with the part of it shown (a negative size mirrors).</summary>
public class RawImage : Graphic
{
    [SerializeField] Texture? m_Texture;
    [SerializeField] Rect m_UVRect = new(0, 0, 1, 1);

    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (ReferenceEquals(m_Texture, value)) return;
            m_Texture = value;
            SetVerticesDirty();
        }
    }

    public Rect uvRect
    {
        get => m_UVRect;
        set
        {
            if (m_UVRect == value) return;
            m_UVRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? mainTexture => m_Texture != null ? m_Texture : null;

    public override void SetNativeSize()
    {
        if (m_Texture == null || rectTransform is not { } rt) return;
        // Joins the anchors first, because sizeDelta equals the actual size only while they
        // coincide.
        rt.anchorMax = rt.anchorMin;
        // Sizes to the shown part: a 256 pixel wide texture with a UV width of -0.5 gives 128.
        rt.sizeDelta = new Vector2(MathF.Round(m_Texture.width * MathF.Abs(m_UVRect.width)), MathF.Round(m_Texture.height * MathF.Abs(m_UVRect.height)));
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.AddQuad(Quad.Rect(GetPixelAdjustedRect(), m_UVRect, color));
}
