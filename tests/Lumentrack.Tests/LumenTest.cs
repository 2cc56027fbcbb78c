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
        Wicket.Native.Permission.ResetForTests();
        savedDataPath = Application.persistentDataPath;
        DataPath = Path.Combine(Path.GetTempPath(), "lumentrack-tests", Guid.NewGuid().ToString("N"));
        Application.persistentDataPath = DataPath;
        Engine.Start(Host);
    }

    bool framework;

    /// <summary>Starts from a framework that has never run: no root, no settings, data in this test's folder.</summary>
    protected void UseFramework()
    {
        framework = true;
        Wicket.CoreManager.ResetForTests();
        Wicket.Core.ResetForTests();
        Wicket.FrameworkSettings.Reset();
        Wicket.FrameworkSettings.DataDirectory = DataPath;
    }

    public virtual void Dispose()
    {
        Engine.Reset(clearRegistries: true);
        if (framework)
        {
            Wicket.CoreManager.ResetForTests();
            Wicket.FrameworkSettings.Reset();
        }
        Prefs.DeleteAll();
        Application.persistentDataPath = savedDataPath;
        if (Directory.Exists(DataPath)) Directory.Delete(DataPath, recursive: true);
    }
}
