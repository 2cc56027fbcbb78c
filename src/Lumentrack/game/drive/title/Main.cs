using System.Collections;
using Ember;
using Ember.Tweening;
using Ember.UI;
using Kiln;
using Wicket;

namespace Lumentrack.Drive.TitleUI;

/// <summary>
/// The title over the standing train: play slides it away and brings the panel in; standing untouched for a
/// while brings it back. Whether the child is driving is one flag that outlives the scene.
/// </summary>
public class Main : Behaviour
{
    public const string TweenIn = "TitleUIIn";
    public const string TweenOut = "TitleUIOut";
    public const string SeWarnig = "SeWarnig";
    public const string ScreenHome = "home";
    public const string ScreenField = "field";
    public const string ScreenOtherApps = "other_apps";
    const float PlayDelay = 0.16f;
    const float PauseDelay = 0.5f;
    const float WarnigFade = 0.54f;
    const float WarnigDriving = 0.16f;

    public Timer? timer = new();
    static Main? instance;
    public CanvasGroup? canvasGroup;
    static bool isPlaying;
    Camera? camera;
    ChildlockManager? childlockManager;
    AppMovieManager? appMovieManager;
    AppBannerManager? appBannerManager;

    Action? onPause;
    Drive.Main? driver;
    TrainControlUI.Main? panel;

    // Driving carries across scene changes, not across runs: a new run starts on the title.
    static Main() => ResetHook.Register(static () =>
    {
        instance = null;
        isPlaying = false;
    });

    public static Main? Instance => instance;
    public CanvasGroup? CanvasGroup => canvasGroup;
    public Timer? Timer => timer;
    public Camera? Camera => camera;
    public ChildlockManager? ChildlockManager => childlockManager;
    public AppMovieManager? AppMovieManager => appMovieManager;
    public AppBannerManager? AppBannerManager => appBannerManager;

    /// <summary>True while the child drives (the title is away); kept across scene changes for the whole run.</summary>
    public static bool IsPlaying
    {
        get => isPlaying;
        set => isPlaying = value;
    }

    /// <summary>The driver and the panel of the scene, from its builder; the idle timer watches the train and the panel.</summary>
    internal void Join(Drive.Main driver, Train.Main train, TrainControlUI.Main panel)
    {
        this.driver = driver;
        this.panel = panel;
        timer?.Join(train, panel);
    }

    protected override void Start() => StartRoutine(StartProc());

    IEnumerator StartProc()
    {
        while (!(Core.isReady && Field.Main.Instance != null && Train.Main.Instance != null)) yield return null;
        if (instance == null) instance = this;
        camera = GetComponent<Camera>();
        childlockManager = GetComponent<ChildlockManager>();
        appMovieManager = GetComponent<AppMovieManager>();
        appBannerManager = GetComponent<AppBannerManager>();
        if (camera != null) camera.enabled = !isPlaying;
        if (isPlaying)
        {
            SetScreen(ScreenField);
            if (camera != null) camera.enabled = false;
            Hide();
        }
        else
        {
            SetScreen(ScreenHome);
            driver?.SetDriveTouches(false);
            SetInteractable(canvasGroup, true);
        }
    }

    /// <summary>The play button: the title slides away and, a moment later, the drive begins.</summary>
    public void OnPlay()
    {
        SetScreen(ScreenField);
        Hide();
        Tween.DelayedCall(PlayDelay, () =>
        {
            IsPlaying = true;
            timer?.Add(onPause ??= OnPause);
            try
            {
                panel!.Show(() => driver?.SetDriveTouches(true));
            }
            catch (Exception e)
            {
                Log.Exception(e, "showing the control panel");
            }
        }).SetTarget(this);
    }

    /// <summary>The idle timer's end: back to the title.</summary>
    public void OnPause()
    {
        SetScreen(ScreenHome);
        IsPlaying = false;
        timer?.Remove();
        try
        {
            panel!.Hide();
        }
        catch (Exception e)
        {
            Log.Exception(e, "hiding the control panel");
        }
        Tween.DelayedCall(PauseDelay, () => Show()).SetTarget(this);
    }

    /// <summary>The parents' button: on to the parents' area.</summary>
    public void OnParent()
    {
        SetInteractable(canvasGroup, false);
        if (Core.Props is { } props) props.Scene = SelectScene.Parent;
        Core.Scene?.Preload("support");
    }

    /// <summary>
    /// The banner button: the showcase of the maker's other apps slides up with the music paused. A tapped app
    /// goes through the child lock to its banner page and on to its store address; the showcase then plays on.
    /// </summary>
    public void OnBanner()
    {
        var showcase = appMovieManager;
        // Without apps to show the button is hidden; a call all the same changes nothing.
        if (showcase == null || !showcase.HasApps)
        {
            Log.Info("showcase: no apps to show");
            return;
        }
        SetScreen(ScreenOtherApps);
        driver?.Bgm?.Pause();
        SetInteractable(canvasGroup, false);
        showcase.captureEvent = () => { };
        showcase.clickEvent = (bannerURL, appURL) =>
        {
            if (childlockManager == null)
            {
                showcase.Restart();
                return;
            }
            childlockManager.Show(solved =>
            {
                if (!solved || appBannerManager == null)
                {
                    showcase.Restart();
                    return;
                }
                appBannerManager.Show(bannerURL, next =>
                {
                    if (next && !string.IsNullOrEmpty(appURL)) Application.OpenURL(appURL);
                    showcase.Restart();
                });
            });
        };
        showcase.hideEvent = () =>
        {
            driver?.Bgm?.Play(false);
            SetInteractable(canvasGroup, true);
        };
        showcase.Show();
    }

    /// <summary>Starts the idle countdown back to the title.</summary>
    public void SetTimer() => timer?.Add(onPause ??= OnPause);

    /// <summary>Slides the title in; it takes touches once it is in place.</summary>
    public void Show(Action? cbk = null)
    {
        if (camera != null) camera.enabled = true;
        TweenUtility.RestarCallback(TweenIn, () =>
        {
            if (canvasGroup != null)
            {
                canvasGroup.interactable = true;
                canvasGroup.blocksRaycasts = true;
            }
            cbk?.Invoke();
        });
        FadeWarnig(0f);
    }

    /// <summary>Stops taking touches at once and slides the title out.</summary>
    public void Hide(Action? cbk = null)
    {
        if (canvasGroup != null)
        {
            canvasGroup.interactable = false;
            canvasGroup.blocksRaycasts = false;
        }
        TweenUtility.RestarCallback(TweenOut, () =>
        {
            if (camera != null) camera.enabled = false;
            cbk?.Invoke();
        });
        FadeWarnig(WarnigDriving);
    }

    // The title works in a scene without the ambient sound.
    static void FadeWarnig(float to)
    {
        try
        {
            SoundManager.Get(SeWarnig)?.Fade(to, WarnigFade);
        }
        catch (Exception e)
        {
            Log.Exception(e, "fading the ambient sound");
        }
    }

    static void SetScreen(string screen) => Core.Analytics?.SetScreen(screen);

    static void SetInteractable(CanvasGroup? group, bool value)
    {
        if (group != null) group.interactable = value;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        timer?.Dispose();
        timer = null;
        canvasGroup = null;
        camera = null;
        onPause = null;
        driver = null;
        panel = null;
    }
}
