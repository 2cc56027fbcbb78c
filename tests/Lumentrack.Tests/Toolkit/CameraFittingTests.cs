/*
 * Checks how Camera2D and Camera3D fit their view to the window, how CanvasSizeAdjuster follows a
 * fitted camera, and how CameraManager switches cameras by key. Fitted sets the host's window
 * size, adds the camera and the fitting component, and steps once so that the fit has been made
 * when it returns. The expected numbers come from a design screen of 1024 by 768 at 100 pixels per
 * unit.
 */
using System.Numerics;
using Ember;
using Kiln;

namespace Lumentrack.Tests.Toolkit;

public class CameraFittingTests : LumenTest
{
    T Fitted<T>(int screenWidth, int screenHeight, Action<T>? author = null, string key = "") where T : CameraBase
    {
        Host.Width = screenWidth;
        Host.Height = screenHeight;
        var go = new GameObject("camera");
        go.AddComponent<Camera>();
        var fit = go.AddComponent<T>();
        fit.Key = key;
        // The key and the test's own settings are applied before the step, so the fit already uses
        // them.
        author?.Invoke(fit);
        Host.Step();
        return fit;
    }

    /// <summary>
    /// The scale is design size over window size, by width for match 0 and by height for match 1.
    /// Half the view height is window height × scale / 200. For 1920 by 1080 and match 0 that is
    /// 1024 / 1920 = 0.53333 and 1080 × 0.53333 / 200 = 2.88.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0f, 1f, 3.84f)]
    [InlineData(2048, 1536, 0f, 0.5f, 3.84f)]
    [InlineData(2048, 1536, 1f, 0.5f, 3.84f)]
    [InlineData(1920, 1080, 0f, 0.53333f, 2.88f)]
    [InlineData(1920, 1080, 1f, 0.71111f, 3.84f)]
    [InlineData(768, 1024, 0f, 1.33333f, 6.82667f)] // a tall window keeps the whole design width
    [InlineData(768, 1024, 1f, 0.75f, 3.84f)]
    public void An_orthographic_camera_fits_the_design_screen(int w, int h, float match, float scale, float halfHeight)
    {
        var fit = Fitted<Camera2D>(w, h, c => c.MatchWidthOrHeight = match);
        var cam = fit.Camera!;
        Assert.True(cam.orthographic);
        Assert.Equal(scale, fit.ScaleFactor, 4);
        Assert.Equal(halfHeight, cam.orthographicSize, 4);
    }

    [Fact]
    public void Fitting_the_width_shows_the_whole_design_width_at_every_aspect()
    {
        foreach (var (w, h) in new[] { (1024, 768), (1920, 1080), (768, 1024), (2400, 1080) })
        {
            var cam = Fitted<Camera2D>(w, h).Camera!;
            // 10.24 units are the 1024 design pixels at 100 per unit. At 1920 by 1080 this is 2 ×
            // 2.88 × 1.7778.
            Assert.Equal(10.24f, 2f * cam.orthographicSize * cam.aspect, 3);
        }
    }

    /// <summary>
    /// The angle is 60 degrees divided by width over height: 60 / 1.3333 = 45 and 60 / 0.75 = 80. A
    /// window of 300 by 1000 would need 60 / 0.3 = 200, which is cut to 179.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 45f)]
    [InlineData(1920, 1080, 33.75f)]
    [InlineData(768, 1024, 80f)]
    [InlineData(300, 1000, 179f)] // 200 degrees asked: no projection gives that
    public void A_perspective_camera_divides_its_angle_by_the_window_shape(int w, int h, float fov)
    {
        var cam = Fitted<Camera3D>(w, h).Camera!;
        Assert.False(cam.orthographic);
        Assert.Equal(fov, cam.fieldOfView, 3);
    }

    [Fact]
    public void A_design_height_of_zero_leaves_the_camera_alone()
    {
        Host.Width = 1920;
        Host.Height = 1080;
        var go = new GameObject("camera");
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        var fit = go.AddComponent<Camera3D>();
        // The height is set to zero before the first step, so no fit has touched the authored 50
        // degrees yet.
        fit.height = 0;
        Host.Step();
        Assert.Equal(50f, cam.fieldOfView);
    }

    [Fact]
    public void Cameras_and_the_canvases_that_follow_them_fit_again_when_the_window_changes()
    {
        Host.Width = 1920;
        Host.Height = 1080;
        var camGo = new GameObject("camera");
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5f; // authored for some other screen
        camGo.AddComponent<Camera2D>();
        var canvasGo = GameObject.CreateUI("world canvas");
        var adjuster = canvasGo.AddComponent<CanvasSizeAdjuster>();
        adjuster.Camera = cam;
        // Setup runs while the camera still has its authored size of 5. The step then fits the
        // camera to 2.88, and the canvas has to take over the new size without another call.
        adjuster.Setup();
        Host.Step();

        // The camera was fitted after the canvas woke; the canvas follows it.
        var size = canvasGo.rectTransform!.sizeDelta;
        Assert.Equal(2.88f * 2f, size.Y, 3);
        Assert.Equal(10.24f, size.X, 3);

        // Only the window changes here, with no call to the camera or the canvas. The width stays
        // at 10.24, and the height becomes 10.24 × 1024 / 768 = 13.6533.
        Host.Width = 768;
        Host.Height = 1024;
        Host.Step();
        Assert.Equal(6.82667f, cam.orthographicSize, 3);
        size = canvasGo.rectTransform!.sizeDelta;
        Assert.Equal(10.24f, size.X, 3);
        Assert.Equal(13.6533f, size.Y, 3);
    }

    [Fact]
    public void A_canvas_without_a_camera_is_left_as_it_is()
    {
        var canvasGo = GameObject.CreateUI("world canvas");
        // An unusual size is set first, so any resizing done without a camera would show.
        canvasGo.rectTransform!.sizeDelta = new Vector2(3, 4);
        canvasGo.AddComponent<CanvasSizeAdjuster>();
        Host.Step();
        Assert.Equal(new Vector2(3, 4), canvasGo.rectTransform.sizeDelta);
    }

    [Fact]
    public void The_camera_registry_switches_cameras_by_key()
    {
        // Two cameras share the key "Drive", so switching by key must reach both of them and leave
        // "Gallery" alone.
        var drive = Fitted<Camera3D>(1024, 768, key: "Drive");
        var inside = Fitted<Camera3D>(1024, 768, key: "Drive");
        var gallery = Fitted<Camera2D>(1024, 768, key: "Gallery");

        CameraManager.SetDeactive("Drive");
        Assert.False(drive.Camera!.enabled);
        Assert.False(inside.Camera!.enabled);
        Assert.True(gallery.Camera!.enabled);

        // Without a key the call reaches the cameras under both keys, and SetActive brings them
        // back the same way.
        CameraManager.SetDeactive();
        Assert.False(gallery.Camera.enabled);
        CameraManager.SetActive();
        Assert.True(drive.Camera.enabled && inside.Camera.enabled && gallery.Camera.enabled);

        // Once the first "Drive" camera is destroyed, the key must lead to the remaining one. A
        // key that nobody uses changes nothing and does not throw.
        EngineObject.Destroy(drive.gameObject);
        Host.Step();
        Assert.Same(inside, CameraManager.Get("Drive"));
        CameraManager.SetDeactive("Nobody");
        Assert.True(inside.Camera.enabled);
    }
}
