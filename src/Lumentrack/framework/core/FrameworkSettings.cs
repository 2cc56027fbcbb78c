using Ember;

namespace Wicket;

/// <summary>
/// What the installer gave the app, set from its options before the framework root starts.
/// Without addresses nothing is sent anywhere: the remote defaults stand and events stay on this machine.
/// </summary>
public static class FrameworkSettings
{
    public static readonly TimeSpan DefaultRemoteConfigTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Where the remote configuration (a JSON object of strings) is fetched from, or null.</summary>
    public static string? RemoteConfigUrl { get; set; }

    /// <summary>Where analytics events are posted, or null to keep them local.</summary>
    public static string? AnalyticsUrl { get; set; }

    /// <summary>The folder of the app's own files; the engine's persistent data folder when null.</summary>
    public static string? DataDirectory { get; set; }

    public static TimeSpan RemoteConfigTimeout { get; set; } = DefaultRemoteConfigTimeout;

    /// <summary>The language for this run (the option --language), over the one remembered on the machine; null for none.</summary>
    public static string? Language { get; set; }

    public static AnalyticsOptions Analytics { get; set; } = new();

    public static string DataFolder => string.IsNullOrEmpty(DataDirectory) ? Application.persistentDataPath : DataDirectory!;

    // The options are a run's: a new run starts from none.
    static FrameworkSettings() => ResetHook.Register(static () =>
    {
        RemoteConfigUrl = null;
        AnalyticsUrl = null;
        DataDirectory = null;
        RemoteConfigTimeout = DefaultRemoteConfigTimeout;
        Language = null;
        Analytics = new AnalyticsOptions();
    });
}
