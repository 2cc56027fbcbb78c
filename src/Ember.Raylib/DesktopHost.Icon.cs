using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ember.Raylib;

public sealed unsafe partial class DesktopHost
{
    static int[] iconSizesSet = Array.Empty<int>();

    /// <summary>
    /// Gives the window its icon in several sizes (square RGBA pictures, top row first); the window system
    /// picks the size it shows (task bar, window switcher, title bar). macOS shows the app bundle's icon instead.
    /// </summary>
    public void SetWindowIcons(IReadOnlyList<Imaging.Image> icons)
    {
        ArgumentNullException.ThrowIfNull(icons);
        if (disposed || icons.Count == 0) return;
        var handles = new GCHandle[icons.Count];
        var images = new Image[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                handles[i] = GCHandle.Alloc(icons[i].Pixels, GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = icons[i].Width,
                    Height = icons[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window layer copies the pixels before it returns.
            fixed (Image* first = images) RL.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var h in handles) if (h.IsAllocated) h.Free();
        }
        iconSizesSet = icons.Select(i => i.Width).ToArray();
    }

    /// <summary>
    /// The icon pictures the window system holds for the window, read back from it (on X11 the window's
    /// _NET_WM_ICON property); elsewhere the ones last given. Empty without a window or an icon.
    /// </summary>
    public static IReadOnlyList<Imaging.Image> WindowIcons()
    {
        if (!windowOpen) return Array.Empty<Imaging.Image>();
        if (!OperatingSystem.IsLinux()) return iconSizesSet.Select(s => new Imaging.Image(s, s)).ToArray();
        return X11Icons.ReadOwn();
    }

    /// <summary>The sizes of <see cref="WindowIcons"/>, e.g. "16 32 48": what the automation interface and tests read.</summary>
    public static string WindowIconSizes => string.Join(' ', WindowIcons().Select(i => i.Width == i.Height ? $"{i.Width}" : $"{i.Width}x{i.Height}"));
}

/// <summary>Reads an X window's icon property through its own connection to the display.</summary>
static unsafe partial class X11Icons
{
    const string X11 = "libX11.so.6";

    /// <summary>
    /// The icons of this process's top-level window. raylib does not hand out the X window's id, so the
    /// window is found among the root's children by the process id the window layer puts on it.
    /// </summary>
    public static IReadOnlyList<Imaging.Image> ReadOwn()
    {
        var result = new List<Imaging.Image>();
        IntPtr display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display == IntPtr.Zero) return result;
        try
        {
            nuint pidAtom = XInternAtom(display, "_NET_WM_PID", 1), iconAtom = XInternAtom(display, "_NET_WM_ICON", 1);
            if (pidAtom == 0 || iconAtom == 0) return result;
            if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out IntPtr children, out uint count) == 0) return result;
            try
            {
                for (int i = 0; i < count && result.Count == 0; i++)
                {
                    nuint window = ((nuint*)children)[i];
                    var pid = Cardinals(display, window, pidAtom);
                    if (pid.Length == 1 && pid[0] == Environment.ProcessId) result.AddRange(Icons(Cardinals(display, window, iconAtom)));
                }
            }
            finally
            {
                if (children != IntPtr.Zero) _ = XFree(children);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
        return result;
    }

    /// <summary>A 32-bit property, which Xlib hands back as C longs (64 bits here).</summary>
    static long[] Cardinals(IntPtr display, nuint window, nuint property)
    {
        if (XGetWindowProperty(display, window, property, 0, 1 << 24, 0, 0, out _, out int format, out nuint count, out _, out IntPtr data) != 0 || data == IntPtr.Zero)
            return Array.Empty<long>();
        try
        {
            return format == 32 ? new ReadOnlySpan<long>((void*)data, checked((int)count)).ToArray() : Array.Empty<long>();
        }
        finally
        {
            _ = XFree(data);
        }
    }

    /// <summary>_NET_WM_ICON: width, height and that many ARGB pixels, top row first, for each size.</summary>
    static IEnumerable<Imaging.Image> Icons(long[] longs)
    {
        int at = 0;
        while (at + 2 <= longs.Length)
        {
            long w = longs[at], h = longs[at + 1];
            at += 2;
            if (w <= 0 || h <= 0 || w * h > longs.Length - at) yield break;
            var px = new Color32[w * h];
            for (int i = 0; i < px.Length; i++)
            {
                uint argb = (uint)longs[at + i];
                px[i] = new Color32((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, (byte)(argb >> 24));
            }
            at += px.Length;
            yield return new Imaging.Image((int)w, (int)h, px);
        }
    }

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? displayName);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint count, out nuint bytesAfter, out IntPtr data);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);
}
