/*
 * Opens one real raylib window and checks what the engine draws by reading pixels back.
 * WindowFixture opens the window lazily and skips tests when no display answers, while WindowTest
 * resets the engine's static state before and after each test. A typical test calls Start, builds
 * a scene with MakeCamera and Place, runs frames, captures the picture, and compares pixels at
 * points the camera itself projects. Start must come before the scene is built, and frames must
 * run before anything is captured. The small IUIRenderer classes draw overlays for tests that need
 * a quad at a known place.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using Ember;
using Ember.Raylib;

namespace Ember.Raylib.Tests.Rendering;

/// <summary>
/// The one window of the test process (raylib allows one): opened on first use when an X display
/// answers, closed when the collection ends.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    DesktopHost? host;
    /// <summary>
    /// At most one of host and skipReason is set. Both are null until the first request for Host;
    /// after that a failed probe is remembered, so later tests skip with the same reason without
    /// probing again.
    /// </summary>
    string? skipReason;


    /// <summary>
    /// Fits the delegate that DesktopHost's constructor takes, so the fixture's own check and the
    /// host's use the same probe.
    /// </summary>
    internal static bool TryDisplay(out string reason) => DisplayProbe.TryOpen(out reason);

    /// <summary>The open window, or a skip with the reason there is none.</summary>
    public DesktopHost Host
    {
        get
        {
            if (host == null && skipReason == null)
            {
                if (TryDisplay(out var reason)) host = new DesktopHost(TryDisplay, "Ember window tests", 1024, 768, resizable: false);
                else skipReason = reason;
            }
            // Skip.If throws when there is no window, so the line after it runs only with a host
            // and its null-forgiving mark holds.
            Skip.If(host == null, skipReason);
            return host!;
        }
    }

    /// <summary>
    /// The host is still null when each test that asked was skipped, or when none asked; then there
    /// is nothing to close.
    /// </summary>
    public void Dispose() => host?.Dispose();
}

/// <summary>
/// xUnit makes one WindowFixture for all classes marked with this collection name and runs them one
/// after another. A class that needs the window must carry the same name, or it cannot be given the
/// fixture.
/// </summary>
[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

/// <summary>A test in the shared window: a fresh engine before, and no window services left behind after.</summary>
public abstract class WindowTest : IDisposable
{
    protected readonly WindowFixture window;

    /// <summary>
    /// xUnit creates a new instance for each test case, so this constructor and Dispose bracket
    /// every single case, including each row of a theory. The log sink is replaced by one that
    /// drops its messages.
    /// </summary>
    protected WindowTest(WindowFixture window)
    {
        this.window = window;
        Engine.Reset(clearRegistries: true);
        Log.Sink = (_, _) => { };
    }

    /// <summary>
    /// Takes down the statics a test may have set. Since Font.Loader, ScreenCapture.Provider and
    /// the release hook end up null here, the next window test has to install them again through
    /// Start.
    /// </summary>
    public void Dispose()
    {
        RenderPipeline.UI = null;
        Engine.Reset(clearRegistries: true);
        // Headless tests share the process: leave them no window services.
        Texture.ReleaseHook = null;
        ScreenCapture.Provider = null;
        Font.Loader = null;
        GC.SuppressFinalize(this);
    }
}

[Collection("Window")]
public sealed class WindowTests : WindowTest
{
    static readonly Color Background = new(0.02f, 0.03f, 0.12f);

    public WindowTests(WindowFixture window) : base(window) { }

    /// <summary>
    /// Window.Host comes first because it may skip the test, and then the engine has not been
    /// started. The services go in last, after the engine runs on this host; tests that use
    /// Font.Loader or ScreenCapture.Provider depend on them.
    /// </summary>
    DesktopHost Start()
    {
        var host = window.Host;
        Engine.Start(host);
        host.InstallServices();
        return host;
    }

    /// <summary>
    /// An empty variable counts as unset, since an empty directory would put the pictures in the
    /// working directory. ShotPath("a") then gives a.png in the lumentrack-screenshots folder under
    /// the temp path.
    /// </summary>
    static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("LUMENTRACK_SCREENSHOTS");
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Path.GetTempPath(), "lumentrack-screenshots");
        return Path.Combine(dir, name + ".png");
    }

    /// <summary>
    /// Each camera made here is tagged MainCamera. A test with a second camera retags one of them
    /// as Untagged, so that Camera.main has a single candidate.
    /// </summary>
    static Camera MakeCamera(Vector3 position)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = position;
        cam.backgroundColor = Background;
        cam.fieldOfView = 50f;
        return cam;
    }

    /// <summary>
    /// The mesh and material are assigned as the shared ones, so a test can change the object it
    /// passed in and expect the next frame to show it. The renderer is returned because it leads to
    /// the transform, the layer and the material.
    /// </summary>
    static MeshRenderer Place(Mesh mesh, Material material, Vector3 position, Vector3 euler = default)
    {
        var go = new GameObject(mesh.name);
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>
    /// Drops the fraction and ignores Z, so a point behind the camera is not noticed here. The
    /// tests keep their points in front of it.
    /// </summary>
    static Color32 At(ScreenPixels s, Vector3 screen) => At(s, (int)screen.X, (int)screen.Y);

    /// <summary>
    /// Rows are stored bottom first, so y counts upward from the bottom edge as screen points do.
    /// Coordinates are clamped: in a picture 1024 wide, x = 1030 reads column 1023 instead of
    /// running into the next row or past the array.
    /// </summary>
    static Color32 At(ScreenPixels s, int x, int y) =>
        s.Pixels[Math.Clamp(y, 0, s.Height - 1) * s.Width + Math.Clamp(x, 0, s.Width - 1)];

    /// <summary>
    /// Sum of the three channel differences, from 0 for equal colours to 765 for black against
    /// white. Alpha is not compared.
    /// </summary>
    static int Distance(Color32 a, Color32 b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    /// <summary>
    /// Requires the named channel to be above 100 and more than 60 above both others: (120, 50, 50)
    /// passes as 'r', while (120, 70, 50) fails because 120 is not above 130. Any letter other than
    /// 'r' or 'g' is taken as blue.
    /// </summary>
    static void Dominant(Color32 c, char channel, string what)
    {
        (int main, int o1, int o2) = channel switch { 'r' => (c.r, c.g, c.b), 'g' => (c.g, c.r, c.b), _ => (c.b, c.r, c.g) };
        Assert.True(main > 100 && main > o1 + 60 && main > o2 + 60, $"{what}: expected a strong {channel}, got {c}");
    }

    // A cube whose front face (-Z) is red and back face (+Z) green, other faces grey: shows which side GL keeps.
    static Mesh FaceColouredCube()
    {
        // The builder's Color is set before the faces it should apply to. If culling were
        // reversed, the camera at -Z would look through the red face at the inside of the green
        // one, so the colour seen tells which side was kept.
        var b = new MeshBuilder();
        var x = new Vector3(0.5f, 0, 0); var y = new Vector3(0, 0.5f, 0); var z = new Vector3(0, 0, 0.5f);
        b.Color = new Color32(255, 0, 0, 255); b.AddFace(-z, x, y);
        b.Color = new Color32(0, 255, 0, 255); b.AddFace(z, -x, y);
        b.Color = new Color32(90, 90, 90, 255);
        b.AddFace(x, z, y); b.AddFace(-x, -z, y); b.AddFace(y, x, z); b.AddFace(-y, x, -z);
        var m = b.ToMesh("faces");
        return m;
    }

    /// <summary>
    /// Draws one textured quad as an overlay and nothing per camera. With the default panel, x runs
    /// from 20 to 220 and y from 20 to 120, so the blue half ends at y = 70; the tests sample y =
    /// 40 for blue and y = 100 for yellow.
    /// </summary>
    sealed class PanelUI : IUIRenderer
    {
        public readonly Texture2D Picture;
        public Rect Panel = new(20, 20, 200, 100);

        public PanelUI()
        {
            // Bottom rows blue, top rows yellow (rows are stored bottom first).
            Picture = new Texture2D(8, 8) { name = "panel", filterMode = FilterMode.Point };
            for (int yy = 0; yy < 8; yy++)
                for (int xx = 0; xx < 8; xx++)
                    Picture.SetPixel(xx, yy, yy < 4 ? new Color(0, 0, 1) : new Color(1, 1, 0));
            Picture.Apply();
        }

        public void DrawForCamera(Camera camera, IGraphics g) { }

        public void DrawOverlay(IGraphics g, int w, int h) =>
            g.DrawQuad(Picture, Quad.Rect(Panel, new Rect(0, 0, 1, 1), Color.White));
    }

    /// <summary>
    /// Gives the window three icons and reads them back pixel by pixel. It takes the window
    /// straight from the fixture, without Start, because no scene is needed.
    /// </summary>
    [SkippableFact]
    public void The_window_system_holds_the_icons_given_in_every_size()
    {
        var host = window.Host;
        Skip.IfNot(OperatingSystem.IsLinux(), "the icon is read back from the X server");
        static Ember.Imaging.Image Icon(int size)
        {
            var px = new Color32[size * size];
            // Red follows the column and green the row, so a flipped or transposed icon would not
            // compare equal. The cast keeps the low byte: column 47 of the largest icon gives 329,
            // stored as 73. Two alpha values show whether transparency survives.
            for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i % size * 7), (byte)(i / size * 5), (byte)size, (byte)(i % 3 == 0 ? 255 : 128));
            return new Ember.Imaging.Image(size, size, px);
        }
        var given = new[] { Icon(16), Icon(32), Icon(48) };

        host.SetWindowIcons(given);
        var held = DesktopHost.WindowIcons();

        // Both sides are sorted, so the order in which the icons come back does not matter. Single
        // further down also fails if a width is missing or held twice.
        Assert.Equal(new[] { 16, 32, 48 }, held.Select(i => i.Width).Order());
        foreach (var icon in given)
            Assert.Equal(icon.Pixels, held.Single(h => h.Width == icon.Width).Pixels);
        Assert.Equal("16 32 48", string.Join(' ', DesktopHost.WindowIconSizes.Split(' ').Select(int.Parse).Order()));
    }

    /// <summary>
    /// Compares the rendered picture with the camera's own projection. The cube sits right of and
    /// below the centre and the marker left of and above it, so a mirrored axis would put each at a
    /// place where the background is expected.
    /// </summary>
    [SkippableFact]
    public void A_lit_cube_and_a_panel_land_where_the_camera_math_says()
    {
        var host = Start();
        var cam = MakeCamera(new Vector3(0, 0, -6));
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.transform.eulerAngles = new Vector3(40, 30, 0);
        RenderSettings.ambientLight = new Color(0.3f, 0.3f, 0.35f);
        var ui = new PanelUI();
        RenderPipeline.UI = ui;

        var lit = new Material(ShaderKind.Lit) { color = new Color(1f, 0.55f, 0.1f) };
        var cube = Place(MeshBuilder.Cube(1.4f), lit, new Vector3(1.3f, -0.4f, 0), new Vector3(25, 35, 0));
        // Up and to the left: catches a mirrored X or Y.
        var marker = Place(MeshBuilder.Sphere(0.45f, 20, 14), new Material(ShaderKind.Unlit) { color = new Color(0.1f, 0.3f, 1f) }, new Vector3(-1.6f, 1.1f, 0));

        host.RunFrames(3);
        string path = ShotPath("window-lit-cube");
        Assert.True(host.SaveScreenshot(path));
        Assert.True(new FileInfo(path).Length > 1000);

        var shot = host.Capture()!;
        Assert.Equal(host.Width, shot.Width);
        Assert.Equal(host.Height, shot.Height);
        // The background, the marker and the two halves of the panel give four flat colours, so
        // the count of five also needs shading from the lit cube. A blank frame would give one.
        var distinct = new HashSet<Color32>();
        foreach (var p in shot.Pixels) distinct.Add(p);
        Assert.True(distinct.Count >= 5, $"the frame has only {distinct.Count} colours");

        var bg = Background.ToColor32();
        Assert.True(Distance(bg, At(shot, 1010, 750)) < 6, $"corner should be background, got {At(shot, 1010, 750)}");

        var cubeOnScreen = cam.WorldToScreenPoint(cube.transform.position);
        // The window opens at 1024 by 768, so its centre is (512, 384). These checks hold the
        // projection to the expected quadrant before any pixel is read there.
        Assert.True(cubeOnScreen.X > 512 && cubeOnScreen.Y < 384);
        var cubePixel = At(shot, cubeOnScreen);
        Assert.True(Distance(bg, cubePixel) > 120, $"the cube should be at {cubeOnScreen}, got {cubePixel}");
        Assert.True(cubePixel.r > cubePixel.b, $"the cube is orange, got {cubePixel}");

        var markerOnScreen = cam.WorldToScreenPoint(marker.transform.position);
        Assert.True(markerOnScreen.X < 512 && markerOnScreen.Y > 384);
        Dominant(At(shot, markerOnScreen), 'b', "marker sphere");

        // The panel: bottom half blue, top half yellow, as the texture's rows say.
        Dominant(At(shot, 120, 40), 'b', "panel bottom");
        var top = At(shot, 120, 100);
        Assert.True(top.r > 200 && top.g > 200 && top.b < 60, $"panel top should be yellow, got {top}");

        // The saved file is the same picture, rows top first as PNG has them.
        var loaded = Raylib_cs.Raylib.LoadImage(path);
        try
        {
            Assert.Equal(shot.Width, loaded.Width);
            // The image file counts rows from the top and the capture from the bottom, so row 40
            // of the capture is row Height - 1 - 40 of the file, or 727 in a picture 768 high.
            var c = Raylib_cs.Raylib.GetImageColor(loaded, 120, loaded.Height - 1 - 40);
            var mine = At(shot, 120, 40);
            Assert.True(Math.Abs(c.R - mine.r) + Math.Abs(c.G - mine.g) + Math.Abs(c.B - mine.b) < 4, $"file {c.R},{c.G},{c.B} vs screen {mine}");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(loaded);
        }
    }

    /// <summary>
    /// Tests back-face culling with the coloured cube and depth testing with a small white cube in
    /// front of a large blue one.
    /// </summary>
    [SkippableFact]
    public void Front_faces_are_kept_and_nearer_surfaces_hide_farther_ones()
    {
        var host = Start();
        var cam = MakeCamera(new Vector3(0, 0, -5));
        var unlit = new Material(ShaderKind.Unlit);
        var faces = Place(FaceColouredCube(), unlit, new Vector3(-1.5f, 0, 0));
        // Made first, so its material sorts first: the near cube draws before the far one, and only depth keeps it on top.
        var nearMat = new Material(ShaderKind.Unlit) { color = new Color(1, 1, 1) };
        var farMat = new Material(ShaderKind.Unlit) { color = new Color(0, 0, 1) };
        var near = Place(MeshBuilder.Cube(0.6f), nearMat, new Vector3(1.5f, 0, -1f));
        Place(MeshBuilder.Cube(2f), farMat, new Vector3(1.5f, 0, 2f));
        Assert.True(faces.sharedMaterial == unlit);

        host.RunFrames(2);
        host.SaveScreenshot(ShotPath("window-faces-depth"));
        var shot = host.Capture()!;

        Dominant(At(shot, cam.WorldToScreenPoint(faces.transform.position)), 'r', "front face of the coloured cube");
        // Sideways offset over distance gives the place on screen. The white cube's centre is at
        // 1.5 / 4 = 0.375, inside the blue front face, which spans 0.5 / 6 to 2.5 / 6, or 0.08 to
        // 0.42; so only depth decides this pixel.
        var nearPixel = At(shot, cam.WorldToScreenPoint(near.transform.position));
        Assert.True(nearPixel.r > 200 && nearPixel.g > 200 && nearPixel.b > 200, $"the near white cube should hide the far blue one, got {nearPixel}");
        // The far centre projects to 1.5 / 7 = 0.21, left of the white cube, whose nearest edge is
        // at 1.2 / 4.3 = 0.28. Blue is therefore visible here.
        Dominant(At(shot, cam.WorldToScreenPoint(new Vector3(1.5f, 0, 2f))), 'b', "far cube beside the near one");
    }

    /// <summary>Unit quads side by side along x, centred at the given places.</summary>
    static void Quads(Mesh mesh, params float[] centres)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (var x in centres)
        {
            int b = v.Count;
            // Four corners per quad, starting at the index b where this quad begins. The two
            // triangles share the diagonal from b to b + 2; for the second quad b is 4, giving 4,
            // 6, 5 and 4, 7, 6.
            v.AddRange([new(x - 0.5f, -0.5f, 0), new(x + 0.5f, -0.5f, 0), new(x + 0.5f, 0.5f, 0), new(x - 0.5f, 0.5f, 0)]);
            t.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        // The triangles are emptied before the vertices change. Going from three quads to one
        // leaves 4 vertices, and the old indices, up to 11, would otherwise point past them until
        // the new ones are set.
        mesh.triangles = [];
        mesh.vertices = v.ToArray();
        mesh.triangles = t.ToArray();
    }

    /// <summary>
    /// Takes one mesh through three changes: the same size, larger, then smaller. Equal buffer
    /// handles show that the buffer was reused, and the pixels show that the drawn range follows
    /// the mesh and not the buffer's capacity.
    /// </summary>
    [SkippableFact]
    public void A_changed_mesh_is_rewritten_in_its_buffers_while_it_fits_and_drawn_as_it_now_is()
    {
        var host = Start();
        var cam = MakeCamera(new Vector3(0, 0, -5));
        var mesh = new Mesh { name = "quads" };
        Quads(mesh, -1.5f);
        Place(mesh, new Material(ShaderKind.Unlit) { color = new Color(1, 0.2f, 0.2f) }, Vector3.Zero);
        // Needs a frame to have been run with the mesh, because the backend data is what drawing
        // leaves on it. Comparing this handle before and after a change tells whether the buffer
        // was replaced.
        uint Buffer() => ((GpuMesh)mesh.BackendData!).Vbos[0];
        bool Drawn(ScreenPixels s, float x) => Distance(At(s, cam.WorldToScreenPoint(new Vector3(x, 0, 0))), Background.ToColor32()) > 60;

        host.RunFrames(2);
        uint first = Buffer();
        Quads(mesh, 1.5f); // the same size: written over
        host.RunFrames(1);
        var moved = host.Capture()!;
        Assert.Equal(first, Buffer());
        Assert.False(Drawn(moved, -1.5f), "the quad's old place is cleared");
        Assert.True(Drawn(moved, 1.5f), "the quad is drawn at its new place");

        Quads(mesh, -1.5f, 0f, 1.5f); // grown past its buffers
        host.RunFrames(1);
        var grown = host.Capture()!;
        Assert.All(new[] { -1.5f, 0f, 1.5f }, x => Assert.True(Drawn(grown, x), $"a grown quad at {x}"));

        uint big = Buffer();
        Quads(mesh, 0f); // shrunk: the buffers hold more than is drawn
        host.RunFrames(1);
        var shrunk = host.Capture()!;
        Assert.Equal(big, Buffer());
        Assert.True(Drawn(shrunk, 0f));
        Assert.False(Drawn(shrunk, -1.5f) || Drawn(shrunk, 1.5f), "what the buffers still hold past the mesh is not drawn");
    }

    /// <summary>
    /// Shows a render texture on the screen through a panel and looks for the ball where the
    /// texture's own camera projects it, and again at the mirrored height, where nothing red may
    /// be.
    /// </summary>
    [SkippableFact]
    public void A_camera_draws_into_a_render_texture_the_right_way_up()
    {
        var host = Start();
        var rt = new RenderTexture(256, 256);
        var rtCam = MakeCamera(new Vector3(0, 0, -5));
        // MakeCamera tagged this camera MainCamera; without the retag the check of Camera.main at
        // the end would have two candidates.
        rtCam.tag = "Untagged";
        rtCam.targetTexture = rt;
        rtCam.backgroundColor = new Color(0, 0, 0);
        rtCam.depth = -1;
        // Stands 100 units above the ball, out of sight of it, so red on the screen can come only
        // from the panel.
        var screenCam = MakeCamera(new Vector3(0, 100, -5));
        // A red ball high in the render texture's view.
        Place(MeshBuilder.Sphere(0.6f), new Material(ShaderKind.Unlit) { color = Color.Red }, new Vector3(0, 1.2f, 0));
        var ui = new PanelUI { Panel = new Rect(600, 200, 300, 300) };
        RenderPipeline.UI = new RenderTextureUI(rt, ui.Panel);

        host.RunFrames(2);
        host.SaveScreenshot(ShotPath("window-render-texture"));
        var shot = host.Capture()!;
        Assert.True(rt.Version > 0, "drawing into the render texture marks it drawn");
        // The ball's screen point inside the render texture, mapped into the panel.
        var v = rtCam.WorldToViewportPoint(new Vector3(0, 1.2f, 0));
        Assert.True(v.Y > 0.6f);
        // Maps the viewport point, 0 to 1, into the panel at (600, 200) of size 300. A ball at v.Y
        // = 0.75 is looked for at y = 425, and its upside-down place would be y = 275.
        Dominant(At(shot, (int)(600 + v.X * 300), (int)(200 + v.Y * 300)), 'r', "ball in the render texture");
        var mirrored = At(shot, (int)(600 + v.X * 300), (int)(200 + (1 - v.Y) * 300));
        Assert.True(mirrored.r < 40, $"nothing red where an upside-down picture would put the ball, got {mirrored}");
        Assert.Same(screenCam, Camera.main);
    }

    [SkippableFact]
    public void A_render_texture_reads_back_the_right_way_up_and_the_screen_is_read_without_one()
    {
        var host = Start();
        var rt = new RenderTexture(128, 96);
        var rtCam = MakeCamera(new Vector3(0, 0, -5));
        rtCam.tag = "Untagged";
        rtCam.targetTexture = rt;
        rtCam.backgroundColor = new Color(0, 0, 0);
        rtCam.depth = -1;
        var screenCam = MakeCamera(new Vector3(0, 100, -5));
        screenCam.backgroundColor = Color.Blue;
        Place(MeshBuilder.Sphere(0.6f), new Material(ShaderKind.Unlit) { color = Color.Red }, new Vector3(0, 1.2f, 0));
        host.RunFrames(2);

        var copy = new Texture2D(rt.width, rt.height, TextureFormat.RGB24);
        // ReadPixels takes its source from this static. The finally block puts it back to null
        // even if the read throws, and the later screen read depends on that.
        RenderTexture.active = rt;
        try { copy.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0); }
        finally { RenderTexture.active = null; }
        var v = rtCam.WorldToViewportPoint(new Vector3(0, 1.2f, 0));
        var ball = copy.GetPixel((int)(v.X * rt.width), (int)(v.Y * rt.height)).ToColor32();
        Dominant(ball, 'r', "the ball read back from the render texture");
        var below = copy.GetPixel((int)(v.X * rt.width), (int)((1 - v.Y) * rt.height)).ToColor32();
        Assert.True(below.r < 40, $"nothing red where an upside-down read would put the ball, got {below}");

        var screen = new Texture2D(4, 4);
        screen.ReadPixels(new Rect(10, 10, 4, 4), 0, 0);
        // The copy starts at screen pixel (10, 10), so texel (1, 1) holds screen pixel (11, 11).
        // Blue is the screen camera's background, while the render texture was cleared to black,
        // so the colour tells which one was read.
        Dominant(screen.GetPixel(1, 1).ToColor32(), 'b', "the screen, read with no render texture active");
    }

    sealed class RenderTextureUI : IUIRenderer
    {
        readonly RenderTexture rt;
        readonly Rect rect;
        public RenderTextureUI(RenderTexture rt, Rect rect) { this.rt = rt; this.rect = rect; }
        public void DrawForCamera(Camera camera, IGraphics g) { }
        public void DrawOverlay(IGraphics g, int w, int h) => g.DrawQuad(rt, Quad.Rect(rect, new Rect(0, 0, 1, 1), Color.White));
    }

    /// <summary>
    /// Draws one clipped red quad and two overlapping additive ones. The scissor is set to null in
    /// between, otherwise the additive quads, which start at x = 500, would fall outside its range
    /// of 300 to 340.
    /// </summary>
    sealed class ScissorUI : IUIRenderer
    {
        public void DrawForCamera(Camera camera, IGraphics g) { }

        public void DrawOverlay(IGraphics g, int w, int h)
        {
            var full = new Rect(0, 0, 1, 1);
            g.SetScissor(new Rect(300, 20, 40, 40));
            g.DrawQuad(null, Quad.Rect(new Rect(250, 0, 200, 200), full, Color.Red));
            g.SetScissor(null);
            var dim = new Color(0.3f, 0, 0, 1);
            g.DrawQuad(null, Quad.Rect(new Rect(500, 20, 100, 40), full, dim), BlendKind.Additive);
            g.DrawQuad(null, Quad.Rect(new Rect(550, 20, 100, 40), full, dim), BlendKind.Additive);
        }
    }

    [SkippableFact]
    public void Scissor_limits_quads_and_additive_quads_add_up()
    {
        var host = Start();
        var cam = MakeCamera(new Vector3(0, 0, -5));
        // With black underneath, the additive samples hold only what the quads add.
        cam.backgroundColor = Color.Black;
        RenderPipeline.UI = new ScissorUI();
        host.RunFrames(2);
        var shot = host.Capture()!;
        Dominant(At(shot, 320, 40), 'r', "inside the scissor");
        // Both points lie inside the red quad, which covers x 250 to 450 and y 0 to 200, but
        // outside the scissor: one to its left, the other above it.
        Assert.True(At(shot, 280, 40).r < 10 && At(shot, 320, 100).r < 10, "nothing outside the scissor");
        // At x = 520 only the first quad lies: 0.3 * 255 is about 77. At x = 575 both overlap,
        // between 550 and 600, and the sum is about 153.
        Assert.InRange(At(shot, 520, 40).r, 70, 84);
        Assert.InRange(At(shot, 575, 40).r, 146, 160);
    }

    /// <summary>
    /// Two cameras at the same place each see one layer: the first the wall on layer 8, the second
    /// the ball on layer 9. The ball is farther away, so it shows only if depth is cleared between
    /// them, and the wall stays only if colour is not.
    /// </summary>
    [SkippableFact]
    public void A_camera_that_clears_only_depth_draws_over_the_picture_below()
    {
        var host = Start();
        var world = MakeCamera(new Vector3(0, 0, -5));
        world.cullingMask = 1 << 8;
        var overlay = MakeCamera(new Vector3(0, 0, -5));
        overlay.tag = "Untagged";
        overlay.depth = 1;
        overlay.clearFlags = CameraClearFlags.Depth;
        overlay.cullingMask = 1 << 9;
        var wall = Place(MeshBuilder.Quad(20, 20), new Material(ShaderKind.Unlit) { color = new Color(0, 0, 1) }, new Vector3(0, 0, 2));
        wall.gameObject.layer = 8;
        // Behind the wall in the world, but its camera starts with a fresh depth buffer.
        var ball = Place(MeshBuilder.Sphere(0.8f), new Material(ShaderKind.Unlit) { color = Color.Green }, new Vector3(0, 0, 6));
        ball.gameObject.layer = 9;

        host.RunFrames(2);
        host.SaveScreenshot(ShotPath("window-depth-only-clear"));
        var shot = host.Capture()!;
        // The first camera does not draw the ball, but it may project it, since both cameras share
        // position and field of view.
        Dominant(At(shot, world.WorldToScreenPoint(ball.transform.position)), 'g', "the overlay camera's ball");
        Dominant(At(shot, 100, 100), 'b', "the first camera's wall, kept by a depth-only clear");
    }

    sealed class GlyphUI(Font font, Glyph glyph, Rect at) : IUIRenderer
    {
        public void DrawForCamera(Camera camera, IGraphics g) { }
        public void DrawOverlay(IGraphics g, int w, int h) => g.DrawQuad(font.atlas, Quad.Rect(at, glyph.uv, Color.White));
    }

    /// <summary>
    /// Loads a font through the installed loader, so Start has to come first: Dispose leaves
    /// Font.Loader null after each test.
    /// </summary>
    [SkippableFact]
    public void A_window_font_draws_white_ink_from_a_one_byte_atlas_and_keeps_no_copy_of_it()
    {
        var host = Start();
        MakeCamera(new Vector3(0, 0, -5));
        var font = Font.Loader!(Path.Combine(AppContext.BaseDirectory, "Fixtures", "LumentrackGothic.ttf"), 96, new[] { (int)'I' });
        var atlas = Assert.IsType<Texture2D>(font.atlas);
        Assert.Equal(TextureFormat.Alpha8, atlas.format);
        Assert.True(font.TryGetGlyph('I', out var glyph));
        // The glyph's box drawn 4 times over, so its stem is wide on the screen.
        var at = new Rect(400, 200, glyph.size.X * 4, glyph.size.Y * 4);
        RenderPipeline.UI = new GlyphUI(font, glyph, at);

        host.RunFrames(2);
        var shot = host.Capture()!;
        var stem = At(shot, (int)at.center.X, (int)at.center.Y);
        Assert.True(stem.r > 240 && stem.g > 240 && stem.b > 240, $"the stem of the I is white: {stem}");
        Assert.True(Distance(At(shot, 100, 100), Background.ToColor32()) < 6, "the background round it is untouched");
        // Checked only after frames have drawn the glyph, so the white stem above proves the atlas
        // was in use although its pixels on the CPU side are gone.
        Assert.True(atlas.PixelsReleased);
        Assert.Equal(0, atlas.PixelData.Length);
    }

    /// <summary>
    /// The sky camera draws an additive glow on layer 12 and the world camera a wall on layer 8
    /// over it, clearing only depth. Run at both scales, it shows that the wall covers the glow
    /// completely and that the sky still reaches the screen's edges.
    /// </summary>
    [SkippableTheory]
    [InlineData(1f)]
    [InlineData(0.7f)]
    public void A_sky_camera_shows_only_round_the_world_at_full_and_at_reduced_resolution(float scale)
    {
        var host = Start();
        RenderPipeline.Resolution.Fixed = scale;
        var sky = MakeCamera(new Vector3(0, 0, -5));
        sky.cullingMask = 1 << 12;
        sky.depth = -1;
        sky.farClipPlane = 500f;
        var world = MakeCamera(new Vector3(0, 0, -5));
        world.tag = "Untagged";
        world.clearFlags = CameraClearFlags.Depth;
        world.cullingMask = 1 << 8;
        // A red glow far off over the whole view, added to the clear colour; a blue wall on the left half, near.
        var dome = Place(MeshBuilder.Quad(400, 400), new Material(ShaderKind.Additive) { color = new Color(0.6f, 0, 0), renderQueue = 1000 }, new Vector3(0, 0, 100));
        dome.gameObject.layer = 12;
        var wall = Place(MeshBuilder.Quad(20, 20), new Material(ShaderKind.Unlit) { color = new Color(0, 0, 1) }, new Vector3(-10, 0, 2));
        wall.gameObject.layer = 8;

        host.RunFrames(2);
        host.SaveScreenshot(ShotPath($"window-sky-behind-{scale:0.0}"));
        var shot = host.Capture()!;
        Assert.Equal(scale, RenderPipeline.Stats.resolutionScale);
        // The captured picture keeps the window's width even when the scene is drawn at 0.7 of it.
        Assert.Equal(1024, shot.Width);
        var skyColour = At(shot, 1000, 740);
        Assert.InRange(skyColour.r, 155, 165); // 0.02 + 0.6 of the clear colour and the glow
        // The glow has no blue, so this channel keeps the clear colour's 0.12 * 255, about 31.
        Assert.InRange(skyColour.b, 25, 36);
        // The wall is 20 wide and centred at x = -10, so it ends at x = 0, the middle of the
        // screen. The last point, 480, lies just left of that edge at 512, where a wrongly scaled
        // picture would show first.
        foreach (var (x, y) in new[] { (20, 20), (20, 740), (480, 384) })
        {
            var c = At(shot, x, y);
            Assert.True(c.b > 240 && c.r < 8, $"the wall at ({x}, {y}) is plain blue, with nothing of the glow behind it: {c}");
        }
        Dominant(At(shot, 1000, 20), 'r', "the glow in the bottom right corner, to the screen's edge");
    }

    [SkippableTheory]
    // quad turn about Y, its parent's X scale, the light's turn about Y that meets the stretched quad head on
    [InlineData(0f, 1f, 0f)]
    [InlineData(30f, 1f, 30f)]
    [InlineData(-50f, 1f, -50f)]
    // Stretched after turning, the surface faces atan(tan 45 / 2) = 26.57 degrees round: normals need the inverse transpose.
    [InlineData(45f, 2f, 26.565f)]
    public void Lit_surfaces_follow_the_light_through_their_transform(float turn, float parentScale, float lightTurn)
    {
        var host = Start();
        var cam = MakeCamera(new Vector3(0, 0, -5));
        RenderSettings.ambientLight = new Color(0.2f, 0.2f, 0.2f);
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.color = new Color(0.6f, 0.6f, 0.6f);
        var parent = new GameObject("stretch");
        // The stretch sits on the parent so that it acts after the quad's own turn; on the quad
        // itself it would act before the turn and leave the facing at 45 degrees.
        parent.transform.localScale = new Vector3(parentScale, 1, 1);
        var quad = Place(MeshBuilder.Quad(1.5f, 1.5f), new Material(ShaderKind.Lit), Vector3.Zero, new Vector3(0, turn, 0));
        quad.transform.SetParent(parent.transform, false);
        var at = cam.WorldToScreenPoint(Vector3.Zero);

        // The quad faces -Z turned by its rotation; light travelling the opposite way lights it fully.
        sun.transform.eulerAngles = new Vector3(0, lightTurn, 0);
        host.RunFrames(1);
        var full = At(host.Capture()!, at);
        Assert.InRange(full.r, 200, 210); // 0.2 + 0.6 of white

        // Light from behind adds nothing, which leaves 0.2 * 255 = 51. The full case above is 0.8
        // * 255 = 204, and the slanted one below 0.5 * 255, about 128.
        sun.transform.eulerAngles = new Vector3(0, lightTurn + 180, 0);
        host.RunFrames(1);
        var back = At(host.Capture()!, at);
        Assert.InRange(back.r, 48, 54); // ambient only

        sun.transform.eulerAngles = new Vector3(0, lightTurn + 60, 0);
        host.RunFrames(1);
        var slant = At(host.Capture()!, at);
        Assert.InRange(slant.r, 125, 131); // 0.2 + 0.6 * cos 60
    }

    /// <summary>
    /// Changes a mesh and two textures after they have been drawn once and expects the next frame
    /// to show the new contents, without any object being replaced.
    /// </summary>
    [SkippableFact]
    public void Changed_meshes_and_textures_are_uploaded_again()
    {
        var host = Start();
        var cam = MakeCamera(new Vector3(0, 0, -5));
        var b = new MeshBuilder { Color = new Color32(255, 0, 0, 255) };
        b.AddCube(1.5f);
        var mesh = b.ToMesh("changing");
        var tex = Texture2D.Solid(Color.White);
        var mat = new Material(ShaderKind.Unlit) { mainTexture = tex };
        var r = Place(mesh, mat, new Vector3(-1.5f, 0, 0));
        var ui = new PanelUI();
        RenderPipeline.UI = ui;
        host.RunFrames(1);
        var at = cam.WorldToScreenPoint(r.transform.position);
        Dominant(At(host.Capture()!, at), 'r', "first mesh colours");

        b.Clear();
        b.Color = new Color32(0, 255, 0, 255);
        b.AddCube(1.5f);
        // Fill writes into the mesh already placed in the scene, whereas a second ToMesh would
        // give a mesh the renderer does not refer to.
        b.Fill(mesh);
        ui.Picture.Fill(new Color32(255, 0, 0, 255));
        ui.Picture.Apply();
        host.RunFrames(1);
        var shot = host.Capture()!;
        Dominant(At(shot, at), 'g', "mesh colours after the change");
        // This spot was yellow before, which fails the test for red because green is just as
        // strong; only the refilled texture passes.
        Dominant(At(shot, 120, 100), 'r', "panel texture after the change");

        tex.Fill(new Color32(0, 0, 0, 255));
        tex.Apply();
        host.RunFrames(1);
        var dark = At(host.Capture()!, at);
        Assert.True(dark.g < 10, $"a black texture darkens the mesh, got {dark}");
    }

    /// <summary>
    /// Reads the whole screen from a routine once the frame has been drawn. Grabbed is assigned
    /// last, so it stays null if the routine has not run to its end.
    /// </summary>
    sealed class GrabAtEndOfFrame : Behaviour
    {
        public Texture2D? Grabbed;

        public IEnumerator Grab()
        {
            yield return WaitEndOfFrame.Instance;
            var t = new Texture2D(Screen.width, Screen.height);
            t.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
            t.Apply();
            Grabbed = t;
        }
    }

    [SkippableFact]
    public void Reading_the_screen_at_the_end_of_a_frame_gets_that_frame()
    {
        var host = Start();
        var cam = MakeCamera(new Vector3(0, 0, -5));
        var ball = Place(MeshBuilder.Sphere(0.8f), new Material(ShaderKind.Unlit) { color = Color.Green }, Vector3.Zero);
        host.RunFrames(1);

        // Move the ball, then grab the frame in which it moved.
        ball.transform.position = new Vector3(-1.5f, 0, 0);
        var grabber = new GameObject("grabber").AddComponent<GrabAtEndOfFrame>();
        grabber.StartRoutine(grabber.Grab());
        // Exactly one frame is run, so the grabbed picture can only be the one in which the ball
        // moved.
        host.RunFrame();

        var t = grabber.Grabbed;
        Assert.NotNull(t);
        var at = cam.WorldToScreenPoint(ball.transform.position);
        var c = t!.GetPixel((int)at.X, (int)at.Y).ToColor32();
        Dominant(c, 'g', "the moved ball in the grabbed frame");
        // This point is 2 units from the ball's new centre and near its old one, so background
        // here rules out a picture from the frame before.
        var oldPlace = cam.WorldToScreenPoint(Vector3.Zero + new Vector3(0.5f, 0, 0));
        Assert.True(Distance(Background.ToColor32(), t.GetPixel((int)oldPlace.X, (int)oldPlace.Y).ToColor32()) < 8);

        // Asked before anything is drawn in a frame, the world is drawn to answer.
        ball.transform.position = new Vector3(1.5f, 0, 0);
        var early = ScreenCapture.Provider!()!;
        Dominant(At(early, cam.WorldToScreenPoint(ball.transform.position)), 'g', "capture before the frame's drawing");
    }

    /// <summary>
    /// Draws 100 cubes and one mesh too large for 16-bit indices. The large mesh must count as one
    /// draw although it is drawn in chunks, hence 101.
    /// </summary>
    [SkippableFact]
    public void Hundreds_of_draws_stay_in_one_frame_and_are_counted()
    {
        var host = Start();
        MakeCamera(new Vector3(0, 0, -12));
        new GameObject("sun").AddComponent<Light>().transform.eulerAngles = new Vector3(50, 20, 0);
        var mat = new Material(ShaderKind.Lit) { color = new Color(0.8f, 0.7f, 0.3f) };
        var mesh = MeshBuilder.Cube(0.5f);
        // Lays out a 10 by 10 grid centred on the origin. The row uses integer division: i = 37
        // gives column 7 and row 3, placed at (2.5, -1.5).
        for (int i = 0; i < 100; i++) Place(mesh, mat, new Vector3(i % 10 - 4.5f, i / 10 - 4.5f, 0), new Vector3(i * 7, i * 11, 0));
        var big = new MeshBuilder();
        // More than 65535 vertices: drawn in chunks.
        for (int i = 0; i < 45; i++) big.PushTransform(new Vector3(i * 0.1f - 2, 0, 3)).AddSphere(0.3f, 48, 32).PopTransform();
        Assert.True(big.VertexCount > 65535);
        Place(big.ToMesh("big"), mat, new Vector3(0, 0, 5));

        host.RunFrames(3);
        Assert.Equal(101, RenderPipeline.Stats.meshDraws);
        // A cube has 12 triangles, so the cubes alone make 1200; anything above that comes from
        // the large mesh.
        Assert.True(RenderPipeline.Stats.triangles > 100 * 12);
        host.SaveScreenshot(ShotPath("window-hundred-cubes"));
    }
}
