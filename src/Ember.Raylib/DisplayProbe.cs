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

        if (string.IsNullOrWhiteSpace(displayName))
        {
            reason = "DISPLAY is not set: there is no X server to open a window on (run under xvfb-run for a virtual screen)";
            return false;
        }

        try
        {
            // A busy X server can turn a connection away for a moment; ask again before giving up.
            IntPtr display = IntPtr.Zero;
            for (int attempt = 0; attempt < 4 && display == IntPtr.Zero; attempt++)
            {
                if (attempt > 0) Thread.Sleep(150 * attempt);
                display = XOpenDisplay(displayName);
            }
            if (display == IntPtr.Zero)
            {
                reason = $"cannot open X display \"{displayName}\": no X server answers there, or it refused the connection";
                return false;
            }
            _ = XCloseDisplay(display);
            reason = "";
            return true;
        }
        catch (DllNotFoundException)
        {
            reason = $"{X11} is not installed (Debian: libx11-6), so no window can be opened";
            return false;
        }
        catch (EntryPointNotFoundException e)
        {
            reason = $"{X11} is unusable: {e.Message}";
            return false;
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? displayName);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}
