/*
 * Registers a menu and five scenes by name, each for trying out one part of the toolkit by hand. A
 * scene's builder lays out the page with TestPage.Build and, except for the menu, adds a test
 * component to the page's root. That component's Start gets the same page back through
 * TestPage.Of, fills the button column and reports to the page's log. What a test needs later is
 * kept in the component's fields or captured by the button lambdas.
 */
using System.Collections;
using Ember;
using Fenwick.sound;
using Kiln;
using Lumentrack.Content.Sounds;
using Wicket.Harrow.Libs;
using NativeApp = Wicket.Native.Application;
using NativeDialog = Wicket.Native.Dialog;

namespace Lumentrack.Content.TestScenes;

/// <summary>
/// Scenes for trying the toolkit and the framework on a machine: routines and waits, named sounds with
/// fades, the update dispatch, the native dialogs and app facts, the jukebox and the players. Each has a
/// back button to the menu; open the menu with --scene TestMenu.
/// </summary>
public static class TestScenes
{
    public const string Menu = "TestMenu";
    public const string Routines = "TestRoutines";
    public const string Sounds = "TestSounds";
    public const string Dispatch = "TestDispatch";
    public const string Native = "TestNative";
    public const string Players = "TestPlayers";

    /// <summary>The test scenes with what each shows, in the menu's order.</summary>
    public static readonly (string name, string label)[] All =
    {
        (Routines, "ルーチン と まち"),
        (Sounds, "サウンド と フェード"),
        (Dispatch, "まいフレーム の よびだし"),
        (Native, "ダイアログ と アプリ"),
        (Players, "ジュークボックス"),
    };

    /// <summary>
    /// Hands over builders only; a page is built when its builder runs. The component has to go on
    /// Root, because TestPage.Of looks for "Buttons" directly below the component's own transform
    /// and for the log among its children. A new scene needs a line here and, to get a menu button,
    /// an entry in All.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(Menu, _ => BuildMenu());
        SceneManager.Register(Routines, _ => TestPage.Build("ルーチン と まち").Root.gameObject.AddComponent<RoutineTest>());
        SceneManager.Register(Sounds, _ => TestPage.Build("サウンド と フェード").Root.gameObject.AddComponent<SoundTest>());
        SceneManager.Register(Dispatch, _ => TestPage.Build("まいフレーム の よびだし").Root.gameObject.AddComponent<DispatchTest>());
        SceneManager.Register(Native, _ => TestPage.Build("ダイアログ と アプリ").Root.gameObject.AddComponent<NativeTest>());
        SceneManager.Register(Players, _ => TestPage.Build("ジュークボックス").Root.gameObject.AddComponent<PlayersTest>());
    }

    /// <summary>
    /// Has no back button, as this is the page the back buttons lead to. The column is 560 high and
    /// a button takes 64 plus a gap of 12, so seven fit (520) and an eighth would run out at the
    /// bottom; the six here take 444.
    /// </summary>
    static void BuildMenu()
    {
        var page = TestPage.Build("テスト", back: false);
        foreach (var (name, label) in All) page.Button(name, label, () => SceneManager.LoadScene(name));
        page.Button("DriveButton", "ゲーム へ", () => SceneManager.LoadScene("Drive"));
        page.Log.Write("a test scene to open");
    }
}

/// <summary>Routines and waits: a serial and a parallel executor, a sleep, a wait for a callback, a pause and a cancel.</summary>
public sealed class RoutineTest : Behaviour
{
    /// <summary>
    /// The routine started last, null until the first start. It stays here after it has finished,
    /// so the pause and cancel buttons still act on it.
    /// </summary>
    Executer? running;

    protected override void Start()
    {
        var page = TestPage.Of(this);
        var log = page.Log;
        // The executor and its steps are made anew at each press, since an iterator can be run
        // through only once. One after another, the three waits add up to about 1.5 s.
        page.Button("Serial", "じゅんばん に", () => Run(log, new SerialExecutor(Step(log, "A", 0.5f), Step(log, "B", 0.5f), Step(log, "C", 0.5f))));
        // The waits differ so that the log shows the overlap: the steps are done in the order B,
        // A, C, and the whole takes about as long as C alone, 1.5 s.
        page.Button("Parallel", "いっしょ に", () => Run(log, new ParallelExecutor(Step(log, "A", 1f), Step(log, "B", 0.5f), Step(log, "C", 1.5f))));
        page.Button("Callback", "コールバック を まつ", () => Run(log, new Executer(WaitForCallback(log))));
        page.Button("Pause", "とめる / うごかす", () => TogglePause(log));
        page.Button("Cancel", "やめる", () =>
        {
            // Before the first start there is nothing to cancel, and the line ends after the colon
            // because a null state prints as nothing.
            running?.Cancel();
            log.Write($"cancelled: {running?.State}");
        });
    }

    /// <summary>
    /// Cancels the routine before, so that two don't write to the log at once. OnFinish is set
    /// before the start, so that a routine that ends quickly is still reported, and it reads e
    /// rather than running, which may hold a later routine by then.
    /// </summary>
    void Run(TestLog log, Executer e)
    {
        running?.Cancel();
        running = e;
        e.OnFinish = () => log.Write($"finished: {e.State}");
        StartRoutine(e);
        log.Write("started");
    }

    void TogglePause(TestLog log)
    {
        if (running == null) return;
        // Wait is taken as the paused state; in any other state the press asks for a pause.
        if (running.State == ExecuteState.Wait) running.Resume();
        else running.Pause();
        log.Write($"state: {running.State}");
    }

    /// <summary>
    /// An iterator, so calling it writes nothing: the "waits" line comes when the executor first
    /// advances the step. In the serial run B's line therefore appears only when B's turn comes.
    /// </summary>
    static IEnumerator Step(TestLog log, string name, float seconds)
    {
        log.Write($"{name} waits {seconds:0.0} s");
        yield return new SleepYieldInstruction(seconds);
        log.Write($"{name} done");
    }

    static IEnumerator WaitForCallback(TestLog log)
    {
        log.Write("asks, waits for the answer");
        // The first lambda is handed done and has a tween call it a second later, which ends the
        // wait; the second one writes down the answer.
        yield return new ActionYieldInstruction(done => Ember.Tweening.Tween.DelayedCall(1f, done), () => log.Write("answered"));
        yield return WaitEndOfFrame.Instance;
        log.Write("end of that frame");
    }
}

/// <summary>The named sounds: play, pause, fade in and out, with their callbacks written down.</summary>
public sealed class SoundTest : Behaviour
{
    /// <summary>
    /// Builds one sound below the page's root and ties the buttons to it. Playing on awake is off,
    /// so that the music waits for the Play button, and the key is set before the sound is added to
    /// the manager under it.
    /// </summary>
    protected override void Start()
    {
        var page = TestPage.Of(this);
        var log = page.Log;
        var go = new GameObject(GameSounds.Bgm1);
        go.transform.SetParent(transform, false);
        go.AddComponent<AudioSource>().playOnAwake = false;
        var sound = go.AddComponent<Kiln.Sound>();
        sound.Key = "TestMusic";
        SoundManager.Add(sound.Key, sound);
        sound.Load(GameSounds.ResourcePrefix + GameSounds.Bgm1);
        sound.Loop = 0;
        sound.OnPlayStart = () => log.Write("play start");
        sound.OnFadeStart = () => log.Write("fade start");
        // The volume shows where a fade ended: about 0.00 after FadeOut and 1.00 after FadeIn.
        sound.OnFadeComplete = () => log.Write($"fade complete, volume {sound.Volume:0.00}");

        page.Button("Play", "ならす", () => sound.Play());
        page.Button("Pause", "いちじ ていし", () =>
        {
            sound.Pause();
            log.Write($"paused at {sound.Time:0.00} s");
        });
        page.Button("FadeOut", "ちいさく (2 びょう)", () => sound.Fade(0f, 2f));
        page.Button("FadeIn", "おおきく (2 びょう)", () => sound.Fade(1f, 2f));
        page.Button("Stop", "とめる", () =>
        {
            sound.Stop();
            log.Write("stopped");
        });
    }
}

/// <summary>The update dispatch: callbacks added and removed while the frames go by, with their counts.</summary>
public sealed class DispatchTest : Behaviour
{
    int updates, lates;
    /// <summary>
    /// Kept in fields so that Remove is given the very delegate that Add was; a lambda written out
    /// again could count as a different one.
    /// </summary>
    Action? update, late;
    float shownAt;
    TestLog? log;

    protected override void Start()
    {
        var page = TestPage.Of(this);
        // The local is for the lambdas below, the field for Update, which has to cope with a null
        // until this has run.
        var log = this.log = page.Log;
        update = () => updates++;
        late = () => lates++;
        page.Button("AddUpdate", "まいフレーム を たす", () =>
        {
            UpdateManager.Add(update);
            log.Write("per-frame call added");
        });
        page.Button("AddLate", "あと の よびだし を たす", () =>
        {
            LateUpdateManager.Add(late);
            log.Write("late call added");
        });
        page.Button("Remove", "ぜんぶ はずす", () =>
        {
            UpdateManager.Remove(update);
            LateUpdateManager.Remove(late);
            log.Write("calls removed");
        });
        page.Button("Shuffle", "ならべかえ", () =>
        {
            // A fresh list from 1 to 8 at each press; it is shuffled in place, so the same list is
            // printed afterwards.
            var list = Enumerable.Range(1, 8).ToList();
            Kiln.ExtensionMethod.Shuffle(list);
            log.Write("shuffled: " + string.Join(" ", list));
        });
    }

    /// <summary>
    /// Writes at most once a second, as a line per frame would soon push all else out of the log's
    /// 18 lines. The numbers are running totals: at 60 frames a second, with one call added, they
    /// grow by about 60 a line. Once the calls are removed the line keeps coming with the same
    /// numbers, which shows the removal worked.
    /// </summary>
    protected override void Update()
    {
        if (Time.time - shownAt < 1f) return;
        shownAt = Time.time;
        if (updates + lates > 0) log?.Write($"per-frame {updates}, late {lates}");
    }

    /// <summary>
    /// The managers are reached statically and hold the delegates, so they are taken out here;
    /// otherwise they could go on counting for a component that is gone.
    /// </summary>
    protected override void OnDestroy()
    {
        UpdateManager.Remove(update);
        LateUpdateManager.Remove(late);
    }
}

/// <summary>The native dialogs and the app's facts as the bridge reports them.</summary>
public sealed class NativeTest : Behaviour
{
    protected override void Start()
    {
        var page = TestPage.Of(this);
        var log = page.Log;
        page.Button("Facts", "アプリ の こと", () =>
        {
            // The facts are read at the press, not when the page is built, so a change of network
            // shows at the next press.
            log.Write($"id {NativeApp.BundleIdentifier}, version {NativeApp.ViewVersion}");
            log.Write($"platform {NativeApp.Platform}, device {NativeApp.Device}, OS {NativeApp.OSVersion}");
            log.Write($"language {NativeApp.Language}, network {(NativeApp.UseNetworking ? "yes" : "no")}");
        });
        page.Button("Submit", "ボタン 1 つ", () =>
            NativeDialog.ShowSubmitDialog("おしらせ", "これは ためし の ダイアログ です。", "とじる", ok => log.Write($"one-button dialog: {ok}")));
        page.Button("Select", "ボタン 2 つ", () =>
            NativeDialog.ShowSelectDialog("つづけますか？", "はい", "いいえ", ok => log.Write($"two-button dialog: {ok}")));
    }
}

/// <summary>The jukebox by key and channel, and the music and sound players by channel.</summary>
public sealed class PlayersTest : Behaviour
{
    protected override void Start()
    {
        var page = TestPage.Of(this);
        var log = page.Log;
        var box = gameObject.AddComponent<Jukebox>();
        box.Add("town", new AudioData { name = "town", clip = Clip(GameSounds.Bgm1), channel = AudioChannel.BGM, loop = true, volume = 0.8f });
        box.Add("tap", new AudioData { name = "tap", clip = Clip(GameSounds.SeButtonTap), channel = AudioChannel.SE });

        var music = Players<MusicPlayer>("Music", GameSounds.Bgm1, GameSounds.Bgm2);
        music.gameObject.SetActive(true);
        var effects = Players<SoundPlayer>("Effects", GameSounds.SeButtonTap, GameSounds.SeWarnig);
        effects.gameObject.SetActive(true);

        page.Button("JukeboxMusic", "ジュークボックス: おんがく", () => box.Play("town", () => log.Write("town watcher done")));
        page.Button("JukeboxTap", "ジュークボックス: こうかおん", () => box.Play("tap", () => log.Write($"tap done, source kept: {box.Exists("tap")}")));
        page.Button("JukeboxFade", "ジュークボックス: けす", () => box.Fade("town", 0f, 2f, () => log.Write("town faded out")));
        page.Button("MusicSwitch", "プレーヤー: きりかえ", () =>
        {
            // Anything other than the first track, nothing playing included, leads to the first
            // track; after that the presses alternate. The name is held in a local so that the
            // callback reports the track this press asked for.
            string next = music.NowPlaying == GameSounds.Bgm1 ? GameSounds.Bgm2 : GameSounds.Bgm1;
            MusicPlayer.Play(1, next, 1f, 1.5f, () => log.Write($"{next} is up"));
        });
        page.Button("Effect", "プレーヤー: こうかおん", () =>
        {
            SoundPlayer.Play(1, GameSounds.SeButtonTap, 1f, overwrite: false);
            log.Write("effect");
        });
    }

    /// <summary>
    /// Builds a player with a child source for each track, named after it. The root is switched off
    /// before anything is added and returned that way, so the caller has to activate it once T and
    /// its tracks are in place.
    /// </summary>
    T Players<T>(string name, params string[] tracks) where T : Behaviour
    {
        var root = new GameObject(name);
        root.SetActive(false);
        root.transform.SetParent(transform, false);
        foreach (var track in tracks)
        {
            var child = new GameObject(track);
            child.transform.SetParent(root.transform, false);
            var source = child.AddComponent<AudioSource>();
            source.playOnAwake = false;
            // The name decides: a track loops if it begins with exactly "Bgm", upper and lower
            // case told apart.
            source.loop = track.StartsWith("Bgm", StringComparison.Ordinal);
            source.clip = Clip(track);
        }
        return root.AddComponent<T>();
    }

    static AudioClip? Clip(string name) => Resources.Load<AudioClip>(GameSounds.ResourcePrefix + name);
}
