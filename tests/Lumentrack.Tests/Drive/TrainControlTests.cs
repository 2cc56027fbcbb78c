/*
 * Checks the controls on the drive panel: the speed lever, the shake, the camera button and the
 * touch blocker, then the analytics events the button sends. The constructor loads a TrainWorld
 * and adds a lever of its own, whose onUpdate event passes each change to the train. Lever tests
 * place the scripted pointer on the lever's arc and call OnUpdate by hand, then compare the rate,
 * the knob and the engine's target speed. The analytics tests use a separate class, because they
 * need the framework root and not a train.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Drive.TrainControlUI;
using Lumentrack.Utility;
using Wicket;
using static Lumentrack.Tests.Drive.TrainWorld;

namespace Lumentrack.Tests.Drive;

public class TrainControlTests : LumenTest
{
    const float Radius = 100f;

    readonly TrainWorld world;
    readonly Accel lever;
    /// <summary>
    /// Counts the lever's onUpdate events, so a test can tell an ignored touch from one that gives
    /// the same rate.
    /// </summary>
    int leverUpdates;

    public TrainControlTests()
    {
        world = Register();
        world.Load();

        // The panel camera maps a screen pixel to one world unit, the screen's centre to the origin.
        var cam = new GameObject("PanelCamera").AddComponent<Camera>();
        cam.orthographic = true;
        // Half the screen's height as orthographic size is what makes one pixel equal one unit.
        cam.orthographicSize = Host.Height / 2f;
        cam.transform.position = new Vector3(0f, 0f, -10f);
        var pivot = new GameObject("Lever");
        var knob = new GameObject("Knob");
        knob.transform.SetParent(pivot.transform, false);
        knob.transform.localPosition = new Vector3(0f, -Radius, 0f);
        lever = pivot.AddComponent<Accel>();
        lever.cam = cam;
        lever.children = new Transform?[] { knob.transform };
        lever.onUpdate.AddListener(() => leverUpdates++);
        lever.onUpdate.AddListener(() => world.Train.OnAccel(lever));
        Host.Step(2);
    }

    /// <summary>
    /// The inverse of the panel camera's mapping. The offset is the centre of a 1024 by 768 screen,
    /// so it must agree with the host's size.
    /// </summary>
    static Vector2 Screen(Vector2 world) => world + new Vector2(512f, 384f);

    /// <summary>
    /// A point on the knob's circle, with f running from 0 at Accel.Min to 1 at Accel.Max. It needs
    /// no offset because the pivot stands at the origin.
    /// </summary>
    static Vector2 OnArc(float f)
    {
        float a = (Accel.Min + (Accel.Max - Accel.Min) * f) * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius;
    }

    void Touch(Vector2 worldPoint)
    {
        Host.ScriptedInput.PointerPosition = Screen(worldPoint);
        // The step lets the input take in the new pointer position before the lever reads it.
        Host.Step();
        lever.OnUpdate();
    }

    Vector3 Knob => lever.children[0]!.position;

    [Fact]
    public void The_lever_starts_at_neutral()
    {
        Assert.Equal(0f, lever.Rate);
        var neutral = OnArc(Accel.StartRate);
        Assert.Equal(neutral.X, Knob.X, 2);
        Assert.Equal(neutral.Y, Knob.Y, 2);
        Assert.True(leverUpdates >= 1);
    }

    /// <summary>
    /// The rows show a dead zone from 0.2 to 0.49375 where the rate is 0. Above it the rate grows
    /// evenly to 1: for 0.8, (0.8 - 0.49375) / (1 - 0.49375) = 0.6049. At 0.1 and below it is full
    /// reverse.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(0.8f, 0.6049f)]
    [InlineData(0.49375f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.1f, -1f)]
    [InlineData(0f, -1f)]
    public void Dragging_the_lever_maps_its_place_on_the_arc_to_a_rate(float f, float rate)
    {
        Touch(OnArc(f));
        Assert.Equal(rate, lever.Rate, 3);
        // The knob stays where the finger put it, not where the mapped rate would be.
        var at = OnArc(f);
        Assert.Equal(at.X, Knob.X, 2);
        Assert.Equal(at.Y, Knob.Y, 2);
        // Each direction has its own top speed: 0.6049 gives about 1.21 of the forward 2, and -1
        // gives the full 1 backwards.
        Assert.Equal(rate * (rate >= 0f ? Forward : Back), world.Train.Engine.ToVelocity, 3);
    }

    [Fact]
    public void A_touch_not_below_the_pivot_leaves_the_lever_alone()
    {
        Touch(OnArc(1f));
        int updates = leverUpdates;
        // This point is 0.05 under the pivot, which is still too little to count as below it. The
        // lever was set to full first, so any reaction would show.
        Touch(new Vector2(-50f, -0.05f));
        Assert.Equal(1f, lever.Rate);
        Assert.Equal(updates, leverUpdates);
    }

    [Fact]
    public void Full_lever_brings_the_train_to_full_speed_at_its_acceleration()
    {
        Touch(OnArc(1f));
        // At 60 frames a second, 30 frames are 0.5 s, and an acceleration of 2 gives a speed of 1,
        // half of Forward.
        Host.Step(30);
        Assert.Equal(Forward / 2f, world.Train.Engine.Velocity, 3);
        // Two frames more than the 60 needed, so the exact match below shows that the speed stops
        // at its maximum.
        Host.Step(32);
        Assert.Equal(Forward, world.Train.Engine.Velocity);
    }

    [Fact]
    public void The_panel_shakes_at_the_train_speed()
    {
        var animator = world.Shake.GetComponent<Animator>()!;
        Assert.Equal(0f, animator.speed);
        world.Train.Engine.Rate = -1f;
        Host.Step(2);
        Assert.Equal(-Back, world.Shake.Velocity);
        // Velocity keeps its sign but the animation speed is the absolute value, so the panel
        // shakes the same way in reverse.
        Assert.Equal(Back, animator.speed);

        world.Shake.Show();
        // Show leaves the animation halted, and the next frame takes up the train's speed again.
        Assert.Equal(0f, animator.speed);
        Host.Step();
        Assert.Equal(Back, animator.speed);
    }

    [Fact]
    public void The_camera_button_shows_the_look_of_its_mode()
    {
        var sprites = Enumerable.Range(0, 4).Select(_ => Sprite.Create(Texture2D.Solid(Color.White))).ToArray();
        var go = GameObject.CreateUI("Button");
        var image = go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        var state = go.AddComponent<CameraState>();
        // Indexed by camera mode, outside first, and each entry holds the normal sprite and then
        // the pressed one.
        state.data = new CameraState.Data?[]
        {
            new() { sprites = new Sprite?[] { sprites[0], sprites[1] } },
            new() { sprites = new Sprite?[] { sprites[2], sprites[3] } },
        };
        int changes = 0;
        state.onChange.AddListener(() => changes++);
        Host.Step();
        Assert.Same(sprites[0], image.sprite);
        Assert.Same(sprites[1], button.spriteState.pressedSprite);

        state.Mode = TrainCamera.Inside;
        Assert.Same(sprites[2], image.sprite);
        Assert.Same(sprites[3], button.spriteState.pressedSprite);
        Assert.Same(sprites[3], button.spriteState.highlightedSprite);
        Assert.Same(sprites[2], button.spriteState.disabledSprite);
        state.Mode = TrainCamera.Inside;
        // One event only: neither the start nor setting the same mode again reports a change.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void The_blocker_reports_down_on_press_and_up_on_release_or_leaving()
    {
        var blocker = new GameObject("Blocker").AddComponent<RaycastBlocker>();
        var heard = new List<string>();
        blocker.onPointerDown.AddListener(() => heard.Add("down"));
        blocker.onPointerUp.AddListener(() => heard.Add("up"));
        var data = new PointerEventData(null);
        blocker.OnPointerDown(data);
        blocker.OnPointerUp(data);
        blocker.OnPointerDown(data);
        // Leaving without a release must also report up, or a held control would stay held.
        blocker.OnPointerExit(data);
        Assert.Equal(new[] { "down", "up", "down", "up" }, heard);
    }
}

/// <summary>The camera button's analytics events, through the real framework root.</summary>
public class CameraButtonAnalyticsTests : ContentTest
{
    public CameraButtonAnalyticsTests()
    {
        // This class loads no TrainWorld, which registers the stage asset for the other tests, so
        // a default one is supplied here.
        Resources.Register(So.Stage.ResourcePath, () => new So.Stage());
    }

    [Fact]
    public void Pressing_twice_returns_to_the_first_view_and_reports_both()
    {
        // The value is thrown away; the property is read for its effect, before waiting for
        // analytics to be ready.
        _ = Core.Scene;
        Assert.True(Host.StepUntil(() => Core.Analytics is { isReady: true }, 120));
        var state = new GameObject("CameraButton").AddComponent<CameraState>();
        Host.Step();

        state.Change();
        Assert.Equal(TrainCamera.Inside, state.Mode);
        // Changed between the presses so that the two events differ in place as well as in view:
        // town first, then tunnel.
        Recode.Instance.PlayData.Field = TrainField.Cave;
        state.Change();
        Assert.Equal(TrainCamera.Outside, state.Mode);

        // The events do not have to be there right after the press, so the test steps until both
        // have arrived.
        Assert.True(Host.StepUntil(() => Core.Analytics!.Events().Count(e => e.Name == "select_content") == 2, 600));
        var events = Core.Analytics!.Events().Where(e => e.Name == "select_content").ToArray();
        Assert.Equal(new[] { "fpv", "town" }, events[0].Parameters.Select(p => p.Value));
        Assert.Equal(new[] { "tpv", "tunnel" }, events[1].Parameters.Select(p => p.Value));
    }
}
