namespace Wicket;

/// <summary>How the analytics client keeps and posts its events.</summary>
public sealed record AnalyticsOptions
{
    /// <summary>The window in which at most <see cref="MaxPostAttempts"/> posts are tried.</summary>
    public TimeSpan PostInterval { get; init; } = TimeSpan.FromSeconds(30);
    public int MaxPostAttempts { get; init; } = 3;
    /// <summary>Events per post.</summary>
    public int BatchSize { get; init; } = 50;
    public TimeSpan PostTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Events kept in memory before the database is open; later ones are dropped.</summary>
    public int MaxBufferedEvents { get; init; } = 1000;
    /// <summary>Unsent events kept in the database; beyond it the oldest go first.</summary>
    public int MaxStoredEvents { get; init; } = 10_000;
    /// <summary>Unsent events older than this are dropped.</summary>
    public TimeSpan MaxEventAge { get; init; } = TimeSpan.FromDays(90);
    /// <summary>The clock of event times, pruning and the post schedule.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

public enum DependencyStatus
{
    Available,
    Unavailable,
}

/// <summary>The names of the predefined events and parameters, as they are stored and posted.</summary>
public static class AnalyticsNames
{
    public const string KindEvent = "event";
    public const string KindScreen = "screen";

    public const string EventSelectContent = "select_content";
    public const string EventViewItem = "view_item";
    public const string EventUnlockAchievement = "unlock_achievement";

    public const string ParameterContentType = "content_type";
    public const string ParameterItemId = "item_id";
    public const string ParameterItemCategory = "item_category";
    public const string ParameterAchievementId = "achievement_id";
    public const string ParameterScreenName = "screen_name";
    public const string ParameterScreenClass = "screen_class";
}

/// <summary>One recorded event or screen view that has not been sent yet.</summary>
public sealed record AnalyticsRecord(
    long Id,
    DateTime Time,
    string Kind,
    string Name,
    IReadOnlyList<KeyValuePair<string, string>> Parameters)
{
    public string? this[string parameter]
    {
        get
        {
            foreach (var (k, v) in Parameters) if (k == parameter) return v;
            return null;
        }
    }
}
