/*
 * Checks a station's spots, the parked train, the wisps and the turning decoration on bare
 * objects, without loading a scene. The constructor registers the stage settings, while the train
 * table is registered only by the test that needs it. Expected poses follow from the number of
 * steps times the frame time, so a change to either moves the numbers asserted here.
 */
using System.Numerics;
using Ember;
using Kiln;
using Lumentrack.Drive.Field;
using Lumentrack.Utility;

namespace Lumentrack.Tests.Drive;

/// <summary>The world's stations, the parked train and the decorations.</summary>
public class SceneFieldTests : LumenTest
{
    public SceneFieldTests() =>
        Resources.Register(So.Stage.ResourcePath, () => new So.Stage { maxCharacter = 4, tapDistance = 4f, stationDistance = 2f });

    static Transform Node(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go.transform;
    }

    /// <summary>
    /// Once the first spot is given back, the next request gets it again before the untouched third
    /// one. Giving back a node that is not a spot changes nothing, so with all three in use the
    /// next request gets null and the count stays at 3.
    /// </summary>
    [Fact]
    public void A_station_hands_out_its_spots_in_order_and_takes_freed_ones_back_first()
    {
        var station = new GameObject("station").AddComponent<Station>();
        var spots = new[] { Node("a"), Node("b"), Node("c") };
        station.points = spots;
        Assert.Same(spots[0], station.Add());
        Assert.Same(spots[1], station.Add());
        station.Remove(spots[0]);
        station.Remove(Node("stranger"));
        Assert.Same(spots[0], station.Add());
        Assert.Same(spots[2], station.Add());
        Assert.Null(station.Add());
        Assert.Equal(3, station.UsedCount);
    }

    /// <summary>
    /// The table's index is the TrainCode, and each model bears its code's name, so a test can tell
    /// which one was parked.
    /// </summary>
    void RegisterTrains()
    {
        var table = new So.Train { mainData = new So.TrainData[4] };
        for (int i = 0; i < 4; i++)
        {
            // Declared inside the loop so that each prefab's delegate keeps its own name; the
            // delegates run later, when the shared i has already reached 4.
            string name = ((TrainCode)i).ToString();
            table.mainData[i] = new So.TrainData
            {
                view = new Prefab(name, () =>
                {
                    var model = new GameObject(name);
                    var engine = Node("Engine", model.transform);
                    // The order of the children matters: the test finds Smoke as child 0 and Body
                    // as child 1 of the engine, and the cars as children 1 and 2 of the model.
                    Node("Smoke", engine);
                    Node("Body", engine);
                    Node("Car1", model.transform);
                    Node("Car2", model.transform);
                    return model;
                }),
            };
        }
        Resources.Register(So.Train.ResourcePath, () => table);
    }

    /// <summary>
    /// The model parked varies from place to place, so forty are made and destroyed to see all
    /// three that remain. With an even pick, the chance of missing one is about 3 in 10 million.
    /// </summary>
    [Theory]
    [InlineData(TrainCode.Train_m_01)]
    [InlineData(TrainCode.Train_m_03)]
    public void The_parked_train_is_never_the_one_being_driven_and_shows_only_its_engine(TrainCode driven)
    {
        RegisterTrains();
        Recode.Instance.PlayData.Code = driven;
        var seen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            var place = Node("Staging").gameObject.AddComponent<StagingPlace>();
            place.transform.position = new Vector3(3, 0, 7);
            Host.Step();
            var model = place.transform.GetChild(0);
            seen.Add(model.gameObject.name);
            Assert.Equal(Vector3.Zero, model.localPosition);
            Assert.Equal(new Vector3(3, 0, 7), model.position);
            var engine = model.GetChild(0);
            Assert.True(engine.gameObject.activeSelf);
            Assert.False(engine.GetChild(0).gameObject.activeSelf);
            Assert.True(engine.GetChild(1).gameObject.activeSelf);
            Assert.False(model.GetChild(1).gameObject.activeSelf);
            Assert.False(model.GetChild(2).gameObject.activeSelf);
            EngineObject.Destroy(place.gameObject);
        }
        Assert.DoesNotContain(driven.ToString(), seen);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void A_wisp_bobs_only_while_seen_and_goes_on_from_where_it_paused()
    {
        var go = new GameObject("wisp");
        go.transform.position = new Vector3(0, 2, 0);
        var renderer = go.AddComponent<CameraRenderer>();
        var wisp = go.AddComponent<Hitodama>();
        wisp.endValue = 1f;
        wisp.duration = 1f;
        Host.Step(30);
        Assert.Equal(2f, go.transform.position.Y);

        // The flag is raised before each step, since a step without it leaves the wisp where it
        // is. Thirty steps are about half of the one-second rise from 2 to 3, hence some 2.5.
        for (int i = 0; i < 30; i++) { renderer.Enable = true; Host.Step(); }
        float y = go.transform.position.Y;
        Assert.InRange(y, 2.4f, 2.6f);
        Host.Step(60);
        Assert.Equal(y, go.transform.position.Y, 4);

        renderer.Enable = true;
        Host.Step();
        // It must still be rising, by no more than a step's worth. Had its time run on through the
        // 60 unseen steps, it would now be halfway down and sinking.
        Assert.InRange(go.transform.position.Y - y, 0f, 0.04f);
        for (int i = 0; i < 60; i++) { renderer.Enable = true; Host.Step(); }
        Assert.InRange(go.transform.position.Y, 2.4f, 2.6f); // down again after the top
    }

    /// <summary>
    /// At 0.1 seconds a step, 150 steps are 15 seconds or half a turn: 90 becomes 270, then 90
    /// again. The animation is off at 30 seconds, on at 60.5 and, its clip being 2 seconds long,
    /// off at 63.5.
    /// </summary>
    [Fact]
    public void The_decoration_turns_once_in_30_seconds_and_plays_its_animation_every_minute()
    {
        var go = new GameObject("kansichirami");
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        var clip = new AnimationClip("Take 001");
        clip.SetCurve("", "localScale.y", AnimationCurve.Linear(0f, 1f, 2f, 2f));
        var controller = new AnimatorController("deco");
        controller.AddState("Take 001", clip);
        go.AddComponent<Animator>().runtimeAnimatorController = controller;
        var deco = go.AddComponent<Kansichirami>();
        deco.anime = go.AddComponent<Anime>();
        Host.FrameTime = 0.1f;

        Host.Step(150);
        Assert.Equal(270f, go.transform.eulerAngles.Y, 1);
        Host.Step(150);
        Assert.Equal(90f, go.transform.eulerAngles.Y, 1);
        Assert.False(deco.anime.IsPlaying);
        Host.Step(305);
        Assert.True(deco.anime.IsPlaying);
        Host.Step(30);
        Assert.False(deco.anime.IsPlaying);
        Host.Step(560);
        Assert.False(deco.anime.IsPlaying);
        // This is 123.5 seconds in. A 2 second clip still playing here began after 121.5, more
        // than a minute after the first start, so the pause between plays does not count from that
        // start.
        Host.Step(40);
        Assert.True(deco.anime.IsPlaying);
    }

    [Fact]
    public void A_decoration_without_an_animation_only_turns()
    {
        var go = new GameObject("plain");
        go.AddComponent<Kansichirami>();
        Host.FrameTime = 0.1f;
        Host.Step(600);
        // Sixty seconds are two full turns. The signed difference is compared because an angle a
        // hair below 360 is also right. The 75 steps after it make a quarter turn.
        Assert.Equal(0f, Mathx.DeltaAngle(0f, go.transform.eulerAngles.Y), 1);
        Host.Step(75);
        Assert.Equal(90f, go.transform.eulerAngles.Y, 1);
    }
}
