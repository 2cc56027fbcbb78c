/*
 * Checks that LookSprite turns a sprite towards its camera, and that CameraRenderer holds this
 * back while no camera with the right tag draws the sprite. Drawing comes at the end of a frame
 * and the result is read in the next one, so a change in visibility takes effect one frame later.
 * The real render pipeline therefore runs in these tests, over graphics that draw nothing.
 */
using System.Numerics;
using Ember;
using Kiln;

namespace Lumentrack.Tests.Toolkit;

public class LookSpriteTests : LumenTest
{
    /// <summary>Draws nowhere; the pipeline still culls and tells renderers who draws them.</summary>
    sealed class NoGraphics : IGraphics
    {
        public void BeginView(in ViewDesc view) { }
        public void EndView() { }
        public void SetLighting(in SceneLighting lighting) { }
        public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material) { }
        public void DrawQuad(Texture? texture, in Quad quad, BlendKind blend = BlendKind.Alpha) { }
        public void SetScissor(Rect? pixels) { }
    }

    readonly Camera camera;

    public LookSpriteTests()
    {
        var graphics = new NoGraphics();
        // Without this hook nothing would be culled or reported as drawn, and the CameraRenderer
        // would stay off in every test.
        Host.OnDraw = () => RenderPipeline.Render(graphics, Host.Width, Host.Height);
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        camera = go.AddComponent<Camera>();
    }

    static GameObject Mark(Vector3 at, float roll)
    {
        var go = new GameObject("mark");
        go.transform.position = at;
        go.transform.localEulerAngles = new Vector3(0, 0, roll);
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(Texture2D.whiteTexture, 4f);
        // LookSprite depends on this component when it starts, so it is added before any test adds
        // the LookSprite.
        go.AddComponent<CameraRenderer>();
        return go;
    }

    /// <summary>
    /// Gives the heading around the Y axis, wrapped into 0 to 360 to match the Euler angles read
    /// back. From (5, 2, 0) to (0, 2, -10) it is atan2(-5, -10), about -153.43 degrees, which
    /// becomes 206.57.
    /// </summary>
    static float Yaw(Vector3 from, Vector3 to) =>
        Mathx.Repeat(MathF.Atan2(to.X - from.X, to.Z - from.Z) * Mathx.Rad2Deg, 360f);

    [Fact]
    public void A_seen_sprite_turns_to_the_camera_and_keeps_its_roll()
    {
        var mark = Mark(new Vector3(5, 2, 0), 10f);
        var look = mark.AddComponent<LookSprite>();
        look.Camera = camera;
        // More than one frame is needed: the mark is first drawn at the end of a frame and can
        // turn in the following one.
        Host.Step(3);

        var e = mark.transform.localEulerAngles;
        Assert.Equal(Yaw(new Vector3(5, 2, 0), new Vector3(0, 2, -10)), e.Y, 2);
        Assert.Equal(0f, e.X, 2); // upright: looks at a point at its own height
        Assert.Equal(10f, e.Z, 2);
    }

    [Fact]
    public void A_sprite_behind_the_camera_does_not_turn_until_it_is_drawn_again()
    {
        // The camera at z = -10 looks along +Z, so a mark at z = -20 is behind it and is culled.
        var mark = Mark(new Vector3(3, 0, -20), 0f);
        var look = mark.AddComponent<LookSprite>();
        look.Camera = camera;
        var renderer = mark.GetComponent<CameraRenderer>()!;
        Host.Step(5);
        Assert.Equal(Quaternion.Identity, mark.transform.rotation);

        // Turned round, the camera draws the mark: it faces the camera from the next frame on.
        camera.transform.localEulerAngles = new Vector3(0, 180, 0);
        Host.Step(); // drawn at the end of this frame
        Assert.Equal(Quaternion.Identity, mark.transform.rotation);
        Assert.True(renderer.Enable);
        // This frame sees the draw made at the end of the last one, and only now does the mark
        // turn.
        Host.Step();
        Assert.Equal(Yaw(new Vector3(3, 0, -20), new Vector3(0, 0, -10)), mark.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void Only_a_camera_with_the_tag_counts()
    {
        camera.gameObject.tag = "Untagged";
        var mark = Mark(new Vector3(5, 0, 0), 0f);
        var renderer = mark.GetComponent<CameraRenderer>()!;
        var seen = new List<bool>();
        // OnUpdate is called whether or not the renderer is enabled, so the list holds one answer
        // per frame, the false ones included.
        renderer.OnUpdate = () => seen.Add(renderer.Enable);
        Host.Step(3);
        Assert.NotEmpty(seen);
        Assert.DoesNotContain(true, seen);

        // The frame drawn before the change did not count; the ones after it do.
        seen.Clear();
        renderer.CameraTag = "Untagged";
        Host.Step(3);
        Assert.Equal(new[] { false, true, true }, seen);
    }

    [Fact]
    public void A_look_sprite_without_a_camera_renderer_fails_when_it_starts()
    {
        string? error = null;
        // Only the first logged line is kept, so later messages can't hide the cause. The failure
        // shows up in the log and does not throw out of Host.Step.
        Log.Sink = (level, line) => error ??= line;
        var go = new GameObject("bare");
        go.AddComponent<LookSprite>();
        Host.Step();
        Assert.Contains("CameraRenderer", error);
    }

    [Fact]
    public void Destroying_the_look_sprite_unhooks_it()
    {
        var mark = Mark(new Vector3(5, 0, 0), 0f);
        mark.AddComponent<LookSprite>().Camera = camera;
        Host.Step();
        var renderer = mark.GetComponent<CameraRenderer>()!;
        // This proves that the hook was set, since the null check after the destruction would
        // otherwise pass for a sprite that never hooked itself.
        Assert.NotNull(renderer.OnUpdate);
        EngineObject.Destroy(mark.GetComponent<LookSprite>()!);
        Host.Step();
        Assert.Null(renderer.OnUpdate);
    }
}
