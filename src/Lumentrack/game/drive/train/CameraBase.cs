using System.Numerics;
using Ember;
using Kiln;
using Lumentrack.Utility;

namespace Lumentrack.Drive.Train;

/// <summary>
/// A train camera rig turned by dragging: this node turns horizontally, <see cref="childTransform"/> vertically,
/// and a quick flick coasts on, slowing each frame.
/// </summary>
/// <remarks>
/// Rig: this node (horizontal turn about its local Y) → <see cref="childTransform"/> (vertical turn) → the
/// camera and the background camera. The inside rig turns its child about Z, so it sits with the vehicle's
/// axes and its camera node looks along +X; the outside rig turns its child about X, so it sits under a node
/// that faces along the train (its +Z the vehicle's +X) with the camera at a negative local z.
/// </remarks>
public class CameraBase : Behaviour
{
    /// <summary>Which Euler angle a turn changes.</summary>
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>Limits of one turn, degrees in [-180, 180].</summary>
    [Serializable]
    public class Restriction
    {
        public bool enable;
        public float min;
        public float max;

        public bool Enable => enable;
        public float Min => min;
        public float Max => max;
    }

    const float InertiaDecay = 0.95f;
    const float InertiaEnd = 0.01f;

    /// <summary>The child node that carries the vertical turn.</summary>
    public Transform? childTransform;
    public Camera? camera;
    /// <summary>The background camera, switched and zoomed together with <see cref="camera"/>.</summary>
    public Camera? bgcamera;
    public Restriction horaizontal = new();
    public Restriction vertical = new();
    /// <summary>Turn speed factor; also the flick threshold and coasting strength.</summary>
    public float magnitude;
    public bool isInertia = true;
    /// <summary>Angles are read and written as local (true) or world (false) Euler angles.</summary>
    public bool local = true;
    Vector2 delta;
    Vector2 prev;
    float inertia;
    Vector3 startAngle;
    Vector3 startChildAngle;
    bool hasStartAngles;
    bool held;
    readonly Action inertiaStep;

    public CameraBase() => inertiaStep = InertiaStep;

    public Camera? Camera => camera;

    public PlayData PlayData => Recode.Instance.PlayData;

    /// <summary>True while a flick coasts.</summary>
    public bool IsCoasting => UpdateManager.Contains(inertiaStep);

    /// <summary>True while a finger turns the rig or a flick of it coasts.</summary>
    public bool IsTurning => held || IsCoasting;

    /// <summary>The speed response, given max(engine rate, 0) each frame; the base does nothing.</summary>
    public virtual float Distance
    {
        set { }
    }

    protected override void Start() => RecordStartAngles();

    protected override void OnDestroy() => UpdateManager.Remove(inertiaStep);

    // The train may reset or restore the angles before this rig's own start has run; the angles the rig
    // was authored with are taken at the first of these moments, so they are never a restored view.
    void RecordStartAngles()
    {
        if (hasStartAngles) return;
        hasStartAngles = true;
        startAngle = ReadAngles(transform);
        if (childTransform != null) startChildAngle = ReadAngles(childTransform);
    }

    public void OnBegin()
    {
        held = true;
        RecordStartAngles();
        delta = Vector2.Zero;
        prev = Input.mousePosition;
        UpdateManager.Remove(inertiaStep);
    }

    public void OnDrag()
    {
        var p = Input.mousePosition;
        delta = prev - p;
        prev = p;
        Notify(delta);
    }

    public void OnEnd()
    {
        held = false;
        if (!isInertia || !(delta.Length() > magnitude)) return;
        float k = Mathx.Clamp(delta.LengthSquared(), 0f, magnitude);
        delta = Vector2.Normalize(delta) * k;
        inertia = 1f;
        UpdateManager.Add(inertiaStep);
    }

    // The decay is per frame: a flick coasts for 89 frames and ends at the 90th.
    void InertiaStep()
    {
        if (inertia < 0f)
        {
            UpdateManager.Remove(inertiaStep);
            return;
        }
        inertia *= InertiaDecay;
        if (inertia > InertiaEnd) Notify(delta * inertia);
        else Initialize(false, true);
    }

    /// <summary>Stops coasting; optionally back to the start angles; the cameras on exactly when asked.</summary>
    public virtual void Initialize(bool angleReset = false, bool cameraEnable = true)
    {
        // A rig switched away lets go of the finger that turned it.
        if (!cameraEnable) held = false;
        UpdateManager.Remove(inertiaStep);
        delta = Vector2.Zero;
        inertia = 0f;
        if (angleReset)
        {
            RecordStartAngles();
            WriteAngles(transform, startAngle);
            if (childTransform != null) WriteAngles(childTransform, startChildAngle);
        }
        if (camera != null) camera.enabled = cameraEnable;
        if (bgcamera != null) bgcamera.enabled = cameraEnable;
    }

    /// <summary>Turns by a drag movement in screen pixels; the base does nothing.</summary>
    public virtual void Notify(Vector2 movement) { }

    /// <summary>The rig's and the child's angles go into the play record.</summary>
    public void Save()
    {
        var play = PlayData;
        play.CameraHoraizonAngle = ReadAngles(transform);
        if (childTransform != null) play.CameraVerticalAngle = ReadAngles(childTransform);
    }

    /// <summary>Takes back the angles saved in this run, if any were.</summary>
    public void Load()
    {
        var play = PlayData;
        if (!play.IsCameraAngle) return;
        RecordStartAngles();
        WriteAngles(transform, play.CameraHoraizonAngle);
        if (childTransform != null) WriteAngles(childTransform, play.CameraVerticalAngle);
    }

    /// <summary>
    /// Adds degrees to one Euler angle of a node, read as -180..180 and clamped by the restriction when
    /// it is on, then written back in [0, 360).
    /// </summary>
    public void SetAngle(Transform t, float add, Restriction r, Axis axis)
    {
        var e = ReadAngles(t);
        float a = axis switch { Axis.X => e.X, Axis.Y => e.Y, _ => e.Z };
        a = (a > 180f ? a - 360f : a) + add;
        if (r.enable) a = Mathx.Clamp(a, r.min, r.max);
        if (a < 0f) a += 360f;
        switch (axis)
        {
            case Axis.X: e.X = a; break;
            case Axis.Y: e.Y = a; break;
            default: e.Z = a; break;
        }
        WriteAngles(t, e);
    }

    /// <summary>
    /// Turns the rig and its child the fraction <paramref name="fraction"/> of the way back to the angles they
    /// started with, each angle the shorter way round.
    /// </summary>
    protected void TurnBack(float fraction)
    {
        RecordStartAngles();
        TurnToward(transform, startAngle, fraction);
        if (childTransform != null) TurnToward(childTransform, startChildAngle, fraction);
    }

    void TurnToward(Transform t, Vector3 target, float fraction)
    {
        var e = ReadAngles(t);
        e.X = Wrap(e.X + Mathx.DeltaAngle(e.X, target.X) * fraction);
        e.Y = Wrap(e.Y + Mathx.DeltaAngle(e.Y, target.Y) * fraction);
        e.Z = Wrap(e.Z + Mathx.DeltaAngle(e.Z, target.Z) * fraction);
        WriteAngles(t, e);
    }

    static float Wrap(float a)
    {
        a %= 360f;
        return a < 0f ? a + 360f : a;
    }

    Vector3 ReadAngles(Transform t) => local ? t.localEulerAngles : t.eulerAngles;

    void WriteAngles(Transform t, Vector3 e)
    {
        if (local) t.localEulerAngles = e;
        else t.eulerAngles = e;
    }
}
