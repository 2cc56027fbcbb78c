using Ember;
using Lumentrack.Content;
using Microsoft.Data.Sqlite;

namespace Lumentrack.Tests;

/// <summary>The app's own content on a framework that has never run; the analytics database's connections closed after.</summary>
public abstract class ContentTest : LumenTest
{
    protected ContentTest()
    {
        UseFramework();
        ContentRegistry.RegisterAll();
    }

    /// <summary>The app's start-up settings. They switch the log off; <paramref name="log"/> switches it on again for tests that read it.</summary>
    protected static void StartApp(bool log = false)
    {
        Program.Main();
        if (log) Log.Enabled = true;
    }

    public override void Dispose()
    {
        base.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
