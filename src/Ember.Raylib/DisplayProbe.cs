using System.Runtime.InteropServices;

namespace Ember.Raylib;

/// <summary>
/// Tells whether a window can be opened before raylib tries: on Linux without a reachable X server,
/// raylib's window creation kills the process instead of failing.
/// </summary>
public static partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";

    /// <summary>Probes the display the window would open on (on Linux, the one named by DISPLAY).</summary>
    public static bool TryOpen(out string reason) =>
        TryOpen(OperatingSystem.IsLinux() ? Environment.GetEnvironmentVariable("DISPLAY") : null, out reason);

    /// <summary>Probes the named X display on Linux; other desktops always have their own window system.</summary>
    public static bool TryOpen(string? displayName, out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            reason = "";
            return true;
        }
        var held = Connect(displayName, out reason);
        held?.Dispose();
        return held != null;
    }

    /// <summary>
    /// An open connection to the display the window will use, or null (with the reason). An X server resets
    /// when its last client leaves and turns connections away while it does; holding one connection while
    /// the window's own is made keeps a probe's goodbye from leaving the window nothing to connect to.
    /// Elsewhere than on Linux it holds nothing.
    /// </summary>
    public static IDisposable? Hold(out string reason) =>
        OperatingSystem.IsLinux() ? Connect(Environment.GetEnvironmentVariable("DISPLAY"), out reason) : Held.None(out reason);

    static Held? Connect(string? displayName, out string reason)
    {
        if (string.IsNullOrWhiteSpace(displayName))
        {
            reason = "DISPLAY is not set: there is no X server to open a window on (run under xvfb-run for a virtual screen)";
            return null;
        }
        try
        {
            // A busy or resetting X server can turn a connection away for a moment; ask again before giving up.
            IntPtr display = IntPtr.Zero;
            for (int attempt = 0; attempt < 6 && display == IntPtr.Zero; attempt++)
            {
                if (attempt > 0) Thread.Sleep(150 * attempt);
                display = XOpenDisplay(displayName);
            }
            if (display == IntPtr.Zero)
            {
                reason = $"cannot open X display \"{displayName}\": no X server answers there, or it refused the connection";
                return null;
            }
            reason = "";
            return new Held(display);
        }
        catch (DllNotFoundException)
        {
            reason = $"{X11} is not installed (Debian: libx11-6), so no window can be opened";
            return null;
        }
        catch (EntryPointNotFoundException e)
        {
            reason = $"{X11} is unusable: {e.Message}";
            return null;
        }
    }

    sealed class Held(IntPtr display) : IDisposable
    {
        IntPtr display = display;

        public static Held None(out string reason)
        {
            reason = "";
            return new Held(IntPtr.Zero);
        }

        public void Dispose()
        {
            if (display != IntPtr.Zero) _ = XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? displayName);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}
