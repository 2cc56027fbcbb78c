using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ember.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowOptions
{
    /// <summary>The client size in pixels; with <see cref="FitMonitor"/> only a first guess.</summary>
    public int Width { get; init; } = 1024;
    public int Height { get; init; } = 768;
    public bool Resizable { get; init; } = true;
    /// <summary>Size the window to the monitor's work area (see <see cref="WindowFit"/>) instead of Width × Height.</summary>
    public bool FitMonitor { get; init; }
    /// <summary>Open in borderless fullscreen on the monitor; leaving it gives the window's size.</summary>
    public bool Fullscreen { get; init; }
}

public sealed unsafe partial class DesktopHost
{
    /// <summary>The smallest client area the window may be given.</summary>
    public const int MinWidth = 320, MinHeight = 240;

    readonly WindowKeyFilter windowKeys;
    bool toggleKeyHeld;

    /// <summary>True while the window covers its monitor without a frame.</summary>
    public bool Fullscreen
    {
        get => !disposed && RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (disposed || value == Fullscreen) return;
            RL.ToggleBorderlessWindowed();
            FullscreenChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when fullscreen is switched on or off (by the keys or by <see cref="Fullscreen"/>).</summary>
    public event Action<bool>? FullscreenChanged;

    /// <summary>F11 and Alt+Enter switch fullscreen (on by default).</summary>
    public bool FullscreenKeys { get; set; } = true;

    /// <summary>The monitor the window is on, in desktop pixels.</summary>
    public DesktopRect Monitor
    {
        get
        {
            if (disposed) return default;
            int m = RL.GetCurrentMonitor();
            var p = RL.GetMonitorPosition(m);
            return new DesktopRect((int)p.X, (int)p.Y, RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
        }
    }

    /// <summary>Asks for a new client size; a fullscreen window leaves fullscreen first. The size shows from a later frame on.</summary>
    public void Resize(int width, int height)
    {
        if (disposed) return;
        Fullscreen = false;
        RL.SetWindowSize(Math.Max(MinWidth, width), Math.Max(MinHeight, height));
    }

    void PlaceFirstWindow(WindowOptions window)
    {
        if (window.FitMonitor)
        {
            var (area, frameW, frameH) = WorkArea.Of(Monitor);
            var (w, h) = WindowFit.FirstSize(area, frameW, frameH, window.Width, window.Height);
            RL.SetWindowSize(w, h);
            // Centred in the free area with its frame; the position is the client area's, below the title bar.
            int border = frameW / 2;
            RL.SetWindowPosition(area.X + (area.Width - w - frameW) / 2 + border, area.Y + Math.Max(0, (area.Height - h - frameH) / 2) + frameH - border);
        }
        if (window.Fullscreen) RL.ToggleBorderlessWindowed();
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>F11, or Enter with Alt held, switches fullscreen once per press; the keys may come from an injected source too.</summary>
    void HandleWindowKeys()
    {
        var src = InputSource ?? input;
        bool pressed = FullscreenKeys && (src.IsKeyDown(Key.F11) || (WindowKeyFilter.AltDown(src) && src.IsKeyDown(Key.Enter)));
        if (pressed && !toggleKeyHeld) Fullscreen = !Fullscreen;
        toggleKeyHeld = pressed;
    }

    /// <summary>The engine's view of the input: the window's keys for fullscreen are not the game's.</summary>
    sealed class WindowKeyFilter(DesktopHost host) : IInputSource
    {
        IInputSource Source => host.InputSource ?? host.input;

        public static bool AltDown(IInputSource s) => s.IsKeyDown(Key.LeftAlt) || s.IsKeyDown(Key.RightAlt);

        public Vector2 PointerPosition => Source.PointerPosition;
        public bool IsPointerDown(int button) => Source.IsPointerDown(button);
        public float Wheel => Source.Wheel;

        public bool IsKeyDown(Key key)
        {
            var s = Source;
            if (key == Key.F11 && host.FullscreenKeys) return false;
            if (key == Key.Enter && host.FullscreenKeys && AltDown(s)) return false;
            return s.IsKeyDown(key);
        }
    }
}
