using Ember;

namespace Wicket;

/// <summary>
/// The framework's door to analytics and the remote configuration. At its start it opens the analytics
/// store, registers the configuration defaults, fetches the remote values once and applies them, then
/// reports itself ready. The fetch ends on a worker thread: <see cref="isReady"/> is written there after
/// every value (release) and must be read before them (acquire), which its getter does.
/// </summary>
public class AnalyticsManager : Behaviour
{
    public const string ScreenClass = "MainView";
    public const string EventSelfy = "selfy";

    int ready;

    public AnalyticsManager()
    {
        AppConfig = new AppConfig();
        RemoteConfig = new RemoteConfigClient(FrameworkSettings.RemoteConfigUrl, FrameworkSettings.RemoteConfigTimeout);
        Analytics = new AnalyticsClient(Path.Combine(FrameworkSettings.DataFolder, "analytics.db"), FrameworkSettings.AnalyticsUrl, FrameworkSettings.Analytics);
    }

    /// <summary>True once the first remote values (or the defaults) have been applied.</summary>
    public bool isReady => Volatile.Read(ref ready) != 0;

    public AppConfig AppConfig { get; }

    /// <summary>The remote-configuration client; it may be replaced before the component starts.</summary>
    public RemoteConfigClient RemoteConfig
    {
        get => AppConfig.Client!;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (AppConfig.Client is { } old && !ReferenceEquals(old, value)) old.Dispose();
            AppConfig.Client = value;
        }
    }

    /// <summary>The analytics client; it may be replaced (the old one is closed) before the component starts.</summary>
    public AnalyticsClient Analytics
    {
        get => analytics;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(analytics, value)) analytics?.Dispose();
            analytics = value;
        }
    }

    AnalyticsClient analytics = null!;

    /// <summary>The fetch-and-apply in flight or done, once started.</summary>
    public Task? Fetching { get; private set; }

    protected override void Start()
    {
        var client = Analytics;
        if (client.CheckDependencies() == DependencyStatus.Available)
        {
            Initialize();
            return;
        }
        client.FixDependenciesAsync().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result == DependencyStatus.Available)
            {
                Initialize();
                return;
            }
            // Without its store the app still starts: events are dropped, the configuration is still fetched.
            Log.Warning($"analytics: no usable store ({client.LastError}); events are not recorded");
            client.SetAnalyticsCollectionEnabled(false);
            RemoteConfig.SetDefaults(AppConfig.Default);
            FetchAsync();
        }, TaskScheduler.Default);
    }

    public void Initialize()
    {
        Analytics.SetAnalyticsCollectionEnabled(true);
        Analytics.Open();
        RemoteConfig.SetDefaults(AppConfig.Default);
        FetchAsync();
    }

    /// <summary>Fetches with no cache; whatever the outcome, the values are then applied.</summary>
    public Task FetchAsync()
    {
        var client = RemoteConfig;
        return Fetching = client.FetchAsync(TimeSpan.Zero).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && client.LastFetchStatus == FetchStatus.Success) client.Activate();
            else if (client.Url != null)
                Log.Notice($"remote configuration: {client.LastFetchError ?? t.Exception?.GetBaseException().Message ?? "the fetch failed"}; the defaults stand");
            Apply();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void Apply()
    {
        try
        {
            AppConfig.Apply(false);
        }
        catch (Exception e)
        {
            // The app must not hang at its splash over one unreadable value.
            Log.Exception(e, "applying the remote configuration");
        }
        Volatile.Write(ref ready, 1);
    }

    public void SetScreen(string screenName) => Analytics.SetCurrentScreen(screenName ?? "", ScreenClass);

    public void SetSelectContent(string contentType, string itemId) =>
        Analytics.LogEvent(AnalyticsNames.EventSelectContent,
            (AnalyticsNames.ParameterContentType, contentType ?? ""),
            (AnalyticsNames.ParameterItemId, itemId ?? ""));

    public void SetViewItem(string itemCategory, string itemId) =>
        Analytics.LogEvent(AnalyticsNames.EventViewItem,
            (AnalyticsNames.ParameterItemCategory, itemCategory ?? ""),
            (AnalyticsNames.ParameterItemId, itemId ?? ""));

    public void SetUnlockAchievement(string achievementId) =>
        Analytics.LogEvent(AnalyticsNames.EventUnlockAchievement,
            (AnalyticsNames.ParameterAchievementId, achievementId ?? ""));

    public void SetSelfy(string itemId) =>
        Analytics.LogEvent(EventSelfy, (AnalyticsNames.ParameterItemId, itemId ?? ""));

    /// <summary>Every recorded event and screen view, oldest first.</summary>
    public IReadOnlyList<AnalyticsRecord> Events() => Analytics.Events();

    protected override void OnApplicationQuit() => Close();

    protected override void OnDestroy() => Close();

    void Close()
    {
        RemoteConfig.Dispose();
        Analytics.Dispose();
    }
}
