using System.Numerics;

namespace Ember;

/// <summary>
/// Marks an object (and the colliders on it and below it) as a moving body. It does not resolve
/// collisions: a kinematic body goes where its transform is put; a non-kinematic one only drifts
/// with its velocity and, when <see cref="useGravity"/> is on, falls, at each fixed step.
/// Its presence is what makes trigger overlaps report (see <see cref="Physics"/>).
/// </summary>
public sealed class Rigidbody : Component
{
    internal bool registered;

    public bool isKinematic { get; set; }
    /// <summary>Off unless asked for; the game moves its bodies through their transforms.</summary>
    public bool useGravity { get; set; }
    public float mass { get; set; } = 1f;
    public Vector3 velocity { get; set; }
    /// <summary>When off, the body's colliders take part in no trigger overlaps.</summary>
    public bool detectCollisions { get; set; } = true;

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>Moves the body to a world position (at once; overlaps are found at the next fixed step).</summary>
    public void MovePosition(Vector3 p) => transform.position = p;
    public void MoveRotation(Quaternion q) => transform.rotation = q;

    internal void Integrate(float dt)
    {
        if (isKinematic) return;
        var v = velocity;
        if (useGravity) velocity = v += Physics.gravity * dt;
        if (v != Vector3.Zero) transform.position += v * dt;
    }

    internal override void InternalAwake() => Physics.RegisterBody(this);
    internal override void InternalDestroy() => Physics.UnregisterBody(this);
}
