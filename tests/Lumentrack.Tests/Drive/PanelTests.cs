/*
 * Exercises the driver's panel by moving the train's distance point and stepping the host, then
 * reading the result from StationSerach.Current, the sliding mark, the analytics events and the
 * active scene. Most tests call Drive first, because the searches stay idle on the title.
 * StationSerach.Current is static, so the tests read it without holding a search. The mark's slide
 * is checked partway as well as at its ends, which is why waits are split into uneven pieces.
 */
using System.Numerics;
using Ember;
using Lumentrack.Drive.Field;
using Lumentrack.Drive.TrainControlUI;

namespace Lumentrack.Tests.Drive;

public class PanelTests : SceneFixture
{
    /// <summary>
    /// Waits out the panel's slide with 0.1 s to spare, so a test starts with the panel at rest.
    /// </summary>
    void Drive()
    {
        OpenDrive();
        Rig.Title.OnPlay();
        Host.StepSeconds(0.2f + PanelSlide + 0.1f);
        Assert.True(Lumentrack.Drive.TitleUI.Main.IsPlaying);
    }

    /// <summary>
    /// Zero is fully slid in; larger values are further out.
    /// </summary>
    float MarkX => Rig.Mark.GetComponent<RectTransform>()!.anchoredPosition.X;
    float MarkWidth => Rig.Mark.GetComponent<RectTransform>()!.rect.width;

    void TrainAt(Vector3 p) => Rig.DistanceTarget.position = p;

    /// <summary>
    /// With the station's X at 50, these stand at 0.9 of the station distance and at exactly the
    /// station distance. The pair pins the limit from both sides.
    /// </summary>
    static readonly Vector3 AtStation = new(50 + StationDistance * 0.9f, 0, 0);
    static readonly Vector3 AtStationEdge = new(50 + StationDistance, 0, 0);
    static readonly Vector3 AtStaging = new(-50, 0, 1);

    [Fact]
    public void The_mark_slides_in_when_the_train_reaches_a_station_and_out_when_it_leaves()
    {
        Drive();
        // The mark waits at 100 before its first showing, but ends at 160 after sliding out below,
        // which is the width it has with the station picture.
        Assert.Equal(100f, MarkX);
        TrainAt(AtStationEdge);
        Host.Step(2);
        Assert.Null(StationSerach.Current); // the distance must be below the station distance

        TrainAt(AtStation);
        Host.Step();
        Assert.Same(Rig.Station.station, StationSerach.Current);
        Assert.Equal((int)AttentionMark.Station, Rig.Mark.Current);
        Assert.Equal("station_a", Rig.Mark.ItemId);
        var image = Rig.Mark.GetComponent<Ember.UI.Image>()!;
        Assert.Same(Rig.MarkSprites[0], image.sprite);
        Assert.Equal(160f, MarkWidth);
        Host.StepSeconds(0.35f);
        Assert.InRange(MarkX, 0.5f, 40f); // ease-out: most of the way after half the time
        Host.StepSeconds(0.4f);
        Assert.Equal(0f, MarkX);

        TrainAt(Vector3.Zero);
        Host.Step();
        Assert.Null(StationSerach.Current);
        Host.StepSeconds(0.35f);
        // The mirror of the way in: at about half the time it has covered no more than 40 of its
        // 160 units.
        Assert.InRange(MarkX, 0.5f, 40f); // ease-in: slow to start
        Host.StepSeconds(0.4f);
        Assert.Equal(160f, MarkX);
    }

    [Fact]
    public void At_the_staging_place_the_mark_shows_its_second_picture_without_a_station_id()
    {
        Drive();
        // Plants an id first, so the null below proves that the staging place clears it and not
        // merely that none was ever set.
        Rig.Mark.ShowStation("old");
        TrainAt(AtStaging);
        Host.Step();
        Assert.Equal((int)AttentionMark.StagingPlace, Rig.Mark.Current);
        Assert.Null(Rig.Mark.ItemId);
        Assert.Same(Rig.MarkSprites[1], Rig.Mark.GetComponent<Ember.UI.Image>()!.sprite);
        Host.StepSeconds(0.8f);
        Assert.Equal(0f, MarkX);
    }

    [Fact]
    public void On_the_title_the_searches_do_not_react()
    {
        OpenDrive();
        // Stands where the mark would react while driving, so only the title can be what holds the
        // search back.
        TrainAt(AtStation);
        Host.Step(5);
        Assert.Null(StationSerach.Current);
        Assert.Equal(100f, MarkX);
    }

    [Fact]
    public void Showing_the_mark_while_it_slides_out_turns_it_back_from_where_it_is()
    {
        Drive();
        TrainAt(AtStation);
        Host.StepSeconds(0.8f);
        TrainAt(Vector3.Zero);
        Host.StepSeconds(0.5f);
        float x = MarkX;
        // Makes sure the mark is caught between its ends; at either end the turn back would prove
        // nothing.
        Assert.InRange(x, 20f, 150f);
        TrainAt(AtStation);
        Host.Step();
        // One frame may bring it inward by at most 20. A slide started afresh from outside would
        // jump to a larger X and fail here.
        Assert.InRange(MarkX, x - 20f, x);
        Host.StepSeconds(0.75f);
        Assert.Equal(0f, MarkX);
    }

    [Fact]
    public void A_tap_on_the_mark_at_a_station_opens_the_gallery_with_the_station_as_the_analytics_item()
    {
        Drive();
        TrainAt(AtStation);
        Host.StepSeconds(0.8f);
        Tap(Rig.Mark.GetComponent<RectTransform>()!);
        // Read straight after the tap, before the scene change has finished: the panel is locked
        // first, so no second tap can get in.
        Assert.False(Rig.DriverGroup.interactable);
        var e = Events[^1];
        Assert.Equal("select_content", e.Name);
        Assert.Equal("station", e["content_type"]);
        Assert.Equal("station_a", e["item_id"]);
        Assert.True(Host.StepUntil(() => ActiveScene == "Collection" && Settled, 300));
    }

    [Fact]
    public void A_tap_on_the_mark_at_the_staging_place_opens_the_train_select()
    {
        Drive();
        TrainAt(AtStaging);
        Host.StepSeconds(0.8f);
        // Counted before the tap, since driving here may already have logged events; the tap
        // itself must add none.
        int events = Events.Count;
        Tap(Rig.Mark.GetComponent<RectTransform>()!);
        Assert.False(Rig.DriverGroup.interactable);
        Assert.Equal(events, Events.Count);
        Assert.True(Host.StepUntil(() => ActiveScene == "TrainSelect" && Settled, 300));
    }

    [Fact]
    public void A_second_leave_while_the_first_change_runs_is_ignored()
    {
        Drive();
        // Drops the loads made in reaching the drive, so the list compared below holds only what
        // the three calls cause.
        Loads.Clear();
        // All three calls come without a step between them, so the later two arrive while the
        // first change is still under way.
        Rig.Driver.OnCollection("station_a");
        Rig.Driver.OnTrainSelect();
        Rig.Driver.OnCollection("station_b");
        Assert.True(Host.StepUntil(() => ActiveScene == "Collection" && Settled, 300));
        // Gives an ignored change time to show itself, had it only been queued behind the first.
        Host.StepSeconds(1f);
        Assert.Equal(new[] { "Collection" }, Loads);
        Assert.Single(Events, e => e.Name == "select_content");
        Assert.Null(SceneManager.GetSceneByName("Bridge"));
    }

    [Fact]
    public void Removing_one_stations_search_keeps_the_station_the_train_stands_at()
    {
        Drive();
        TrainAt(AtStaging);
        Host.Step();
        Assert.Same(Rig.Staging.station, StationSerach.Current);
        // The train stands at the staging place, so this removes the search that does not own
        // Current. Removing the owner further down must clear it.
        EngineObject.Destroy(Rig.Station.gameObject);
        Host.Step(2);
        Assert.Same(Rig.Staging.station, StationSerach.Current);
        EngineObject.Destroy(Rig.Staging.gameObject);
        Host.Step();
        Assert.Null(StationSerach.Current);
    }

    [Fact]
    public void Hide_calls_back_only_once_the_panel_has_slid_all_the_way_out()
    {
        Drive();
        Assert.Equal(DriveRig.PanelShown, Rig.PanelBar.anchoredPosition);
        bool done = false;
        Rig.Panel.Hide(() => done = true);
        Assert.False(Rig.PanelGroup.interactable);
        Assert.False(Rig.Shake.IsShow);
        // Stops 0.1 s short of the slide's end, and the next wait passes it by the same amount, so
        // a callback made early or never is caught.
        Host.StepSeconds(PanelSlide - 0.1f);
        Assert.False(done);
        Assert.NotEqual(DriveRig.PanelHidden, Rig.PanelBar.anchoredPosition);
        Host.StepSeconds(0.2f);
        Assert.True(done);
        Assert.Equal(DriveRig.PanelHidden, Rig.PanelBar.anchoredPosition);
    }

    /// <summary>A press and release of the pointer over the middle of the element.</summary>
    void Tap(RectTransform rt)
    {
        // Corners 0 and 2 are opposite, so their mean is the middle: (0, 0) and (100, 50) give
        // (50, 25). X and Y are then used directly as the screen point.
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        Host.Tap(new Vector2(centre.X, centre.Y));
    }
}
