using System.Numerics;
using Ember;
using Kiln;
using Lumentrack.Utility;

namespace Lumentrack.Drive.Train;

/// <summary>
/// Follows the route by feel: a probe walks ahead along the invisible floor ("Floor") with the guide wall
/// ("Wall") on its left, its poses become the control points of a cubic curve, and the vehicles ride that
/// curve. A second curve behind gives the trailing vehicles track to stand on.
/// </summary>
/// <remarks>A vehicle node's local +X points forward, +Y up and +Z to the left, towards the wall.</remarks>
public class Move : Behaviour
{
    [Serializable]
    public class Vehicle
    {
        /// <summary>The vehicle's moving node.</summary>
        public Transform? main;
        /// <summary>Where the vehicle is placed at setup: normally the coupling point of the vehicle ahead.</summary>
        public Transform? joint;
    }

    const float StepLength = 25f;
    const int Steps = 6;
    const float Clearance = 10f;
    const float SecondOffset = 0.46f;
    const float ThirdOffset = 0.38f;

    static int floorMask = -1;
    static int wallMask = -1;

    public Vehicle[] vehicles = Array.Empty<Vehicle>();
    /// <summary>The probes: free nodes in the world.</summary>
    public Transform? nextTrans;
    public Transform? prevTrans;
    readonly Quaternion[] nextQuaternions = { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity };
    readonly Quaternion[] prevQuaternions = { Quaternion.Identity, Quaternion.Identity, Quaternion.Identity, Quaternion.Identity };
    readonly Vector3[] nextPositions = new Vector3[4];
    readonly Vector3[] prevPositions = new Vector3[4];
    bool isDirection;
    float velocity;
    float current = 1f;
    bool isUpdate;
    readonly Action update;

    static Move() => ResetHook.Register(static () => floorMask = wallMask = -1);

    public Move() => update = OnUpdate;

    /// <summary>Signed speed in curve segments per second.</summary>
    public float Velocity { get => velocity; set => velocity = value; }

    /// <summary>The head's parameter on the curve ahead.</summary>
    public float Current => current;

    /// <summary>True when moving forward or standing.</summary>
    public bool IsDirection => isDirection;

    public static int FloorMask => LayerMaskOnce(ref floorMask, "Floor");
    public static int WallMask => LayerMaskOnce(ref wallMask, "Wall");

    // Kept once the layer exists; a lookup before the content named its layers is not kept.
    static int LayerMaskOnce(ref int held, string layer)
    {
        if (held == -1)
        {
            int m = LayerMask.GetMask(layer);
            if (m == 0) return 0;
            held = m;
        }
        return held;
    }

    /// <summary>Whether the follower steps each frame; the step is registered with the dispatcher only while true.</summary>
    public bool IsUpdate
    {
        get => isUpdate;
        set
        {
            if (value) UpdateManager.Add(update);
            else UpdateManager.Remove(update);
            isUpdate = value;
        }
    }

    Transform? Head => vehicles.Length > 0 ? vehicles[0].main : null;

    protected override void OnDestroy() => UpdateManager.Remove(update);

    /// <summary>Places the head at a world pose and every other vehicle at its joint, snapped to wall and floor.</summary>
    public void Setup(Vector3 position, Vector3 angles)
    {
        var head = Head;
        if (head == null) return;
        head.position = position;
        head.eulerAngles = angles;
        for (int i = 1; i < vehicles.Length; i++)
        {
            var main = vehicles[i].main;
            var joint = vehicles[i].joint;
            if (main == null || joint == null) continue;
            main.position = joint.position;
            main.eulerAngles = joint.eulerAngles;
            SetLeft(main);
            SetDown(main);
        }
    }

    /// <summary>The head's pose goes into the play record.</summary>
    public void Save()
    {
        var head = Head;
        if (head == null) return;
        var play = Recode.Instance.PlayData;
        play.Position = head.position;
        play.Angle = head.eulerAngles;
    }

    void OnUpdate()
    {
        bool direction = velocity >= 0f;
        if (direction == isDirection) current += Time.deltaTime * MathF.Abs(velocity);
        else current = 1f;
        isDirection = direction;
        int n = (int)MathF.Floor(current);
        for (int i = 0; i < n; i++)
        {
            Next();
            Prev();
            MoveUpdate(1f);
        }
        current -= n;
        MoveUpdate(current);
    }

    /// <summary>Builds the curve ahead from the head's pose.</summary>
    public void Next()
    {
        var head = Head;
        if (head == null || nextTrans == null) return;
        Walk(nextTrans, head.position, head.rotation, nextPositions, nextQuaternions);
    }

    /// <summary>
    /// Builds the curve behind, walking backwards: from the head when moving forward, from the end of the
    /// curve ahead when reversing (which already runs backwards).
    /// </summary>
    public void Prev()
    {
        var head = Head;
        if (head == null || prevTrans == null) return;
        bool direction = isDirection;
        try
        {
            isDirection = false;
            if (direction) Walk(prevTrans, head.position, head.rotation, prevPositions, prevQuaternions);
            else if (nextTrans != null) Walk(prevTrans, nextTrans.position, nextTrans.rotation, prevPositions, prevQuaternions);
        }
        finally
        {
            isDirection = direction;
        }
    }

    void Walk(Transform probe, Vector3 position, Quaternion rotation, Vector3[] positions, Quaternion[] rotations)
    {
        positions[0] = position;
        rotations[0] = rotation;
        probe.SetPositionAndRotation(position, rotation);
        int stored = 0;
        for (int i = 1; i <= Steps; i++)
        {
            if (!SetDown(probe) || !SetLeft(probe)) break;
            SetForward(probe, StepLength);
            SetDown(probe);
            SetLeft(probe);
            if (i % 2 == 0)
            {
                stored = i / 2;
                positions[stored] = probe.position;
                rotations[stored] = probe.rotation;
            }
        }
        // Where the route could not be felt, the curve ends at the last pose that was: points of an
        // older build would pull the train back along track it has left.
        for (int k = stored + 1; k < positions.Length; k++)
        {
            positions[k] = positions[stored];
            rotations[k] = rotations[stored];
        }
    }

    /// <summary>
    /// Places the vehicles with the head at parameter <paramref name="t"/> of the curve ahead; the others
    /// trail on the head's -X side, onto the curve behind where t leaves [0, 1].
    /// </summary>
    public void MoveUpdate(float t)
    {
        for (int i = 0; i < vehicles.Length; i++)
        {
            var main = vehicles[i].main;
            if (main != null)
            {
                Vector3[] p;
                Quaternion[] q;
                float s;
                if (t >= 0f && t <= 1f) { p = nextPositions; q = nextQuaternions; s = t; }
                else if (t < 0f) { p = prevPositions; q = prevQuaternions; s = -t; }
                else { p = prevPositions; q = prevQuaternions; s = t - 1f; }
                main.SetPositionAndRotation(
                    GetPosition(p[0], p[1], p[2], p[3], s),
                    GetQuaternion(q[0], q[1], q[2], q[3], s));
                SetDown(main, false);
                SetLeft(main, false);
            }
            if (i == 0) t += isDirection ? -SecondOffset : SecondOffset;
            else if (i == 1) t += isDirection ? -ThirdOffset : ThirdOffset;
        }
    }

    /// <summary>Snaps the node 10 units above the floor below it; with <paramref name="angle"/> its up turns to the floor's normal.</summary>
    public bool SetDown(Transform node, bool angle = true)
    {
        var rotation = node.rotation;
        var down = Vector3.Transform(-Vector3.UnitY, rotation);
        if (!Physics.Raycast(node.position, down, out var hit, float.PositiveInfinity, FloorMask)) return false;
        if (angle) node.rotation = Mathx.FromToRotation(-down, hit.normal) * rotation;
        node.position = hit.point - down * Clearance;
        return true;
    }

    /// <summary>Snaps the node 10 units from the wall on its left; with <paramref name="angle"/> its back turns to the wall's normal.</summary>
    public bool SetLeft(Transform node, bool angle = true)
    {
        var rotation = node.rotation;
        var left = Vector3.Transform(Vector3.UnitZ, rotation);
        if (!Physics.Raycast(node.position, left, out var hit, float.PositiveInfinity, WallMask)) return false;
        if (angle) node.rotation = Mathx.FromToRotation(-left, hit.normal) * rotation;
        node.position = hit.point - left * Clearance;
        return true;
    }

    /// <summary>Moves the node along its +X, or its -X when moving backwards.</summary>
    public void SetForward(Transform node, float speed)
    {
        var forward = Vector3.Transform(Vector3.UnitX, node.rotation);
        node.position += (isDirection ? forward : -forward) * speed;
    }

    /// <summary>The cubic Bezier of four control points at s, clamped to [0, 1].</summary>
    public static Vector3 GetPosition(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float s = Mathx.Clamp01(t);
        float u = 1f - s;
        return u * u * u * p0 + 3f * u * u * s * p1 + 3f * u * s * s * p2 + s * s * s * p3;
    }

    /// <summary>The same construction for rotations, by repeated spherical interpolation.</summary>
    public static Quaternion GetQuaternion(Quaternion q0, Quaternion q1, Quaternion q2, Quaternion q3, float t)
    {
        float s = Mathx.Clamp01(t);
        var q01 = Quaternion.Slerp(q0, q1, s);
        var q12 = Quaternion.Slerp(q1, q2, s);
        var q23 = Quaternion.Slerp(q2, q3, s);
        var a = Quaternion.Slerp(q01, q12, s);
        var b = Quaternion.Slerp(q12, q23, s);
        return Quaternion.Slerp(a, b, s);
    }
}
