using System.Numerics;

namespace Ember;

/// <summary>One textured quad: corners bottom-left, top-left, top-right, bottom-right, with their texture coordinates (origin bottom-left).</summary>
public struct Quad
{
    public Vector3 p0, p1, p2, p3;
    public Vector2 uv0, uv1, uv2, uv3;
    public Color color;

    /// <summary>An axis-aligned quad in the XY plane.</summary>
    public static Quad Rect(Rect r, Rect uv, Color color, float z = 0f) => new()
    {
        p0 = new Vector3(r.xMin, r.yMin, z),
        p1 = new Vector3(r.xMin, r.yMax, z),
        p2 = new Vector3(r.xMax, r.yMax, z),
        p3 = new Vector3(r.xMax, r.yMin, z),
        uv0 = new Vector2(uv.xMin, uv.yMin),
        uv1 = new Vector2(uv.xMin, uv.yMax),
        uv2 = new Vector2(uv.xMax, uv.yMax),
        uv3 = new Vector2(uv.xMax, uv.yMin),
        color = color,
    };

    public void Transform(in Matrix4x4 m)
    {
        p0 = Vector3.Transform(p0, m); p1 = Vector3.Transform(p1, m);
        p2 = Vector3.Transform(p2, m); p3 = Vector3.Transform(p3, m);
    }
}

public enum BlendKind { Alpha, Additive }

/// <summary>What one pass of drawing looks through: matrices as <see cref="Camera"/> gives them, a viewport and a target.</summary>
public struct ViewDesc
{
    /// <summary>World to view, left-handed, row-vector.</summary>
    public Matrix4x4 View;
    /// <summary>View to clip, left-handed, depth -1..1, row-vector.</summary>
    public Matrix4x4 Projection;
    /// <summary>Pixels of the target, origin bottom-left.</summary>
    public Rect Viewport;
    public RenderTexture? Target;
    public CameraClearFlags Clear;
    public Color Background;
    /// <summary>Depth testing on (3D) or off (screen UI drawn in order).</summary>
    public bool DepthTest;
    /// <summary>
    /// What this view draws lies behind everything drawn since the target's depth was cleared: it is put at
    /// the far plane, lands only where nothing was drawn and writes no depth (a backdrop drawn after the world
    /// it is seen past, so its pixels are shaded once).
    /// </summary>
    public bool Behind;
    /// <summary>
    /// Below 1 (and above 0), a view of the screen drawn into the screen's reduced-resolution picture, this
    /// share of each side; <see cref="IGraphics.ComposeScaled"/> lays that picture over the screen.
    /// </summary>
    public float ResolutionScale;

    public static ViewDesc FromCamera(Camera c) => new()
    {
        View = c.worldToCameraMatrix,
        Projection = c.projectionMatrix,
        Viewport = c.pixelRect,
        Target = c.targetTexture,
        Clear = c.clearFlags,
        Background = c.backgroundColor,
        DepthTest = true,
    };

    /// <summary>A pixel space over a target of the given size, origin bottom-left, for screen-space UI.</summary>
    public static ViewDesc Pixels(int width, int height, RenderTexture? target = null) => new()
    {
        View = Matrix4x4.Identity,
        Projection = new Matrix4x4(
            2f / width, 0, 0, 0,
            0, 2f / height, 0, 0,
            0, 0, 1f / 1000f, 0,
            -1, -1, 0, 1),
        Viewport = new Rect(0, 0, width, height),
        Target = target,
        Clear = CameraClearFlags.Nothing,
        DepthTest = false,
    };
}

/// <summary>The lights of the world for lit materials: an ambient colour, one directional light and optional linear fog.</summary>
public struct SceneLighting
{
    public Color Ambient;
    /// <summary>The direction the light travels (a light's forward).</summary>
    public Vector3 LightDirection;
    public Color LightColor;
    public bool Fog;
    public Color FogColor;
    /// <summary>Distances from the eye where fog starts and where it hides everything.</summary>
    public float FogStart, FogEnd;

    public static SceneLighting Default => new()
    {
        Ambient = new Color(0.35f, 0.38f, 0.55f),
        LightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f)),
        LightColor = new Color(0.75f, 0.78f, 0.95f),
    };
}

/// <summary>The drawing backend: the window host implements it with the GPU; the headless host draws nothing.</summary>
public interface IGraphics
{
    void BeginView(in ViewDesc view);
    void EndView();
    void SetLighting(in SceneLighting lighting);
    void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material);
    /// <summary>A textured quad (null texture: plain colour); consecutive quads of one texture batch into one call.</summary>
    void DrawQuad(Texture? texture, in Quad quad, BlendKind blend = BlendKind.Alpha);
    /// <summary>Limits drawing to a pixel rectangle of the target (origin bottom-left), or lifts the limit.</summary>
    void SetScissor(Rect? pixels);

    /// <summary>
    /// Scales the screen's reduced-resolution picture (drawn by views with a <see cref="ViewDesc.ResolutionScale"/>
    /// below 1) up over the whole screen, outside any view. A backend without such a picture drew those views on
    /// the screen itself and has nothing to do.
    /// </summary>
    void ComposeScaled() { }
}
