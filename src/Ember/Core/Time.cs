namespace Ember;

/// <summary>The engine's clocks. Frame times come from the host; the headless host gives a fixed one.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside fixed calls).</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled game time at the start of this frame.</summary>
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    /// <summary>Real seconds since the engine started, read from the host's clock.</summary>
    public static float realtimeSinceStartup => Engine.Host?.RealTime ?? unscaledTime;
    /// <summary>The simulation time that advances in fixed steps.</summary>
    public static float fixedTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static float fixedUnscaledTime { get; internal set; }
    /// <summary>The longest frame time the game clock accepts, so a stall does not teleport the simulation.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static int frameCount { get; internal set; }
    public static float timeScale
    {
        get => scale;
        set => scale = value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }
    static float scale = 1f;

    /// <summary>True while fixed-step calls run.</summary>
    public static bool inFixedTimeStep { get; internal set; }

    internal static long FixedStepIndex { get; set; }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = fixedUnscaledTime = 0f;
        frameCount = 0;
        FixedStepIndex = 0;
        scale = 1f;
        fixedDeltaTime = DefaultFixedDeltaTime;
        inFixedTimeStep = false;
    }
}

/// <summary>The engine's log. The start-up settings switch it off; --verbose sends it to standard error.</summary>
public static class Log
{
    /// <summary>When false, nothing is written.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Where lines go; standard error unless the host sets another sink.</summary>
    public static Action<LogLevel, string> Sink { get; set; } = (level, text) => Console.Error.WriteLine($"[{level}] {text}");

    /// <summary>
    /// Receives every warning and error whether or not <see cref="Enabled"/> is on (the app keeps them in its log
    /// file, so a parent can send it); null keeps nothing.
    /// </summary>
    public static Action<LogLevel, string>? Keep { get; set; }

    /// <summary>
    /// Receives the few lines meant for the person at the keyboard even when the log is off (a damaged store,
    /// a remote configuration that could not be read); null sends them nowhere else.
    /// </summary>
    public static Action<string>? NoticeSink { get; set; }

    public static void Info(string text) { if (Enabled) Sink(LogLevel.Info, text); }

    public static void Warning(string text)
    {
        Keep?.Invoke(LogLevel.Warning, text);
        if (Enabled) Sink(LogLevel.Warning, text);
    }

    public static void Error(string text)
    {
        Keep?.Invoke(LogLevel.Error, text);
        if (Enabled) Sink(LogLevel.Error, text);
    }

    public static void Exception(Exception e, string where) => Error($"{where}: {e}");

    /// <summary>A warning that also goes to <see cref="NoticeSink"/> when the log is off.</summary>
    public static void Notice(string text)
    {
        Keep?.Invoke(LogLevel.Warning, text);
        if (Enabled) Sink(LogLevel.Warning, text);
        else NoticeSink?.Invoke(text);
    }
}

public enum LogLevel { Info, Warning, Error }
