namespace Ember;

/// <summary>
/// The app's data folders. The app calls <see cref="Configure"/> once at start; both folders are created on demand
/// when read. Reading them before <see cref="Configure"/> throws, so that nothing writes into a user's real folders
/// by accident (tests included).
/// </summary>
public static class Paths
{
    static readonly object gate = new();
    static string? persistent;
    static string? cache;

    public static bool IsConfigured
    {
        get { lock (gate) return persistent != null; }
    }

    /// <summary>
    /// Sets the folders. With <paramref name="dataDir"/> (the app's --data-dir), data lives there and the cache in its
    /// "cache" subfolder; without, in the platform's per-user folders named after the application.
    /// </summary>
    public static void Configure(string applicationName, string? dataDir = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(applicationName);
        var (data, cacheDir) = dataDir != null
            ? ForDataDir(dataDir)
            : PlatformDefaults(applicationName, Environment.GetEnvironmentVariable,
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
                Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
                OperatingSystem.IsWindows(), OperatingSystem.IsMacOS());
        lock (gate)
        {
            persistent = data;
            cache = cacheDir;
        }
    }

    /// <summary>The folder for files that must last (saves, photos).</summary>
    public static string PersistentDataPath => Ensure(ref persistent);

    /// <summary>The folder for files that may be thrown away (downloads).</summary>
    public static string TemporaryCachePath => Ensure(ref cache);

    internal static void Reset()
    {
        lock (gate)
        {
            persistent = null;
            cache = null;
        }
    }

    internal static (string Data, string Cache) ForDataDir(string dataDir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        var full = Path.GetFullPath(dataDir);
        return (full, Path.Combine(full, "cache"));
    }

    internal static (string Data, string Cache) PlatformDefaults(string app, Func<string, string?> env, string home,
        string localAppData, bool windows, bool mac)
    {
        if (windows) return (Path.Combine(localAppData, app), Path.Combine(localAppData, app, "cache"));
        if (mac)
            return (Path.Combine(home, "Library", "Application Support", app), Path.Combine(home, "Library", "Caches", app));
        // XDG base directories; relative values are invalid there and are ignored.
        var dataHome = env("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome)) dataHome = Path.Combine(home, ".local", "share");
        var cacheHome = env("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cacheHome) || !Path.IsPathRooted(cacheHome)) cacheHome = Path.Combine(home, ".cache");
        return (Path.Combine(dataHome, app), Path.Combine(cacheHome, app));
    }

    static string Ensure(ref string? field)
    {
        string dir;
        lock (gate)
            dir = field ?? throw new InvalidOperationException("Paths.Configure has not been called");
        // A folder that cannot be made shows up as a failure of the file operation that follows.
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return dir;
    }
}
