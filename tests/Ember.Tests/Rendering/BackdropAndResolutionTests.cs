/*
 * Builds small scenes of cameras and cubes, renders them through RenderPipeline and checks the
 * order of the calls that reach the backend. SkyAndWorld and MakeCube fill the scene, Render draws
 * one frame into a RecordingGraphics, and Sequence turns the recorded calls into short strings
 * that can be compared. The UI renderer, the resolution settings and the folding switch are static
 * state on RenderPipeline, so a test must set them before it renders. The allocation test uses a
 * counting backend instead, because recording would itself allocate.
 */
using System.Numerics;
using Ember;
using static Ember.Tests.Rendering.RecordingGraphics;

namespace Ember.Tests.Rendering;

/// <summary>
/// A sky camera folded behind the world camera after it, and the run of 3D cameras drawn at a reduced
/// resolution and scaled up before the cameras after them.
/// </summary>
public class BackdropAndResolutionTests : EngineTest
{
    /// <summary>
    /// Layer numbers, turned into culling mask bits by shifting: 1 &lt;&lt; 12 is 4096 and 1
    /// &lt;&lt; 5 is 32.
    /// </summary>
    const int SkyLayer = 12, UiLayer = 5;
    readonly RecordingGraphics g = new();
    static readonly Mesh Cube = MeshBuilder.Cube(1f);

    public override void Dispose()
    {
        // The UI renderer is static, so one left here would go on drawing in whichever test runs
        // next.
        RenderPipeline.UI = null;
        base.Dispose();
    }

    /// <summary>Draws UI only for the cameras named, and says so when asked.</summary>
    sealed class NamedUI(params string[] cameras) : IUIRenderer
    {
        /// <summary>
        /// Made once with the renderer, so drawing the UI creates no texture inside the frames
        /// whose allocations are measured.
        /// </summary>
        readonly Texture2D marker = Texture2D.Solid(Color.White);

        public void DrawForCamera(Camera camera, IGraphics g)
        {
            // One quad for each named camera, which gives exactly one "ui" entry in the sequence.
            if (cameras.Contains(camera.name)) g.DrawQuad(marker, Quad.Rect(new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 1), Color.White));
        }

        /// <summary>
        /// Draws nothing, so a "ui" entry can only come from DrawForCamera.
        /// </summary>
        public void DrawOverlay(IGraphics g, int w, int h) { }
        /// <summary>
        /// Answers from the same list as DrawForCamera, so what the pipeline is told about a camera
        /// agrees with what is then drawn for it.
        /// </summary>
        public bool DrawsFor(Camera camera) => cameras.Contains(camera.name);
    }

    static Camera MakeCamera(string name, float depth, CameraClearFlags clear, int mask)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.depth = depth;
        cam.clearFlags = clear;
        cam.cullingMask = mask;
        return cam;
    }

    /// <summary>
    /// Give each cube a position of its own: Sequence finds a cube's name by its model matrix, so
    /// two cubes in one place would both be reported under the first one's name.
    /// </summary>
    static MeshRenderer MakeCube(string name, Vector3 position, Material material, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = Cube;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go.GetComponent<MeshRenderer>()!;
    }

    /// <summary>The drive's pair: a sky camera clearing to a colour, then the world camera clearing depth.</summary>
    static (Camera sky, Camera world) SkyAndWorld()
    {
        // Depth -1 orders it before the world camera at 0, and its mask holds the sky layer alone.
        var sky = MakeCamera("sky", -1, CameraClearFlags.SolidColor, 1 << SkyLayer);
        sky.backgroundColor = Color.Blue;
        // Sees every layer except 12 and 5, so the dome belongs to the sky camera only and the UI
        // layer is left for a panel camera.
        var world = MakeCamera("world", 0, CameraClearFlags.Depth, ~((1 << SkyLayer) | (1 << UiLayer)));
        MakeCube("dome", new Vector3(0, 0, 50), new Material(ShaderKind.Additive) { renderQueue = 1000 }, SkyLayer);
        MakeCube("house", new Vector3(0, 0, 5), new Material(ShaderKind.Lit));
        MakeCube("glow", new Vector3(0, 0, 4), new Material(ShaderKind.Additive));
        return (sky, world);
    }

    void Render() => RenderPipeline.Render(g, 1024, 768);

    /// <summary>
    /// Keeps views, meshes, quads and composing, and drops the rest. A view that lies behind,
    /// clears nothing and has scale 0.7 becomes "[behind Nothing at 0.70]"; a scale of 0 adds no
    /// suffix. Meshes are named by matching their matrix against the enabled renderers, so call
    /// this while the scene still stands as it was drawn.
    /// </summary>
    List<string> Sequence() => g.Calls
        .Where(c => c.Kind is Kind.BeginView or Kind.Mesh or Kind.Quad or Kind.ComposeScaled)
        .Select(c => c.Kind switch
        {
            Kind.BeginView => $"[{(c.View.Behind ? "behind " : "")}{c.View.Clear}{(c.View.ResolutionScale > 0 ? $" at {c.View.ResolutionScale:0.00}" : "")}]",
            Kind.Mesh => Renderer.allEnabled.First(r => r.transform.localToWorldMatrix == c.Model).name,
            Kind.Quad => "ui",
            _ => "compose",
        })
        .ToList();

    [Fact]
    public void A_sky_camera_is_drawn_behind_the_world_cameras_solid_things_and_under_its_glows()
    {
        RenderPipeline.UI = new NamedUI("world");
        var (sky, _) = SkyAndWorld();

        Render();

        // One clear, to the sky camera's colour; the dome only where the house left the picture empty; then the glow and the UI.
        Assert.Equal(new[] { "[SolidColor]", "house", "[behind Nothing]", "dome", "[Nothing]", "glow", "ui", "[Nothing]" }, Sequence());
        // The first view holds the world camera's house but takes the sky camera's background
        // colour; the second, with the dome, uses the sky camera's projection.
        var views = g.Of(Kind.BeginView).Select(c => c.View).ToList();
        Assert.Equal(Color.Blue, views[0].Background);
        Assert.Equal(sky.projectionMatrix, views[1].Projection);
        // Folding splits the drawing over four views, yet the count is still of cameras.
        Assert.Equal(2, RenderPipeline.Stats.cameras);
    }

    /// <summary>
    /// The strings choose the case inside the test. "ui on the sky camera" is handled where the UI
    /// is set, the others in the switch.
    /// </summary>
    public static TheoryData<string> Unfolded => new() { "solid backdrop part", "ui on the sky camera", "other target", "world clears colour", "switched off" };

    [Theory]
    [MemberData(nameof(Unfolded))]
    public void A_sky_camera_is_drawn_on_its_own_first_when_folding_could_change_the_picture(string why)
    {
        RenderPipeline.UI = new NamedUI(why == "ui on the sky camera" ? "sky" : "world");
        var (sky, world) = SkyAndWorld();
        switch (why)
        {
            case "solid backdrop part": MakeCube("hill", new Vector3(0, 0, 40), new Material(ShaderKind.Lit), SkyLayer); break;
            case "other target": sky.targetTexture = new RenderTexture(64, 64); break;
            case "world clears colour": world.clearFlags = CameraClearFlags.SolidColor; break;
            case "switched off": RenderPipeline.FoldBackdrops = false; break;
        }

        Render();

        var seq = Sequence();
        // The hill and the UI quad appear in some cases only, so they are filtered out to let one
        // expectation serve all five: the sky's clear, then the dome.
        Assert.Equal(new[] { "[SolidColor]", "dome" }, seq.Where(x => x is not ("hill" or "ui")).Take(2));
        Assert.DoesNotContain(g.Of(Kind.BeginView), c => c.View.Behind);
        Assert.True(seq.IndexOf("dome") < seq.IndexOf("house"));
    }

    [Fact]
    public void The_3d_cameras_draw_at_the_reduced_resolution_and_are_scaled_up_before_the_panel_camera()
    {
        RenderPipeline.UI = new NamedUI("panel");
        SkyAndWorld();
        // Depth 10 puts the panel after the world camera, and being orthographic it stays out of
        // the scaled run. No cube is on its layer, so its view holds the UI quad alone.
        var panel = MakeCamera("panel", 10, CameraClearFlags.Depth, 1 << UiLayer);
        panel.orthographic = true;
        RenderPipeline.Resolution.Fixed = 0.7f;

        Render();

        // All three views of the folded pair carry the scale, composing follows the last of them,
        // and the panel's view is back at full resolution.
        Assert.Equal(new[] { "[SolidColor at 0.70]", "house", "[behind Nothing at 0.70]", "dome", "[Nothing at 0.70]", "glow", "compose", "[Nothing]", "ui", "[Nothing]" },
            Sequence());
        Assert.Equal(0.7f, RenderPipeline.Stats.resolutionScale);
        // The run is scaled up once as a whole, not once for each camera or view.
        Assert.Single(g.Of(Kind.ComposeScaled));
    }

    public static TheoryData<string> FullResolution => new() { "orthographic", "half the screen", "a later camera keeps the depth", "into a texture", "scale 1" };

    [Theory]
    [MemberData(nameof(FullResolution))]
    public void Cameras_that_cannot_be_scaled_up_unseen_stay_at_full_resolution(string why)
    {
        // A lone perspective camera over the whole screen; each case then changes one condition.
        var cam = MakeCamera("world", 0, CameraClearFlags.SolidColor, ~0);
        MakeCube("house", new Vector3(0, 0, 5), new Material(ShaderKind.Lit));
        RenderPipeline.Resolution.Fixed = why == "scale 1" ? 1f : 0.7f;
        switch (why)
        {
            case "orthographic": cam.orthographic = true; break;
            case "half the screen": cam.rect = new Rect(0, 0, 0.5f, 1); break;
            // The later camera clears nothing, so it would need the depth the world camera left at
            // full size. Its layer 9 is empty, since only the view itself matters.
            case "a later camera keeps the depth": MakeCamera("over", 5, CameraClearFlags.Nothing, 1 << 9).orthographic = true; break;
            case "into a texture": cam.targetTexture = new RenderTexture(256, 256); break;
        }

        Render();

        // A view marks full resolution with 0, while the statistics report it as 1.
        Assert.All(g.Of(Kind.BeginView), c => Assert.Equal(0f, c.View.ResolutionScale));
        Assert.Empty(g.Of(Kind.ComposeScaled));
        Assert.Equal(1f, RenderPipeline.Stats.resolutionScale);
    }

    [Fact]
    public void A_frame_with_a_folded_sky_at_a_reduced_resolution_allocates_nothing()
    {
        RenderPipeline.UI = new NamedUI("world");
        SkyAndWorld();
        // Spreads 30 cubes over six columns and five rows, solid and additive in turn. For i = 7
        // the position is (-2, -2, 10) and the material is additive.
        for (int i = 0; i < 30; i++) MakeCube("c" + i, new Vector3(i % 6 - 3, i / 6 - 3, 8 + i % 5), new Material(i % 2 == 0 ? ShaderKind.Lit : ShaderKind.Additive));
        RenderPipeline.Resolution.Fixed = 0.77f;
        var counting = new CountingGraphics();
        // Frames to warm up, so that one-time allocations are over before counting starts.
        for (int i = 0; i < 5; i++) RenderPipeline.Render(counting, 1024, 768);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) RenderPipeline.Render(counting, 1024, 768);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a pass that comes only from nothing having been drawn.
        Assert.True(counting.Meshes > 0 && counting.Quads > 0);
    }
}
