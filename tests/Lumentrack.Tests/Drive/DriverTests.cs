/*
 * Exercises the driver's music switching and its recording of caught ghosts, on a rig stripped of
 * its title. Each test gets its rig from Lone, then calls OnChangeBgm or AddCollection directly
 * and steps the host to let time pass. The zone comes from the shared PlayData.Field, so a test
 * sets that before calling OnChangeBgm. The catch tests first wait for Wicket.Core to be ready,
 * then check the return value, the stored state and the achievement events read back through
 * Achievements.
 */
using Ember;
using Lumentrack.Utility;

namespace Lumentrack.Tests.Drive;

public class DriverTests : SceneFixture
{
    static PlayData Play => Recode.Instance.PlayData;

    DriveRig Lone()
    {
        // Only the driver's own work: its start waits for roots that never come.
        SceneManager.Register("Drive", _ =>
        {
            Rig = DriveRig.Build();
            EngineObject.Destroy(Rig.Title.gameObject);
        });
        SceneManager.LoadScene("Drive");
        Host.Step();
        return Rig;
    }

    static float Vol(Kiln.Sound s) => s.Volume;
    static bool Audible(Kiln.Sound s) => s.AudioSource!.isPlaying;

    [Fact]
    public void First_entry_in_the_open_field_starts_Bgm1_at_0_2_without_a_fade()
    {
        var r = Lone();
        r.Driver.OnChangeBgm();
        Assert.Same(r.Bgm1, r.Driver.Bgm);
        Assert.Equal(0.2f, Vol(r.Bgm1));
        // A fade would show as a volume other than 0.2 either right after the call or thirty steps
        // later, so both moments are checked.
        Host.Step(30);
        Assert.True(Audible(r.Bgm1));
        Assert.Equal(0.2f, Vol(r.Bgm1));
        Assert.False(r.Bgm1.IsFadeing);
        Assert.False(Audible(r.Bgm2));
    }

    [Fact]
    public void The_cave_crossfades_over_two_seconds_and_leaving_it_restarts_Bgm1()
    {
        var r = Lone();
        r.Driver.OnChangeBgm();
        // These three seconds give Bgm1 a play time that a restart can be told from: 3 + 1 + 1.2 =
        // 5.2 seconds by the time bgm1At is read, hence the check for more than 4.
        Host.StepSeconds(3f);

        Play.Field = TrainField.Cave;
        r.Driver.OnChangeBgm();
        Assert.Same(r.Bgm2, r.Driver.Bgm);
        Assert.Equal(0f, Vol(r.Bgm2));
        // Halfway through the two seconds both tracks should be near 0.1, one falling from 0.2 and
        // the other rising to it; the 0.02 either way allows for step timing.
        Host.StepSeconds(1f);
        Assert.InRange(Vol(r.Bgm1), 0.08f, 0.12f);
        Assert.InRange(Vol(r.Bgm2), 0.08f, 0.12f);
        Host.StepSeconds(1.2f);
        Assert.Equal(0f, Vol(r.Bgm1));
        Assert.Equal(0.2f, Vol(r.Bgm2), 4);
        Assert.True(Audible(r.Bgm1), "the old music keeps running, silent");
        float bgm1At = r.Bgm1.Time;
        Assert.True(bgm1At > 4f);

        Play.Field = TrainField.Normal;
        r.Driver.OnChangeBgm();
        // Only two steps pass, so a restarted track reads close to zero while one that merely
        // became audible again would read over five seconds.
        Host.Step(2);
        Assert.InRange(r.Bgm1.Time, 0f, 0.1f);
        Host.StepSeconds(2.2f);
        Assert.Equal(0.2f, Vol(r.Bgm1), 4);
        Assert.Equal(0f, Vol(r.Bgm2));
        Assert.Same(r.Bgm1, r.Driver.Bgm);
    }

    [Fact]
    public void A_second_change_in_the_same_zone_changes_nothing()
    {
        var r = Lone();
        r.Driver.OnChangeBgm();
        Host.StepSeconds(1f);
        // A restart would put the play time back near zero, below this value, so one further step
        // is enough to tell the two apart.
        float at = r.Bgm1.Time;
        r.Driver.OnChangeBgm();
        Host.Step();
        Assert.True(r.Bgm1.Time > at, "the music was restarted");
        Assert.False(r.Bgm1.IsFadeing);
        Assert.Equal(0.2f, Vol(r.Bgm1));
    }

    [Fact]
    public void Music_that_is_not_registered_leaves_the_music_as_it_was()
    {
        var r = Lone();
        r.Driver.OnChangeBgm();
        EngineObject.Destroy(r.Bgm2.gameObject);
        Host.Step();
        Play.Field = TrainField.Cave;
        r.Driver.OnChangeBgm();
        // Longer than the two-second crossfade, so a fade-out begun without a partner would have
        // silenced Bgm1 by now.
        Host.StepSeconds(2.5f);
        Assert.Same(r.Bgm1, r.Driver.Bgm);
        Assert.Equal(0.2f, Vol(r.Bgm1));
    }

    /// <summary>
    /// Keeps the order in which the events were recorded, which the completion test relies on when
    /// it looks at the last two.
    /// </summary>
    string[] Achievements()
    {
        var list = new List<string>();
        foreach (var e in Events)
            if (e.Name == "unlock_achievement") list.Add(e["achievement_id"]!);
        return list.ToArray();
    }

    [Theory]
    [InlineData(CharacterCode.Yok_m_01, "yok_m_01")]
    [InlineData(CharacterCode.Yok_m_16, "yok_m_16")]
    [InlineData(CharacterCode.Yok_l_02, "yok_l_02")]
    public void A_first_catch_is_stored_and_sends_only_the_ghosts_achievement(CharacterCode code, string id)
    {
        var r = Lone();
        Assert.True(Host.StepUntil(() => Wicket.Core.isReady, 120));
        var data = Recode.Instance.GetCharacterData(code);
        Assert.True(r.Driver.AddCollection(data));
        Assert.Equal(CharacterState.New, data.State);
        // The state is checked in memory and again in Prefs under the character's own key, where
        // it is held as the enum's integer.
        Assert.Equal((int)CharacterState.New, Prefs.GetInt(data.GetUniqueKey(CharacterData.CharacterDataConst.State)));
        Assert.Equal(new[] { id }, Achievements());
        Assert.Equal(TrainState.Lock, Recode.Instance.GetTrainData(TrainCode.Train_m_02).State);
    }

    [Fact]
    public void A_ghost_caught_before_gives_false_and_sends_nothing()
    {
        var r = Lone();
        Assert.True(Host.StepUntil(() => Wicket.Core.isReady, 120));
        var data = Recode.Instance.GetCharacterData(CharacterCode.Yok_m_07);
        Assert.True(r.Driver.AddCollection(data));
        Assert.False(r.Driver.AddCollection(data));
        Assert.Equal(new[] { "yok_m_07" }, Achievements());
    }

    [Theory]
    [InlineData(CharacterCode.Yok_l_04)]
    [InlineData(CharacterCode.Yok_m_01)]
    [InlineData(CharacterCode.Yok_l_01)]
    public void The_twentieth_ghost_opens_the_second_train_and_completes_the_collection(CharacterCode last)
    {
        var r = Lone();
        Assert.True(Host.StepUntil(() => Wicket.Core.isReady, 120));
        // Catches nineteen of the twenty codes, each for the first time. Varying the one left out
        // shows that completion depends on the whole set and not on which ghost comes last.
        foreach (var code in Enum.GetValues<CharacterCode>())
            if (code != last) Assert.True(r.Driver.AddCollection(Recode.Instance.GetCharacterData(code)));
        Assert.Equal(TrainState.Lock, Recode.Instance.GetTrainData(TrainCode.Train_m_02).State);
        Assert.Equal(19, Achievements().Length);
        Assert.DoesNotContain("collection_completed", Achievements());

        Assert.True(r.Driver.AddCollection(Recode.Instance.GetCharacterData(last)));
        var train2 = Recode.Instance.GetTrainData(TrainCode.Train_m_02);
        Assert.Equal(TrainState.Active, train2.State);
        Assert.Equal((int)TrainState.Active, Prefs.GetInt(train2.GetUniqueKey(TrainData.TrainDataConst.State)));
        var sent = Achievements();
        // Order matters here: the ghost's own id, which is its enum name in lower case, goes out
        // before the completion.
        Assert.Equal(new[] { last.ToString().ToLowerInvariant(), "collection_completed" }, sent[^2..]);

        // Nothing is caught twice, so the completion is never sent again.
        Assert.False(r.Driver.AddCollection(Recode.Instance.GetCharacterData(last)));
        // Nineteen early catches plus the last ghost's own id and the completion make 21; the
        // refused repeat adds none.
        Assert.Equal(21, Achievements().Length);
    }
}
