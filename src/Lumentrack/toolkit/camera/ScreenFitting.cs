using Ember;

namespace Kiln;

/// <summary>A camera set up for the design screen; set up again whenever the window changes size.</summary>
internal interface IScreenFit
{
    void Setup();
    Camera? FittedCamera { get; }
}

/// <summary>
/// Fits cameras, then the canvases sized to them, again when the window's size changes. One check a frame
/// while anything is fitted.
/// </summary>
internal static class ScreenFitting
{
    static readonly List<IScreenFit> cameras = new();
    static readonly List<CanvasSizeAdjuster> canvases = new();
    static readonly Action watch = Watch;
    static int width, height;

    static ScreenFitting() => ResetHook.Register(static () =>
    {
        cameras.Clear();
        canvases.Clear();
        width = height = 0;
    });

    public static void Add(IScreenFit fit)
    {
        if (!cameras.Contains(fit)) cameras.Add(fit);
        Listen();
    }

    public static void Remove(IScreenFit fit)
    {
        cameras.Remove(fit);
        Quiet();
    }

    public static void Add(CanvasSizeAdjuster adjuster)
    {
        if (!canvases.Contains(adjuster)) canvases.Add(adjuster);
        Listen();
    }

    public static void Remove(CanvasSizeAdjuster adjuster)
    {
        canvases.Remove(adjuster);
        Quiet();
    }

    /// <summary>A camera has just been set up: the canvases that follow it are sized again.</summary>
    public static void Fitted(Camera? camera)
    {
        if (camera == null) return;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c != null && c.Camera == camera) c.Setup();
        }
    }

    static void Listen()
    {
        if (UpdateManager.Contains(watch)) return;
        width = Screen.width;
        height = Screen.height;
        UpdateManager.Add(watch);
    }

    static void Quiet()
    {
        if (cameras.Count == 0 && canvases.Count == 0) UpdateManager.Remove(watch);
    }

    static void Watch()
    {
        int w = Screen.width, h = Screen.height;
        if (w == width && h == height) return;
        width = w;
        height = h;
        for (int i = 0; i < cameras.Count; i++) cameras[i].Setup();
        for (int i = 0; i < canvases.Count; i++) canvases[i].Setup();
    }
}
