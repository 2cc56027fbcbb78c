using Ember;
using Ember.Raylib;

namespace Lumentrack.App.Automation;

/// <summary>What the automation interface may do with the window: read it, resize it, switch fullscreen.</summary>
public interface IWindowControl
{
    int MinWidth { get; }
    int MinHeight { get; }
    bool Fullscreen { get; set; }
    /// <summary>The monitor the window is on; the screen itself for the headless host.</summary>
    DesktopRect Monitor { get; }
    /// <summary>Asks for a client size; a window shows it from a later frame on, the headless screen at once.</summary>
    void Resize(int width, int height);
}

/// <summary>The desktop window.</summary>
public sealed class DesktopWindowControl(DesktopHost host) : IWindowControl
{
    public int MinWidth => DesktopHost.MinWidth;
    public int MinHeight => DesktopHost.MinHeight;
    public bool Fullscreen { get => host.Fullscreen; set => host.Fullscreen = value; }
    public DesktopRect Monitor => host.Monitor;
    public void Resize(int width, int height) => host.Resize(width, height);
}

/// <summary>The headless host's screen: resized at once; it has no fullscreen, its monitor is itself.</summary>
public sealed class HeadlessWindowControl(HeadlessHost host) : IWindowControl
{
    public int MinWidth => DesktopHost.MinWidth;
    public int MinHeight => DesktopHost.MinHeight;

    public bool Fullscreen
    {
        get => false;
        set { if (value) throw new AutomationException("the headless host has no fullscreen"); }
    }

    public DesktopRect Monitor => new(0, 0, host.Width, host.Height);

    public void Resize(int width, int height)
    {
        host.Width = width;
        host.Height = height;
    }
}
