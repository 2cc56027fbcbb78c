using System.Numerics;
using Ember;
using Ember.UI;

namespace Lumentrack.Content;

/// <summary>
/// Lets a slide authored in design units take its content a whole screen away at any screen shape. It sits on a
/// child that holds the content, and moves that child further, by as much as the canvas is taller (or wider) than
/// the design screen, than its parent has been moved from where it rests (the origin): 820 units up on a 768 high
/// design screen is then 1458 on a 1365 high canvas. The parent's own position, which its tweens read and write,
/// is left alone; the offset is worked out again every frame, so a resize at any moment keeps it right.
/// </summary>
public sealed class ScreenAway : Behaviour
{
    const float DesignWidth = 1024f, DesignHeight = 768f;
    RectTransform? canvas;

    /// <summary>The axes along which the parent slides away; along the others the child follows it as it is.</summary>
    public bool alongX = true, alongY = true;

    protected override void LateUpdate()
    {
        if (transform is not RectTransform rt || rt.parent is not { } parent) return;
        canvas ??= GetComponentInParent<Canvas>()?.rootCanvas.rectTransform;
        if (canvas == null) return;
        var size = canvas.rect;
        float kx = alongX ? MathF.Max(1f, size.width / DesignWidth) : 1f, ky = alongY ? MathF.Max(1f, size.height / DesignHeight) : 1f;
        var moved = parent.localPosition;
        var extra = new Vector2(moved.X * (kx - 1f), moved.Y * (ky - 1f));
        if (Vector2.DistanceSquared(rt.anchoredPosition, extra) > 1e-6f) rt.anchoredPosition = extra;
    }
}

/// <summary>
/// Keeps the picture of its image or raw image covering its parent at the picture's own shape: scaled evenly until it
/// fills both ways, centred, the overflow cut off; never stretched. The picture's shape is read every frame, so a
/// picture set later (a capture of the screen) and a window resized at any moment are covered alike.
/// </summary>
public sealed class CoverPicture : Behaviour
{
    AspectRatioFitter? fit;
    Graphic? graphic;

    protected override void Awake()
    {
        fit = GetComponent<AspectRatioFitter>() ?? gameObject.AddComponent<AspectRatioFitter>();
        fit.aspectMode = AspectRatioFitter.AspectMode.EnvelopeParent;
        graphic = GetComponent<Graphic>();
        Fit();
    }

    protected override void LateUpdate() => Fit();

    void Fit()
    {
        if (fit == null) return;
        float aspect = graphic switch
        {
            Image { sprite: { } s } when s.rect.height > 0 => s.rect.width / s.rect.height,
            RawImage { texture: { } t } raw when t.height > 0 && raw.uvRect.height != 0 =>
                MathF.Abs(t.width * raw.uvRect.width / (t.height * raw.uvRect.height)),
            _ => 0f,
        };
        // Without a picture it just fills its parent.
        if (aspect <= 0f && transform.parent is RectTransform p && p.rect.height > 0) aspect = p.rect.width / p.rect.height;
        if (aspect > 0f && MathF.Abs(fit.aspectRatio - aspect) > 1e-4f) fit.aspectRatio = aspect;
    }
}

/// <summary>
/// Sizes the orthographic camera of a camera canvas so that a canvas unit keeps one size in its world at every
/// screen shape (the size it has on the design screen, where the camera sees 10 units over 768): lengths given in
/// that world, such as how far below the lever's pivot a finger must be, then mean the same on any screen.
/// </summary>
public sealed class CanvasUnitCamera : Behaviour
{
    /// <summary>Canvas units per world unit: the design screen's 768 over the camera's 10.</summary>
    public const float UnitsPerWorld = 76.8f;

    public CanvasScaler? scaler;
    Camera? cam;

    protected override void Awake() => Fit();

    protected override void LateUpdate() => Fit();

    void Fit()
    {
        cam ??= GetComponent<Camera>();
        if (cam == null || scaler == null || Screen.height <= 0) return;
        float unitsHigh = Screen.height / scaler.ComputeScaleFactor(Screen.width, Screen.height);
        float size = unitsHigh / UnitsPerWorld * 0.5f;
        if (MathF.Abs(cam.orthographicSize - size) > 1e-5f) cam.orthographicSize = size;
    }
}
