using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Drive.Field;
using Lumentrack.Drive.TrainControlUI;

namespace Lumentrack.Tests.Drive;

/// <summary>The first play's hand: on the lever, on a ghost in reach, on a rider at a station, each until done and never again.</summary>
public class GuideTests : GhostFixture
{
    Guide guide = null!;
    Accel accel = null!;
    RectTransform hand = null!;

    public GuideTests() => MaxCharacter = 6;

    protected override void Furnish()
    {
        var panel = Rig.Panel.transform;
        var pivot = Ui.Box("Lever", panel, new Vector2(10, 10));
        pivot.rectTransform!.anchoredPosition = new Vector2(-350, -200);
        var knob = Ui.Box("Knob", pivot.transform, new Vector2(60, 60));
        knob.rectTransform!.anchoredPosition = new Vector2(0, -100);
        accel = pivot.AddComponent<Accel>();
        accel.children = new Transform?[] { knob.transform };
        Rig.Panel.accel = accel;
        var h = Ui.Box("Hand", panel, new Vector2(80, 100));
        hand = h.rectTransform!;
        hand.pivot = new Vector2(0.1f, 0.9f);
        guide = panel.gameObject.AddComponent<Guide>();
        guide.hand = hand;
        guide.accel = accel;
        guide.scanner = Scanner;
    }

    Vector2 HandOnScreen => RectTransformUtility.WorldToScreenPoint(null, hand.position);

    bool HandShown => CanvasGroup.GroupAlpha(hand.gameObject) > 0.99f;

    Vector2 ScreenOf(Character c)
    {
        var capsule = c.View!.CapsuleCollider!;
        var p = Camera.WorldToScreenPoint(capsule.transform.TransformPoint(capsule.center));
        return new Vector2(p.X, p.Y);
    }

    void AtStation(Character rider)
    {
        Rig.DistanceTarget.position = rider.transform.position;
        Rig.Station.transform.position = rider.transform.position + new Vector3(0f, 0f, 1f);
        Host.Step(2);
        Assert.NotNull(StationSerach.Current);
    }

    static bool Remembered(Guide.Step step) => Prefs.GetInt(Guide.KeyPrefix + step, 0) == 1;

    [Fact]
    public void The_hand_shows_the_lever_then_a_ghost_in_reach_then_a_rider_at_a_station_and_never_again()
    {
        // On the title there is no hand.
        OpenDrive();
        Scanner.Camera = Camera;
        Host.Step(5);
        Assert.Null(guide.Showing);

        Rig.Title.OnPlay();
        Host.StepSeconds(0.2f + PanelSlide + 0.1f);
        Far();
        Host.StepSeconds(0.3f);
        Assert.Equal(Guide.Step.Lever, guide.Showing);
        Assert.True(HandShown);
        var knob = RectTransformUtility.WorldToScreenPoint(null, accel.children[0]!.position);
        Assert.True(Vector2.Distance(knob, HandOnScreen) < 1f, $"the hand is at {HandOnScreen}, the knob at {knob}");
        // The hand beats time, pressing on the knob.
        float smallest = 1f;
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            smallest = MathF.Min(smallest, hand.localScale.X);
        }
        Assert.True(smallest < 0.9f);

        // A lever in the dead band has not moved the train: the hand stays.
        accel.Rate = 0.1f;
        Host.Step(2);
        Assert.Equal(Guide.Step.Lever, guide.Showing);
        Assert.False(Remembered(Guide.Step.Lever));
        accel.Rate = 0.5f;
        Host.Step(2);
        Assert.True(Remembered(Guide.Step.Lever));
        // No ghost is in reach: nothing to point at.
        Assert.Null(guide.Showing);
        Host.StepSeconds(0.3f);
        Assert.False(HandShown);

        var g = Waiting(c => !c.Data.IsBig);
        Near(g);
        Assert.Equal(Guide.Step.Ghost, guide.Showing);
        Assert.True(Vector2.Distance(ScreenOf(g), HandOnScreen) < 1f);
        TapOn(g);
        Assert.Equal(CharacterPoint.Ride, g.Point);
        Host.Step();
        Assert.True(Remembered(Guide.Step.Ghost));
        Assert.Null(guide.Showing);
        Host.StepSeconds(Character.TakeOffSeconds + Character.LandSeconds + 0.1f);
        // Another waiting ghost in reach gets no hand now.
        Near(Waiting());
        Assert.Null(guide.Showing);

        AtStation(g);
        Assert.Equal(Guide.Step.Rider, guide.Showing);
        Assert.True(Vector2.Distance(ScreenOf(g), HandOnScreen) < 1f);
        TapOn(g);
        Assert.Equal(CharacterPoint.Station, g.Point);
        Host.Step();
        Assert.True(Remembered(Guide.Step.Rider));
        Assert.Null(guide.Showing);
        Assert.False(guide.enabled);
    }

    [Fact]
    public void A_step_done_out_of_turn_is_skipped_and_one_done_in_an_earlier_play_never_shows()
    {
        // The lever was done in an earlier play.
        Prefs.SetInt(Guide.KeyPrefix + Guide.Step.Lever, 1);
        Play();
        Far();
        Assert.Null(guide.Showing);
        // A ghost boards before the hand ever pointed at one: straight on to the rider's step.
        var g = Board(Waiting(c => !c.Data.IsBig));
        Assert.True(Remembered(Guide.Step.Ghost));
        Near(Waiting());
        Assert.Null(guide.Showing);
        AtStation(g);
        Assert.Equal(Guide.Step.Rider, guide.Showing);
        // Setting the rider down was the last step: the hand is gone for good.
        TapOn(g);
        Host.Step();
        Assert.Null(guide.Showing);
        Assert.False(guide.enabled);
    }

    [Fact]
    public void With_every_step_done_before_the_guide_never_shows_and_stops_at_once()
    {
        foreach (var step in Enum.GetValues<Guide.Step>()) Prefs.SetInt(Guide.KeyPrefix + step, 1);
        Play();
        Assert.False(guide.enabled);
        Near(Waiting());
        Assert.Null(guide.Showing);
        Assert.False(HandShown);
    }

    [Fact]
    public void The_hand_costs_no_allocation_a_frame_while_it_shows_and_follows_its_target()
    {
        Play();
        long Frames(int n)
        {
            Host.Step(30); // changes of place settle here, outside the count
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step(n);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Far();
        Assert.Equal(Guide.Step.Lever, guide.Showing);
        Assert.Equal(0, Frames(60));
        accel.Rate = 0.5f;
        var g = Waiting();
        Near(g);
        Assert.Equal(Guide.Step.Ghost, guide.Showing);
        // The ghost moves on the screen; the hand goes with it.
        long moving = 0;
        for (int i = 0; i < 20; i++)
        {
            Rig.DistanceTarget.position = g.transform.position;
            g.transform.position += new Vector3(0f, 0f, 0.05f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step();
            moving += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(Guide.Step.Ghost, guide.Showing);
        Assert.Equal(0, moving);
    }
}
