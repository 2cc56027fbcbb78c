using Ember;
using Lumentrack.App.Automation;

namespace Lumentrack.App;

public sealed partial class AppRun
{
    public const string AppName = "Lumentrack";
    public const string FirstScene = "Splash";

    /// <summary>The scene the run starts in; benchmarks and previews start elsewhere.</summary>
    public string FirstSceneName { get; init; } = FirstScene;
    /// <summary>An exact window size that wins over the saved and the fitted one (benchmarks measure set sizes).</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>Called once the engine runs its first scene (benchmarks set their own frame rate here).</summary>
    public Action? Started { get; init; }
    /// <summary>Called after every frame with its number.</summary>
    public Action<int>? FrameDone { get; init; }
    /// <summary>The pointer and keys laid over the host's, once the engine runs (the monkey drives the app through it).</summary>
    public InjectedInput? Input { get; private set; }

    void StartEngine(IHost host, InjectedInput input)
    {
        Input = input;
        // A store problem is for the person at the keyboard, whether or not the engine log is on, and for the log file.
        Prefs.LogSink = line =>
        {
            Console.Error.WriteLine($"lumentrack: {line}");
            logFile?.Write(LogLevel.Warning, line);
        };
        Prefs.Open(Path.Combine(Application.persistentDataPath, "prefs.json"));
        PrefsAutosave.Install();

        ConfigureServices();
        Content.ContentRegistry.RegisterAll();
        Program.Main();
        if (options.Verbose)
        {
            Log.Enabled = true;
            Log.Sink = (level, text) => Console.Error.WriteLine($"[{level}] {text}");
        }

        StartServer(input);
        Engine.Start(host);
        if (options.Verbose) StartupTiming.Install();
        string first = options.SceneName ?? FirstSceneName;
        if (!SceneManager.IsRegistered(first)) throw new AppStartException(
            $"there is no scene named '{first}'; the scenes are: {string.Join(", ", SceneManager.RegisteredNames.Where(n => n != "Bridge"))}", Launcher.ExitUsage);
        SceneManager.LoadScene(first);
        Started?.Invoke();
    }

    LogFile? logFile;

    /// <summary>
    /// The log in the data folder: every warning and error goes there whatever --verbose says; the few lines meant
    /// for the person at the keyboard also go to standard error when the engine's log is off.
    /// </summary>
    LogFile OpenLog()
    {
        var file = logFile = new LogFile(Path.Combine(Application.persistentDataPath, LogFile.FileName));
        Log.Keep = file.Write;
        Log.NoticeSink = line => Console.Error.WriteLine($"lumentrack: {line}");
        return file;
    }

    /// <summary>Sets the folders and takes the data folder's lock for the run; a second instance on the folder stops here.</summary>
    FolderLock ClaimDataFolder()
    {
        ConfigureFolders();
        try
        {
            return FolderLock.Acquire(Application.persistentDataPath);
        }
        catch (FolderLockException e)
        {
            throw new AppStartException(e.Message, e.Problem == FolderLockProblem.InUse ? Launcher.ExitDataFolderInUse : Launcher.ExitDataFolder);
        }
    }

    void ConfigureFolders()
    {
        try
        {
            Paths.Configure(AppName, options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new AppStartException($"cannot use the data folder '{options.DataDir}': {e.Message}", Launcher.ExitFailure);
        }
    }
}
