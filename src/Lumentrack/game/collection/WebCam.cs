/*
 * Shows a device's camera feed on another object's material by way of a private camera, canvas and
 * render texture. Start builds the camera and the canvas it films. Setup picks a device, makes an
 * idle feed and a fresh render texture, and remembers the face's own texture. Play then puts the
 * feed on the canvas and the render texture on the face, and Stop reverses the latter. Start has
 * to run before the Setup that first picks a device, since the render texture is made only once
 * Camera exists.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Kiln;

namespace Lumentrack.Collection;

/// <summary>
/// The camera feed of the gallery: a camera of its own films the feed, shown upright and un-mirrored on a
/// canvas in front of it, into a render texture that the zoomed ghost's face shows while the camera runs.
/// </summary>
public class WebCam : Behaviour
{
    public int width = 1024;
    public int height = 768;
    public int pixelToUnit = 100;
    public bool isRation = true;
    WebCamTexture? webCamTexture;
    Texture? texture;
    Renderer? render;
    string? deviceName;
    public bool isFrontFacing;

    /// <summary>
    /// One delegate held for the object's life, so OnDestroy removes exactly what Start added.
    /// </summary>
    readonly Action orientation;

    public WebCam() => orientation = Orientation;

    public Camera? Camera { get; private set; }
    public Canvas? Canvas { get; private set; }
    public RawImage? RawImage { get; private set; }

    public bool IsSupported => WebCamTexture.devices.Length > 0;
    public int DeviceCount => WebCamTexture.devices.Length;
    public bool IsPlaying => webCamTexture != null && webCamTexture.isPlaying;
    /// <summary>True once the running feed has brought its first picture: before it the face shows nothing worth a photo.</summary>
    public bool HasPicture => webCamTexture is { isPlaying: true, FrameCount: > 0 };
    public RenderTexture? RenderTexture => Camera?.targetTexture;
    public string? DeviceName => deviceName;
    /// <summary>The running feed, or none before the first start.</summary>
    public WebCamTexture? Feed => webCamTexture;

    /// <summary>The first device facing the preferred way, else the first device; none without a device.</summary>
    public WebCamDevice? Device
    {
        get
        {
            var devices = WebCamTexture.devices;
            if (devices.Length == 0) return null;
            foreach (var d in devices)
                if (d.isFrontFacing == isFrontFacing) return d;
            return devices[0];
        }
    }

    protected override void Start()
    {
        Camera = GetComponent<Camera>() ?? gameObject.AddComponent<Camera>();
        if (transform.Find("Canvas") == null)
        {
            var c = GameObject.CreateUI("Canvas", transform);
            c.AddComponent<Canvas>();
            var raw = GameObject.CreateUI("RawImage", c.transform);
            raw.AddComponent<RawImage>();
        }
        var canvasNode = transform.Find("Canvas")!;
        Canvas = canvasNode.gameObject.GetComponent<Canvas>();
        RawImage = canvasNode.Find("RawImage")?.gameObject.GetComponent<RawImage>();
        // The image covers the whole canvas and its excess is cut off; Orientation supplies the
        // ratio once the feed runs.
        if (RawImage != null && RawImage.gameObject.GetComponent<AspectRatioFitter>() == null)
            RawImage.gameObject.AddComponent<AspectRatioFitter>().aspectMode = AspectRatioFitter.AspectMode.EnvelopeParent;
        gameObject.name = "WebCam";

        // Sizes the view so that canvas pixels map to world units. On a 1920 x 1080 screen the
        // ratios are 0.53 and 0.71; the larger gives 0.71 * 1080 / 100 * 0.5 = 3.84, a view 7.68
        // units high, just the canvas's 768 / 100.
        float rw = (float)width / Screen.width, rh = (float)height / Screen.height;
        float a = isRation ? MathF.Max(rw, rh) : MathF.Min(rw, rh);
        var cam = Camera;
        cam.orthographic = true;
        cam.orthographicSize = a * Screen.height / pixelToUnit * 0.5f;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 1;
        cam.depth = -100f;

        if (Canvas != null)
        {
            Canvas.renderMode = RenderMode.WorldSpace;
            var ct = (RectTransform)Canvas.transform;
            ct.localPosition = new Vector3(0f, 0f, 10f);
            ct.localScale = new Vector3(1f / pixelToUnit);
            ct.sizeDelta = new Vector2(width, height);
            Canvas.gameObject.layer = 0;
        }
        if (RawImage != null)
        {
            RawImage.gameObject.layer = 0;
            var rt = (RectTransform)RawImage.transform;
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.offsetMin = Vector2.Zero;
            rt.offsetMax = Vector2.Zero;
        }
        UpdateManager.Add(orientation);
    }

    /// <summary>Chooses the device (the other one when <paramref name="change"/> and there are two or more) and the face it paints.</summary>
    public void Setup(Renderer? renderer = null, bool change = false)
    {
        var devices = WebCamTexture.devices;
        if (devices.Length == 0) return;
        if (devices.Length > 1 && change) isFrontFacing = !isFrontFacing;
        if (renderer != null)
        {
            render = renderer;
            // Kept for Stop to put back, so the renderer must still be wearing its own texture
            // here.
            texture = renderer.material.mainTexture;
        }
        var d = Device!.Value;
        // An unchanged device keeps its feed and render texture; a new renderer gets the picture
        // at the next Play.
        if (d.name == deviceName) return;
        deviceName = d.name;
        // The face gets its own texture back before the feed and render texture behind it are
        // destroyed.
        Stop();
        if (webCamTexture != null) Destroy(webCamTexture);
        // The device's own resolution.
        webCamTexture = new WebCamTexture(d.name);
        if (Camera != null)
        {
            var previous = Camera.targetTexture;
            Camera.targetTexture = new RenderTexture(width, height, 24) { name = "WebCam" };
            if (previous != null) Destroy(previous);
        }
    }

    /// <summary>The change control: the other camera, still running if the feed ran.</summary>
    public void Setup(bool change)
    {
        if (webCamTexture == null)
        {
            Setup(null, change);
            return;
        }
        // Read before Setup, which may replace the feed with one that has not started.
        bool playing = webCamTexture.isPlaying;
        Setup(null, change);
        if (playing) Play();
    }

    public void Play()
    {
        if (webCamTexture == null) return;
        if (!webCamTexture.isPlaying) webCamTexture.Play();
        if (RawImage != null) RawImage.texture = webCamTexture;
        // The face takes the filmed picture, not the raw feed, so it gets the turn and flip made
        // by Orientation.
        if (render != null) render.material.mainTexture = RenderTexture;
    }

    public void Pause()
    {
        if (webCamTexture != null && webCamTexture.isPlaying) webCamTexture.Pause();
    }

    public void Stop()
    {
        Pause();
        if (render != null) render.material.mainTexture = texture;
    }

    void Orientation()
    {
        var feed = webCamTexture;
        if (RawImage == null || render == null || feed == null || !feed.isPlaying || feed.width < 100) return;
        var t = RawImage.transform;
        // A feed rotated by 90 degrees is turned by -90, or by 180 - 90 = 90 when it is mirrored.
        float z = (feed.videoVerticallyMirrored ? 180f : 0f) - feed.videoRotationAngle;
        var e = t.localEulerAngles;
        t.localRotation = Mathx.Euler(e.X, e.Y, z);
        if (RawImage.gameObject.GetComponent<AspectRatioFitter>() is { } fitter) fitter.aspectRatio = (float)feed.width / feed.height;
        // A half turn flips both axes; running the picture from right to left undoes the
        // horizontal flip, leaving only the vertical one that mirroring calls for.
        RawImage.uvRect = feed.videoVerticallyMirrored ? new Rect(1, 0, -1, 1) : new Rect(0, 0, 1, 1);
    }

    protected override void OnDestroy()
    {
        UpdateManager.Remove(orientation);
        // Runs while render and texture are still set, so the face does not keep the render
        // texture destroyed below.
        Stop();
        if (webCamTexture != null) Destroy(webCamTexture);
        webCamTexture = null;
        if (Camera != null && Camera.targetTexture is { } rt)
        {
            Camera.targetTexture = null;
            Destroy(rt);
        }
        render = null;
        texture = null;
    }
}
