/*
 * Checks what RenderPipeline sends to its backend, without a window. A test builds a small scene
 * with MakeCamera and MakeCube, calls Render, then reads the calls stored in g or the totals in
 * RenderPipeline.Stats. Draw order is compared by name, which DrawnNames works out from the
 * recorded matrices and textures. RenderPipeline.UI is static state that some tests set, so
 * Dispose clears it; a test that renders twice empties g in between.
 */
using System.Numerics;
using Ember;
using static Ember.Tests.Rendering.RecordingGraphics;

namespace Ember.Tests.Rendering;

public class RenderPipelineTests : EngineTest
{
    readonly RecordingGraphics g = new();
    /// <summary>
    /// Shared by the tests of this class, which compare it by reference, so a test that needs
    /// another mesh makes its own and must not change this one.
    /// </summary>
    static readonly Mesh Cube = MeshBuilder.Cube(1f);

    /// <summary>
    /// The pipeline holds the UI in a static, so without this line the next test would draw the UI
    /// of this one.
    /// </summary>
    public override void Dispose()
    {
        RenderPipeline.UI = null;
        base.Dispose();
    }

    /// <summary>
    /// The camera keeps its default rotation and so looks along +Z. Depth is set after
    /// AddComponent, when the component already exists, so the pipeline has to read the current
    /// value while rendering.
    /// </summary>
    static Camera MakeCamera(string name = "cam", float depth = 0, Vector3 position = default)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.depth = depth;
        cam.transform.position = position;
        return cam;
    }

    static MeshRenderer MakeCube(string name, Vector3 position, Material? material = null, int layer = 0, float scale = 1f)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.transform.localScale = new Vector3(scale);
        go.AddComponent<MeshFilter>().sharedMesh = Cube;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Lists meshes and quads in the order they were drawn. A mesh goes by the name of its object,
    /// a quad by the name of its texture, and an untextured quad shows as "-".
    /// </summary>
    List<string> DrawnNames() => g.Calls
        .Where(c => c.Kind == Kind.Mesh || c.Kind == Kind.Quad)
        .Select(c => c.Kind == Kind.Mesh ? MeshOwner(c) : c.Texture?.name ?? "-")
        .ToList();

    /// <summary>
    /// A recorded call carries no object, so the owner is found by exact equality of matrix and
    /// mesh. Objects with the same mesh and transform cannot be told apart, and an object moved
    /// since the render gives "?".
    /// </summary>
    string MeshOwner(Call c)
    {
        foreach (var r in Renderer.allEnabled)
            if (r.transform.localToWorldMatrix == c.Model && r.GetComponent<MeshFilter>()?.sharedMesh == c.Mesh) return r.gameObject.name;
        return "?";
    }

    void Render() => RenderPipeline.Render(g, 1024, 768);

    [Fact]
    public void Only_renderers_in_the_culling_mask_and_the_frustum_are_drawn()
    {
        var cam = MakeCamera();
        cam.cullingMask = ~(1 << 8);
        // This cube and the masked one share a position, so a masked cube that was drawn after all
        // would show up as a third entry in the list, whichever name it got.
        MakeCube("ahead", new Vector3(0, 0, 5));
        MakeCube("masked", new Vector3(0, 0, 5), layer: 8);
        MakeCube("behind", new Vector3(0, 0, -5));
        MakeCube("aside", new Vector3(50, 0, 5));
        MakeCube("beyond far", new Vector3(0, 0, 2000));
        // The centre is far off to the side, 12 across at 5 ahead, but at scale 10 the box reaches
        // in to x = 7 at z = 10. A test of the centre alone would drop it.
        MakeCube("big, partly in view", new Vector3(12, 0, 5), scale: 10);

        Render();

        Assert.Equal(new[] { "ahead", "big, partly in view" }, DrawnNames().Order());
        // Of six cubes, three fail the frustum test (behind, aside, beyond far) and two are drawn.
        // The masked one is counted in neither number.
        Assert.Equal(3, RenderPipeline.Stats.culledRenderers);
        Assert.Equal(2, RenderPipeline.Stats.visibleRenderers);
    }

    /// <summary>
    /// Expected order: the sky comes first because its queue is 1000, although it is the farthest.
    /// The opaque cubes follow at z = 3, 4, 8, 9, which alternates m2, m1, m2, m1 and so rules out
    /// grouping by material. The blended ones come last, at z = 9, 6, 4.
    /// </summary>
    [Fact]
    public void Opaque_draws_by_queue_then_near_to_far_and_transparent_after_it_far_to_near()
    {
        MakeCamera();
        var m1 = new Material { name = "m1" };
        var m2 = new Material { name = "m2" };
        var background = new Material { name = "bg", renderQueue = 1000 };
        var glass = new Material(ShaderKind.Transparent) { name = "glass" };
        var glow = new Material(ShaderKind.Additive) { name = "glow" };
        MakeCube("o1", new Vector3(0, 0, 3), m2);
        MakeCube("o2", new Vector3(0, 0, 9), m1);
        // The small x offsets of t1 and t2 matter: o3 and o2 sit at the same depths, and with
        // equal matrices MeshOwner could not tell them apart.
        MakeCube("t1", new Vector3(0.2f, 0, 4), glass);
        MakeCube("o3", new Vector3(0, 0, 4), m1);
        MakeCube("t2", new Vector3(0.3f, 0, 9), glow);
        MakeCube("o4", new Vector3(0, 0, 8), m2);
        MakeCube("sky", new Vector3(0, 0, 50), background);
        // No transparent shader is asked for here. The alpha of 0.5 alone must move the cube into
        // the far-to-near group, between t2 at 9 and t1 at 4.
        MakeCube("faded", new Vector3(0, 0, 6), new Material { color = new Color(1, 1, 1, 0.5f) });

        Render();

        // Near to far whatever the material: on a software renderer a hidden pixel is cheap only when what hides it came first.
        Assert.Equal(new[] { "sky", "o1", "o3", "o4", "o2", "t2", "faded", "t1" }, DrawnNames());
    }

    /// <summary>
    /// With sorting orders 0 and 1 the higher one is drawn last, even though it is farther away.
    /// With equal orders the distance decides, far before near.
    /// </summary>
    [Fact]
    public void Sorting_order_puts_a_far_sprite_over_a_near_one()
    {
        MakeCamera();
        var tex = Texture2D.Solid(Color.White);
        tex.name = "far";
        var near = new GameObject("near").AddComponent<SpriteRenderer>();
        near.transform.position = new Vector3(0, 0, 2);
        near.sprite = Sprite.Create(Texture2D.Solid(Color.Red));
        // DrawnNames reports quads by texture name, so the texture has to be named and not just
        // the object.
        near.sprite.texture.name = "near";
        var far = new GameObject("far").AddComponent<SpriteRenderer>();
        far.transform.position = new Vector3(0, 0, 10);
        far.sprite = Sprite.Create(tex);
        far.sortingOrder = 1;

        Render();
        Assert.Equal(new[] { "near", "far" }, DrawnNames());

        far.sortingOrder = 0;
        // Without this the second comparison would see the quads of both frames.
        g.Clear();
        Render();
        Assert.Equal(new[] { "far", "near" }, DrawnNames());
    }

    /// <summary>
    /// The sprite takes 200 by 100 pixels at 100 pixels per unit, which is 2 by 1 units. Centred on
    /// (1, 2, 5) it spans x 0 to 2 and y 1.5 to 2.5.
    /// </summary>
    [Fact]
    public void A_sprite_is_a_quad_of_its_size_in_world_units_at_its_object()
    {
        MakeCamera();
        // The texture is larger than the sprite's rectangle, so the expected coordinates end at
        // 200/256 and 100/128 and not at 1.
        var tex = new Texture2D(256, 128);
        var sr = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sr.transform.position = new Vector3(1, 2, 5);
        sr.sprite = Sprite.Create(tex, new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f), 100f);
        sr.color = new Color(1, 0, 0, 0.5f);
        sr.flipX = true;

        Render();

        var q = Assert.Single(g.Of(Kind.Quad));
        Assert.Same(tex, q.Texture);
        Assert.Equal(new Vector3(0, 1.5f, 5), q.Quad.p0);
        Assert.Equal(new Vector3(2, 2.5f, 5), q.Quad.p2);
        // The flip swaps the u values and leaves the corners where they are: p0 is still the lower
        // left but now samples the right edge of the rectangle.
        Assert.Equal(new Vector2(200f / 256f, 0), q.Quad.uv0);
        Assert.Equal(new Vector2(0, 100f / 128f), q.Quad.uv2);
        Assert.Equal(new Color(1, 0, 0, 0.5f), q.Quad.color);
    }

    /// <summary>
    /// Logs when the pipeline calls it and draws one quad each time, so the place of the UI shows
    /// both in Log and among the recorded draw calls.
    /// </summary>
    sealed class RecordingUI : IUIRenderer
    {
        public readonly List<string> Log = new();
        public Texture2D Marker = Texture2D.Solid(Color.White);

        public void DrawForCamera(Camera camera, IGraphics g)
        {
            Log.Add("camera " + camera.gameObject.name);
            g.DrawQuad(Marker, Quad.Rect(new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 1), Color.White));
        }

        public void DrawOverlay(IGraphics g, int screenWidth, int screenHeight)
        {
            Log.Add($"overlay {screenWidth}x{screenHeight}");
            g.DrawQuad(Marker, Quad.Rect(new Rect(0, 0, 10, 10), new Rect(0, 0, 1, 1), Color.White));
        }
    }

    /// <summary>
    /// Three cameras and the overlay give four views. The order by depth is -1, 5, 10. The last
    /// camera was created with depth 1, so a list sorted only at creation would put it before the
    /// one at 5.
    /// </summary>
    [Fact]
    public void Cameras_draw_in_depth_order_into_their_targets_each_followed_by_its_ui_then_the_overlay()
    {
        var ui = new RecordingUI();
        RenderPipeline.UI = ui;
        var screenCam = MakeCamera("screen", depth: 5);
        screenCam.clearFlags = CameraClearFlags.Depth;
        // The size differs from the 1024 by 768 of the screen, which shows that the viewport
        // follows the target.
        var rt = new RenderTexture(128, 64);
        var rtCam = MakeCamera("offscreen", depth: -1);
        rtCam.targetTexture = rt;
        rtCam.backgroundColor = Color.Red;
        var later = MakeCamera("later", depth: 1);
        later.depth = 10; // changed after enabling: still honoured
        MakeCube("box", new Vector3(0, 0, 5));

        Render();

        Assert.Equal(new[] { "camera offscreen", "camera screen", "camera later", "overlay 1024x768" }, ui.Log);
        var views = g.Of(Kind.BeginView).Select(c => c.View).ToList();
        Assert.Equal(4, views.Count);
        Assert.Same(rt, views[0].Target);
        Assert.Equal(new Rect(0, 0, 128, 64), views[0].Viewport);
        Assert.Equal(Color.Red, views[0].Background);
        Assert.Null(views[1].Target);
        Assert.Equal(CameraClearFlags.Depth, views[1].Clear);
        Assert.Equal(new Rect(0, 0, 1024, 768), views[3].Viewport);
        Assert.False(views[3].DepthTest);
        Assert.Equal(CameraClearFlags.Nothing, views[3].Clear);

        // Per camera: begin, the box, its UI quad, end.
        var kinds = g.Calls.Where(c => c.Kind != Kind.Lighting && c.Kind != Kind.Scissor).Select(c => c.Kind).ToList();
        var perCamera = new[] { Kind.BeginView, Kind.Mesh, Kind.Quad, Kind.EndView };
        Assert.Equal(perCamera.Concat(perCamera).Concat(perCamera).Concat(new[] { Kind.BeginView, Kind.Quad, Kind.EndView }), kinds);
        // The overlay opens a view of its own but does not count as a camera.
        Assert.Equal(3, RenderPipeline.Stats.cameras);
    }

    [Theory]
    // A camera that clears depth and draws only UI over the world needs neither the clear nor the test...
    [InlineData(false, CameraClearFlags.Depth, CameraClearFlags.Nothing, false)]
    // ...unless it draws a mesh,
    [InlineData(true, CameraClearFlags.Depth, CameraClearFlags.Depth, true)]
    // or a camera after it draws on the same screen without a clear of its own, over the depth it leaves.
    [InlineData(false, CameraClearFlags.Nothing, CameraClearFlags.Depth, true)]
    public void A_ui_camera_clears_depth_only_where_something_can_test_against_it(bool uiCameraDrawsMesh, CameraClearFlags lastCameraClears,
        CameraClearFlags expectedUiClear, bool expectedUiDepthTest)
    {
        // This UI draws a quad for each camera, so the middle camera has something to draw even
        // when no mesh is on its layer.
        RenderPipeline.UI = new RecordingUI();
        MakeCamera("world", depth: 0);
        var uiCam = MakeCamera("ui", depth: 1);
        uiCam.clearFlags = CameraClearFlags.Depth;
        // Layer 5 is kept for the middle camera and layer 9 for the last one. The world box on
        // layer 0 is therefore invisible to both, and the ui box alone decides whether the middle
        // camera draws a mesh.
        uiCam.cullingMask = 1 << 5;
        var last = MakeCamera("last", depth: 2);
        last.clearFlags = lastCameraClears;
        last.cullingMask = 1 << 9;
        MakeCube("world box", new Vector3(0, 0, 5));
        MakeCube("last box", new Vector3(0, 0, 5), layer: 9);
        if (uiCameraDrawsMesh) MakeCube("ui box", new Vector3(0, 0, 5), layer: 5);

        Render();

        var views = g.Of(Kind.BeginView).Select(c => c.View).ToList();
        Assert.Equal(expectedUiClear, views[1].Clear);
        Assert.Equal(expectedUiDepthTest, views[1].DepthTest);
        // Only the middle camera's clear may be dropped. Its neighbours must keep the flags they
        // were given, which for the first is the default solid colour.
        Assert.Equal(lastCameraClears, views[2].Clear);
        Assert.Equal(CameraClearFlags.SolidColor, views[0].Clear);
    }

    /// <summary>
    /// The switch is at 20. From the origin, objects at 5 and 25 fall on either side of it. In the
    /// third case the camera is 30 to the side, so the distance is about 30.4 (the root of 900 +
    /// 25) and the coarse mesh is due although the object's z is only 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, "near")]
    [InlineData(0f, 25f, "far")]
    [InlineData(30f, 5f, "far")] // the distance is the drawing camera's, not the main camera's
    public void A_mesh_renderer_draws_its_coarse_mesh_beyond_its_far_distance(float cameraX, float objectZ, string expected)
    {
        var near = MeshBuilder.Cube(1f);
        near.name = "near";
        var far = MeshBuilder.Box(new Vector3(1f));
        far.name = "far";
        var cam = MakeCamera(position: new Vector3(cameraX, 0, 0));
        // The camera is turned towards the object so that the frustum test keeps it; otherwise the
        // sideways case would draw nothing.
        cam.transform.LookAt(new Vector3(0, 0, objectZ));
        var r = MakeCube("box", new Vector3(0, 0, objectZ));
        r.GetComponent<MeshFilter>()!.sharedMesh = near;
        r.farMesh = far;
        r.farDistance = 20f;

        Render();

        Assert.Equal(expected, Assert.Single(g.Of(Kind.Mesh)).Mesh!.name);
    }

    /// <summary>
    /// The object stands at the origin while its geometry lies around z = 50. From z = 0 the bounds
    /// are about 50 away, beyond the limit of 20. From z = 40 they are about 10 away, so the fine
    /// mesh is due.
    /// </summary>
    [Theory]
    [InlineData(0f, "far")]
    [InlineData(40f, "near")] // the object's origin is 40 away, but its mesh is within reach
    public void Scenery_merged_at_the_origin_is_coarse_by_the_distance_to_its_bounds(float cameraZ, string expected)
    {
        // The offset is baked into the vertices, as in merged scenery, and leaves the object's
        // transform at zero.
        Mesh At50(string name) => new MeshBuilder().PushTransform(new Vector3(0, 0, 50)).AddCube(1f).ToMesh(name);
        var cam = MakeCamera(position: new Vector3(0, 0, cameraZ));
        cam.transform.LookAt(new Vector3(0, 0, 50));
        var r = MakeCube("scenery", Vector3.Zero);
        r.GetComponent<MeshFilter>()!.sharedMesh = At50("near");
        r.farMesh = At50("far");
        r.farDistance = 20f;

        Render();

        Assert.Equal(expected, Assert.Single(g.Of(Kind.Mesh)).Mesh!.name);
    }

    /// <summary>
    /// Even with no camera one view must open, so that the screen does not keep an old picture. The
    /// cube shows that nothing else is drawn in it.
    /// </summary>
    [Fact]
    public void With_no_camera_the_screen_is_cleared_black()
    {
        MakeCube("box", new Vector3(0, 0, 5));
        Render();
        var view = Assert.Single(g.Of(Kind.BeginView)).View;
        Assert.Equal(CameraClearFlags.SolidColor, view.Clear);
        Assert.Equal(Color.Black, view.Background);
        Assert.Empty(g.Of(Kind.Mesh));
    }

    [Fact]
    public void Disabled_inactive_and_destroyed_renderers_are_left_out()
    {
        MakeCamera();
        var a = MakeCube("a", new Vector3(0, 0, 5));
        var b = MakeCube("b", new Vector3(1, 0, 5));
        var c = MakeCube("c", new Vector3(-1, 0, 5));
        a.enabled = false;
        b.gameObject.SetActive(false);
        EngineObject.Destroy(c.gameObject);
        // Runs a frame between Destroy and the render, so that c is judged after the engine has
        // had its turn to remove it.
        Host.Step();
        Render();
        Assert.Empty(g.Of(Kind.Mesh));

        // Switching a and b back on must bring them back, while c stays gone.
        a.enabled = true;
        b.gameObject.SetActive(true);
        g.Clear();
        Render();
        Assert.Equal(new[] { "a", "b" }, DrawnNames().Order());
    }

    [Fact]
    public void An_instantiated_copy_draws_with_the_same_mesh_and_material()
    {
        MakeCamera();
        var mat = new Material { name = "shared" };
        var original = MakeCube("original", new Vector3(0, 0, 5), mat);
        var copy = EngineObject.Instantiate(original.gameObject);
        copy.transform.position = new Vector3(0, 1, 5);
        Render();
        var meshes = g.Of(Kind.Mesh).ToList();
        Assert.Equal(2, meshes.Count);
        Assert.All(meshes, m => { Assert.Same(Cube, m.Mesh); Assert.Same(mat, m.Material); });
    }

    /// <summary>
    /// Reading material gives the renderer a copy and puts it in the shared slot, so later reads
    /// return that same copy. The shared original and the other renderer stay untouched.
    /// </summary>
    [Fact]
    public void Reading_material_copies_the_shared_one_once()
    {
        var shared = new Material { name = "paint", color = Color.Red };
        var r1 = MakeCube("one", Vector3.Zero, shared);
        var r2 = MakeCube("two", Vector3.Zero, shared);

        var own = r1.material;
        Assert.NotSame(shared, own);
        Assert.Same(own, r1.material);
        Assert.Same(own, r1.sharedMaterial);
        own.color = Color.Blue;
        Assert.Equal(Color.Red, shared.color);
        Assert.Same(shared, r2.sharedMaterial);

        // An assigned material already counts as the renderer's own and is returned as it is.
        // Setting sharedMaterial ends that, so the next read copies again.
        var given = new Material();
        r2.material = given;
        Assert.Same(given, r2.material);
        r2.sharedMaterial = shared;
        Assert.NotSame(shared, r2.material);

        // The array form follows the same rule slot by slot, and an empty slot keeps its place, so
        // the length stays 2.
        r1.sharedMaterials = new[] { shared, null };
        var all = r1.materials;
        Assert.Equal(2, all.Length);
        Assert.NotSame(shared, all[0]);
        Assert.Same(all[0], r1.materials[0]);
    }

    [Fact]
    public void Stats_count_draw_calls_and_triangles_of_the_last_frame()
    {
        var ui = new RecordingUI();
        RenderPipeline.UI = ui;
        MakeCamera();
        MakeCube("a", new Vector3(0, 0, 5));
        MakeCube("b", new Vector3(1, 0, 5));
        var two = MakeCube("two passes", new Vector3(-1, 0, 5));
        // Two materials on one mesh mean two passes, so the three cubes make four mesh draws.
        two.sharedMaterials = new[] { new Material(), new Material(ShaderKind.Additive) };

        Render();

        var s = RenderPipeline.Stats;
        Assert.Equal(4, s.meshDraws);
        Assert.Equal(2, s.quads);
        // 4 mesh passes, one quad run in the camera's UI, one in the overlay
        Assert.Equal(6, s.drawCalls);
        // A cube has 12 triangles and a quad 2, which gives 48 + 4 = 52.
        Assert.Equal(4 * 12 + 2 * 2, s.triangles);
        Assert.Equal(1, s.cameras);
    }

    /// <summary>
    /// With no light the colour is black and only the ambient remains. Then the sun wins over the
    /// dim light, and its colour times its intensity of 2 gives (2, 1, 0.5), not clamped to 1. The
    /// point light is far stronger but must be passed over because it is not directional.
    /// </summary>
    [Fact]
    public void Lit_materials_see_the_brightest_directional_light_and_the_ambient_colour()
    {
        MakeCamera();
        RenderSettings.ambientLight = new Color(0.1f, 0.2f, 0.3f);
        Render();
        var none = Assert.Single(g.Of(Kind.Lighting)).Lighting;
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f), none.Ambient);
        Assert.Equal(Color.Black, none.LightColor);

        var dim = new GameObject("dim").AddComponent<Light>();
        dim.intensity = 0.2f;
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.color = new Color(1, 0.5f, 0.25f);
        sun.intensity = 2f;
        // A turn of 90 degrees about X tips the forward axis from +Z to straight down, hence the
        // expected direction of -Y.
        sun.transform.eulerAngles = new Vector3(90, 0, 0);
        var point = new GameObject("lamp").AddComponent<Light>();
        point.type = LightType.Point;
        point.intensity = 100f;
        g.Clear();
        Render();
        var lit = Assert.Single(g.Of(Kind.Lighting)).Lighting;
        Assert.Equal(new Color(2, 1, 0.5f), lit.LightColor);
        Assert.True(Vector3.Distance(-Vector3.UnitY, lit.LightDirection) < 1e-4f, lit.LightDirection.ToString());
    }

    /// <summary>
    /// Draws through preallocated objects only. RecordingUI would build strings and grow its list,
    /// and those allocations would be measured as the pipeline's.
    /// </summary>
    sealed class QuietUI : IUIRenderer
    {
        readonly Texture2D marker = Texture2D.Solid(Color.White);
        public void DrawForCamera(Camera camera, IGraphics g) => g.DrawQuad(marker, Quad.Rect(new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 1), Color.White));
        public void DrawOverlay(IGraphics g, int w, int h) => g.DrawQuad(null, Quad.Rect(new Rect(0, 0, 10, 10), new Rect(0, 0, 1, 1), Color.White));
    }

    [Fact]
    public void A_running_frame_allocates_nothing()
    {
        RenderPipeline.UI = new QuietUI();
        MakeCamera("a");
        var rtCam = MakeCamera("b", depth: 1);
        rtCam.targetTexture = new RenderTexture(64, 64);
        new GameObject("sun").AddComponent<Light>();
        var mats = new[] { new Material(), new Material(ShaderKind.Transparent), new Material(ShaderKind.Unlit) };
        // Spreads the cubes over a grid and the three materials. For i = 37 the position is (2,
        // -2, 10) and the material is the transparent one.
        for (int i = 0; i < 100; i++)
            MakeCube("c" + i, new Vector3(i % 10 - 5, i / 10 - 5, 8 + i % 7), mats[i % 3]);
        for (int i = 0; i < 20; i++)
        {
            var sr = new GameObject("s" + i).AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.Create(Texture2D.whiteTexture);
            sr.transform.position = new Vector3(i - 10, 0, 6);
        }
        var counting = new CountingGraphics();
        // The first frames may still compile methods and grow buffers, so they run before the
        // count is taken.
        for (int i = 0; i < 5; i++) RenderPipeline.Render(counting, 1024, 768);

        // The counter covers this thread only, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) RenderPipeline.Render(counting, 1024, 768);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a zero that comes from drawing nothing.
        Assert.True(counting.Meshes > 0 && counting.Quads > 0);
    }

    /// <summary>
    /// Compares two separate calculations on 300 points: the projection to the screen and the
    /// frustum test, given bounds of zero size. The fixed seed repeats the same points on every
    /// run.
    /// </summary>
    [Fact]
    public void The_frustum_test_agrees_with_where_points_land_on_screen()
    {
        var cam = MakeCamera(position: new Vector3(0, 2, -10));
        cam.transform.eulerAngles = new Vector3(10, 30, 0);
        var rng = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            // The ranges are x -30 to 30, y -15 to 15 and z -20 to 40, so points can fall behind
            // the camera at z = -10 as well as beyond the sides of its view.
            var p = new Vector3(rng.NextSingle() * 60 - 30, rng.NextSingle() * 30 - 15, rng.NextSingle() * 60 - 20);
            var s = cam.WorldToScreenPoint(p);
            bool onScreen = s.Z > cam.nearClipPlane && s.Z < cam.farClipPlane && s.X >= 0 && s.X <= 1024 && s.Y >= 0 && s.Y <= 768;
            Assert.Equal(onScreen, RenderPipeline.IsVisible(cam, new Bounds(p, Vector3.Zero)));
        }
    }
}
