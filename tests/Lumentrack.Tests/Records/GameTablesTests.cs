/*
 * Checks how the character, train and stage tables are loaded through Resources and then looked up
 * by code. A test registers a factory under a table's ResourcePath before it first reads Instance,
 * because the loaded table is then kept until Relaunch. The stage table is already registered by
 * the base constructor, so only character and train tables are set up here. Lookups are compared
 * by reference, so a wrong index fails even where two entries hold equal values.
 */
using System.Numerics;
using Ember;
using Lumentrack.Utility;

namespace Lumentrack.Tests.Records;

public class GameTablesTests : RecordsTest
{
    /// <summary>
    /// Indices 0 to 8 are needed, because the highest model expected below is 8, for Yok_m_15.
    /// </summary>
    static Prefab[] Models() =>
        Enumerable.Range(0, 9).Select(i => new Prefab("ghost model " + i, () => new GameObject("ghost " + i))).ToArray();

    /// <summary>
    /// Twenty data entries cover the character codes 0 to 19; a shorter array would make
    /// GetMainData throw for the last ghosts.
    /// </summary>
    static void RegisterCharacters(Prefab[] models) =>
        Resources.Register(So.Character.ResourcePath, () => new So.Character
        {
            views = models,
            mainData = Enumerable.Range(0, 20).Select(_ => new So.CharacterData()).ToArray(),
        });

    /// <summary>
    /// The rows take the ends of each run of codes that share a model: 01 to 04 give 1, 05 to 08
    /// give 0, 09 to 12 give 2. Yok_m_15 breaks the run from 13 to 16 with a model of its own.
    /// </summary>
    [Theory]
    [InlineData(CharacterCode.Yok_m_01, 1)]
    [InlineData(CharacterCode.Yok_m_04, 1)]
    [InlineData(CharacterCode.Yok_m_05, 0)]
    [InlineData(CharacterCode.Yok_m_08, 0)]
    [InlineData(CharacterCode.Yok_m_09, 2)]
    [InlineData(CharacterCode.Yok_m_12, 2)]
    [InlineData(CharacterCode.Yok_m_13, 3)]
    [InlineData(CharacterCode.Yok_m_14, 3)]
    [InlineData(CharacterCode.Yok_m_15, 8)]
    [InlineData(CharacterCode.Yok_m_16, 3)]
    [InlineData(CharacterCode.Yok_l_01, 4)]
    [InlineData(CharacterCode.Yok_l_02, 5)]
    [InlineData(CharacterCode.Yok_l_03, 6)]
    [InlineData(CharacterCode.Yok_l_04, 7)]
    public void EachGhostGetsItsSharedModel(CharacterCode code, int model)
    {
        var models = Models();
        RegisterCharacters(models);

        Assert.Same(models[model], So.Character.Instance.GetView(code));
    }

    /// <summary>
    /// Codes run from 0 to 19, so 20 is the first one past the end. GetView answers null here,
    /// while GetMainData throws for a bad code.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(21)]
    [InlineData(-1)]
    public void ACodeThatNamesNoGhostHasNoModel(int code)
    {
        RegisterCharacters(Models());

        Assert.Null(So.Character.Instance.GetView((CharacterCode)code));
    }

    [Fact]
    public void ATableIsLoadedOnceAndKeptForTheRun()
    {
        int loads = 0;
        Resources.Register(So.Train.ResourcePath, () =>
        {
            loads++;
            return new So.Train { mainData = Enumerable.Range(0, 4).Select(_ => new So.TrainData()).ToArray() };
        });

        var first = So.Train.Instance;
        Assert.Same(first, So.Train.Instance);
        Assert.Equal(1, loads);

        // Relaunch drops the loaded table but keeps the registered factory, so the next read runs
        // the same factory a second time.
        Relaunch();

        Assert.NotSame(first, So.Train.Instance);
        Assert.Equal(2, loads);
    }

    [Fact]
    public void MainDataIsIndexedByCode()
    {
        // Velocity and camera offset carry the index: Train_m_03 has code 2 and must give 10 + 2 =
        // 12 and a z of 2.
        var trains = Enumerable.Range(0, 4).Select(i => new So.TrainData { maxForwardVelocity = 10f + i, insideCamera = new Vector3(0f, 1f, i) }).ToArray();
        Resources.Register(So.Train.ResourcePath, () => new So.Train { mainData = trains });
        var ghosts = Enumerable.Range(0, 20).Select(_ => new So.CharacterData()).ToArray();
        Resources.Register(So.Character.ResourcePath, () => new So.Character { views = Models(), mainData = ghosts });

        var third = So.Train.Instance.GetMainData(TrainCode.Train_m_03);
        Assert.Same(trains[2], third);
        Assert.Equal(12f, third.MaxForwardVelocity);
        Assert.Equal(new Vector3(0f, 1f, 2f), third.InsideCamera);
        // Yok_l_01 has the value 17, not 16, so the order of the names can't be used to work out
        // the index.
        Assert.Same(ghosts[17], So.Character.Instance.GetMainData(CharacterCode.Yok_l_01));
        Assert.Throws<IndexOutOfRangeException>(() => So.Train.Instance.GetMainData((TrainCode)4));
    }

    [Fact]
    public void StagePropertiesReadTheAuthoredValues()
    {
        var stage = So.Stage.Instance;
        Assert.Equal(StartPosition, stage.StartPosition);
        Assert.Equal(StartAngles, stage.StartAngle);
        Assert.Equal(new Vector3(0.5f), stage.Scale);
        Assert.Equal(6, stage.MaxCharacter);
        Assert.Equal(4f, stage.TapDistance);
        Assert.Equal(2f, stage.StationDistance);
    }

    [Fact]
    public void AMissingTableFailsAtFirstUseAndLoadsOnceRegistered()
    {
        // The failed read is not remembered: once the table is registered, the same property loads
        // it.
        var e = Assert.Throws<InvalidOperationException>(() => So.Character.Instance);
        Assert.Contains(So.Character.ResourcePath, e.Message);

        RegisterCharacters(Models());
        Assert.NotNull(So.Character.Instance);
    }
}
