namespace Ember;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The window's size in pixels and the screen settings a phone would have.</summary>
public static class Screen
{
    public static int width => Engine.Host?.Width ?? 1024;
    public static int height => Engine.Host?.Height ?? 768;
    public static float dpi => 96f;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.LandscapeLeft;
    public static bool autorotateToPortrait { get; set; }
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static bool autorotateToLandscapeLeft { get; set; } = true;
    public static bool autorotateToLandscapeRight { get; set; } = true;

    internal static void Reset()
    {
        sleepTimeout = SleepTimeout.SystemSetting;
        orientation = ScreenOrientation.LandscapeLeft;
    }
}

/// <summary>The application: playing state, frame rate, folders, quitting.</summary>
public static class Application
{
    public static bool isPlaying { get; internal set; }
    public static int targetFrameRate { get; set; } = -1;
    static string? dataPath, cachePath;

    /// <summary>The app's data folder: as set, else the configured <see cref="Paths"/>, else a folder under the system's temporary one.</summary>
    public static string persistentDataPath
    {
        // Kept once known: the configured folder is made on reading, which need not happen again.
        get => dataPath ?? (Paths.IsConfigured ? dataPath = Paths.PersistentDataPath : System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ember", "data"));
        set => dataPath = value;
    }

    public static string temporaryCachePath
    {
        get => cachePath ?? (Paths.IsConfigured ? cachePath = Paths.TemporaryCachePath : System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ember", "cache"));
        set => cachePath = value;
    }
    public static string platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";
    public static bool isMobilePlatform => false;
    public static string version { get; set; } = "1.0.0";
    public static string identifier { get; set; } = "com.lumentrack.app";

    /// <summary>Raised once when the application is about to end.</summary>
    public static event Action? quitting;

    /// <summary>Asked when a quit is requested; any handler that answers false keeps the application running.</summary>
    public static event Func<bool>? wantsToQuit;

    /// <summary>Asks the host to end after the current frame, unless a <see cref="wantsToQuit"/> handler objects.</summary>
    public static void Quit()
    {
        if (wantsToQuit is { } ask)
            foreach (var d in ask.GetInvocationList())
                if (!((Func<bool>)d)()) return;
        QuitRequested = true;
    }

    public static bool QuitRequested { get; internal set; }

    /// <summary>The language the user's system is set to.</summary>
    public static SystemLanguage systemLanguage => SystemLanguages.Current;

    /// <summary>Whether the internet may be reachable (see <see cref="Network"/>).</summary>
    public static NetworkReachability internetReachability => Network.Reachability;

    /// <summary>Opens a web or store address with the system's opener; every address is recorded (see <see cref="UrlOpener"/>).</summary>
    public static void OpenURL(string url) => UrlOpener.Open(url);

    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static void Reset()
    {
        isPlaying = false;
        targetFrameRate = -1;
        QuitRequested = false;
        quitting = null;
        wantsToQuit = null;
    }
}
