using System.Numerics;
using Ember;
using Kiln;

namespace Lumentrack.Tests.Toolkit;

/// <summary>The gap between a finger and a capsule's outline on the screen.</summary>
public class FingerReachTests : LumenTest
{
    // 60° down the view on a 768-pixel-high screen: at 100 units a unit is 6.65 pixels.
    const float PixelsPerUnit = 384f / 57.735027f;

    static Camera Camera(bool orthographic = false)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.orthographic = orthographic;
        cam.orthographicSize = 10f;
        return cam;
    }

    /// <summary>An upright capsule 20 tall, its middle at <paramref name="at"/>, under a parent of scale <paramref name="scale"/>.</summary>
    static CapsuleCollider Capsule(Vector3 at, float scale = 1f)
    {
        var parent = new GameObject("Parent").transform;
        parent.localScale = new Vector3(scale);
        var go = new GameObject("Capsule");
        go.transform.SetParent(parent, false);
        go.transform.position = at;
        var c = go.AddComponent<CapsuleCollider>();
        c.height = 20f;
        c.radius = 5f;
        return c;
    }

    [Theory]
    // on the axis: the whole radius inside
    [InlineData(0f, 0f, -5f)]
    // beside the middle: the distance less the radius
    [InlineData(100f, 0f, 100f / PixelsPerUnit - 5f)]
    // above the top, whose rounded end starts 5 units above the middle
    [InlineData(0f, 80f, (80f - 5f * PixelsPerUnit) / PixelsPerUnit - 5f)]
    public void The_gap_is_the_distance_to_the_outline_in_pixels(float dx, float dy, float unitsExpected)
    {
        var cam = Camera();
        var capsule = Capsule(new Vector3(0f, 0f, 100f));
        Assert.True(FingerReach.TryGap(cam, capsule, capsule.radius, new Vector2(512f + dx, 384f + dy), out float gap, out float depth));
        Assert.Equal(unitsExpected * PixelsPerUnit, gap, 1f);
        Assert.Equal(100f, depth, 0.01f);
    }

    [Fact]
    public void The_outline_follows_the_radius_given_the_scale_above_and_the_kind_of_camera()
    {
        var cam = Camera();
        var capsule = Capsule(new Vector3(0f, 0f, 100f), scale: 2f);
        var beside = new Vector2(612f, 384f);
        // Twice the size: the radius given counts twice too.
        Assert.True(FingerReach.TryGap(cam, capsule, 2f, beside, out float gap, out _));
        Assert.Equal(100f - 4f * PixelsPerUnit, gap, 1f);

        // An orthographic view of half-height 10 shows 38.4 pixels a unit at any depth.
        var flat = Camera(orthographic: true);
        Assert.True(FingerReach.TryGap(flat, Capsule(new Vector3(0f, 0f, 400f)), 1f, beside, out gap, out _));
        Assert.Equal(100f - 38.4f, gap, 1f);
    }

    [Fact]
    public void A_capsule_behind_the_camera_is_out_of_any_reach()
    {
        var cam = Camera();
        Assert.False(FingerReach.TryGap(cam, Capsule(new Vector3(0f, 0f, -100f)), 5f, new Vector2(512f, 384f), out float gap, out _));
        Assert.Equal(float.PositiveInfinity, gap);
    }

    [Theory]
    [InlineData(1024, 768, 48f)]
    [InlineData(2048, 1536, 96f)]
    // wide and short: halfway between fitting the width (2.5) and the height (1.41)
    [InlineData(2560, 1080, 90.0f)]
    public void The_reach_is_48_pixels_on_the_design_screen_and_grows_with_it(int width, int height, float pixels)
    {
        Host.Width = width;
        Host.Height = height;
        Assert.Equal(pixels, FingerReach.Pixels, 0.5f);
    }
}
