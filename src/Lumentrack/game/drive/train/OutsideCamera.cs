using System.Numerics;
using Ember;
using Kiln;
using Lumentrack.Utility;

namespace Lumentrack.Drive.Train;

/// <summary>
/// The view from behind the train, swung round it by dragging. It pulls back with speed, comes closer while
/// a mountain ("Mountain" layer) stands behind it and in front of any house or tree ("CameraObstacle") between
/// it and the train, keeps a fixed depth in the cave and turns back behind the train there, and slides sideways
/// as it swings so the train stays in view.
/// </summary>
public class OutsideCamera : CameraBase
{
    const float MountainRay = 270f;

    static int mountainMask = -1;
    static int obstacleMask = -1;

    /// <summary>Camera depth (local z of the camera) at rest.</summary>
    public float minDistance;
    /// <summary>Camera depth at full forward speed.</summary>
    public float maxDistance;
    /// <summary>Camera depth while a mountain is behind the camera.</summary>
    public float hitDistance;
    /// <summary>Camera depth in the cave.</summary>
    public float caveDistance;
    /// <summary>Rate of the depth approach, per second.</summary>
    public float zoomSpeed;
    /// <summary>Sideways offset of the rig at the two extremes of the horizontal turn.</summary>
    public float minLocalX;
    public float maxLocalX;
    /// <summary>Not used by the behaviour.</summary>
    public float moveSpeed;
    /// <summary>Reference point on the train for the sideways offset.</summary>
    public Transform? point;
    /// <summary>A measuring pair: <see cref="dummyChild"/> sits at depth <see cref="minDistance"/> under <see cref="dummyParent"/>.</summary>
    public Transform? dummyParent;
    public Transform? dummyChild;
    float distance;
    float from;
    float to;
    /// <summary>Origin and direction (its local -Z) of the mountain test.</summary>
    public Transform? ray;
    /// <summary>The point of the train the camera keeps in sight past houses and trees; none for no such test.</summary>
    public Transform? target;
    readonly Action step;

    static OutsideCamera() => ResetHook.Register(static () =>
    {
        mountainMask = -1;
        obstacleMask = -1;
    });

    public OutsideCamera() => step = Step;

    public static int MountainMask
    {
        get
        {
            if (mountainMask == -1)
            {
                int m = LayerMask.GetMask("Mountain");
                if (m == 0) return 0;
                mountainMask = m;
            }
            return mountainMask;
        }
    }

    /// <summary>The mask of the "CameraObstacle" layer: houses and trees the camera keeps in front of.</summary>
    public static int ObstacleMask
    {
        get
        {
            if (obstacleMask == -1)
            {
                int m = LayerMask.GetMask("CameraObstacle");
                if (m == 0) return 0;
                obstacleMask = m;
            }
            return obstacleMask;
        }
    }

    public override float Distance
    {
        set => distance = Mathx.Lerp(minDistance, maxDistance, Mathx.Clamp01(value));
    }

    protected override void Start()
    {
        base.Start();
        distance = minDistance;
        if (camera != null)
        {
            var ct = camera.transform;
            var lp = ct.localPosition;
            lp.Z = KeepClear(WantedDepth());
            ct.localPosition = lp;
        }
        if (dummyParent != null && dummyChild != null && point != null)
        {
            dummyChild.localPosition = new Vector3(0f, 0f, minDistance);
            dummyParent.localEulerAngles = new Vector3(0f, -90f, 0f);
            from = Vector3.Distance(point.position, dummyChild.position);
            dummyParent.localEulerAngles = new Vector3(0f, 90f, 0f);
            to = Vector3.Distance(point.position, dummyChild.position);
        }
        ApplySideOffset();
        UpdateManager.Add(step);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        UpdateManager.Remove(step);
    }

    public override void Notify(Vector2 movement)
    {
        float k = Time.deltaTime * magnitude;
        SetAngle(transform, -(movement.X * k), horaizontal, Axis.Y);
        if (childTransform != null) SetAngle(childTransform, movement.Y * k, vertical, Axis.X);
    }

    /// <summary>How quickly a swung camera comes back behind the train in the cave: the share of the way per second.</summary>
    public const float CaveReturnRate = 2.5f;

    void Step()
    {
        // In the tunnel a camera swung to the side would look at the wall: it comes back behind the train,
        // unless a finger is turning it right now.
        if (PlayData.Field == TrainField.Cave && !IsTurning) TurnBack(1f - MathF.Exp(-CaveReturnRate * Time.deltaTime));
        if (camera != null)
        {
            var ct = camera.transform;
            var lp = ct.localPosition;
            // A house or a tree between the train and where the camera would stand: it comes in front of it
            // quickly, and backs off again at the usual pace once the way is clear.
            float wanted = InSight(WantedDepth());
            float z = wanted > lp.Z
                ? Mathx.Lerp(lp.Z, wanted, 1f - MathF.Exp(-ObstacleApproach * Time.deltaTime))
                // The fraction is capped at the whole gap, so a long frame lands rather than overshoots.
                : Mathx.Lerp(lp.Z, wanted, Time.deltaTime * zoomSpeed);
            lp.Z = KeepClear(z);
            ct.localPosition = lp;
        }
        ApplySideOffset();
    }

    /// <summary>How quickly the camera comes in front of a house or a tree: the share of the way per second.</summary>
    public const float ObstacleApproach = 10f;

    float WantedDepth()
    {
        if (PlayData.Field == TrainField.Cave) return caveDistance;
        float wanted = distance;
        if (ray != null)
        {
            var back = Vector3.Transform(-Vector3.UnitZ, ray.rotation);
            if (Physics.Raycast(ray.position, back, MountainRay, MountainMask)) wanted = hitDistance;
        }
        return MathF.Max(distance, wanted);
    }

    /// <summary>How far in front of the mountain, the tunnel's walls or a portal the camera stops.</summary>
    public const float Clearance = 6f;
    /// <summary>The nearest the camera comes to its pivot (which stands over the train's roofs).</summary>
    public const float NearestDepth = 8f;

    // The camera never stands inside the mountain or beyond the tunnel's walls, whatever the swing: when the
    // mountain lies between the pivot and the camera, the camera comes in front of it at once; it backs off
    // again through the gentle approach.
    float KeepClear(float z) => Clear(z, MountainMask);

    const int SightSteps = 8;

    /// <summary>
    /// The depth <paramref name="z"/>, or the first depth nearer the pivot from which neither the mountain nor anything
    /// on the obstacle layer stands between the camera and the train's <see cref="target"/>.
    /// </summary>
    float InSight(float z)
    {
        int mask = ObstacleMask | MountainMask;
        if (target == null || childTransform == null || mask == 0 || z >= -NearestDepth) return z;
        var from = target.position;
        for (int k = 0; k < SightSteps; k++)
        {
            float depth = Mathx.Lerp(z, -NearestDepth, k / (float)SightSteps);
            var to = childTransform.TransformPoint(new Vector3(0f, 0f, depth));
            var d = to - from;
            float length = d.Length();
            if (length < 1e-3f || !Physics.Raycast(from, d / length, length, mask)) return depth;
        }
        return -NearestDepth;
    }

    /// <summary>The depth <paramref name="z"/>, or nearer the pivot when something on <paramref name="mask"/> stands in between.</summary>
    float Clear(float z, int mask)
    {
        if (childTransform == null || z >= -NearestDepth || mask == 0) return z;
        var pivot = childTransform.position;
        var back = Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, childTransform.rotation));
        if (!Physics.Raycast(pivot, back, out var hit, -z + Clearance, mask)) return z;
        return MathF.Min(-NearestDepth, -(hit.distance - Clearance));
    }

    // How far round the rig has swung, measured as the distance of a point on the train from a twin of the
    // camera: 0 at full left, 1 at full right.
    void ApplySideOffset()
    {
        if (dummyParent == null || dummyChild == null || point == null) return;
        dummyParent.eulerAngles = transform.eulerAngles;
        float d = Vector3.Distance(point.position, dummyChild.position);
        float span = to - from;
        // A point on the swing's axis measures the same at both extremes: no offset rather than NaN.
        float k = span == 0f ? 0f : Mathx.Clamp01((d - from) / span);
        var lp = transform.localPosition;
        lp.X = Mathx.Lerp(minLocalX, maxLocalX, k);
        transform.localPosition = lp;
    }
}
