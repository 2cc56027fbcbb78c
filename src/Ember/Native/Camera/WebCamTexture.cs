namespace Ember;

/// <summary>A camera of this machine: its name and whether it faces the user.</summary>
public readonly record struct WebCamDevice(string name, bool isFrontFacing);

/// <summary>
/// A camera device's running picture as a texture. Frames are decoded off the main thread and reach the
/// texture at the start of a frame. Until the first picture the texture is 16 × 16; then it takes the
/// device's own size. A feed that cannot start or stops on its own leaves one log line and a texture that
/// is not playing; nothing is thrown.
/// </summary>
public sealed class WebCamTexture : Texture
{
    const int PlaceholderSize = 16;

    Color32[] pixels = new Color32[PlaceholderSize * PlaceholderSize];
    internal ICameraFeed? Feed;

    public WebCamTexture() : this("") { }

    public WebCamTexture(string deviceName) : this(deviceName, 0, 0) { }

    public WebCamTexture(string deviceName, int requestedWidth, int requestedHeight, int requestedFPS = 0)
    {
        this.deviceName = deviceName ?? "";
        this.requestedWidth = requestedWidth;
        this.requestedHeight = requestedHeight;
        this.requestedFPS = requestedFPS;
        width = PlaceholderSize;
        height = PlaceholderSize;
        name = "WebCamTexture";
    }

    /// <summary>The cameras of this machine in the system's order (see <see cref="CameraDevices"/>).</summary>
    public static WebCamDevice[] devices => CameraDevices.List().ToArray();

    /// <summary>The device to open; empty for the first. A change takes effect on the next <see cref="Play"/>.</summary>
    public string deviceName { get; set; }
    public int requestedWidth { get; set; }
    public int requestedHeight { get; set; }
    public float requestedFPS { get; set; }

    public bool isPlaying => Feed != null;

    /// <summary>True in a frame in which a new picture arrived.</summary>
    public bool didUpdateThisFrame { get; internal set; }

    /// <summary>Pictures arrive upright with the bottom row first, as Ember keeps textures.</summary>
    public bool videoVerticallyMirrored => false;
    public int videoRotationAngle => 0;

    /// <summary>Pictures received since the last <see cref="Play"/>.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Why the last feed ended or never started, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>The live pixel array, for the backend's upload; do not keep it.</summary>
    public ReadOnlySpan<Color32> PixelData => pixels;

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public Color GetPixel(int x, int y) =>
        pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)].ToColor();

    /// <summary>Starts the feed of the device; does nothing when it plays already or the device cannot start.</summary>
    public void Play()
    {
        if (IsDestroyed || Feed != null) return;
        var all = CameraDevices.List();
        var name = !string.IsNullOrEmpty(deviceName) ? deviceName : all.Count > 0 ? all[0].name : "";
        if (string.IsNullOrEmpty(name))
        {
            Fail("no camera device");
            return;
        }
        var feed = CameraDevices.Open(name, out var error);
        if (feed == null)
        {
            Fail(error ?? $"camera '{name}' cannot be opened");
            return;
        }
        Feed = feed;
        FrameCount = 0;
        LastError = null;
        CameraFeeds.Add(this);
    }

    /// <summary>Stops the device; the texture keeps the last picture.</summary>
    public void Pause() => Halt();

    public void Stop() => Halt();

    void Halt()
    {
        var f = Feed;
        Feed = null;
        CameraFeeds.Remove(this);
        f?.Dispose();
    }

    void Fail(string reason)
    {
        LastError = reason;
        Log.Warning($"camera: {reason}; going on without a camera");
    }

    /// <summary>Main thread, frame start: takes a new picture from the feed, or ends a feed that stopped.</summary>
    internal void Pump()
    {
        didUpdateThisFrame = false;
        var f = Feed;
        if (f == null) return;
        if (f.TryTake(ref pixels, out int w, out int h))
        {
            width = w;
            height = h;
            FrameCount++;
            didUpdateThisFrame = true;
            Version++;
        }
        if (f.Failure is { } failure)
        {
            Halt();
            CameraDevices.MarkGone(f.DeviceName);
            Fail($"'{f.DeviceName}' stopped: {failure}");
        }
    }

    internal override void Release()
    {
        Halt();
        base.Release();
    }
}

/// <summary>One running camera feed. Its pictures are made elsewhere; the main thread takes the newest.</summary>
internal interface ICameraFeed : IDisposable
{
    string DeviceName { get; }

    /// <summary>Swaps the newest picture (rows bottom first) into <paramref name="pixels"/>; false when there is none since the last take.</summary>
    bool TryTake(ref Color32[] pixels, out int width, out int height);

    /// <summary>Why the feed ended on its own, once it has.</summary>
    string? Failure { get; }
}

/// <summary>Brings the pictures of the playing feeds to their textures at the start of every frame.</summary>
internal sealed class CameraFeeds : IFrameSystem
{
    static readonly CameraFeeds instance = new();
    static readonly List<WebCamTexture> playing = new();

    public static void Add(WebCamTexture t)
    {
        Engine.AddSystem(instance);
        if (!playing.Contains(t)) playing.Add(t);
    }

    public static void Remove(WebCamTexture t) => playing.Remove(t);

    public static int PlayingCount => playing.Count;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.FrameStart) return;
        for (int i = playing.Count - 1; i >= 0; i--)
        {
            if (i >= playing.Count) continue;
            playing[i].Pump();
        }
    }

    public void Reset()
    {
        foreach (var t in playing.ToArray()) t.Stop();
        playing.Clear();
        CameraDevices.ResetRun();
    }
}
