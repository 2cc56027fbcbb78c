/*
 * Checks how large a canvas becomes for a given screen, and where a camera canvas lies in front of
 * its camera. A test sets the screen size through Host, builds a canvas, lets the layout run with
 * ForceUpdateCanvases or Host.Step, and then reads the rectangle and its world corners. Corner 0
 * is the bottom left and corner 2 the top right. For an overlay canvas world units are screen
 * pixels, so the corners compare directly with the screen size.
 */
using System.Numerics;
using Ember.UI;

namespace Ember.Tests.UI;

public class CanvasScalerTests : UITest
{
    /// <summary>
    /// At 1920 × 1080 the ratios to 1024 × 768 are 1.875 in width and 1.40625 in height. Match 0
    /// takes the width, which leaves 1080 / 1.875 = 576 units of height; match 1 takes the height,
    /// which leaves 1920 / 1.40625 = 1365.333 units of width.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0f, 1f, 1024f, 768f)]
    [InlineData(2048, 1536, 0.5f, 2f, 1024f, 768f)]
    [InlineData(1920, 1080, 0f, 1.875f, 1024f, 576f)]
    [InlineData(1920, 1080, 1f, 1.40625f, 1365.333f, 768f)]
    [InlineData(1280, 1024, 0.5f, 1.2909944f, 991.4867f, 793.1894f)] // 1.25 wide, 1.3333 high: the geometric mean
    public void Scale_with_screen_size_sizes_the_overlay_root_to_the_screen_divided_by_the_factor(
        int screenW, int screenH, float match, float scale, float rootW, float rootH)
    {
        Host.Width = screenW;
        Host.Height = screenH;
        var canvas = MakeCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1024, 768);
        scaler.matchWidthOrHeight = match;
        Canvas.ForceUpdateCanvases();

        var rt = canvas.rectTransform!;
        Assert.Equal(scale, canvas.scaleFactor, 3);
        Assert.Equal(rootW, rt.rect.width, 1);
        Assert.Equal(rootH, rt.rect.height, 1);
        Assert.Equal(scale, rt.lossyScale.X, 3);
        // the root covers the screen exactly
        var corners = rt.GetWorldCorners();
        Assert.Equal(0f, corners[0].X, 2);
        Assert.Equal(0f, corners[0].Y, 2);
        Assert.Equal(screenW, corners[2].X, 1);
        Assert.Equal(screenH, corners[2].Y, 1);
    }

    [Fact]
    public void Constant_pixel_size_uses_its_factor_and_a_resized_window_is_followed_next_frame()
    {
        var canvas = MakeCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.scaleFactor = 2f;
        Canvas.ForceUpdateCanvases();
        // The test host's screen is 1024 × 768 unless a test changes it, and a factor of 2 halves
        // both sides.
        Assert.Equal(new Vector2(512, 384), canvas.rectTransform!.rect.size);

        Host.Width = 1600;
        Host.Height = 900;
        // No forced update here: the step alone has to notice the new size, and 1600 × 900 at
        // factor 2 gives 800 × 450.
        Host.Step();
        Assert.Equal(new Vector2(800, 450), canvas.rectTransform!.rect.size);
    }

    [Fact]
    public void An_element_anchored_to_a_corner_stays_in_that_corner_at_another_aspect()
    {
        Host.Width = 1920;
        Host.Height = 1080;
        var canvas = MakeCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // The reference resolution keeps its default, and the expected width below relies on that
        // being 768 high.
        scaler.matchWidthOrHeight = 1f;
        var go = GameObject.CreateUI("topRight", canvas.transform);
        var rt = go.rectTransform!;
        // With the pivot in the same corner as the anchors, position zero puts the box's top-right
        // corner exactly on the screen's.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.One;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(100, 100);
        go.AddComponent<Image>();
        Host.Step();

        var c = rt.GetWorldCorners();
        Assert.Equal(1920f, c[2].X, 1);
        Assert.Equal(1080f, c[2].Y, 1);
        // 100 units × 1.40625 = 140.625 pixels, so the point hit below, 10 pixels in from the
        // corner, is well inside.
        Assert.Equal(100f * 1080f / 768f, c[2].X - c[0].X, 1);
        Assert.Equal(go, HitAt(1910, 1070));
    }

    [Fact]
    public void A_camera_canvas_covers_the_view_at_its_plane_distance()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // A camera away from the origin shows that the canvas follows the camera's position.
        cam.transform.position = new Vector3(1, 2, 3);
        var canvas = MakeCanvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 10f;
        Canvas.ForceUpdateCanvases();

        var c = canvas.rectTransform!.GetWorldCorners();
        // 30 degrees is half the camera's vertical field of view: 10 × tan 30° = 5.77 units up and
        // down from y = 2. The plane lies at z = 3 + 10 = 13, and the half width is the half
        // height times the screen's aspect.
        float halfHeight = 10f * MathF.Tan(30f * Mathx.Deg2Rad);
        Assert.Equal(13f, c[0].Z, 3);
        Assert.Equal(2f - halfHeight, c[0].Y, 3);
        Assert.Equal(2f + halfHeight, c[2].Y, 3);
        Assert.Equal(1f + halfHeight * 1024f / 768f, c[2].X, 3);
        // the view's corner is the canvas's corner
        var s = cam.WorldToScreenPoint(c[2]);
        Assert.Equal(1024f, s.X, 1);
        Assert.Equal(768f, s.Y, 1);
    }
}
