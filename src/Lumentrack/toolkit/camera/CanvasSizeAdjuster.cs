using System.Numerics;
using Ember;

namespace Kiln;

/// <summary>Sizes a world-space canvas to exactly what a camera sees.</summary>
public class CanvasSizeAdjuster : Behaviour
{
    [SerializeField] Camera? camera;

    public Camera? Camera
    {
        get => camera;
        set => camera = value;
    }

    protected override void Awake()
    {
        Setup();
        // A camera fitted to the window later (at its start, or after a resize) sizes this canvas again.
        ScreenFitting.Add(this);
    }

    protected override void OnDestroy() => ScreenFitting.Remove(this);

    public void Setup()
    {
        var cam = camera;
        if (cam == null || transform is not RectTransform rt) return;
        var corner = cam.ViewportToWorldPoint(new Vector3(0f, 0f, 0f));
        var centre = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0f));
        rt.sizeDelta = new Vector2(MathF.Abs(2f * (corner.X - centre.X)), MathF.Abs(2f * (corner.Y - centre.Y)));
    }
}
