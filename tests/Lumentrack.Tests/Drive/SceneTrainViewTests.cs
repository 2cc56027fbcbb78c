/*
 * Checks the train views that the table hands out, by instantiating them and reading their parts
 * after a frame. The constructor registers the sounds and builds one table from TrainModels, in
 * which both tests look trains up by code. One test covers the fittings of four trains, the other
 * how long smoke puffs live.
 */
using Ember;
using Lumentrack.Content.Drive;
using Lumentrack.Content.Sounds;
using Lumentrack.Content.Tables;
using Lumentrack.Content.Trains;
using Lumentrack.Utility;
using TrainView = Lumentrack.View.Train;

namespace Lumentrack.Tests.Drive;

/// <summary>The views the drive dresses the train models in.</summary>
public class SceneTrainViewTests : LumenTest
{
    readonly So.Train table;

    public SceneTrainViewTests()
    {
        GameSounds.Register();
        table = DriveTables.Train(new TrainModels());
        // The loader returns the very table the tests hold, so code that loads it by path and the
        // asserts below read the same delays.
        Resources.Register(So.Train.ResourcePath, () => table);
    }

    [Theory]
    [InlineData(TrainCode.Train_m_01)]
    [InlineData(TrainCode.Train_m_02)]
    [InlineData(TrainCode.Train_m_03)]
    [InlineData(TrainCode.Train_m_04)]
    public void Every_train_has_its_horn_wheels_seats_and_smoke(TrainCode code)
    {
        var go = table.GetMainData(code).View!.Instantiate();
        var view = go.GetComponent<TrainView>()!;
        view.Setup(code);
        Host.Step();
        Assert.NotNull(view.SeHorn);
        Assert.Equal(table.GetMainData(code).SeHornDelay, view.SeHorn!.Delay);
        Assert.True(view.SeHorn.Length > 0f);
        Assert.NotNull(view.Anime!.Animator);
        Assert.Equal(6, view.Wheel!.transforms.Length);
        Assert.Equal(6, view.Audience!.smalls.Length);
        Assert.NotNull(view.Audience.big);
        Assert.NotNull(view.Smoke);
        // The engine's first child is its headlight, which a parked train leaves off.
        Assert.Equal(TrainModels.HeadLightName, go.transform.GetChild(0).GetChild(0).gameObject.name);
    }

    /// <summary>
    /// Three plays leave six puffs, two for each play, with none gone after 90 frames. The last
    /// pair is 180 frames old at the second count: 30 from the loop and 150 after it.
    /// </summary>
    [Fact]
    public void The_express_puffs_go_away_after_they_have_drifted()
    {
        var go = table.GetMainData(TrainCode.Train_m_04).View!.Instantiate();
        var view = go.GetComponent<TrainView>()!;
        Host.Step();
        for (int i = 0; i < 3; i++)
        {
            view.Smoke!.Play();
            Host.Step(30);
        }
        Assert.Equal(6, Puffs(go.transform));
        Host.Step(150);
        Assert.Equal(0, Puffs(go.transform));
    }

    /// <summary>
    /// Counts t itself and everything below it by name, without asking whether an object is active,
    /// so a merely hidden puff would still count.
    /// </summary>
    static int Puffs(Transform t)
    {
        int n = t.gameObject.name == "Puff" ? 1 : 0;
        for (int i = 0; i < t.childCount; i++) n += Puffs(t.GetChild(i));
        return n;
    }
}
