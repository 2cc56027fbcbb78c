/*
 * Follows touches from the scripted pointer through a RaycastButton on the camera to the
 * RaycastButtonReceiver of the box that the ray hits. The constructor sets up the camera and its
 * watcher, and Ghost adds a box on the button layer with a list of the states its receiver
 * reported. The tests then tap or drag on the screen and compare that list, covering distance,
 * occlusion, moving targets and the switches that silence a receiver: its own, the watcher's and
 * those of the canvas groups above it.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Kiln;

namespace Lumentrack.Tests.Toolkit;

public class RaycastButtonTests : LumenTest
{
    const int ButtonLayer = 8;
    readonly Camera camera;
    readonly RaycastButton watcher;

    public RaycastButtonTests()
    {
        LayerMask.Define(ButtonLayer, "Button");
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = cam.AddComponent<Camera>();
        watcher = cam.AddComponent<RaycastButton>();
        watcher.Camera = camera;
        Host.Step();
    }

    /// <summary>A touchable box of the given size at a point in front of the camera, and the states its listener heard.</summary>
    (RaycastButtonReceiver receiver, List<ButtonState> heard) Ghost(string name, Vector3 at, float size = 1f, Transform? parent = null)
    {
        var go = new GameObject(name) { layer = ButtonLayer };
        if (parent != null) go.transform.SetParent(parent, false);
        // This is a world position and is set after parenting, so the box stands at the given
        // point whatever its parent's transform.
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(size, size, 0.2f);
        var receiver = go.AddComponent<RaycastButtonReceiver>();
        var heard = new List<ButtonState>();
        // OnState is assigned, not added to. A test that puts its own listener there replaces this
        // one and has to fill the list itself.
        receiver.OnState = heard.Add;
        return (receiver, heard);
    }

    /// <summary>
    /// Gives the pixel under a world point, dropping the depth, so a drag can be aimed at a box.
    /// </summary>
    Vector2 ScreenOf(Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The limit itself is outside: with a threshold of 30, a travel of 29 is a tap and one of
    /// exactly 30 is not.
    /// </summary>
    [Theory]
    [InlineData(29f, true)]
    [InlineData(40f, false)]
    [InlineData(30f, false)]
    public void A_release_counts_as_a_tap_only_close_enough_to_its_press(float travel, bool tapped)
    {
        // The box is large enough to lie under the release in all three cases, so the travel alone
        // decides and not a missed ray.
        var (receiver, heard) = Ghost("ghost", new Vector3(0, 0, 5), size: 4f);
        receiver.ReactionThreshold = 30f;
        var order = new List<string>();
        receiver.onMouseUpAsButton.AddListener(() => order.Add("event"));
        receiver.OnState = s => { heard.Add(s); if (s == ButtonState.UpAsButton) order.Add("listener"); };

        var press = new Vector2(512, 384);
        Host.Drag(press, press + new Vector2(travel, 0), frames: 0);

        if (tapped)
        {
            Assert.Equal(new[] { ButtonState.Down, ButtonState.UpAsButton }, heard);
            // The receiver's event is raised before its OnState listener is told.
            Assert.Equal(new[] { "event", "listener" }, order);
        }
        else
        {
            Assert.Equal(new[] { ButtonState.Down }, heard);
            Assert.Empty(order);
        }
    }

    [Fact]
    public void Without_a_threshold_a_release_counts_however_far_the_pointer_went()
    {
        var (_, heard) = Ghost("ghost", new Vector3(0, 0, 5), size: 4f);
        // The pointer travels 220 pixels, and both ends lie on the box.
        Host.Drag(new Vector2(400, 384), new Vector2(620, 384), frames: 0);
        Assert.Equal(new[] { ButtonState.Down, ButtonState.UpAsButton }, heard);
    }

    [Fact]
    public void A_release_on_another_ghost_is_measured_from_that_ghosts_own_last_press()
    {
        var (_, heardA) = Ghost("A", new Vector3(-1, 0, 5));
        var (b, heardB) = Ghost("B", new Vector3(1, 0, 5));

        // Without a threshold B takes the release of a press that began on A.
        Host.Drag(ScreenOf(new Vector3(-1, 0, 5)), ScreenOf(new Vector3(1, 0, 5)), frames: 0);
        // A gets the press and is never told that the release went elsewhere, so a listener cannot
        // count on an up state after each down.
        Assert.Equal(new[] { ButtonState.Down }, heardA);
        Assert.Equal(new[] { ButtonState.UpAsButton }, heardB);

        // With one, B's stored press is still the screen origin, far from the release.
        b.ReactionThreshold = 30f;
        heardA.Clear();
        heardB.Clear();
        Host.Drag(ScreenOf(new Vector3(-1, 0, 5)), ScreenOf(new Vector3(1, 0, 5)), frames: 0);
        Assert.Equal(new[] { ButtonState.Down }, heardA);
        Assert.Empty(heardB);
    }

    [Theory]
    // how far the ghost moves between press and release, how far the finger slides, tapped
    [InlineData(3f, 0f, true)]    // it hopped out from under a finger that stayed
    [InlineData(3f, 40f, true)]   // and the finger slid a little, within its reach
    [InlineData(3f, 80f, false)]  // the finger slid away: no tap
    [InlineData(0f, 80f, true)]   // the finger slid but stayed on it
    public void A_ghost_that_moves_from_under_a_finger_that_stays_still_takes_the_tap(float moved, float slide, bool tapped)
    {
        // No reaction threshold is set, so the outcome depends only on the ray and on how far the
        // finger slid.
        var (ghost, heard) = Ghost("ghost", new Vector3(0, 0, 5), size: 2f);
        var press = new Vector2(512, 384);
        Host.ScriptedInput.Press(press);
        // The press needs a frame of its own while the box is still under the finger; otherwise
        // the box would have moved before the watcher saw the touch.
        Host.Step();
        // A box 2 units tall lifted by 3 spans heights 2 to 4, so a ray through the middle of the
        // screen no longer meets it. Those cases are decided by the slide: 40 pixels still count,
        // 80 do not.
        ghost.transform.position += new Vector3(0, moved, 0);
        Host.ScriptedInput.Release(press + new Vector2(slide, 0));
        Host.Step();
        Assert.Equal(tapped ? new[] { ButtonState.Down, ButtonState.UpAsButton } : new[] { ButtonState.Down }, heard);
    }

    [Fact]
    public void Only_the_nearer_of_two_ghosts_in_line_is_hit_and_one_switched_off_swallows_the_touch()
    {
        var (near, heardNear) = Ghost("near", new Vector3(0, 0, 4));
        var (_, heardFar) = Ghost("far", new Vector3(0, 0, 8));
        Host.Tap(new Vector2(512, 384));
        Assert.Equal(new[] { ButtonState.Down, ButtonState.UpAsButton }, heardNear);
        Assert.Empty(heardFar);

        // Switching off the receiver leaves its collider in place. The ray still ends at the near
        // box, so the far one hears nothing.
        near.interactable = false;
        heardNear.Clear();
        Host.Tap(new Vector2(512, 384));
        Assert.Empty(heardNear);
        Assert.Empty(heardFar);
    }

    [Fact]
    public void The_ray_ends_at_its_distance_and_a_watcher_switched_off_ignores_the_pointer()
    {
        var (_, heard) = Ghost("ghost", new Vector3(0, 0, 5));
        // The box is 0.2 thick and centred 5 units away, so its front face at 4.9 lies beyond a
        // ray of 3.
        watcher.RayDistance = 3f;
        Host.Tap(new Vector2(512, 384));
        Assert.Empty(heard);

        // The reach is restored first, so that only the watcher's own switch can explain the
        // silence.
        watcher.RayDistance = 100f;
        watcher.interactable = false;
        Host.Tap(new Vector2(512, 384));
        Assert.Empty(heard);
    }

    [Fact]
    public void A_hit_without_a_receiver_of_its_own_swallows_the_touch()
    {
        // The hat is in front of its ghost: the parent's receiver is not asked, nor the ghost behind.
        var (ghost, heard) = Ghost("ghost", new Vector3(0, 0, 5));
        var part = new GameObject("hat") { layer = ButtonLayer };
        part.transform.SetParent(ghost.transform, false);
        // One unit nearer in the ghost's space puts the hat's centre at depth 4, in front of the
        // ghost's box at 5.
        part.transform.localPosition = new Vector3(0, 0, -1);
        part.AddComponent<BoxCollider>();
        Host.Tap(new Vector2(512, 384));
        Assert.Empty(heard);
    }

    [Fact]
    public void Canvas_groups_above_switch_the_receiver_off_and_on_once_each()
    {
        var root = new GameObject("field root");
        var rootGroup = root.AddComponent<CanvasGroup>();
        var (_, heard) = Ghost("ghost", new Vector3(0, 0, 5), parent: root.transform);

        rootGroup.interactable = false;
        rootGroup.alpha = 0.5f; // a change that leaves the answer as it was
        // No frame has been stepped since the group changed: the receiver reports the new state as
        // soon as the property is set, and the later change of alpha adds no second Disable.
        Assert.Equal(new[] { ButtonState.Disable }, heard);
        Host.Tap(new Vector2(512, 384));
        Assert.Equal(new[] { ButtonState.Disable }, heard);

        rootGroup.interactable = true;
        Assert.Equal(new[] { ButtonState.Disable, ButtonState.Enable }, heard);
    }

    [Fact]
    public void The_walk_stops_at_a_group_that_ignores_its_parents()
    {
        var root = new GameObject("scene root");
        var rootGroup = root.AddComponent<CanvasGroup>();
        var train = new GameObject("train root");
        train.transform.SetParent(root.transform, false);
        var trainGroup = train.AddComponent<CanvasGroup>();
        // The search upwards from the receiver meets this group first and ends here, so the root's
        // setting does not reach the ghost.
        trainGroup.ignoreParentGroups = true;
        var (_, heard) = Ghost("riding ghost", new Vector3(0, 0, 5), parent: train.transform);

        rootGroup.interactable = false;
        Assert.Empty(heard);
        Host.Tap(new Vector2(512, 384));
        Assert.Equal(new[] { ButtonState.Down, ButtonState.UpAsButton }, heard);

        // Lifting the flag opens the way to the root group, which is still not interactable, so
        // the receiver is disabled at once, though neither group's interactable changed in this
        // step.
        trainGroup.ignoreParentGroups = false;
        Assert.Equal(ButtonState.Disable, heard[^1]);
    }

    [Fact]
    public void A_group_switched_off_no_longer_holds_the_receiver()
    {
        var root = new GameObject("root");
        var group = root.AddComponent<CanvasGroup>();
        var (_, heard) = Ghost("ghost", new Vector3(0, 0, 5), parent: root.transform);
        // The group stays not interactable to the end. Disabling the component takes it out of the
        // search, and that alone brings the Enable.
        group.interactable = false;
        group.enabled = false;
        Assert.Equal(new[] { ButtonState.Disable, ButtonState.Enable }, heard);
    }

    [Fact]
    public void A_watcher_subclass_filters_in_its_notify()
    {
        var cam = new GameObject("other camera");
        cam.AddComponent<Camera>();
        // The shared watcher looks at the same ghost and would report the release too, hiding what
        // the subclass filters out.
        watcher.interactable = false;
        var picky = cam.AddComponent<DownOnlyWatcher>();
        picky.Camera = cam.GetComponent<Camera>();
        var (_, heard) = Ghost("ghost", new Vector3(0, 0, 5));
        Host.Step();
        Host.Tap(new Vector2(512, 384));
        Assert.Equal(new[] { ButtonState.Down }, heard);
    }

    sealed class DownOnlyWatcher : RaycastButton
    {
        /// <summary>
        /// States reach the receiver only through the base call, so leaving it out for a state
        /// drops that state.
        /// </summary>
        protected override void Notify(RaycastButtonReceiver receiver, ButtonState state)
        {
            if (state == ButtonState.Down) base.Notify(receiver, state);
        }
    }
}
