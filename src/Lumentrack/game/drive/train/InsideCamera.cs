using System.Numerics;
using Ember;

namespace Lumentrack.Drive.Train;

/// <summary>The driver's view from the cab: it widens its field of view with speed.</summary>
public class InsideCamera : CameraBase
{
    /// <summary>Field of view at rest, degrees.</summary>
    public float minDistance;
    /// <summary>Field of view at full forward speed, degrees.</summary>
    public float maxDistance;

    public override float Distance
    {
        set
        {
            float fov = Mathx.Lerp(minDistance, maxDistance, Mathx.Clamp01(value));
            if (camera != null) camera.fieldOfView = fov;
            if (bgcamera != null) bgcamera.fieldOfView = fov;
        }
    }

    public override void Notify(Vector2 movement)
    {
        float k = Time.deltaTime * magnitude;
        SetAngle(transform, movement.X * k, horaizontal, Axis.Y);
        if (childTransform != null) SetAngle(childTransform, movement.Y * k, vertical, Axis.Z);
    }
}
