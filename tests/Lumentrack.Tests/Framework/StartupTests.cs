/*
 * Drives the framework's root object, its scene changes and a splash sequence frame by frame on
 * the headless host, with small scenes registered in code. Each class registers its scenes and
 * loads the first one in its constructor, so a test begins from that load and moves game time on
 * by stepping Host. Most tests of the framework wait for Core.isReady before they use the scene
 * manager in Core.Scene. The splash tests build three logos that write their start into a shared
 * static list, from which order and timing are read. Expected times count 60 frames to the second.
 */
using Ember;
using Ember.UI;
using Wicket;

namespace Lumentrack.Tests.Framework;

/// <summary>The framework's start-up and scene changes on the headless host with the real "Core" resource.</summary>
public class StartupTests : ContentTest
{
    public StartupTests()
    {
        // The loop variable is new in each round, so every callback keeps its own name and scene
        // "B" makes "B-root" whenever it is loaded.
        foreach (var n in new[] { "A", "B", "C" })
            SceneManager.Register(n, s => { _ = new GameObject(n + "-root"); });
        SceneManager.LoadScene("A");
    }


    /// <summary>
    /// Core.Scene is null until the root has started, so use this only after StepUntilReady. It is
    /// read afresh each time, and the "!" only quiets the compiler.
    /// </summary>
    static SceneViewManager Svm => Core.Scene!;

    void StepUntilReady()
    {
        Assert.True(Host.StepUntil(() => Core.isReady, 120), "the framework never became ready");
    }

    [Fact]
    public void The_language_is_japanese_whatever_the_device_says()
    {
        Assert.Equal("ja", Core.language);
        Assert.Equal("ja", Core.getLanguage());
        Assert.Equal(new[] { "en", "ja" }, Core.registLangs);
    }

    [Fact]
    public void First_use_makes_the_root_whose_managers_come_when_it_starts_and_ready_waits_a_tenth_of_a_second()
    {
        Assert.Null(Core.Scene); // the root exists now, but has not started
        var root = GameObject.Find("Core");
        Assert.NotNull(root);
        Host.Step();
        Assert.NotNull(Core.Scene);
        Assert.NotNull(Core.Analytics);
        Assert.Equal(SelectScene.None, Core.Props!.Scene);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        // With no remote address the values are in at once, yet readiness waits 0.1 s of game time.
        Host.Step(2);
        Assert.True(Core.Analytics!.isReady);
        Assert.False(Core.isReady);
        // The clock is read after three steps, so part of the 0.1 s may already be gone. The lower
        // bound of 0.05 allows for that, and the upper one leaves about a frame over.
        float started = Time.time;
        StepUntilReady();
        Assert.InRange(Time.time - started, 0.05f, 0.12f);
        Assert.Same(root, GameObject.Find("Core"));
        SceneManager.LoadScene("B"); // the root survives scene loads
        Assert.True(Core.isReady);
    }

    [Fact]
    public void Preload_holds_the_opaque_capture_and_indicator_until_loaded_then_fades_over_the_default()
    {
        StepUntilReady();
        Svm.Preload("B");
        Assert.Null(Svm.GetActiveSceneName()); // the bridge is active
        var capture = Svm.Capture;
        // The result of the wait is not checked here: if 60 frames were not enough, the assertions
        // on the scenes that follow would fail.
        Host.StepUntil(() => SceneManager.GetSceneByName("B") != null && SceneManager.GetSceneByName(SceneViewManager.Bridge) == null, 60);
        Assert.Null(SceneManager.GetSceneByName("A"));
        Assert.Equal("B", Svm.GetActiveSceneName());
        Host.Step(60); // a second later nothing has faded
        Assert.True(capture.Enabled);
        Assert.Equal(1f, capture.currentAlpha);
        Assert.True(Svm.Loading.isLoading);

        // Alpha is sampled after each step while the capture is still shown, so the list's length
        // is the number of visible fade frames. The loop stops at 40 frames if the callback never
        // comes.
        var alphas = new List<float>();
        bool done = false;
        Svm.Loaded(() => done = true);
        // The indicator must stop within the call to Loaded itself, as no frame has been stepped
        // yet.
        Assert.False(Svm.Loading.isLoading);
        for (int i = 0; i < 40 && !done; i++) { Host.Step(); if (capture.Enabled) alphas.Add(capture.currentAlpha); }
        Assert.True(done);
        Assert.False(capture.Enabled);
        int frames = (int)MathF.Round(Svm.defaultDuration * 60f); // the authored fade at 60 frames a second
        // Two frames either way are allowed: a duration of 0.3 s would mean 18 frames, and 16 to
        // 20 would pass.
        Assert.True(alphas.Count >= frames - 2 && alphas.Count <= frames + 2, $"{alphas.Count} frames of fade, {frames} expected");
        Assert.True(alphas[^1] > 0f);
        Assert.Equal(1f, capture.currentAlpha); // the authored alpha from before the capture
    }

    [Fact]
    public void Append_keeps_the_current_scene_and_replace_unloads_it()
    {
        StepUntilReady();
        bool appended = false;
        Svm.Append("B", () => appended = true);
        Assert.Equal("A", Svm.GetActiveSceneName());
        Host.StepUntil(() => appended, 120);
        Assert.True(Svm.ContainsScene("A") && Svm.ContainsScene("B"));
        Assert.Equal("A", Svm.GetActiveSceneName());

        bool replaced = false;
        Svm.Replace("C", () => replaced = true);
        // Unlike an append, a replace gives up the active scene at once: the name is null before
        // any frame is stepped.
        Assert.Null(Svm.GetActiveSceneName());
        Host.StepUntil(() => replaced, 120);
        Assert.False(Svm.ContainsScene("A"));
        Assert.True(Svm.ContainsScene("C"));
        Assert.False(Svm.ContainsScene(SceneViewManager.Bridge));
        Assert.False(Svm.Capture.Enabled);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_change_begun_while_another_is_under_way_leaves_no_bridge_and_no_error(bool firstPreloads, bool secondPreloads)
    {
        StepUntilReady();
        var errors = new List<string>();
        Log.Enabled = true;
        // Errors only reach the log, so they are gathered here and checked after every round. The
        // list is never cleared, because the first entry already ends the test.
        Log.Sink = (level, text) => { if (level == LogLevel.Error) errors.Add(text); };
        // Every moment of the first change, from its first frame to its end.
        for (int framesBetween = 0; framesBetween < 40; framesBetween++)
        {
            // Each round starts from the scenes the round before left behind. The flags are
            // declared inside the loop so that a late callback from an earlier round cannot mark
            // this one as finished.
            bool first = false, second = false;
            if (firstPreloads) Svm.Preload("B", () => first = true);
            else Svm.Replace("B", () => first = true);
            for (int i = 0; i < framesBetween; i++) Host.Step();
            if (secondPreloads) Svm.Preload("C", () => second = true);
            else Svm.Replace("C", () => second = true);
            // Both callbacks are awaited, so the change that was overtaken must still report its
            // end. The limit is 240 frames, or 4 s.
            Assert.True(Host.StepUntil(() => first && second, 240), $"{framesBetween} frames apart: the changes never ended");
            // A few more frames give late work the chance to log an error or leave a bridge before
            // the checks.
            Host.Step(5);
            Assert.True(errors.Count == 0, $"{framesBetween} frames apart: {string.Join("; ", errors)}");
            Assert.False(Svm.ContainsScene(SceneViewManager.Bridge), $"{framesBetween} frames apart: a bridge is left");
        }
    }

    [Fact]
    public void Lists_load_strictly_in_order_and_are_consumed()
    {
        StepUntilReady();
        var order = new List<string>();
        // Subscribed only after the start-up, so that the load of "A" is not counted in the order.
        SceneManager.sceneLoaded += (s, _) => order.Add(s.name);
        var list = new List<string> { "B", "C" };
        bool done = false;
        Svm.AppendList(list, 0.3f, () => done = true);
        Host.StepUntil(() => done, 200);
        Assert.Equal(new[] { "B", "C" }, order);
        Assert.Empty(list);
    }

    [Fact]
    public void A_fade_of_no_duration_disposes_on_the_first_step_after_the_end_of_the_frame()
    {
        StepUntilReady();
        bool shot = false;
        Svm.Screenshot(() => shot = true);
        Host.StepUntil(() => shot, 10);
        Assert.True(Svm.Capture.Enabled);
        bool faded = false;
        Svm.Fade(0f, () => faded = true);
        Host.Step();
        Assert.True(faded);
        Assert.False(Svm.Capture.Enabled);
    }

    [Fact]
    public void The_loading_indicator_waits_half_a_second_then_rises_while_the_screen_dims()
    {
        StepUntilReady();
        Svm.Screenshot();
        Host.StepUntil(() => Svm.Loading.isLoading, 10);
        var group = Svm.Loading.instance!.GetComponent<CanvasGroup>()!;
        var dimmer = View.ScreenFade.Instance!;
        var dimImage = dimmer.GetComponent<Image>()!;
        Host.Step(25); // 0.42 s
        Assert.Equal(0f, group.alpha);
        Assert.False(dimImage.enabled);
        Host.Step(10); // 0.58 s: rising
        Assert.InRange(group.alpha, 0.05f, 0.95f);
        Assert.True(dimImage.enabled);
        // That makes 55 frames, about 0.92 s: the rise must be over by now, with the dimmer
        // resting at 0.7 and not at full black.
        Host.Step(20);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(0.7f, dimImage.color.a, 3);
        Svm.Loaded();
        Host.Step();
        Assert.False(dimImage.enabled); // the indicator's end clears the dimmer at once
    }

    [Fact]
    public void A_core_resource_without_its_component_gives_nothing_and_is_made_once()
    {
        // The registry must be swapped before the first use of Core in this test, or the root
        // would be made from the real resource.
        Resources.ClearRegistry();
        Resources.Register("Core", () => new Prefab("Core", () => new GameObject("BrokenCore")));
        Assert.Null(Core.Scene);
        Assert.Null(Core.Ready);
        // Half a second is well past the 0.1 s that readiness normally waits, so a false here is
        // not just a wait still running.
        Host.Step(30);
        Assert.False(Core.isReady);
        Host.Step();
        // The search includes inactive objects, so a broken root that was merely hidden would fail
        // as well.
        Assert.DoesNotContain(GameObject.FindObjectsOfType<Transform>(true), t => t.gameObject.name == "BrokenCore");
    }
}

/// <summary>The splash with authored logos of our own making, on the headless host.</summary>
public class SplashTests : ContentTest
{
    /// <summary>
    /// Static because the logos are made by prefab factories that hold no reference to the test.
    /// The constructor clears it, since xUnit makes a new instance for each test and entries would
    /// otherwise carry over.
    /// </summary>
    static readonly List<string> played = new();

    sealed class Logo : Behaviour
    {
        protected override void Start() => played.Add($"{gameObject.name}@{Time.time:0.00}");
    }

    Splash splash = null!;

    public SplashTests()
    {
        played.Clear();
        SceneManager.Register("Next", s => { _ = new GameObject("next-root"); });
        SceneManager.Register("TestSplash", _ =>
        {
            var es = new GameObject("ES").AddComponent<EventSystem>();
            var canvas = GameObject.CreateUI("Canvas");
            canvas.AddComponent<Canvas>();
            var skip = GameObject.CreateUI("Skip", canvas.transform);
            skip.rectTransform!.Stretch();
            var image = skip.AddComponent<Image>();
            var fade = GameObject.CreateUI("Fade", canvas.transform).AddComponent<CanvasGroup>();
            fade.alpha = 0f;
            splash = new GameObject("Splash").AddComponent<Splash>();
            splash.container = canvas.transform;
            splash.prefabs = new[] { LogoOf("L1", 1f), LogoOf("L2", 1f), LogoOf("L3", 1f) };
            splash.NextScene = "Next";
            splash.eventSystem = es;
            splash.skip = image;
            splash.fade = fade;
        });
        SceneManager.LoadScene("TestSplash");
    }

    /// <summary>A logo whose clip lasts the given seconds.</summary>
    static Prefab LogoOf(string name, float seconds) => new(name, () =>
    {
        var go = GameObject.CreateUI(name);
        go.AddComponent<Logo>();
        var clip = new AnimationClip(name);
        // The curve's last key sets the clip's length, and that is all the splash tests need from
        // it. The slight growth from 1 to 1.1 only gives the clip something to animate.
        clip.SetCurve("", "localScale.x", AnimationCurve.Linear(0, 1, seconds, 1.1f));
        go.AddComponent<Ember.Animation>().clip = clip;
        return go;
    });


    [Fact]
    public void Without_a_tap_the_logos_play_in_order_with_a_pause_between_then_the_next_scene_is_preloaded()
    {
        Assert.True(Host.StepUntil(() => SceneManager.GetSceneByName("Next") != null, 600));
        Assert.Equal(3, played.Count);
        var starts = played.Select(p => float.Parse(p[(p.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(new[] { "L1", "L2", "L3" }, played.Select(p => p[..p.IndexOf('@')]));
        // Starts are rounded to two decimals and fall on whole frames, hence the margin: 0.05 and
        // 1.17 differ by 1.12 and pass.
        for (int i = 1; i < 3; i++) Assert.InRange(starts[i] - starts[i - 1], 1.08f, 1.2f); // 1 s clip + 0.1 s pause
        Assert.Null(SceneManager.GetSceneByName("TestSplash"));
    }

    [Fact]
    public void A_tap_during_the_second_logo_fades_the_cover_and_skips_the_third()
    {
        Host.StepUntil(() => played.Count == 2, 300);
        // Ten frames are about 0.17 s, so the tap falls well inside the second logo's one-second
        // clip.
        Host.Step(10);
        splash.OnSkip();
        // Both are switched off within the call, before any frame, so input through the event
        // system ends with the first tap.
        Assert.False(splash.Enabled);
        Assert.False(splash.eventSystem!.enabled);
        float tapped = Time.time;
        Host.StepUntil(() => splash.alpha >= 1f, 60);
        Assert.InRange(Time.time - tapped, 0.28f, 0.36f);
        Assert.True(Host.StepUntil(() => SceneManager.GetSceneByName("Next") != null, 300));
        // The count is taken only once the next scene is there, which proves that the third logo
        // never started.
        Assert.Equal(2, played.Count);
    }
}
