namespace Ember;

/// <summary>
/// Calls into a host's Java side (an Android host). Objects of the Java side are opaque handles; numbers,
/// strings and byte arrays come back as .NET values. A failed call throws <see cref="JavaException"/>.
/// </summary>
public interface IJavaBridge
{
    object? GetStatic(string className, string field);
    object? CallStatic(string className, string method, params object?[] args);
    object? Get(object target, string field);
    object? Call(object target, string method, params object?[] args);
    object New(string className, params object?[] args);
}

/// <summary>An exception thrown on the Java side, or a call a host without one cannot make.</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>The host's Java side; a desktop has none, so every call there fails as a Java exception would.</summary>
public static class JavaBridge
{
    public static IJavaBridge? Current { get; set; }

    public static IJavaBridge Require => Current ?? throw new JavaException("this host has no Java side");
}

/// <summary>Facts about the machine as the engine reports them.</summary>
public static class SystemInfo
{
    /// <summary>The operating system's own description (an Android host reports e.g. "Android OS 9 / API-28 (...)").</summary>
    public static string operatingSystem
    {
        get => overrideText ?? System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        set => overrideText = value;
    }

    static string? overrideText;

    internal static void Reset() => overrideText = null;
}
