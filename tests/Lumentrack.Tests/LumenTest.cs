using Ember;

namespace Lumentrack.Tests;

/// <summary>A fresh engine on the headless host for each test, with an empty preference store and its own data folder.</summary>
public abstract class LumenTest : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly string DataPath;
    readonly string savedDataPath;

    protected LumenTest()
    {
        Engine.Reset(clearRegistries: true);
        Log.Sink = (_, _) => { };
        Prefs.DeleteAll();
        savedDataPath = Application.persistentDataPath;
        DataPath = Path.Combine(Path.GetTempPath(), "lumentrack-tests", Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = DataPath;
        Engine.Start(Host);
    }

    bool framework;

    /// <summary>The framework keeps its files in this test's folder; the reset has left it as one that has never run.</summary>
    protected void UseFramework()
    {
        framework = true;
        Wicket.FrameworkSettings.DataDirectory = DataPath;
    }

    /// <summary>Ends this run and starts another on the same store and data folder, as quitting and starting the app again does.</summary>
    protected void StartAnotherRun()
    {
        Engine.Reset();
        Application.persistentDataPath = DataPath;
        if (framework) UseFramework();
        Engine.Start(Host);
    }

    public virtual void Dispose()
    {
        Engine.Reset(clearRegistries: true);
        Prefs.DeleteAll();
        Application.persistentDataPath = savedDataPath;
        if (Directory.Exists(DataPath)) Directory.Delete(DataPath, recursive: true);
    }
}
