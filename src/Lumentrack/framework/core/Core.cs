using System.Collections;
using Ember;

namespace Wicket;

/// <summary>Which page the next scene should open; carried from scene to scene.</summary>
public enum SelectScene
{
    None = 0,
    Home = 1,
    Parent = 2,
    Banner = 3,
    Hunt = 4,
    Maze = 5,
}

/// <summary>Values one scene leaves for the next.</summary>
public class PropsDataManager
{
    public SelectScene Scene { get; set; } = SelectScene.None;
}

/// <summary>The framework's service locator: every scene reaches the root's managers through it.</summary>
public static class Core
{
    public static bool isDebug { get; set; }
    public static readonly List<string> registLangs = new() { "en", "ja" };
    /// <summary>The language of a machine where nobody chose one.</summary>
    public const string DefaultLanguage = "ja";
    /// <summary>The machine setting that remembers a parent's choice of language.</summary>
    public const string LanguageSetting = "language";
    static string? _language;

    static Core() => ResetHook.Register(static () =>
    {
        _language = null;
        isDebug = false;
    });

    /// <summary>
    /// The app's language, never the system's: the run's option, else the choice a parent made on this machine,
    /// else Japanese. Localized pictures, templates and texts are looked up under it.
    /// </summary>
    public static string language => _language ??= InitialLanguage();

    public static string getLanguage() => language;

    /// <summary>
    /// Switches the app to a registered language, remembers it on this machine and has every localized part of
    /// the open scenes shown in it at once; false for a code that is not registered.
    /// </summary>
    public static bool ChangeLanguage(string code)
    {
        if (!registLangs.Contains(code)) return false;
        MachineSettings.Set(LanguageSetting, code);
        if (language == code) return true;
        _language = code;
        foreach (var part in GameObject.FindObjectsOfType<UI.ILanguageListener>(includeInactive: true))
        {
            // A part that an earlier one replaced (a section made anew) is gone already.
            if (part is EngineObject o && !EngineObject.IsAlive(o)) continue;
            part.OnLanguageChanged();
        }
        return true;
    }

    static string InitialLanguage()
    {
        if (FrameworkSettings.Language is { } forced && registLangs.Contains(forced)) return forced;
        var stored = MachineSettings.Get(LanguageSetting);
        if (stored == null) return DefaultLanguage;
        if (registLangs.Contains(stored)) return stored;
        Log.Warning($"the stored language '{stored}' is not one of {string.Join(", ", registLangs)}; using {DefaultLanguage}");
        return DefaultLanguage;
    }

    public static InitalizeManager? Ready => CoreManager.instance?.ReadyManager;
    public static PropsDataManager? Props => CoreManager.instance?.PropsManager;
    public static SceneViewManager? Scene => CoreManager.instance?.SceneManager;
    public static AnalyticsManager? Analytics => CoreManager.instance?.AnalyManager;

    /// <summary>True once the app plays, the root's readiness wait has passed and the remote values are in.</summary>
    public static bool isReady
    {
        get
        {
            if (!Application.isPlaying) return false;
            var ready = Ready;
            if (ready == null || !ready.isReady) return false;
            return Analytics!.isReady;
        }
    }
}

/// <summary>The framework root: created on first use from the resource "Core", lives for the whole run.</summary>
public class CoreManager : Behaviour
{
    public const string ResourcePath = "Core";
    static CoreManager? _instance;
    static bool unusable;

    // The root lives for a run; a new run makes it anew, and may find the resource mended.
    static CoreManager() => ResetHook.Register(static () =>
    {
        _instance = null;
        unusable = false;
    });

    public InitalizeManager? ReadyManager { get; protected set; }
    public SceneViewManager? SceneManager { get; protected set; }
    public AnalyticsManager? AnalyManager { get; protected set; }
    public PropsDataManager? PropsManager { get; protected set; }
    /// <summary>The root's own child lock, for whoever needs one over any scene.</summary>
    public ChildlockManager? ChildManager { get; protected set; }

    /// <summary>The root component if one is alive, without making one.</summary>
    public static CoreManager? instanceIfAlive => _instance;

    /// <summary>The root component, made from the resource "Core" when there is none alive.</summary>
    public static CoreManager? instance
    {
        get
        {
            if (_instance != null) return _instance;
            if (unusable) return null;
            var template = Resources.Load<Prefab>(ResourcePath);
            if (template == null)
            {
                unusable = true;
                Log.Error($"the framework resource \"{ResourcePath}\" is missing");
                return null;
            }
            var root = EngineObject.Instantiate(template);
            _instance = root.GetComponent<CoreManager>();
            if (_instance == null)
            {
                // Without this, every later use would make another root.
                unusable = true;
                Log.Error($"the framework resource \"{ResourcePath}\" has no {nameof(CoreManager)}");
                Destroy(root);
            }
            return _instance;
        }
    }

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Core.isDebug = false;
        ReadyManager = gameObject.AddComponent<InitalizeManager>();
        SceneManager = GetComponent<SceneViewManager>();
        AnalyManager = gameObject.AddComponent<AnalyticsManager>();
        PropsManager = new PropsDataManager();
        ChildManager = GetComponent<ChildlockManager>();
        ReadyManager.StartRoutine(ReadyManager.ExecuteProc(null));
    }

    /// <summary>The back key (Escape) is tested as held, every frame; a change of scene in progress makes it harmless.</summary>
    protected override void Update()
    {
        if (Input.GetKey(Key.Escape)) GoBack();
    }

    /// <summary>Home from any other scene; from the home scene, quit.</summary>
    void GoBack()
    {
        // The desktop's platforms all take the back key's path; only an unknown host quits at once.
        if (Native.Application.Platform is not (Native.Platform.Windows or Native.Platform.Mac or Native.Platform.Linux or Native.Platform.Android))
        {
            Application.Quit();
            return;
        }
        var scene = SceneManager;
        if (scene == null) return;
        var name = scene.GetActiveSceneName();
        if (string.IsNullOrEmpty(name)) return;
        if (name != scene.HomeSceneName) scene.Replace(scene.HomeSceneName, scene.defaultDuration, null);
        else Application.Quit();
    }

    protected override void OnApplicationQuit() => DestroyImmediate(gameObject);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

/// <summary>Readiness: ready a tenth of a second after the root starts.</summary>
public class InitalizeManager : Behaviour
{
    public bool isReady { get; protected set; }

    public void Execute(Action? cbk = null) => StartRoutine(ExecuteProc(cbk));

    public IEnumerator ExecuteProc(Action? cbk)
    {
        yield return new WaitSeconds(0.1f);
        isReady = true;
        cbk?.Invoke();
    }
}
