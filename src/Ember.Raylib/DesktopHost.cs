using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ember.Raylib;

/// <summary>Tells whether a window can be opened here, and why not. <c>DisplayProbe.TryOpen</c> has this shape.</summary>
public delegate bool DisplayCheck(out string reason);

/// <summary>
/// The desktop window: runs the frame loop, turns the mouse and keys into engine input, and draws the
/// world with raylib. One per process (raylib has one window). Constructing it without a display would
/// crash the process inside raylib, so a display check is required first.
/// </summary>
public sealed unsafe partial class DesktopHost : IHost, IDisposable
{
    static bool windowOpen;

    /// <summary>
    /// Called, with the window layer's reason, when the window system refuses the window after the display
    /// check passed. raylib cannot go on from there, so this must end the process; the default says why on
    /// standard error and exits with code 3.
    /// </summary>
    public static Action<string> WindowSystemFailed { get; set; } = reason =>
    {
        Console.Error.WriteLine($"cannot open a window: {reason}");
        Environment.Exit(3);
    };

    readonly Stopwatch clock = new();
    readonly RaylibInput input;
    readonly GpuResources resources = new();
    readonly Action<Texture> releaseHook;
    readonly Func<ScreenPixels?> captureProvider;
    readonly Func<RenderTexture, ScreenPixels?> targetReader;
    readonly Func<string, int, IReadOnlyList<int>, Font> fontLoader;
    double lastFrameStart = -1;
    int appliedFps = -1;
    long frameIndex;
    bool inFrame, frameDrawn, disposed;

    /// <param name="displayCheck">Asked before anything touches raylib; a false answer throws with its reason.</param>
    public DesktopHost(DisplayCheck displayCheck, string title, int width = 1024, int height = 768, bool resizable = true)
        : this(displayCheck, title, new WindowOptions { Width = width, Height = height, Resizable = resizable })
    {
    }

    /// <param name="displayCheck">Asked before anything touches raylib; a false answer throws with its reason.</param>
    public DesktopHost(DisplayCheck displayCheck, string title, WindowOptions window)
    {
        ArgumentNullException.ThrowIfNull(displayCheck);
        ArgumentNullException.ThrowIfNull(window);
        int width = window.Width, height = window.Height;
        bool resizable = window.Resizable;
        if (!displayCheck(out var reason)) throw new InvalidOperationException($"cannot open a window: {reason}");
        if (windowOpen) throw new InvalidOperationException("a window is already open in this process");

        RaylibLog.Install();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: software GL pays for it with half the frame rate.
        // A window that is sized or made fullscreen after it opens stays hidden until then, so it never shows at the wrong size.
        bool placeFirst = window.FitMonitor || window.Fullscreen;
        RL.SetConfigFlags((resizable ? ConfigFlags.ResizableWindow : 0) | (placeFirst ? ConfigFlags.HiddenWindow : 0));
        // Held until raylib has its own connection: an X server left without clients (the check above has just
        // gone) resets and refuses connections for a moment, and raylib's one attempt would then crash the process.
        using (var held = DisplayProbe.Hold(out var holdReason) ?? throw new InvalidOperationException($"cannot open a window: {holdReason}"))
        {
            RaylibLog.WindowLayerFailed = WindowSystemFailed;
            try
            {
                RL.InitWindow(Math.Max(1, width), Math.Max(1, height), title);
            }
            finally
            {
                RaylibLog.WindowLayerFailed = null;
            }
        }
        if (!RL.IsWindowReady()) throw new InvalidOperationException("raylib could not open a window");
        windowOpen = true;
        RL.SetExitKey(KeyboardKey.Null); // Escape is the back key, not a quit key
        RL.SetWindowMinSize(MinWidth, MinHeight);
        if (placeFirst) PlaceFirstWindow(window);

        try
        {
            LoadPrograms();
        }
        catch
        {
            UnloadPrograms();
            RL.CloseWindow();
            windowOpen = false;
            throw;
        }

        input = new RaylibInput(this);
        windowKeys = new WindowKeyFilter(this);
        releaseHook = resources.Release;
        captureProvider = Capture;
        targetReader = ReadTarget;
        fontLoader = LoadFont;
        InstallServices();
        ApplyTargetFps();
        SceneManager.sceneLoaded += OnSceneLoaded;
        clock.Start();
    }

    /// <summary>
    /// A font for this window: nothing reads its atlas back, so the atlas is not readable, and once it is on the
    /// GPU its pixels in managed memory go (megabytes for a large glyph set).
    /// </summary>
    static Font LoadFont(string path, int size, IReadOnlyList<int> codepoints)
    {
        var font = RaylibFonts.Load(path, size, codepoints);
        if (font.atlas is Texture2D atlas) atlas.Apply(false, makeNoLongerReadable: true);
        return font;
    }

    /// <summary>Points the engine's screen capture, texture release and font loading at this window (done when it opens).</summary>
    public void InstallServices()
    {
        if (disposed) return;
        Texture.ReleaseHook = releaseHook;
        ScreenCapture.Provider = captureProvider;
        RenderTexture.Reader = targetReader;
        Font.Loader = fontLoader;
    }

    public void SetTitle(string title)
    {
        if (!disposed) RL.SetWindowTitle(title);
    }

    // ---- IHost ----

    public int Width => disposed ? 1 : Math.Max(1, RL.GetScreenWidth());
    public int Height => disposed ? 1 : Math.Max(1, RL.GetScreenHeight());
    public float RealTime => (float)clock.Elapsed.TotalSeconds;
    /// <summary>
    /// The input the engine reads: the window's own unless another source (which may wrap it) is set, without the
    /// keys the window keeps for itself (F11, and Enter while Alt is held).
    /// </summary>
    public IInputSource? Input => windowKeys;
    public IInputSource? InputSource { get; set; }
    /// <summary>The window's own pointer and keys.</summary>
    public IInputSource WindowInput => input;

    /// <summary>Draws the world into the back buffer; the loop shows it after the frame's end-of-frame work.</summary>
    public void Draw()
    {
        if (disposed) return;
        BeginFrame();
        cachedScreen = null;
        if (warmFrames > 0) WarmUp();
        drawing = true;
        try { RenderPipeline.Render(this, Width, Height); }
        finally { drawing = false; }
        frameDrawn = true;
    }

    // ---- the loop ----

    /// <summary>Runs frames until the window is closed, the app quits or <paramref name="keepGoing"/> says no; then shuts the engine down.</summary>
    public void Run(Func<bool>? keepGoing = null)
    {
        if (Engine.Host != this) Engine.Start(this);
        while (!disposed && !RL.WindowShouldClose() && !Application.QuitRequested && (keepGoing == null || keepGoing()))
            RunFrame();
        Engine.Shutdown();
    }

    /// <summary>One frame: the engine's step with the real time since the last frame, then the frame shown.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (Engine.Host != this) Engine.Start(this);
        ApplyTargetFps();
        HandleWindowKeys();
        double now = clock.Elapsed.TotalSeconds;
        float dt = FixedFrameTime ?? (lastFrameStart < 0 ? 1f / Math.Max(1, appliedFps) : (float)(now - lastFrameStart));
        lastFrameStart = now;
        presented = false;
        Engine.Step(dt); // the engine presents the frame after its end-of-frame work
        // The frame's own work, without the wait for the frame rate, is what the 3D resolution adapts to; the
        // frames that upload a new scene's content say nothing about drawing it.
        double worked = clock.Elapsed.TotalSeconds - now;
        if (presented && warmFrames == 0) RenderPipeline.Resolution.Report(worked * 1000.0, 1000.0 / Math.Clamp(appliedFps, 1, 60));
        WaitForFrameRate(now);
    }

    bool presented;

    /// <summary>Waits out the rest of the frame's share of a second: a sleep for most of it, a spin for the last moment.</summary>
    void WaitForFrameRate(double frameStart)
    {
        double until = frameStart + 1.0 / Math.Max(1, appliedFps);
        double left = until - clock.Elapsed.TotalSeconds;
        if (left <= 0) return;
        // A sleep may overrun by a millisecond or so.
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
        while (clock.Elapsed.TotalSeconds < until) Thread.SpinWait(64);
    }

    /// <summary>
    /// When set, the engine's clock moves by this much each frame whatever the real time took, so a run of
    /// frames is the same workload on any machine (benchmarks).
    /// </summary>
    public float? FixedFrameTime { get; set; }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>True once the user asked the window to close.</summary>
    public bool CloseRequested => !disposed && RL.WindowShouldClose();

    void ApplyTargetFps()
    {
        int fps = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
        if (fps == appliedFps) return;
        // The loop waits for the frame rate itself, so it knows how long a frame's own work took.
        if (appliedFps < 0) RL.SetTargetFPS(0);
        appliedFps = fps;
    }

    void BeginFrame()
    {
        if (inFrame) return;
        RL.BeginDrawing();
        inFrame = true;
    }

    /// <summary>Swaps buffers and polls input; the engine calls it after the end-of-frame work.</summary>
    public void Present()
    {
        BeginFrame();
        if (inView) EndView();
        RL.EndDrawing();
        presented = true;
        inFrame = false;
        frameDrawn = false;
        cachedScreen = null;
        if (++frameIndex % 120 == 0) resources.Sweep();
        GiveBackWhenSettled();
    }

    // ---- screen capture ----

    ScreenPixels? cachedScreen;
    bool drawing;

    /// <summary>The pixels last drawn into a render texture, rows from the bottom up; none before it was first drawn.</summary>
    public ScreenPixels? ReadTarget(RenderTexture target)
    {
        if (disposed || target.BackendData is not GpuTexture { IsTarget: true } gt || gt.Target.Id == 0) return null;
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromTexture(gt.Target.Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            var pixels = new Color32[w * h];
            // A framebuffer's first row is the bottom of its picture, as the engine counts rows.
            fixed (Color32* dst = pixels) Buffer.MemoryCopy(image.Data, dst, (long)w * h * 4, (long)w * h * 4);
            return new ScreenPixels(w, h, pixels);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// The pixels of the frame (origin bottom-left). After this frame's drawing it is the frame itself, read
    /// before it is shown; earlier in the frame the world is drawn now to read it. Read only when asked, once per frame.
    /// </summary>
    public ScreenPixels? Capture()
    {
        if (disposed) return null;
        if (cachedScreen != null) return cachedScreen;
        if (!frameDrawn && !drawing)
        {
            BeginFrame();
            drawing = true;
            try { RenderPipeline.Render(this, Width, Height); }
            finally { drawing = false; }
            frameDrawn = true;
        }
        Rlgl.DrawRenderBatchActive();
        bool offscreen = inView && (currentTarget != null || scaledBound);
        if (offscreen) Rlgl.DisableFramebuffer();
        int w = Math.Max(1, RL.GetRenderWidth()), h = Math.Max(1, RL.GetRenderHeight());
        var pixels = new Color32[w * h];
        if (GlNative.ReadPixels(w, h, pixels))
        {
            // The window's alpha is whatever blending left there; a picture of the screen is opaque.
            uint opaque = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
            foreach (ref uint p in MemoryMarshal.Cast<Color32, uint>(pixels.AsSpan())) p |= opaque;
        }
        else
        {
            byte* data = Rlgl.ReadScreenPixels(w, h); // top row first, opaque
            try
            {
                fixed (Color32* dst = pixels)
                {
                    for (int y = 0; y < h; y++)
                        Buffer.MemoryCopy(data + (long)(h - 1 - y) * w * 4, dst + (long)y * w, (long)w * 4, (long)w * 4);
                }
            }
            finally
            {
                RL.MemFree(data);
            }
        }
        if (offscreen) Rlgl.EnableFramebuffer(currentTarget != null ? resources.Texture(currentTarget).Target.Id : scaled.Id);
        // Only cache a finished frame: a read during drawing shows the frame half done.
        var shot = new ScreenPixels(w, h, pixels);
        if (!drawing) cachedScreen = shot;
        return shot;
    }

    /// <summary>Writes the current frame to a PNG file, making its folder; false when it could not be written.</summary>
    public bool SaveScreenshot(string path)
    {
        var shot = Capture();
        if (shot == null) return false;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"could not write the screenshot '{path}': {e.Message}");
            return false;
        }
        int w = shot.Width, h = shot.Height;
        var image = new Image
        {
            Data = RL.MemAlloc((uint)(w * h * 4)),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        fixed (Color32* src = shot.Pixels)
        {
            byte* dst = (byte*)image.Data;
            for (int y = 0; y < h; y++)
                Buffer.MemoryCopy(src + (long)(h - 1 - y) * w, dst + (long)y * w * 4, (long)w * 4, (long)w * 4);
        }
        bool ok = RL.ExportImage(image, path);
        RL.UnloadImage(image);
        if (!ok) Log.Error($"could not write the screenshot '{path}'");
        return ok;
    }

    // ---- closing ----

    public void Dispose()
    {
        if (disposed) return;
        SceneManager.sceneLoaded -= OnSceneLoaded;
        if (inFrame) { if (inView) EndView(); RL.EndDrawing(); inFrame = false; }
        resources.FreeAll();
        UnloadPrograms();
        if (Texture.ReleaseHook == releaseHook) Texture.ReleaseHook = null;
        if (ScreenCapture.Provider == captureProvider) ScreenCapture.Provider = null;
        if (RenderTexture.Reader == targetReader) RenderTexture.Reader = null;
        if (Font.Loader == fontLoader) Font.Loader = null;
        disposed = true;
        RL.CloseWindow();
        windowOpen = false;
        iconSizesSet = Array.Empty<int>();
        GlNative.Forget();
    }

    /// <summary>Mouse and keys as the engine reads them: pointer from the bottom-left, keys by engine name.</summary>
    sealed class RaylibInput : IInputSource
    {
        static readonly KeyboardKey[] keyMap = BuildKeyMap();
        readonly DesktopHost host;

        public RaylibInput(DesktopHost host) => this.host = host;

        public Vector2 PointerPosition
        {
            get
            {
                if (host.disposed) return default;
                var p = RL.GetMousePosition();
                return new Vector2(p.X, host.Height - p.Y);
            }
        }

        public bool IsPointerDown(int button) => !host.disposed && button is >= 0 and < 3 && RL.IsMouseButtonDown((MouseButton)button);

        public bool IsKeyDown(Key key)
        {
            int i = (int)key;
            if (host.disposed || (uint)i >= (uint)keyMap.Length || keyMap[i] == KeyboardKey.Null) return false;
            return RL.IsKeyDown(keyMap[i]);
        }

        public float Wheel => host.disposed ? 0f : RL.GetMouseWheelMove();

        static KeyboardKey[] BuildKeyMap()
        {
            var values = Enum.GetValues<Key>();
            int max = 0;
            foreach (var k in values) max = Math.Max(max, (int)k);
            var map = new KeyboardKey[max + 1];
            foreach (var k in values)
                if (k != Key.None && Enum.TryParse<KeyboardKey>(k.ToString(), out var rk)) map[(int)k] = rk;
            return map;
        }
    }
}
