/*
 * Plays catches through the running drive: a ghost is seated, brought to a station, tapped, and
 * followed through its flight, the result card and its removal. The inherited fixture supplies the
 * rig, the ghosts and the taps, and Host's steps move time on between checks. A test calls Play
 * first, then Board, then AtStation, so that a station is current when the rider is tapped. The
 * state stored in Recode before the tap decides whether the catch is a first one, a repeat or the
 * one that completes the collection.
 */
using System.Numerics;
using Ember;
using Lumentrack.Drive.Field;
using Lumentrack.Utility;

namespace Lumentrack.Tests.Drive;

/// <summary>Setting riders down at a station: the catch, its result card, the second train, riders kept across scenes.</summary>
public class CatchTests : GhostFixture
{
    /// <summary>
    /// Each test calls Play after this, so one that needs another limit sets it before that call,
    /// as the scene-change test does with 20.
    /// </summary>
    public CatchTests() => MaxCharacter = 6;

    /// <summary>Puts the station right beside the rider and the train's distance point on the rider.</summary>
    void AtStation(Character rider)
    {
        var station = Rig.Station.station!;
        // Landing points are made only for a station that has none. They sit at x = 0 and x = 2,
        // and the first catch is expected on the first of them.
        if (station.points.Length == 0)
        {
            var spots = new Transform[2];
            for (int i = 0; i < spots.Length; i++)
            {
                spots[i] = new GameObject("Spot" + i).transform;
                spots[i].SetParent(station.transform, false);
                spots[i].localPosition = new Vector3(i * 2f, 0f, 4f);
            }
            station.points = spots;
        }
        Rig.DistanceTarget.position = rider.transform.position;
        Rig.Station.transform.position = rider.transform.position + new Vector3(0f, 0f, 1f);
        // The moves above take effect only as the drive runs, so it is stepped before the station
        // is checked to be the current one.
        Host.Step(2);
        Assert.Same(station, StationSerach.Current);
    }

    /// <summary>
    /// Held and Free are not simply opposites: if only some of the four switches have changed, both
    /// are false, so a half-held drive fails either check.
    /// </summary>
    bool Held => !Rig.Train.IsUpdate && !Rig.TrainGroup.interactable && !Rig.FieldGroup.interactable && !Rig.PanelGroup.interactable;
    bool Free => Rig.Train.IsUpdate && Rig.TrainGroup.interactable && Rig.FieldGroup.interactable && Rig.PanelGroup.interactable;

    string[] Achievements() =>
        Events.Where(e => e.Name == "unlock_achievement").Select(e => e["achievement_id"]!).ToArray();

    void TapScreenCentre() => Host.Tap(new Vector2(512, 384));

    [Fact]
    public void A_first_catch_stops_the_train_until_the_child_closes_the_result()
    {
        Play();
        var rider = Board(Waiting(c => !c.Data.IsBig));
        var code = rider.Code;
        AtStation(rider);
        Assert.True(Free);

        TapOn(rider);
        Assert.True(Held);
        Assert.Equal(CharacterPoint.Station, rider.Point);
        // The record is written at the tap itself, before the flight or the card, so it does not
        // depend on the child closing the result.
        Assert.Equal(1, Prefs.GetInt($"Lumentrack.Utility.CharacterData.{code}.State"));
        Assert.Equal(new[] { code.ToString().ToLowerInvariant() }, Achievements());

        // The extra 0.05 s carries the time just past the landing, when the seat is free again
        // (-1) and the rider hangs on the station's point.
        Host.StepSeconds(Character.TakeOffSeconds + Character.LandSeconds + 0.05f);
        Assert.Equal(-1, PlayData.GetSmallAudience(0));
        Assert.Same(Rig.Station.station!.points[0], rider.transform.parent);
        Assert.True(Result.IsRunning);
        Assert.Equal(code, Result.View!.Data!.Code);
        // The card is already running but does not yet wait to be closed; that comes within the
        // next 0.45 s.
        Assert.False(Result.IsWaiting);
        Host.StepSeconds(0.45f);
        Assert.True(Result.IsWaiting);
        Assert.Equal(Character.WalkState, rider.View!.Anime!.StateName);

        // However long the child looks, the train waits; the title does not come back meanwhile.
        Host.StepSeconds(IdleSeconds + 1f);
        Assert.True(Held);
        Assert.True(Lumentrack.Drive.TitleUI.Main.IsPlaying);
        Assert.True(rider != null);

        // The close button answers though the rest of the drive is held.
        TapScreenCentre();
        Assert.False(Result.IsWaiting);
        // Closing has two stages: the tap ends the waiting at once, but the card runs on for a
        // moment, and the drive is checked to be free only after that.
        Assert.True(Result.IsRunning);
        Host.StepSeconds(0.25f);
        Assert.False(Result.IsRunning);
        Assert.True(Free);
        Assert.True(Result.View == null);

        Host.StepSeconds(1.6f);
        // The local is never reassigned, so this holds because a destroyed engine object compares
        // equal to null. Assert.Null would look at the reference itself.
        Assert.True(rider == null);
        Assert.Equal(0, Rig.Station.station.UsedCount);
        // The caught ghost is gone, yet the count is back at the limit, so another has taken its
        // place.
        Assert.Equal(6, Ghosts.Count);
    }

    [Fact]
    public void A_repeat_catch_sets_the_ghost_down_without_stopping_the_train_or_showing_the_result()
    {
        Play();
        var rider = Board(Waiting(c => !c.Data.IsBig));
        // Marking the code as caught before the tap is what makes this a repeat.
        Recode.Instance.GetCharacterData(rider.Code).State = CharacterState.New;
        AtStation(rider);
        TapOn(rider);
        Assert.True(Free);
        Host.StepSeconds(Character.TakeOffSeconds + Character.LandSeconds + 0.5f);
        Assert.False(Result.IsRunning);
        Assert.True(Free);
        Assert.Empty(Achievements());
        Host.StepSeconds(1.5f);
        Assert.True(rider == null);
        Assert.Equal(6, Ghosts.Count);
    }

    [Fact]
    public void The_twentieth_catch_opens_the_second_train()
    {
        Play();
        var rider = Board(Waiting(c => !c.Data.IsBig));
        // Marks the other nineteen codes as caught, so the tap below brings the twentieth. The
        // second train must still be closed before it.
        foreach (var c in Enum.GetValues<CharacterCode>())
            if (c != rider.Code) Recode.Instance.GetCharacterData(c).State = CharacterState.New;
        Assert.False(Train_m_02.IsOpen);
        AtStation(rider);
        TapOn(rider);
        Assert.True(Train_m_02.IsOpen);
        Assert.Equal(TrainState.Active, Recode.Instance.GetTrainData(TrainCode.Train_m_02).State);
        // The order matters: the ghost's own achievement comes first, then the one for the whole
        // collection.
        Assert.Equal(new[] { rider.Code.ToString().ToLowerInvariant(), "collection_completed" }, Achievements());
    }

    [Fact]
    public void Riders_come_back_to_their_seats_after_a_scene_change_and_a_new_launch_starts_empty()
    {
        MaxCharacter = 20;
        PointCount = 20;
        Play();
        // Only the codes are kept, because the ghost objects do not outlast the scene change; the
        // riders are looked up by code among the new ones.
        var small = Board(Waiting(c => !c.Data.IsBig)).Code;
        var big = Board(Waiting(c => c.Data.IsBig)).Code;
        Rig.Driver.OnCollection("station_a");
        Assert.True(Host.StepUntil(() => ActiveScene == "Collection" && Settled, 600));
        GameObject.Find("CollectionRoot")!.GetComponent<StandInRoot>()!.OnBack();
        Assert.True(Host.StepUntil(() => ActiveScene == "Drive" && Lumentrack.Drive.Main.Instance != null && Settled, 600));
        // The scanner is given the camera again after the scene change, before the steps and the
        // tap that follow.
        Scanner.Camera = Camera;
        Host.Step(30);

        var riders = Ghosts.Where(g => g.Point == CharacterPoint.Ride).ToArray();
        Assert.Equal(2, riders.Length);
        var s = riders.Single(r => r.Code == small);
        var b = riders.Single(r => r.Code == big);
        Assert.Same(Audience.smalls[0], s.AudiencePoint);
        Assert.Same(Audience.smalls[0], s.transform.parent);
        Assert.Same(Audience.big, b.AudiencePoint);
        Assert.Null(s.Field);
        Assert.True(Audience.IsBigUsed);
        Assert.Same(Audience.smalls[1], Audience.GetSmallNext());
        // The riders hold no field point; the field is filled around them with the codes not riding.
        Assert.Equal(20, Ghosts.Count);
        // Twenty ghosts less two riders leaves eighteen on field points.
        Assert.Equal(18, Manager.UsedPoints.Count);
        Assert.Equal(20, Ghosts.Select(g => g.Code).Distinct().Count());

        // A restored rider still answers a tap: it goes off into the night and frees its seat.
        Near(s);
        TapOn(s);
        Host.StepSeconds(Character.TakeOffSeconds + 0.1f);
        Assert.Equal(-1, PlayData.GetSmallAudience(0));

        // A new launch: the records are read afresh and no one rides.
        Assert.Equal(-1, new PlayData().GetBigAudience());
        Assert.Equal(-1, new PlayData().GetSmallAudience(0));
    }

    [Fact]
    public void A_second_ghost_shown_replaces_the_first_and_its_callback()
    {
        Play();
        int first = 0, second = 0;
        Result.Create(CharacterCode.Yok_m_15, () => first++);
        Host.StepSeconds(0.2f);
        var shown = Result.View!;
        Assert.Equal(new Vector3(0f, 100f, -1f), shown.transform.localPosition);
        Assert.Equal(new Vector3(2330f, 2330f, 1f), shown.transform.localScale);
        Result.Create(CharacterCode.Yok_l_04, () => second++);
        Host.Step();
        Assert.True(shown == null);
        Assert.Equal(new Vector3(1550f, 1550f, 1f), Result.View!.transform.localScale);
        // The show starts again: the button comes up 0.4 s after the second one.
        Host.StepSeconds(0.3f);
        Assert.False(Result.IsWaiting);
        Host.StepSeconds(0.15f);
        Assert.True(Result.IsWaiting);
        Result.Hide();
        bool runningAtCallback = true;
        // The flag starts as true, so finding it false later proves both that the callback ran and
        // that the card had already stopped running by then.
        Result.Create(CharacterCode.Yok_l_04, () => runningAtCallback = Result.IsRunning);
        Host.StepSeconds(0.5f);
        Result.Hide();
        Host.StepSeconds(0.1f);
        // At 0.1 s after Hide the card is still closing; by 0.25 s it has finished and called
        // back.
        Assert.True(Result.IsRunning);
        Host.StepSeconds(0.15f);
        Assert.False(runningAtCallback);
        // Neither earlier callback ever ran: the second Create displaced the first, and the third
        // displaced the second even though Hide had already begun to close it.
        Assert.Equal((0, 0), (first, second));
    }
}
