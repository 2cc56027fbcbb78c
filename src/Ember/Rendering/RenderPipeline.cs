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

    /// <summary>Whether <see cref="DrawForCamera"/> would draw anything for the camera; when unsure, true.</summary>
    bool DrawsFor(Camera camera) => true;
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
    /// <summary>The share of each side of the screen its 3D views were drawn at (1: full resolution).</summary>
    public float resolutionScale;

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

    /// <summary>What one camera draws this frame: its renderer passes, sorted for drawing.</summary>
    sealed class CameraPass
    {
        public DrawItem[] Opaque = new DrawItem[256];
        public DrawItem[] Transparent = new DrawItem[64];
        public int OpaqueCount, TransparentCount;
        public Vector3 Eye;

        public void Clear()
        {
            // Drop the references so destroyed objects are not kept alive by the arrays.
            Array.Clear(Opaque, 0, OpaqueCount);
            Array.Clear(Transparent, 0, TransparentCount);
            OpaqueCount = TransparentCount = 0;
        }
    }

    static readonly List<Camera> cameras = new();
    static readonly CameraPass mainPass = new(), backdropPass = new();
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

    /// <summary>
    /// True (the default) draws a sky camera's see-through content behind the next camera's solid things instead
    /// of under them (see <see cref="TryDrawWithBackdrop"/>); the picture is the same, so false is for measuring.
    /// </summary>
    public static bool FoldBackdrops { get; set; } = true;

    /// <summary>The resolution the 3D views of the screen are drawn at; the window host reports its frame times to it.</summary>
    public static DynamicResolution Resolution { get; } = new();

    /// <summary>Draws one frame through the backend.</summary>
    public static void Render(IGraphics graphics, int screenWidth, int screenHeight)
    {
        counter.Begin(graphics);
        var g = (IGraphics)counter;
        var stats = new RenderStats { resolutionScale = 1f };

        var lighting = RenderSettings.Current;
        g.SetLighting(lighting);

        var all = Renderer.allEnabled;
        for (int i = 0; i < all.Count; i++) all[i].frameBounds = all[i].bounds;

        Camera.SortCameras();
        cameras.Clear();
        var live = Camera.allCameras;
        for (int i = 0; i < live.Count; i++)
            if (live[i] != null && live[i].isActiveAndEnabled) cameras.Add(live[i]);

        float scale = Resolution.Scale;
        int scaledUntil = -1;
        bool screenDrawn = false;
        for (int ci = 0; ci < cameras.Count; ci++)
        {
            var cam = cameras[ci];
            if (cam.targetTexture == null) screenDrawn = true;
            if (scale < 1f && ci > scaledUntil && ScaledRunFrom(ci) is int last)
            {
                scaledUntil = last;
                stats.resolutionScale = scale;
            }
            float viewScale = ci <= scaledUntil ? scale : 0f;
            bool pairScaledAlike = ci + 1 < cameras.Count && (ci + 1 <= scaledUntil) == (ci <= scaledUntil);
            if (pairScaledAlike && TryDrawWithBackdrop(cam, cameras[ci + 1], g, ref stats, viewScale))
            {
                stats.cameras += 2;
                ci++;
            }
            else
            {
                stats.cameras++;
                DrawCamera(cam, g, ref stats, LaterCameraKeepsDepth(ci), viewScale);
            }
            if (ci == scaledUntil) g.ComposeScaled();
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
            if (!ReferenceEquals(cameras[i].targetTexture, target)) continue;
            return cameras[i].clearFlags == CameraClearFlags.Nothing;
        }
        return false;
    }

    static bool ClearsColour(Camera c) => c.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;

    /// <summary>A perspective camera that fills the screen: its pixels can be drawn fewer and scaled up.</summary>
    static bool Scalable(Camera c) =>
        c.targetTexture == null && !c.orthographic && c.rect.x <= 0f && c.rect.y <= 0f && c.rect.xMax >= 1f && c.rect.yMax >= 1f;

    /// <summary>
    /// The last camera of the run that starts at <paramref name="index"/> and may be drawn at a reduced resolution:
    /// a perspective camera that fills the screen and clears it, and the perspective full-screen cameras after it
    /// that do not clear the colour. None when a camera after the run draws over its depth without a clear.
    /// </summary>
    static int? ScaledRunFrom(int index)
    {
        var first = cameras[index];
        if (!Scalable(first) || !ClearsColour(first)) return null;
        int last = index;
        while (last + 1 < cameras.Count && Scalable(cameras[last + 1]) && !ClearsColour(cameras[last + 1])) last++;
        return LaterCameraKeepsDepth(last) ? null : last;
    }

    /// <summary>
    /// A camera that clears the screen and draws only see-through things (a sky) for a camera after it, on the same
    /// target and pixels, that only clears depth: the second's solid things are drawn first, then the first's
    /// behind them where they left the picture empty, then the second's see-through things and UI. Each pixel of
    /// the sky is then shaded only where it shows. False (nothing drawn) when the two do not fit that pattern.
    /// </summary>
    static bool TryDrawWithBackdrop(Camera back, Camera front, IGraphics g, ref RenderStats stats, float viewScale)
    {
        if (!FoldBackdrops || !ClearsColour(back) || front.clearFlags != CameraClearFlags.Depth
            || !ReferenceEquals(back.targetTexture, front.targetTexture) || back.pixelRect != front.pixelRect
            || (UI?.DrawsFor(back) ?? false)) return false;
        var before = stats;
        Gather(back, backdropPass, ref stats);
        if (backdropPass.OpaqueCount > 0)
        {
            // Solid backdrop parts hide each other by depth, which a backdrop put at the far plane cannot do.
            stats = before;
            backdropPass.Clear();
            return false;
        }
        Gather(front, mainPass, ref stats);

        var view = ViewFor(front, viewScale);
        view.Clear = back.clearFlags;
        view.Background = back.backgroundColor;
        g.BeginView(view);
        DrawingEye = mainPass.Eye;
        for (int i = 0; i < mainPass.OpaqueCount; i++) DrawItemSafe(g, ref mainPass.Opaque[i]);
        g.EndView();

        var behind = ViewFor(back, viewScale);
        behind.Clear = CameraClearFlags.Nothing;
        behind.Behind = true;
        g.BeginView(behind);
        DrawingEye = backdropPass.Eye;
        for (int i = 0; i < backdropPass.TransparentCount; i++) DrawItemSafe(g, ref backdropPass.Transparent[i]);
        g.EndView();
        backdropPass.Clear();

        view.Clear = CameraClearFlags.Nothing;
        g.BeginView(view);
        DrawingEye = mainPass.Eye;
        for (int i = 0; i < mainPass.TransparentCount; i++) DrawItemSafe(g, ref mainPass.Transparent[i]);
        mainPass.Clear();
        DrawCameraUI(front, g);
        g.EndView();
        return true;
    }

    static ViewDesc ViewFor(Camera cam, float viewScale)
    {
        var view = ViewDesc.FromCamera(cam);
        view.ResolutionScale = viewScale;
        return view;
    }

    /// <summary>Collects the renderer passes of a camera's mask that its frustum holds, sorted for drawing.</summary>
    static void Gather(Camera cam, CameraPass pass, ref RenderStats stats)
    {
        SetPlanes(cam.worldToCameraMatrix * cam.projectionMatrix);
        var pose = cam.transform;
        var eye = pose.position;
        pass.Eye = eye;
        var forward = pose.forward;
        int mask = cam.cullingMask;

        pass.OpaqueCount = pass.TransparentCount = 0;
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
                if (r.IsPassTransparent(p) || m.renderQueue > 2500) Add(ref pass.Transparent, ref pass.TransparentCount, item);
                else Add(ref pass.Opaque, ref pass.OpaqueCount, item);
            }
        }
        pass.Opaque.AsSpan(0, pass.OpaqueCount).Sort(opaqueOrder);
        pass.Transparent.AsSpan(0, pass.TransparentCount).Sort(transparentOrder);
        stats.visibleRenderers += pass.OpaqueCount + pass.TransparentCount;
    }

    static void DrawCamera(Camera cam, IGraphics g, ref RenderStats stats, bool depthUsedLater, float viewScale)
    {
        var view = ViewFor(cam, viewScale);
        Gather(cam, mainPass, ref stats);
        DrawingEye = mainPass.Eye;

        // A camera that only clears depth and draws no mesh shows UI alone, and UI quads never write depth:
        // against a cleared buffer every quad passes, so the clear and the test are work for nothing.
        if (view.Clear == CameraClearFlags.Depth && mainPass.OpaqueCount + mainPass.TransparentCount == 0 && !depthUsedLater)
        {
            view.Clear = CameraClearFlags.Nothing;
            view.DepthTest = false;
        }

        g.BeginView(view);
        for (int i = 0; i < mainPass.OpaqueCount; i++) DrawItemSafe(g, ref mainPass.Opaque[i]);
        for (int i = 0; i < mainPass.TransparentCount; i++) DrawItemSafe(g, ref mainPass.Transparent[i]);
        mainPass.Clear();
        DrawCameraUI(cam, g);
        g.EndView();
    }

    static void DrawCameraUI(Camera cam, IGraphics g)
    {
        var ui = UI;
        if (ui != null)
        {
            try { ui.DrawForCamera(cam, g); }
            catch (Exception e) { Log.Exception(e, $"UI drawing for camera '{cam.name}'"); }
        }
        g.SetScissor(null);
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
        mainPass.Clear();
        backdropPass.Clear();
        Resolution.Reset();
        FoldBackdrops = true;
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
        public void ComposeScaled() { inQuadRun = false; drawCalls++; inner.ComposeScaled(); }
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
