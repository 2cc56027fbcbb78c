using Ember;

namespace Kiln;

/// <summary>A perspective camera whose view angle follows the window's shape from the design screen's.</summary>
public class Camera3D : ScreenFitCamera
{
    // A very tall window would ask for a view angle of 180 degrees or more, which no projection can give.
    const float MaxFieldOfView = 179f;

    public float fieldOfView = 60f;

    public float FieldOfView => fieldOfView;

    public override void Setup()
    {
        var cam = Camera;
        if (cam == null) return;
        if (height <= 0)
        {
            Log.Error($"Camera3D on '{name}' has a design height of {height}; the camera is left as it is");
            return;
        }
        // The whole-number quotient of the design size is what the authored angles were tuned to.
        int q = width / height;
        if (Screen.width <= 0 || Screen.height <= 0) return; // a minimised window has no shape to fit
        float ratio = (float)Screen.width / Screen.height;
        cam.orthographic = false;
        cam.fieldOfView = MathF.Min(fieldOfView * q / ratio, MaxFieldOfView);
        ScreenFitting.Fitted(cam);
    }
}
