/*
 * Runs the train select scene on a headless host and checks what simulated taps do to its
 * carousel, balloon, lock and go controls. The constructor starts the app, then each test calls
 * Open, which writes the save data, loads the scene and waits until it takes input; from there the
 * test taps, steps frames and reads the live parts through Scene. Save data is shared through
 * Recode.Instance, so what the scene should show must be set before it loads. Two tests follow a
 * chosen train into the Drive scene and check what was saved and logged.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content.TrainSelect;
using Lumentrack.Utility;
using Lumentrack.View;
using Wicket;

namespace Lumentrack.Tests.TrainSelect;

/// <summary>The train select scene from content on the headless host: carousel, balloon, select control, confirming.</summary>
public class TrainSelectSceneTests : ContentTest
{
    public TrainSelectSceneTests()
    {
        StartApp(log: true);
    }

    /// <summary>
    /// Last is read again at each use and assumed non-null, so use this only after Open has seen
    /// the scene come up.
    /// </summary>
    TrainSelectScene.Parts Scene => TrainSelectScene.Last!;

    /// <summary>
    /// The scene name alone is not enough: capture must be off and loading finished as well, so a
    /// true result means the scene is really in view. The confirming tests use the same check to
    /// wait for "Drive".
    /// </summary>
    static bool Shown(string scene) =>
        SceneManager.GetActiveScene()?.name == scene && Core.Scene is { } s && !s.Capture.Enabled && !s.Loading.isLoading;

    /// <summary>
    /// A null driven leaves the saved train code as it is. Both writes to the save come before
    /// Preload, so the scene is built from them.
    /// </summary>
    void Open(TrainCode? driven = null, bool secondOpen = false)
    {
        if (driven is { } c) Recode.Instance.PlayData.Code = c;
        if (secondOpen) Recode.Instance.GetTrainData(TrainCode.Train_m_02).State = TrainState.Active;
        Assert.True(Host.StepUntil(() => Core.Scene != null, 10));
        Core.Scene!.Preload(TrainSelectScene.Name);
        // Shown is tested first, and the && keeps Scene.Group from being read before the scene
        // exists.
        Assert.True(Host.StepUntil(() => Shown(TrainSelectScene.Name) && Scene.Group.interactable, 600), "the train select never came up");
    }

    /// <summary>
    /// The order is that of the trains, not of the stands: entry i is the same train however far
    /// the carousel has moved.
    /// </summary>
    float[] Xs() => Array.ConvertAll(Scene.Slide.trains, t => t.transform.localPosition.X);

    /// <summary>
    /// Taps the middle of the button, halfway between two opposite corners, by position on the
    /// screen. Whatever lies on top there gets the tap, which the locked train test relies on.
    /// </summary>
    void Tap(Button button)
    {
        var rt = (RectTransform)button.transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        Host.Tap(new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f));
    }

    static void AssertStands(float[] expected, float[] actual)
    {
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], actual[i], 3);
    }

    [Fact]
    public void The_carousel_opens_on_the_train_last_driven_and_wraps_both_ways()
    {
        Open(TrainCode.Train_m_03);
        var slide = Scene.Slide;
        Assert.Equal(new[] { "Train_m_01", "Train_m_02", "Train_m_03", "Train_m_04" }, Array.ConvertAll(slide.trains, t => t.gameObject.name));
        Assert.Equal(2, slide.Index);
        // Middle, next to the left, previous to the right, the opposite one far right.
        AssertStands(new[] { 0.48f, 0.24f, 0f, -0.24f }, Xs());
        Assert.True(slide.Current!.IsTurning, "the middle train turns on the spot");
        Assert.Equal("yard", Core.Analytics!.Events().Last(e => e.Kind == "screen").Name);
        // Only the engine stands on the carousel.
        var model = slide.trains[0].View!.transform;
        Assert.False(model.GetChild(1).gameObject.activeSelf);
        Assert.False(model.GetChild(2).gameObject.activeSelf);
        Assert.False(model.GetChild(0).GetChild(0).gameObject.activeSelf);

        // One set of visited x values for each train. Rounding to two decimals keeps tiny float
        // differences from counting as a new stand.
        var visited = new HashSet<float>[4];
        for (int i = 0; i < 4; i++) visited[i] = new HashSet<float>();
        for (int n = 0; n < 4; n++)
        {
            var left = slide.Current!;
            Tap(Scene.Next);
            // From index 2 the four taps give 3, 0, 1 and 2. The index has already changed when
            // the tap returns, before the slide is over.
            Assert.Equal((3 + n) % 4, slide.Index);
            // Checked before any further steps: the yaw of the leaving train is reset at the start
            // of the slide, not at its end.
            Assert.Equal(0f, left.transform.localEulerAngles.Y, 3);
            Host.Step(30);
            var xs = Xs();
            for (int i = 0; i < 4; i++) visited[i].Add(MathF.Round(xs[i], 2));
            Assert.False(left.IsTurning, "the train that left the middle faces front");
            Assert.True(slide.Current!.IsTurning, "the new middle train turns once it has arrived");
        }
        Assert.Equal(2, slide.Index);
        AssertStands(new[] { 0.48f, 0.24f, 0f, -0.24f }, Xs());
        // Four different values in four slides mean that each train stood once on every stand.
        // Train_m_01, for one, goes from 0.48 round to -0.24, then to 0, 0.24 and back to 0.48.
        foreach (var v in visited) Assert.Equal(4, v.Count);

        // Next then back: the same stands, except that the opposite train waits on the other far side.
        Tap(Scene.Next);
        Host.Step(30);
        Tap(Scene.Prev);
        Host.Step(30);
        Assert.Equal(2, slide.Index);
        AssertStands(new[] { -0.48f, 0.24f, 0f, -0.24f }, Xs());
        Assert.True(slide.Current!.IsTurning);
        Assert.False(slide.trains[3].IsTurning, "only the middle train turns");
    }

    [Fact]
    public void A_press_during_a_slide_starts_the_next_slide_from_where_the_trains_are()
    {
        Open(TrainCode.Train_m_01);
        Tap(Scene.Next);
        var half = Xs();
        // Train_m_02 ends this slide at 0, so any other value shows that the second press comes
        // while the trains are still moving.
        Assert.NotEqual(0f, half[1], 3);
        Tap(Scene.Next);
        Assert.Equal(2, Scene.Slide.Index);
        Host.Step(30);
        // Two presses from index 0 must end on exactly the stands of a carousel opened at index 2,
        // with no offset left over from the interrupted slide.
        AssertStands(new[] { 0.48f, 0.24f, 0f, -0.24f }, Xs());
    }

    [Fact]
    public void The_second_train_locked_shows_the_first_balloon_and_the_lock_and_cannot_be_chosen()
    {
        Open(TrainCode.Train_m_01);
        var balloons = So.Train.Instance.GetMainData(TrainCode.Train_m_02).Balloons;
        // Going back from index 0 wraps: 3, 2, then 1, which is Train_m_02. No frames are stepped
        // between the presses, so the slides overlap here too.
        Tap(Scene.Prev);
        Tap(Scene.Prev);
        Tap(Scene.Prev);
        Host.Step(30);
        Assert.Equal(TrainCode.Train_m_02, Scene.Slide.Current!.Code);
        Assert.Same(balloons[0], Scene.Balloon.Image!.sprite);
        Assert.True(Scene.LockImage.raycastTarget);
        Assert.False(Scene.GoImage.raycastTarget);
        Assert.Equal(1f, Scene.LockImage.color.a, 3);
        Assert.Equal(0f, Scene.GoImage.color.a, 3);
        Assert.Equal(Scene.LockImage.transform, Scene.LockImage.transform.parent!.GetChild(1));

        // The go control sits under the lock: a tap on it chooses nothing.
        Tap(Scene.Go);
        // Calls the handler directly as well, so the refusal has to come from the scene's own
        // logic and not just from the lock covering the button.
        Scene.Main.OnEnter();
        Host.Step(120);
        Assert.True(Shown(TrainSelectScene.Name));
        Assert.True(Scene.Group.interactable);
        Assert.False(Scene.Slide.Current.isEnter);
    }

    [Fact]
    public void Every_engine_faces_the_same_way_on_entry_as_after_a_round_of_the_carousel()
    {
        Open(TrainCode.Train_m_01);
        float[] Yaws() => Array.ConvertAll(Scene.Slide.trains, t => t.transform.localEulerAngles.Y);
        var entry = Yaws();
        // The smaller of y and 360 - y is the distance from facing front on either side: 359.5°
        // counts as 0.5°, where a plain comparison would fail.
        foreach (var y in entry) Assert.True(MathF.Min(y, 360f - y) < 1f, $"an engine faces {y}° as the yard comes in");
        Assert.True(Scene.Slide.Current!.IsTurning, "the middle one turns from there");
        for (int n = 0; n < 4; n++)
        {
            Tap(Scene.Next);
            Host.Step(30);
        }
        // The middle train is left out of the comparison because it keeps turning, so its yaw
        // depends on the moment it is read.
        var round = Yaws();
        for (int i = 0; i < round.Length; i++)
            if (Scene.Slide.trains[i] != Scene.Slide.Current) Assert.Equal(entry[i], round[i], 0);
    }

    [Fact]
    public void The_locked_train_shows_the_twenty_ghosts_that_open_it_lit_as_they_are_caught()
    {
        // These must be marked before Open. They fill slots 0, 8 and 19 of the hint, which are the
        // lit ones expected below.
        foreach (var c in new[] { CharacterCode.Yok_m_01, CharacterCode.Yok_m_09, CharacterCode.Yok_l_04 })
            Recode.Instance.GetCharacterData(c).State = CharacterState.New;
        Open(TrainCode.Train_m_01);
        var hint = Scene.LockHint;
        Assert.False(hint.Shown, "an open train needs no hint");
        Tap(Scene.Next);
        Host.Step(30);
        Assert.Equal(TrainCode.Train_m_02, Scene.Slide.Current!.Code);
        Assert.True(hint.Shown);
        Assert.True(hint.transform.IsChildOf(Scene.Balloon.transform), "it speaks from the locked train's balloon");
        Assert.Equal(20, hint.icons.Length);
        Assert.Equal(3, hint.FoundCount);
        for (int i = 0; i < 20; i++)
            Assert.Same(i is 0 or 8 or 19 ? hint.found : hint.missing, hint.icons[i]!.sprite);

        // A tap on the lock answers: it shakes and the balloon pops up again; nothing is chosen.
        Tap(Scene.Lock);
        // Three steps catch the shake and the balloon's pop while they are still running; the 60
        // after them let both finish, and the lock must then be back at exactly no rotation.
        Host.Step(3);
        Assert.NotEqual(0f, Scene.LockImage.transform.localEulerAngles.Z, 1);
        Assert.True(Scene.Balloon.transform.localScale.X < 1f, "the balloon shows again");
        Host.Step(60);
        Assert.Equal(Quaternion.Identity, Scene.LockImage.transform.localRotation);
        Assert.True(Scene.Group.interactable);
        Assert.False(Scene.Slide.Current.isEnter);

        Tap(Scene.Next);
        Host.Step(30);
        Assert.False(hint.Shown);
    }

    [Fact]
    public void The_second_train_once_open_shows_its_second_balloon_and_drives_when_chosen()
    {
        Open(TrainCode.Train_m_01, secondOpen: true);
        var balloons = So.Train.Instance.GetMainData(TrainCode.Train_m_02).Balloons;
        Assert.Same(So.Train.Instance.GetMainData(TrainCode.Train_m_01).Balloons[0], Scene.Balloon.Image!.sprite);
        Tap(Scene.Next);
        Host.Step(30);
        var stand = Scene.Slide.Current!;
        Assert.Equal(TrainCode.Train_m_02, stand.Code);
        Assert.False(Scene.LockHint.Shown, "once open, nothing to find");
        // The balloon follows the train's state: the locked test expects entry 0 for this same
        // train, and once open it shows entry 1, with the balloon as wide as that sprite.
        Assert.Same(balloons[1], Scene.Balloon.Image!.sprite);
        Assert.Equal(balloons[1].rect.width, ((RectTransform)Scene.Balloon.transform).sizeDelta.X, 1);
        Assert.True(Scene.GoImage.raycastTarget);
        Assert.Equal(1f, Scene.GoImage.color.a, 3);

        var smoke = (Train_m_02Smoke)stand.View!.Smoke!;
        Tap(Scene.Go);
        Assert.False(Scene.Group.interactable);
        Assert.True(stand.isEnter);
        // At the turning rate used in the confirming test below, even the longest turn, 450°,
        // takes 45 steps, so 50 are enough.
        Host.Step(50);
        Assert.Equal(90f, stand.transform.localEulerAngles.Y, 1);
        Assert.True(smoke.particles[0]!.isPlaying, "the tram puffs as its bell rings");
        Assert.True(Host.StepUntil(() => Shown("Drive"), 60 * 10), "the drive never came back");
        Assert.Equal(TrainCode.Train_m_02, Recode.Instance.PlayData.Code);
        // The choice must reach the stored preferences too, not just the record in memory. A
        // missing key would read as -1.
        Assert.Equal((int)TrainCode.Train_m_02, Prefs.GetInt("Lumentrack.Utility.PlayData+PlayDataConst.Code", -1));
        var item = Core.Analytics!.Events().Last(e => e.Name == "view_item");
        Assert.Equal("vehicle", item["item_category"]);
        Assert.Equal("daidara", item["item_id"]);
        Host.Step(10);
        Assert.Equal(TrainCode.Train_m_02, Lumentrack.Drive.Train.Main.Instance!.View!.Data!.Code);
    }

    [Theory]
    [InlineData(TrainCode.Train_m_01, true)]
    [InlineData(TrainCode.Train_m_03, true)]
    [InlineData(TrainCode.Train_m_04, false)]
    public void Confirming_turns_sideways_sounds_the_horn_and_smokes_except_the_express(TrainCode code, bool smokes)
    {
        Open(code);
        var stand = Scene.Slide.Current!;
        // Part way round its slow turn, so the confirming turn goes on forward the whole way.
        Host.Step(200);
        float before = stand.transform.localEulerAngles.Y;
        // Guards the premise of the test: the train must have left the front but not yet be past
        // 120°, or the turn worked out below would mean little.
        Assert.InRange(before, 5f, 120f);
        var horn = (Kiln.Sound)stand.View!.SeHorn!;
        var anime = stand.View.Anime!;
        Tap(Scene.Go);
        // The turn runs on through 360° to 90°, at 0.6 seconds a full round and 60 steps a second.
        // From 60° that is 390°, or 39 steps, and 2 more are allowed for the ends.
        float a = 360f - before + 90f;
        Host.Step((int)MathF.Ceiling(a / 360f * 0.6f * 60f) + 2);
        Assert.Equal(90f, stand.transform.localEulerAngles.Y, 1);
        Host.Step(2);
        Assert.True(horn.IsPlaying || anime.IsPlaying);
        Assert.True(Scene.Particle.isPlaying || Scene.Particle.particleCount > 0);
        bool smoked = false;
        // Stops at the first sign of smoke, within 30 steps. For the train that must not smoke,
        // all 30 have to pass without any.
        for (int i = 0; i < 30 && !smoked; i++)
        {
            Host.Step();
            // Each smoke type keeps its particles in its own way. Any other value, null included,
            // falls to the last arm, which looks for an object named "Puff".
            smoked = stand.View.Smoke switch
            {
                Train_m_01Smoke s => s.particle!.isPlaying,
                Train_m_03Smoke s => s.particle!.isPlaying,
                _ => GameObject.Find("Puff") != null,
            };
        }
        Assert.Equal(smokes, smoked);
        Assert.True(Host.StepUntil(() => Shown("Drive"), 60 * 10), "the drive never came back");
        Assert.Equal(code, Recode.Instance.PlayData.Code);
        Assert.Equal(Lumentrack.TrainSelect.Main.ItemId(code), Core.Analytics!.Events().Last(e => e.Name == "view_item")["item_id"]);
    }
}
