/*
 * Checks the save records reached through Recode.Instance: ghost states, train states and the play
 * record. States, the chosen train and the first-catch flag go to Prefs under keys built from type
 * and member names, while the pose, camera, field and audience live in memory only. Relaunch
 * separates the two, since it drops the Recode object and leaves the store. Tests that plant
 * values in Prefs do so before they first touch Recode, so that the records are built from them.
 */
using System.Numerics;
using Ember;
using Lumentrack.Utility;

namespace Lumentrack.Tests.Records;

public class SaveRecordsTests : RecordsTest
{
    /// <summary>
    /// Enum.GetValues sorts by numeric value, not by declaration, so Yok_l_02 (16) comes before
    /// Yok_l_01 (17). The expected arrays below depend on this order.
    /// </summary>
    static readonly CharacterCode[] AllCharacters = Enum.GetValues<CharacterCode>();
    static readonly TrainCode[] AllTrains = Enum.GetValues<TrainCode>();

    /// <summary>
    /// The keys are written out as text on purpose of comparison with what the records build.
    /// Renaming the namespace, a type or an enum member changes the built key, and values already
    /// stored would no longer be found. The plus sign is how .NET names a nested type.
    /// </summary>
    const string CodeKey = "Lumentrack.Utility.PlayData+PlayDataConst.Code";
    const string FirstCatchKey = "Lumentrack.Utility.PlayData+PlayDataConst.IsCaughtFirstCharacter";

    /// <summary>
    /// Sets the ghosts to New except those passed in. Without arguments the array is empty, IndexOf
    /// gives -1 for every code, and all of them are caught.
    /// </summary>
    static void CatchAll(params CharacterCode[] except)
    {
        foreach (var code in AllCharacters)
            if (Array.IndexOf(except, code) < 0) Recode.Instance.GetCharacterData(code).State = CharacterState.New;
    }

    [Fact]
    public void FirstLaunchStartsWithNothingCaughtAndTheFirstTrain()
    {
        var recode = Recode.Instance;
        foreach (var code in AllCharacters) Assert.Equal(CharacterState.None, recode.GetCharacterData(code).State);
        // The states follow the order of the train codes: only the second train starts locked.
        Assert.Equal(
            new[] { TrainState.Active, TrainState.Lock, TrainState.Active, TrainState.Active },
            AllTrains.Select(c => recode.GetTrainData(c).State));

        // Exists stays false although the Code key is in the store a moment later, so it tells
        // whether a valid code had been stored before. The first-catch flag reads false without
        // leaving a key behind.
        var play = recode.PlayData;
        Assert.False(play.Exists);
        Assert.Equal(TrainCode.Train_m_01, play.Code);
        Assert.True(Prefs.HasKey(CodeKey));
        // The fallback of -1 tells a stored 0 from a missing key, which would give -1. The other
        // checks of Prefs use it the same way.
        Assert.Equal(0, Prefs.GetInt(CodeKey, -1));
        Assert.False(play.IsCaughtFirstCharacter);
        Assert.False(Prefs.HasKey(FirstCatchKey));
        Assert.Equal(6, play.SmallAudienceLength);
        for (int i = 0; i < play.SmallAudienceLength; i++) Assert.Equal(-1, play.GetSmallAudience(i));
        Assert.Equal(-1, play.GetBigAudience());
    }

    /// <summary>
    /// Asking for a single ghost is enough to put a zero under all twenty ghost keys. Asking for a
    /// train writes nothing, so a missing train key still stands for that train's default.
    /// </summary>
    [Fact]
    public void BuildingTheGhostRecordsWritesTwentyZeroKeysAndNoTrainKeys()
    {
        Recode.Instance.GetCharacterData(CharacterCode.Yok_m_01);
        Recode.Instance.GetTrainData(TrainCode.Train_m_01);

        foreach (var code in AllCharacters)
        {
            var key = $"Lumentrack.Utility.CharacterData.{code}.State";
            Assert.True(Prefs.HasKey(key), key);
            Assert.Equal(0, Prefs.GetInt(key, -1));
        }
        foreach (var code in AllTrains) Assert.False(Prefs.HasKey($"Lumentrack.Utility.TrainData.{code}.State"));
    }

    [Theory]
    [InlineData(CharacterCode.Yok_m_01, "Lumentrack.Utility.CharacterData.Yok_m_01.State")]
    [InlineData(CharacterCode.Yok_m_16, "Lumentrack.Utility.CharacterData.Yok_m_16.State")]
    [InlineData(CharacterCode.Yok_l_02, "Lumentrack.Utility.CharacterData.Yok_l_02.State")]
    [InlineData(CharacterCode.Yok_l_04, "Lumentrack.Utility.CharacterData.Yok_l_04.State")]
    public void GhostStateIsStoredUnderItsKey(CharacterCode code, string key)
    {
        var record = Recode.Instance.GetCharacterData(code);
        Assert.Equal(key, record.GetUniqueKey(CharacterData.CharacterDataConst.State));

        // New is stored as 1, which differs from the 0 written when the records are built.
        record.State = CharacterState.New;
        Assert.Equal(1, Prefs.GetInt(key, -1));
    }

    /// <summary>
    /// Each row sets a state other than that train's default, so reading back an untouched default
    /// can't pass.
    /// </summary>
    [Theory]
    [InlineData(TrainCode.Train_m_01, "Lumentrack.Utility.TrainData.Train_m_01.State", TrainState.Lock)]
    [InlineData(TrainCode.Train_m_02, "Lumentrack.Utility.TrainData.Train_m_02.State", TrainState.Active)]
    [InlineData(TrainCode.Train_m_03, "Lumentrack.Utility.TrainData.Train_m_03.State", TrainState.Lock)]
    public void TrainStateIsStoredUnderItsKey(TrainCode code, string key, TrainState set)
    {
        var record = Recode.Instance.GetTrainData(code);
        Assert.Equal(key, record.GetUniqueKey(TrainData.TrainDataConst.State));

        record.State = set;
        Assert.Equal((int)set, Prefs.GetInt(key, -1));
        Assert.Equal(set, record.State);
    }

    [Fact]
    public void PlayRecordKeysNameTheNestedEnumeration()
    {
        var play = Recode.Instance.PlayData;
        Assert.Equal(CodeKey, play.GetUniqueKey(PlayData.PlayDataConst.Code));
        Assert.Equal(FirstCatchKey, play.GetUniqueKey(PlayData.PlayDataConst.IsCaughtFirstCharacter));

        play.Code = TrainCode.Train_m_04;
        play.IsCaughtFirstCharacter = true;
        // An enum is stored as its number, so Train_m_04 gives 3, and a flag is stored as 1 or 0.
        Assert.Equal(3, Prefs.GetInt(CodeKey, -1));
        Assert.Equal(1, Prefs.GetInt(FirstCatchKey, -1));
        play.IsCaughtFirstCharacter = false;
        Assert.Equal(0, Prefs.GetInt(FirstCatchKey, -1));
    }

    [Fact]
    public void TheNextLaunchReadsBackWhatWasStored()
    {
        var recode = Recode.Instance;
        recode.GetCharacterData(CharacterCode.Yok_l_01).State = CharacterState.New;
        recode.GetTrainData(TrainCode.Train_m_03).State = TrainState.Lock;
        recode.PlayData.Code = TrainCode.Train_m_03;
        recode.PlayData.IsCaughtFirstCharacter = true;

        // From here on nothing can come from memory, because the old Recode object is gone; the
        // values below have to be read from the store.
        Relaunch();

        var next = Recode.Instance;
        Assert.NotSame(recode, next);
        Assert.Equal(CharacterState.New, next.GetCharacterData(CharacterCode.Yok_l_01).State);
        Assert.Equal(CharacterState.None, next.GetCharacterData(CharacterCode.Yok_l_02).State);
        Assert.Equal(TrainState.Lock, next.GetTrainData(TrainCode.Train_m_03).State);
        Assert.True(next.PlayData.Exists);
        Assert.Equal(TrainCode.Train_m_03, next.PlayData.Code);
        Assert.True(next.PlayData.IsCaughtFirstCharacter);
    }

    /// <summary>
    /// SetDefualt resets the state in memory only. Train_m_02 goes to Active (1 in the store) and
    /// back to Lock in memory, yet the store still holds 1 and the next launch reads Active.
    /// </summary>
    [Fact]
    public void SetDefualtLeavesTheStoredStateForTheNextLaunch()
    {
        var train = Recode.Instance.GetTrainData(TrainCode.Train_m_02);
        train.State = TrainState.Active;
        train.SetDefualt();
        Assert.Equal(TrainState.Lock, train.State);
        Assert.Equal(1, Prefs.GetInt("Lumentrack.Utility.TrainData.Train_m_02.State", -1));

        Relaunch();

        Assert.Equal(TrainState.Active, Recode.Instance.GetTrainData(TrainCode.Train_m_02).State);
    }

    /// <summary>
    /// The missing ghosts include the first code (0), both sides of the step from small to big
    /// ghosts (15 and 16) and the last code (19), so a check that skips an end of the range would
    /// be noticed.
    /// </summary>
    [Theory]
    [InlineData(CharacterCode.Yok_m_01)]
    [InlineData(CharacterCode.Yok_m_16)]
    [InlineData(CharacterCode.Yok_l_02)]
    [InlineData(CharacterCode.Yok_l_04)]
    public void TheSecondTrainStaysShutWhileOneGhostIsMissing(CharacterCode missing)
    {
        CatchAll(except: missing);
        Assert.False(Train_m_02.IsOpen);

        // IsOpen follows the ghost states as they change; no relaunch is needed between the last
        // catch and the opening.
        Recode.Instance.GetCharacterData(missing).State = CharacterState.New;
        Assert.True(Train_m_02.IsOpen);
    }

    [Fact]
    public void OpeningTheSecondTrainOnTheLastCatchLastsAcrossLaunches()
    {
        Assert.False(Train_m_02.IsOpen);
        CatchAll();
        // IsOpen only reports that the condition is met. Storing Active on the train record is a
        // separate step, done here by the test, and it is this stored state that is read after the
        // relaunch.
        if (Train_m_02.IsOpen) Recode.Instance.GetTrainData(TrainCode.Train_m_02).State = TrainState.Active;

        Relaunch();

        Assert.True(Train_m_02.IsOpen);
        Assert.Equal(TrainState.Active, Recode.Instance.GetTrainData(TrainCode.Train_m_02).State);
    }

    /// <summary>
    /// The pose comes from the stage table that the base class registers, so that table must be in
    /// place before PlayData is read.
    /// </summary>
    [Fact]
    public void PlayRecordStartsAtTheStagesStartPose()
    {
        var play = Recode.Instance.PlayData;
        Assert.Equal(StartPosition, play.Position);
        Assert.Equal(StartAngles, play.Angle);
        Assert.Equal(TrainCamera.Outside, play.Camera);
        Assert.Equal(TrainField.Normal, play.Field);
        Assert.False(play.IsCameraAngle);
        Assert.Equal(Vector3.Zero, play.CameraHoraizonAngle);
        Assert.Equal(Vector3.Zero, play.CameraVerticalAngle);
    }

    [Fact]
    public void PlayRecordCarriesTheDriveAcrossScenesButNotAcrossLaunches()
    {
        SceneManager.Register("Drive", _ => { });
        SceneManager.Register("Collection", _ => { });
        SceneManager.LoadScene("Drive");
        var play = Recode.Instance.PlayData;
        play.Code = TrainCode.Train_m_04;
        play.Position = new Vector3(1f, 2f, 3f);
        play.Angle = new Vector3(0f, 45f, 0f);
        play.Camera = TrainCamera.Inside;
        play.Field = TrainField.Cave;
        play.SetSmallAudience(2, (int)CharacterCode.Yok_m_07);
        play.SetBigAudience((int)CharacterCode.Yok_l_03);

        // A step after each load lets the scene change take place, so the record really goes
        // through two changes before it is compared.
        SceneManager.LoadScene("Collection");
        Host.Step();
        SceneManager.LoadScene("Drive");
        Host.Step();

        var same = Recode.Instance.PlayData;
        // The play record is the same object after the scene changes, so references held by a
        // caller stay valid during a run.
        Assert.Same(play, same);
        Assert.Equal(new Vector3(1f, 2f, 3f), same.Position);
        Assert.Equal(TrainCamera.Inside, same.Camera);
        Assert.Equal((int)CharacterCode.Yok_m_07, same.GetSmallAudience(2));
        Assert.Equal((int)CharacterCode.Yok_l_03, same.GetBigAudience());

        Relaunch();

        var fresh = Recode.Instance.PlayData;
        // Only the train code was stored, which is enough for Exists to be true. Pose, camera,
        // field and audience fall back to their starting values, with -1 for an empty seat.
        Assert.True(fresh.Exists);
        Assert.Equal(TrainCode.Train_m_04, fresh.Code);
        Assert.Equal(StartPosition, fresh.Position);
        Assert.Equal(StartAngles, fresh.Angle);
        Assert.Equal(TrainCamera.Outside, fresh.Camera);
        Assert.Equal(TrainField.Normal, fresh.Field);
        Assert.Equal(-1, fresh.GetSmallAudience(2));
        Assert.Equal(-1, fresh.GetBigAudience());
    }

    /// <summary>
    /// Seats run from 0 to 5, so 6 is the first index past the end. Reading outside that range
    /// gives -1, the same value as an empty seat, and does not throw.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(int.MaxValue)]
    public void SeatsOutOfRangeReadEmptyAndIgnoreWrites(int index)
    {
        var play = Recode.Instance.PlayData;
        // Each seat holds its own index, so a stray write of 9 into a neighbouring or wrapped seat
        // would show in the last loop.
        for (int i = 0; i < 6; i++) play.SetSmallAudience(i, i);

        play.SetSmallAudience(index, 9);

        Assert.Equal(-1, play.GetSmallAudience(index));
        for (int i = 0; i < 6; i++) Assert.Equal(i, play.GetSmallAudience(i));
    }

    [Fact]
    public void ACameraAngleWrittenOnceStaysMarkedForTheRun()
    {
        var play = Recode.Instance.PlayData;
        play.CameraHoraizonAngle = new Vector3(0f, 30f, 0f);
        Assert.True(play.IsCameraAngle);

        SceneManager.CreateScene("Other");
        Host.Step(3);
        Assert.True(Recode.Instance.PlayData.IsCameraAngle);

        // Clearing the flag does not clear the angles. Writing either angle sets the flag again,
        // and the horizontal 30 degrees written earlier are still there afterwards.
        play.IsCameraAngle = false;
        play.CameraVerticalAngle = new Vector3(10f, 0f, 0f);
        Assert.True(play.IsCameraAngle);
        Assert.Equal(new Vector3(0f, 30f, 0f), play.CameraHoraizonAngle);
    }

    /// <summary>
    /// The file name is the code's name in lower case, so renaming an enum member also changes
    /// which photo is looked for.
    /// </summary>
    [Theory]
    [InlineData(CharacterCode.Yok_m_16, "yok_m_16.png")]
    [InlineData(CharacterCode.Yok_l_02, "yok_l_02.png")]
    public void FacePhotoLiesUnderTheDataFolder(CharacterCode code, string file)
    {
        var path = Recode.Instance.GetCharacterData(code).TexturePath;
        Assert.Equal(Path.Combine(DataPath, "Character/Texture/" + file), path);
    }

    /// <summary>
    /// The expected order is by value, with Yok_l_02 first. The two numbers are pinned because they
    /// decide both this order and the index into the character table.
    /// </summary>
    [Fact]
    public void OnlyTheFourBigGhostsAreBig()
    {
        var big = AllCharacters.Where(c => Recode.Instance.GetCharacterData(c).IsBig).ToArray();
        Assert.Equal(new[] { CharacterCode.Yok_l_02, CharacterCode.Yok_l_01, CharacterCode.Yok_l_03, CharacterCode.Yok_l_04 }, big);
        Assert.Equal(16, (int)CharacterCode.Yok_l_02);
        Assert.Equal(17, (int)CharacterCode.Yok_l_01);
    }

    [Fact]
    public void StoredValuesAreTakenAsTheyAre()
    {
        // Both values are stored before Recode is first used. Building the ghost records must
        // leave the stored 1 alone, and the 0 for Train_m_01 must be read as Lock, not mistaken
        // for a missing key, which would give Active.
        Prefs.SetInt("Lumentrack.Utility.CharacterData.Yok_m_03.State", 1);
        Prefs.SetInt("Lumentrack.Utility.TrainData.Train_m_01.State", 0);

        Assert.Equal(CharacterState.New, Recode.Instance.GetCharacterData(CharacterCode.Yok_m_03).State);
        Assert.Equal(TrainState.Lock, Recode.Instance.GetTrainData(TrainCode.Train_m_01).State);
        Assert.Equal(1, Prefs.GetInt("Lumentrack.Utility.CharacterData.Yok_m_03.State", -1));
    }

    /// <summary>
    /// Train codes run from 0 to 3, so 4 is the first that names no train. Such a value counts as
    /// no save at all: Exists is false, and the store is set back to 0.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-7)]
    [InlineData(1000)]
    public void AStoredTrainCodeThatNamesNoTrainFallsBackToTheFirstTrain(int stored)
    {
        Prefs.SetInt(CodeKey, stored);

        var play = Recode.Instance.PlayData;

        Assert.False(play.Exists);
        Assert.Equal(TrainCode.Train_m_01, play.Code);
        Assert.Equal(0, Prefs.GetInt(CodeKey, -1));
    }

    [Fact]
    public void TheControllerSurvivesScenesAndComesBackWhenDestroyed()
    {
        SceneManager.Register("Drive", _ => { });
        var recode = Recode.Instance;
        var first = GameObject.Find("RecodeController");
        Assert.True(first != null);
        Assert.NotNull(first!.GetComponent<Recode.Controller>());

        SceneManager.LoadScene("Drive");
        Host.Step();
        Assert.True(first != null);

        // Destroying the controller object does not lose the records: Recode.Instance is still the
        // same object, and a new controller stands in the scene after it is read.
        EngineObject.Destroy(first);
        Host.Step();
        Assert.Same(recode, Recode.Instance);
        var second = GameObject.Find("RecodeController");
        Assert.True(second != null);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void WithoutAStageTableThePlayRecordFailsClearly()
    {
        // The base constructor has already registered the stage table, so the registries must be
        // cleared too; a plain Reset would keep it. The engine then has to be started again before
        // Recode can be used.
        Engine.Reset(clearRegistries: true);
        Engine.Start(Host);

        var e = Assert.Throws<InvalidOperationException>(() => Recode.Instance.PlayData);
        Assert.Contains("ScriptableObject/Stage", e.Message);
    }
}
