/*
 * CameraRenderer calls the hook installed in Start once a frame, and the sprite turns only if the
 * camera with the renderer's tag drew it since the previous call.
 */
using System.Numerics;
using Ember;

namespace Kiln;

/// <summary>Turns a flat sprite about the vertical axis to face a camera, only while it is seen.</summary>
public class LookSprite : Behaviour
{
    float fromZ;
    [SerializeField] Camera? camera;
    CameraRenderer? cameraRenderer;

    public virtual Camera? Camera
    {
        get => camera;
        set => camera = value;
    }

    protected override void Start()
    {
        fromZ = transform.localEulerAngles.Z;
        cameraRenderer = GetComponent<CameraRenderer>()
            ?? throw new InvalidOperationException($"LookSprite on '{name}' needs a CameraRenderer on the same object");
        // Plain assignment: replaces any callback already set on the renderer.
        cameraRenderer.OnUpdate = OnUpdate;
    }

    protected override void OnDestroy()
    {
        if (cameraRenderer != null) cameraRenderer.OnUpdate = null;
        cameraRenderer = null;
        camera = null;
    }

    protected virtual void OnUpdate()
    {
        var cam = Camera;
        if (cam == null || cameraRenderer == null || !cameraRenderer.Enable) return;
        var t = transform;
        var eye = cam.transform.position;
        // Aiming at the sprite's own height prevents tilt: eye (3, 10, 4) with sprite Y 2 gives
        // (3, 2, 4).
        t.LookAt(new Vector3(eye.X, t.position.Y, eye.Z));
        var e = t.localEulerAngles;
        // Restores the roll saved in Start, which LookAt may change.
        t.localEulerAngles = new Vector3(e.X, e.Y, fromZ);
    }
}
