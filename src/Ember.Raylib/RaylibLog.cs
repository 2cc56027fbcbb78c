using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ember.Raylib;

/// <summary>
/// Sends raylib's own log lines to the engine's log instead of standard output, which belongs to the
/// app (the automation line is promised to be alone there).
/// </summary>
public static unsafe class RaylibLog
{
    static bool installed;
    static string? lastWindowError;

    /// <summary>
    /// Set while the window opens: called when the window layer cannot start. raylib goes on regardless and
    /// crashes, so the handler must end the process.
    /// </summary>
    internal static Action<string>? WindowLayerFailed { get; set; }

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib_cs.Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            var line = "raylib: " + message;
            if (message.StartsWith("GLFW: Error", StringComparison.Ordinal)) lastWindowError = message;
            if (message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) && WindowLayerFailed is { } failed)
                failed(lastWindowError ?? message);
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal:
                    Log.Error(line);
                    break;
                case TraceLogLevel.Warning:
                    Log.Warning(line);
                    break;
                default:
                    Log.Info(line);
                    break;
            }
        }
        catch (Exception)
        {
            // Nothing may leave a native callback.
        }
    }
}
