/*
 * Checks how a camera maps between world, screen and clip space, against positions worked out by
 * hand. MakeCamera sets up a known lens, and the tests send points through WorldToScreenPoint,
 * ScreenPointToRay or the projection matrix and compare the results, mostly with Near. Screen
 * points are in pixels with y growing upward, and their z is the depth in front of the camera.
 * Expected pixels are for a 1024 by 768 screen, except where a test sets the host's size first.
 */
using System.Numerics;
using Ember;

namespace Ember.Tests.Rendering;

public class CameraTests : EngineTest
{
    /// <summary>
    /// Compares by the distance between the two points, so pixels and depth share one tolerance,
    /// 0.01 unless a test passes another.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-2f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Sets both lenses whatever the mode. Size 4 is half the height, so the orthographic view
    /// shows 8 units on 768 pixels, 96 pixels a unit; the 50 degree field gives the half angle of
    /// 25 used in the tests.
    /// </summary>
    Camera MakeCamera(bool ortho, Vector3 position = default, Vector3 euler = default)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 4f;
        cam.fieldOfView = 50f;
        cam.transform.position = position;
        cam.transform.eulerAngles = euler;
        return cam;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_point_straight_ahead_lands_in_the_centre_and_right_is_right(bool ortho)
    {
        var cam = MakeCamera(ortho);
        Near(new Vector3(512, 384, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // One unit right at depth 10 lands near x = 594 in perspective and at 608 in orthographic,
        // so half a pixel is enough to tell the direction.
        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        Assert.True(right.X > 512.5f && MathF.Abs(right.Y - 384) < 1e-3f, right.ToString());
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(up.Y > 384.5f && MathF.Abs(up.X - 512) < 1e-3f, up.ToString());
    }

    [Theory]
    // screen x, y, orthographic
    [InlineData(0, 0, false)]
    [InlineData(1024, 0, false)]
    [InlineData(0, 768, false)]
    [InlineData(1024, 768, false)]
    [InlineData(512, 384, false)]
    [InlineData(0, 0, true)]
    [InlineData(1024, 768, true)]
    [InlineData(512, 384, true)]
    [InlineData(100, 700, true)]
    public void Screen_rays_and_world_points_round_trip(float x, float y, bool ortho)
    {
        var cam = MakeCamera(ortho, new Vector3(3, 2, -7), new Vector3(20, -35, 5));
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        // Several distances along one ray must come back to the same pixel, which shows that the
        // whole ray is right and not just its start.
        foreach (var d in new[] { 1f, 8f, 40f })
        {
            var world = ray.GetPoint(d);
            var back = cam.WorldToScreenPoint(world);
            Assert.True(MathF.Abs(back.X - x) < 0.05f && MathF.Abs(back.Y - y) < 0.05f, $"{world} came back at {back}");
        }
        // ScreenToWorldPoint is checked apart from the ray, with depth 12 having to survive the
        // trip as well.
        var p = cam.ScreenToWorldPoint(new Vector3(x, y, 12));
        Near(new Vector3(x, y, 12), cam.WorldToScreenPoint(p));
    }

    [Fact]
    public void The_perspective_screen_edges_match_the_field_of_view()
    {
        var cam = MakeCamera(false);
        // Half the visible height at depth 10: 10 × tan 25° is about 4.66, which must land on the
        // top edge.
        float halfHeight = 10f * MathF.Tan(25f * Mathx.Deg2Rad);
        Near(new Vector3(512, 768, 10), cam.WorldToScreenPoint(new Vector3(0, halfHeight, 10)));
        Near(new Vector3(1024, 384, 10), cam.WorldToScreenPoint(new Vector3(halfHeight * 1024f / 768f, 0, 10)));
    }

    [Theory]
    // screen size: a view that keeps the width of its 4:3 view shows that width on a tall screen, and more at the sides of a wide one
    [InlineData(1024, 768)]
    [InlineData(768, 1024)]
    [InlineData(800, 1600)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    public void A_view_that_keeps_its_width_opens_up_on_narrow_screens_only(int w, int h)
    {
        // The host's size decides the aspect, so it is set before the camera is asked for
        // anything.
        Host.Width = w;
        Host.Height = h;
        var cam = MakeCamera(false);
        cam.widthKeptBelowAspect = 4f / 3f;
        float t = MathF.Tan(25f * Mathx.Deg2Rad);
        float aspect = w / (float)h;
        // Below 4:3 the width is held and the height grows. At 768 by 1024 the aspect is 0.75, the
        // half width stays 6.22 and the half height becomes 8.29, a field of about 79.3 degrees.
        // At 1920 by 1080 the half height stays 4.66, so the field is still 50.
        float halfWidth = 10f * t * MathF.Max(aspect, 4f / 3f), halfHeight = halfWidth / aspect;
        Near(new Vector3(w, h / 2f, 10), cam.WorldToScreenPoint(new Vector3(halfWidth, 0, 10)), 0.05f);
        Near(new Vector3(w / 2f, h, 10), cam.WorldToScreenPoint(new Vector3(0, halfHeight, 10)), 0.05f);
        Assert.Equal(aspect >= 4f / 3f ? 50f : 2f * MathF.Atan(halfHeight / 10f) * Mathx.Rad2Deg, cam.effectiveFieldOfView, 3);
        // the pointer's rays agree with the drawing
        var ray = cam.ScreenPointToRay(new Vector2(w, h / 2f));
        // GetPoint measures along the ray, so 10 is divided by the direction's z part to reach the
        // plane at depth 10.
        Near(new Vector3(halfWidth, 0, 10), ray.GetPoint(10f / Vector3.Dot(ray.direction, Vector3.UnitZ)), 0.05f);
    }

    [Fact]
    public void A_depth_changed_after_a_camera_is_on_keeps_the_cameras_in_drawing_order()
    {
        var a = MakeCamera(false);
        var b = MakeCamera(false);
        var c = MakeCamera(false);
        // The depths are set after all three cameras are on, and the sorted order b, a, c (-100,
        // 2, 5) differs from the order they were made in.
        b.depth = -100f;
        c.depth = 5f;
        a.depth = 2f;
        Assert.Equal(new[] { b, a, c }, Camera.allCameras);
    }

    [Fact]
    public void The_orthographic_screen_edges_match_its_size()
    {
        var cam = MakeCamera(true, new Vector3(1, 1, 0));
        // With the camera at (1, 1), the top right corner is 4 × 1024 / 768 = 5.33 to the right
        // and 4 up, at (6.33, 5).
        Near(new Vector3(1024, 768, 3), cam.WorldToScreenPoint(new Vector3(1 + 4f * 1024f / 768f, 5, 3)));
        var ray = cam.ScreenPointToRay(new Vector2(0, 0));
        // An orthographic ray starts on the near plane under its pixel and runs parallel to the
        // view, instead of spreading from the camera.
        Near(new Vector3(1 - 4f * 1024f / 768f, -3, cam.nearClipPlane), ray.origin);
        Near(Vector3.UnitZ, ray.direction, 1e-4f);
    }

    [Fact]
    public void A_turned_camera_sees_what_it_looks_at_in_the_centre()
    {
        var cam = MakeCamera(false, new Vector3(4, 3, -2));
        var target = new Vector3(-2, 0.5f, 9);
        cam.transform.LookAt(target);
        var s = cam.WorldToScreenPoint(target);
        // The target lies on the view axis, so its depth equals its straight distance from the
        // camera, about 12.78.
        Near(new Vector3(512, 384, Vector3.Distance(cam.transform.position, target)), s);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Projection_maps_near_and_far_to_gl_clip_depth(bool ortho)
    {
        var cam = MakeCamera(ortho);
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 200f;
        // Sends a point on the view axis straight through the projection, with forward as +z, and
        // divides by W to get the depth. In orthographic mode W is 1 and the division changes
        // nothing.
        static float Ndc(Camera c, float z)
        {
            var clip = Vector4.Transform(new Vector4(0, 0, z, 1), c.projectionMatrix);
            return clip.Z / clip.W;
        }
        // The near plane maps to -1 and not to 0, the range OpenGL uses for clip depth.
        Assert.Equal(-1f, Ndc(cam, 0.5f), 3);
        Assert.Equal(1f, Ndc(cam, 200f), 3);
        Assert.True(Ndc(cam, 10f) > -1f && Ndc(cam, 10f) < 1f);
    }

    [Fact]
    public void A_viewport_rectangle_offsets_screen_points()
    {
        var cam = MakeCamera(false);
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        // The right half of the screen spans x from 512 to 1024, so its centre is at 768.
        Near(new Vector3(768, 384, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        var ray = cam.ScreenPointToRay(new Vector2(768, 384));
        Near(Vector3.UnitZ, ray.direction, 1e-4f);
    }
}
