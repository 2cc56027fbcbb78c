using Ember;

namespace Kiln;

/// <summary>
/// A camera set up for a design screen of <see cref="width"/> × <see cref="height"/> when it starts, and again
/// whenever the window changes size.
/// </summary>
public abstract class ScreenFitCamera : CameraBase, IScreenFit
{
    public int width = 1024;
    public int height = 768;

    public int Width => width;
    public int Height => height;

    Camera? IScreenFit.FittedCamera => Camera;

    /// <summary>Fits the camera to the window as it is now.</summary>
    public abstract void Setup();

    protected override void Start()
    {
        base.Start();
        Setup();
        ScreenFitting.Add(this);
    }

    protected override void OnDestroy()
    {
        ScreenFitting.Remove(this);
        base.OnDestroy();
    }
}
