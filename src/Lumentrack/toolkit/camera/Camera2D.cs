using Ember;

namespace Kiln;

/// <summary>An orthographic camera that shows the design screen at any window size.</summary>
public class Camera2D : ScreenFitCamera
{
    public int pixelToUnit = 100;
    /// <summary>0 fits the width, 1 the height; between blends the two in log space.</summary>
    public float matchWidthOrHeight;

    public int PixelToUnit => pixelToUnit;
    public float ScaleFactor { get; set; }
    public float RateX { get; set; }
    public float RateY { get; set; }

    public float MatchWidthOrHeight
    {
        get => matchWidthOrHeight;
        set => matchWidthOrHeight = Mathx.Clamp01(value);
    }

    public override void Setup()
    {
        float sw = Screen.width, sh = Screen.height;
        if (sw <= 0f || sh <= 0f) return; // a minimised window has no shape to fit
        RateX = width / sw;
        RateY = height / sh;
        float lx = MathF.Log2(RateX), ly = MathF.Log2(RateY);
        ScaleFactor = MathF.Pow(2f, lx + (ly - lx) * matchWidthOrHeight);
        var cam = Camera;
        if (cam == null) return;
        cam.orthographic = true;
        cam.orthographicSize = ScaleFactor * sh / pixelToUnit * 0.5f;
        ScreenFitting.Fitted(cam);
    }
}
