/*
 * Verifies rotation conventions, the link between local and world poses, and the layout of UI
 * rectangles. Expected positions are worked out by hand and compared through Near, since float
 * rounding makes exact equality too strict. The hierarchy tests set one side of a pose, read the
 * other, and then change the parent to see what is kept. The UI tests do the same with anchors,
 * pivots and sizes, including a move between rectangles and plain nodes.
 */
using System.Numerics;
using Ember;

namespace Ember.Tests.Core;

public class TransformTests : EngineTest
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Rows with two angles tell the orders apart. With (90, 0, 90), Z turns right to up and X then
    /// turns up to forward, giving (0, 0, 1). Taking X first would leave right unchanged and end at
    /// up.
    /// </summary>
    [Theory]
    // Euler angles, a vector, where it goes (left-handed: +90 about Y turns forward to the right)
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    // Z first, then X, then Y: (30, 90, 90) takes right to ...
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    public void Euler_rotation_order_is_z_then_x_then_y(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var q = Mathx.Euler(ex, ey, ez);
        Near(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
        // In System.Numerics the right-hand factor of a quaternion product is applied first, so
        // this product reads Y, X, Z but rotates by Z, X, Y.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, ey * Mathx.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, ex * Mathx.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ez * Mathx.Deg2Rad);
        Assert.True(Mathx.Angle(expected, q) < 0.01f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-10, 370, -30)]
    [InlineData(80, 200, 359)]
    [InlineData(0, -90, 0)]
    public void Reading_euler_angles_gives_each_component_in_0_to_360_and_the_same_rotation(float x, float y, float z)
    {
        var e = Mathx.ToEuler(Mathx.Euler(x, y, z));
        // The bound just under 360 rejects 360 itself, which has to be given as 0.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        // Compares rotations rather than angles, because inputs such as -10 or 370 come back as
        // different numbers for the same orientation.
        Assert.True(Mathx.Angle(Mathx.Euler(x, y, z), Mathx.Euler(e)) < 0.05f);
    }

    [Fact]
    public void World_and_local_poses_follow_the_hierarchy()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.eulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").transform;
        // False keeps the local values instead of the world pose.
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);
        // Local (0, 0, 1) is scaled to 2, turned to the right by the parent's 90 degrees and added
        // to x = 10, giving 12.
        Near(new Vector3(12, 0, 0), child.position);
        Near(new Vector3(1, 0, 0), child.forward);
        child.position = new Vector3(10, 4, 0);
        // The reverse path: the world offset from the parent is (0, 4, 0), and dividing by the
        // scale of 2 leaves (0, 2, 0).
        Near(new Vector3(0, 2, 0), child.localPosition);

        // re-parenting keeps the world pose when asked to
        var other = new GameObject("o").transform;
        other.position = new Vector3(0, 0, 5);
        child.SetParent(other, true);
        Near(new Vector3(10, 4, 0), child.position);
        // The new parent has neither rotation nor scale, so the local position is a plain
        // difference: (10, 4, 0) - (0, 0, 5).
        Near(new Vector3(10, 4, -5), child.localPosition);
        Assert.Equal("o/c", child.Path);
        Assert.Same(child, other.Find("c"));
    }

    [Fact]
    public void A_ui_element_moved_to_a_plain_node_or_another_rectangle_keeps_its_place()
    {
        var canvas = GameObject.CreateUI("Canvas");
        canvas.rectTransform!.sizeDelta = new Vector2(400, 300);
        var cell = GameObject.CreateUI("Cell", canvas.transform).rectTransform!;
        cell.sizeDelta = new Vector2(100, 100);
        cell.anchoredPosition = new Vector2(-50, 40);
        var label = GameObject.CreateUI("Label", cell).rectTransform!;
        label.sizeDelta = new Vector2(80, 20);
        label.anchoredPosition = new Vector2(0, -30);
        // Taken before the moves, as the place the label must still have afterwards.
        var at = label.position;

        var figure = new GameObject("Figure").transform;
        figure.SetParent(cell, false);
        figure.localPosition = new Vector3(0, -10, 0);
        // Scale and half turn make the move demanding: the label's local values must undo both for
        // it to stay in place.
        figure.localScale = new Vector3(4, 4, 4);
        figure.localEulerAngles = new Vector3(0, 180, 0);
        label.SetParent(figure, true);
        Near(at, label.position);
        figure.localPosition = new Vector3(0, -20, 0);
        // The figure's position is measured in the cell's space, so its own scale of 4 does not
        // enlarge the 10-unit shift. That the label moves along proves it is really attached.
        Near(at + new Vector3(0, -10, 0), label.position);

        var other = GameObject.CreateUI("Other", canvas.transform).rectTransform!;
        // Anchors at the parent's top right corner, unlike the earlier elements, so keeping the
        // old anchored values would displace the label.
        other.anchorMin = other.anchorMax = Vector2.One;
        other.sizeDelta = new Vector2(50, 50);
        var before = label.position;
        label.SetParent(other, true);
        Near(before, label.position);
    }

    [Fact]
    public void Look_rotation_and_from_to_rotation()
    {
        var q = Mathx.LookRotation(new Vector3(1, 0, 0));
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitZ, q));
        // Up must stay up: a rotation that reached the right direction but rolled about it would
        // fail here.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
        // Opposite directions are the special case, since their cross product is zero and gives no
        // rotation axis. Any perpendicular axis would do, so just the resulting direction is
        // checked.
        var f = Mathx.FromToRotation(Vector3.UnitZ, -Vector3.UnitZ);
        Near(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, f));
    }

    [Fact]
    public void Rect_transform_positions_from_anchors_and_pivot()
    {
        var root = GameObject.CreateUI("root").rectTransform!;
        root.sizeDelta = new Vector2(1024, 768);
        // Puts the root's lower left corner at the world origin, half its size away from its
        // centre.
        root.localPosition = new Vector3(512, 384, 0);
        var child = GameObject.CreateUI("c", root).rectTransform!;
        child.anchorMin = new Vector2(1, 0);
        child.anchorMax = new Vector2(1, 0);
        child.pivot = new Vector2(1, 0);
        child.sizeDelta = new Vector2(100, 50);
        // The anchor is the root's lower right corner, (1024, 0), so the pivot lands at (1014,
        // 20). As the pivot is the child's own lower right corner, the child spans x 914 to 1014
        // and y 20 to 70. Corner 0 is lower left and corner 2 upper right.
        child.anchoredPosition = new Vector2(-10, 20);
        var corners = child.GetWorldCorners();
        Near(new Vector3(1024 - 110, 20, 0), corners[0]);
        Near(new Vector3(1024 - 10, 70, 0), corners[2]);
        var stretch = GameObject.CreateUI("s", root).rectTransform!;
        stretch.Stretch();
        // The rectangle is given relative to the pivot at its centre, hence the negative origin.
        Assert.Equal(new Rect(-512, -384, 1024, 768), stretch.rect);
        root.sizeDelta = new Vector2(800, 600); // children follow a resized parent
        Assert.Equal(800, stretch.rect.width);
        // The root shrinks about its centre, so its lower right corner moves to (912, 84) and the
        // child's upper right corner to (902, 154).
        Near(new Vector3(512 + 400 - 10, 384 - 300 + 70, 0), child.GetWorldCorners()[2]);
    }
}
