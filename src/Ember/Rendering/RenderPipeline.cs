using System.Numerics;

namespace Ember;

/// <summary>
/// What the UI layer draws. <see cref="DrawForCamera"/> is called inside each camera's view (its matrices,
/// target and viewport, depth test on) after the camera's renderers; <see cref="DrawOverlay"/> is called
/// once per frame after all cameras, inside a pixel view of the screen (origin bottom-left, no depth test).
/// </summary>
public interface IUIRenderer
{
    void DrawForCamera(Camera camera, IGraphics g);
    void DrawOverlay(IGraphics g, int screenWidth, int screenHeight);
}

/// <summary>Counts of one drawn frame, for benchmarks and the automation interface.</summary>
public struct RenderStats
{
    /// <summary>Backend calls: one per mesh pass, one per run of quads that share a texture and blend.</summary>
    public int drawCalls;
    public int triangles;
    public int meshDraws;
    public int quads;
    public int cameras;
    /// <summary>Renderer passes drawn and renderers left out by frustum culling, over all cameras.</summary>
    public int visibleRenderers;
    public int culledRenderers;

    public override readonly string ToString() =>
        $"{drawCalls} draw calls, {triangles} triangles, {meshDraws} meshes, {quads} quads, {cameras} cameras, {visibleRenderers} drawn, {culledRenderers} culled";
}

/// <summary>
/// Draws the world: every enabled camera in depth order, each drawing the renderers of its culling mask
/// that its frustum holds (opaque near to far, so hidden pixels fail the depth test before they are shaded, then transparent far to near),
/// then the UI of that camera; at the end the screen-overlay UI.
/// </summary>
public static class RenderPipeline
{
    struct DrawItem
    {
        public Renderer renderer;
        public Material material;
        public int pass;
        public int queue;
        public int order;
        public int materialId;
        public float depth;
        public int seq;
    }

    static readonly List<Camera> cameras = new();
    static DrawItem[] opaque = new DrawItem[256];
    static DrawItem[] transparent = new DrawItem[64];
    static int opaqueCount, transparentCount;
    static readonly CountingGraphics counter = new();
    static readonly Vector4[] planes = new Vector4[6];

    static readonly Comparison<DrawItem> opaqueOrder = static (a, b) =>
    {
        int c = a.queue.CompareTo(b.queue);
        if (c != 0) return c;
        c = a.depth.CompareTo(b.depth);
        if (c != 0) return c;
        c = a.materialId.CompareTo(b.materialId);
        return c != 0 ? c : a.seq.CompareTo(b.seq);
    };

    static readonly Comparison<DrawItem> transparentOrder = static (a, b) =>
    {
        int c = a.order.CompareTo(b.order);
        if (c != 0) return c;
        c = a.queue.CompareTo(b.queue);
        if (c != 0) return c;
        c = b.depth.CompareTo(a.depth);
        return c != 0 ? c : a.seq.CompareTo(b.seq);
    };

    static RenderPipeline() => Engine.AddSystem(RenderingSystem.Instance);

    /// <summary>The UI layer's drawing hook; null draws no UI.</summary>
    public static IUIRenderer? UI { get; set; }

    /// <summary>Where the camera being drawn stands, for renderers that draw less far away.</summary>
    public static Vector3 DrawingEye { get; private set; }

    /// <summary>The counts of the last frame drawn.</summary>
    public static RenderStats Stats { get; private set; }

    /// <summary>What a renderer with an empty material slot draws with.</summary>
    public static Material DefaultMaterial { get; } = new(ShaderKind.Lit) { name = "Default" };

    /// <summary>Draws one frame through the backend.</summary>
    public static void Render(IGraphics graphics, int screenWidth, int screenHeight)
    {
        counter.Begin(graphics);
        var g = (IGraphics)counter;
        var stats = new RenderStats();

        var lighting = RenderSettings.Current;
        g.SetLighting(lighting);

        var all = Renderer.allEnabled;
        for (int i = 0; i < all.Count; i++) all[i].frameBounds = all[i].bounds;

        Camera.SortCameras();
        cameras.Clear();
        var live = Camera.allCameras;
        for (int i = 0; i < live.Count; i++) cameras.Add(live[i]);

        bool screenDrawn = false;
        for (int ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            if (cam == null || !cam.isActiveAndEnabled) continue;
            stats.cameras++;
            if (cam.targetTexture == null) screenDrawn = true;
            DrawCamera(cam, g, ref stats, LaterCameraKeepsDepth(ci));
        }

        var overlay = ViewDesc.Pixels(Math.Max(1, screenWidth), Math.Max(1, screenHeight));
        if (!screenDrawn)
        {
            // Nothing drew the screen: show black rather than the last frame.
            overlay.Clear = CameraClearFlags.SolidColor;
            overlay.Background = Color.Black;
        }
        g.BeginView(overlay);
        var ui = UI;
        if (ui != null)
        {
            try { ui.DrawOverlay(g, screenWidth, screenHeight); }
            catch (Exception e) { Log.Exception(e, "UI overlay drawing"); }
        }
        g.SetScissor(null);
        g.EndView();

        stats.drawCalls = counter.drawCalls;
        stats.triangles = counter.triangles;
        stats.meshDraws = counter.meshDraws;
        stats.quads = counter.quads;
        Stats = stats;
        counter.End();
    }

    /// <summary>Whether a camera after the one at <paramref name="index"/> draws on its target without clearing first.</summary>
    static bool LaterCameraKeepsDepth(int index)
    {
        var target = cameras[index].targetTexture;
        for (int i = index + 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c == null || !c.isActiveAndEnabled || !ReferenceEquals(c.targetTexture, target)) continue;
            return c.clearFlags == CameraClearFlags.Nothing;
        }
        return false;
    }

    static void DrawCamera(Camera cam, IGraphics g, ref RenderStats stats, bool depthUsedLater)
    {
        var view = ViewDesc.FromCamera(cam);
        SetPlanes(view.View * view.Projection);
        var pose = cam.transform;
        var eye = pose.position;
        DrawingEye = eye;
        var forward = pose.forward;
        int mask = cam.cullingMask;

        opaqueCount = transparentCount = 0;
        int seq = 0;
        var all = Renderer.allEnabled;
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (!LayerMask.Contains(mask, r.gameObject.layer) || !r.HasContent) continue;
            var b = r.frameBounds;
            if (!InPlanes(b)) { stats.culledRenderers++; continue; }
            WillRenderObject.Notify(r, cam);
            float depth = Vector3.Dot(b.center - eye, forward);
            int passes = r.PassCount;
            for (int p = 0; p < passes; p++)
            {
                var m = r.GetPassMaterial(p);
                if (m == null || m.IsDestroyed) m = DefaultMaterial;
                var item = new DrawItem
                {
                    renderer = r,
                    material = m,
                    pass = p,
                    queue = m.renderQueue,
                    order = r.sortingOrder,
                    materialId = m.InstanceId,
                    depth = depth,
                    seq = seq++,
                };
                if (r.IsPassTransparent(p) || m.renderQueue > 2500) Add(ref transparent, ref transparentCount, item);
                else Add(ref opaque, ref opaqueCount, item);
            }
        }
        opaque.AsSpan(0, opaqueCount).Sort(opaqueOrder);
        transparent.AsSpan(0, transparentCount).Sort(transparentOrder);
        stats.visibleRenderers += opaqueCount + transparentCount;

        // A camera that only clears depth and draws no mesh shows UI alone, and UI quads never write depth:
        // against a cleared buffer every quad passes, so the clear and the test are work for nothing.
        if (view.Clear == CameraClearFlags.Depth && opaqueCount + transparentCount == 0 && !depthUsedLater)
        {
            view.Clear = CameraClearFlags.Nothing;
            view.DepthTest = false;
        }

        g.BeginView(view);
        for (int i = 0; i < opaqueCount; i++) DrawItemSafe(g, ref opaque[i]);
        for (int i = 0; i < transparentCount; i++) DrawItemSafe(g, ref transparent[i]);
        // Drop the references so destroyed objects are not kept alive by the arrays.
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);

        var ui = UI;
        if (ui != null)
        {
            try { ui.DrawForCamera(cam, g); }
            catch (Exception e) { Log.Exception(e, $"UI drawing for camera '{cam.name}'"); }
        }
        g.SetScissor(null);
        g.EndView();
    }

    static void DrawItemSafe(IGraphics g, ref DrawItem item)
    {
        try { item.renderer.Draw(g, item.pass, item.material); }
        catch (Exception e) { Log.Exception(e, $"drawing {item.renderer.GetType().Name} on '{item.renderer.gameObject.name}'"); }
    }

    static void Add(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    /// <summary>True when the world-space box is at least partly inside the camera's frustum.</summary>
    public static bool IsVisible(Camera camera, Bounds worldBounds)
    {
        SetPlanes(camera.worldToCameraMatrix * camera.projectionMatrix);
        return InPlanes(worldBounds);
    }

    static void SetPlanes(in Matrix4x4 vp)
    {
        // Row-vector clip = [x y z 1] * VP: each clip coordinate is a dot with a column of VP.
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    static bool InPlanes(in Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            // The box corner farthest along the plane's normal.
            float x = c.X + (p.X >= 0 ? e.X : -e.X);
            float y = c.Y + (p.Y >= 0 ? e.Y : -e.Y);
            float z = c.Z + (p.Z >= 0 ? e.Z : -e.Z);
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0f) return false;
        }
        return true;
    }

    internal static void ResetState()
    {
        Stats = default;
        cameras.Clear();
        Array.Clear(opaque);
        Array.Clear(transparent);
        opaqueCount = transparentCount = 0;
    }

    /// <summary>Forwards to the backend and counts what passes through, the UI's calls included.</summary>
    sealed class CountingGraphics : IGraphics
    {
        IGraphics inner = null!;
        public int drawCalls, triangles, meshDraws, quads;
        bool inQuadRun;
        Texture? runTexture;
        BlendKind runBlend;

        public void Begin(IGraphics g)
        {
            inner = g;
            drawCalls = triangles = meshDraws = quads = 0;
            inQuadRun = false;
            runTexture = null;
        }

        public void End()
        {
            inner = null!;
            runTexture = null;
        }

        public void BeginView(in ViewDesc view) { inQuadRun = false; inner.BeginView(view); }
        public void EndView() { inQuadRun = false; inner.EndView(); }
        public void SetLighting(in SceneLighting lighting) => inner.SetLighting(lighting);

        public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material)
        {
            inQuadRun = false;
            drawCalls++;
            meshDraws++;
            triangles += mesh.triangles.Length / 3;
            inner.DrawMesh(mesh, model, material);
        }

        public void DrawQuad(Texture? texture, in Quad quad, BlendKind blend = BlendKind.Alpha)
        {
            if (!inQuadRun || !ReferenceEquals(texture, runTexture) || blend != runBlend)
            {
                drawCalls++;
                inQuadRun = true;
                runTexture = texture;
                runBlend = blend;
            }
            quads++;
            triangles += 2;
            inner.DrawQuad(texture, quad, blend);
        }

        public void SetScissor(Rect? pixels) { inQuadRun = false; inner.SetScissor(pixels); }
    }
}

/// <summary>Clears the renderer, light and pipeline statics when the engine is reset.</summary>
internal sealed class RenderingSystem : IFrameSystem
{
    public static readonly RenderingSystem Instance = new();

    public void Run(FramePhase phase) { }

    public void Reset()
    {
        Renderer.ResetRegistry();
        Light.ResetAll();
        RenderSettings.Reset();
        RenderPipeline.ResetState();
    }

    internal static void Ensure() => Engine.AddSystem(Instance);
}

/// <summary>A backend that draws nothing, for running the pipeline (and its stats) without a window.</summary>
public sealed class NullGraphics : IGraphics
{
    public static readonly NullGraphics Instance = new();
    public void BeginView(in ViewDesc view) { }
    public void EndView() { }
    public void SetLighting(in SceneLighting lighting) { }
    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material) { }
    public void DrawQuad(Texture? texture, in Quad quad, BlendKind blend = BlendKind.Alpha) { }
    public void SetScissor(Rect? pixels) { }
}
