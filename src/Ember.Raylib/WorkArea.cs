using System.Runtime.InteropServices;

namespace Ember.Raylib;

/// <summary>A rectangle of the desktop in screen pixels, origin top-left as the window system counts.</summary>
public readonly record struct DesktopRect(int X, int Y, int Width, int Height)
{
    public DesktopRect Intersect(DesktopRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + Width, o.X + o.Width), y1 = Math.Min(Y + Height, o.Y + o.Height);
        return x1 > x0 && y1 > y0 ? new DesktopRect(x0, y0, x1 - x0, y1 - y0) : default;
    }
}

/// <summary>
/// The part of a monitor a window may use (without the desktop's bars) and the room a window's frame takes,
/// asked of each desktop's window system; where it cannot be asked, a share of the monitor is held back.
/// </summary>
public static partial class WorkArea
{
    /// <summary>What a desktop whose work area is unknown keeps for its bars and a title bar, as a share of the height.</summary>
    const float UnknownBars = 0.1f;
    /// <summary>A title bar and borders on a desktop that has a window manager but does not say how big they are.</summary>
    const int TypicalTitleBar = 40, TypicalBorders = 8;

    /// <summary>The usable area of <paramref name="monitor"/> and the frame a decorated window adds around its client area.</summary>
    public static (DesktopRect area, int frameWidth, int frameHeight) Of(DesktopRect monitor)
    {
        try
        {
            if (OperatingSystem.IsLinux() && X11WorkArea(monitor) is { } x) return x;
            if (OperatingSystem.IsWindows() && WindowsWorkArea(monitor) is { } w) return w;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // fall through to the share held back
        }
        int held = (int)(monitor.Height * UnknownBars);
        return (monitor with { Y = monitor.Y + held / 2, Height = monitor.Height - held }, TypicalBorders, TypicalTitleBar);
    }

    // ---- X11: the window manager's _NET_WORKAREA for the current desktop ----

    const string X11 = "libX11.so.6";

    static (DesktopRect, int, int)? X11WorkArea(DesktopRect monitor)
    {
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) return null;
        try
        {
            var root = XDefaultRootWindow(display);
            // Without a window manager nothing draws frames or keeps bars: the whole monitor is there to use.
            if (ReadCardinals(display, root, "_NET_SUPPORTING_WM_CHECK") is not { Length: > 0 }) return (monitor, 0, 0);
            int desktop = ReadCardinals(display, root, "_NET_CURRENT_DESKTOP") is { Length: > 0 } d ? (int)d[0] : 0;
            var areas = ReadCardinals(display, root, "_NET_WORKAREA");
            if (areas == null || areas.Length < 4) return (monitor, TypicalBorders, TypicalTitleBar);
            int i = Math.Clamp(desktop, 0, areas.Length / 4 - 1) * 4;
            // The work area spans every monitor; the bars of this one are where it and the monitor meet.
            var area = new DesktopRect((int)areas[i], (int)areas[i + 1], (int)areas[i + 2], (int)areas[i + 3]).Intersect(monitor);
            return (area.Width > 0 ? area : monitor, TypicalBorders, TypicalTitleBar);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    static unsafe long[]? ReadCardinals(IntPtr display, nuint window, string name)
    {
        var atom = XInternAtom(display, name, 1);
        if (atom == 0) return null;
        if (XGetWindowProperty(display, window, atom, 0, 64, 0, 0, out _, out int format, out nuint items, out _, out var data) != 0) return null;
        try
        {
            if (data == IntPtr.Zero || format != 32 || items == 0) return null;
            // Format 32 comes as C longs, whatever their width.
            var values = new long[(int)Math.Min(items, 64)];
            for (int i = 0; i < values.Length; i++)
                values[i] = IntPtr.Size == 8 ? ((long*)data)[i] : ((int*)data)[i];
            return values;
        }
        finally
        {
            if (data != IntPtr.Zero) _ = XFree(data);
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    // ---- Windows: the monitor's work area and the system's frame metrics ----

    [StructLayout(LayoutKind.Sequential)]
    struct Rect32 { public int Left, Top, Right, Bottom; }

    [StructLayout(LayoutKind.Sequential)]
    struct MonitorInfo { public int Size; public Rect32 Monitor, Work; public uint Flags; }

    [StructLayout(LayoutKind.Sequential)]
    struct Point32 { public int X, Y; }

    static (DesktopRect, int, int)? WindowsWorkArea(DesktopRect monitor)
    {
        var handle = MonitorFromPoint(new Point32 { X = monitor.X + monitor.Width / 2, Y = monitor.Y + monitor.Height / 2 }, 2);
        var info = new MonitorInfo { Size = Marshal.SizeOf<MonitorInfo>() };
        if (handle == IntPtr.Zero || !GetMonitorInfoW(handle, ref info)) return null;
        var w = info.Work;
        int padded = GetSystemMetrics(92);
        int frameW = 2 * (GetSystemMetrics(32) + padded), frameH = GetSystemMetrics(4) + 2 * (GetSystemMetrics(33) + padded);
        return (new DesktopRect(w.Left, w.Top, w.Right - w.Left, w.Bottom - w.Top), frameW, frameH);
    }

    [LibraryImport("user32.dll")]
    private static partial IntPtr MonitorFromPoint(Point32 point, uint flags);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetMonitorInfoW(IntPtr monitor, ref MonitorInfo info);

    [LibraryImport("user32.dll")]
    private static partial int GetSystemMetrics(int index);
}

/// <summary>The first window's size: the design screen's shape, as big as suits the desktop's free area.</summary>
public static class WindowFit
{
    /// <summary>Past the design size, the window leaves this share of the free height to the desktop.</summary>
    const float Roomy = 0.85f;

    /// <summary>
    /// The client size of a first window on a work area, for a frame that adds <paramref name="frameWidth"/> ×
    /// <paramref name="frameHeight"/>: the largest size of the design's aspect that fits, when that is at most the
    /// design size; otherwise a little smaller than the largest, but never under the design size. Never larger than the area.
    /// </summary>
    public static (int width, int height) FirstSize(DesktopRect area, int frameWidth, int frameHeight, int designWidth = 1024, int designHeight = 768)
    {
        int availW = Math.Max(1, area.Width - frameWidth), availH = Math.Max(1, area.Height - frameHeight);
        float aspect = designWidth / (float)designHeight;
        // the largest rectangle of the design's aspect inside the free area
        float h = MathF.Min(availH, availW / aspect);
        if (h > designHeight) h = MathF.Max(designHeight, h * Roomy);
        int height = Math.Clamp((int)MathF.Floor(h), 1, availH);
        int width = Math.Clamp((int)MathF.Floor(height * aspect + 1e-3f), 1, availW);
        return (width, height);
    }
}
