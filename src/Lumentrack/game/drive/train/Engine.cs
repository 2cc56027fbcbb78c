using Ember;

namespace Lumentrack.Drive.Train;

/// <summary>The train's speed model: a target speed from the lever, approached at a fixed acceleration.</summary>
public class Engine
{
    float forward;
    float back;
    float accel;
    float velocity;
    float toVelocity;

    /// <summary>Speed at full forward lever.</summary>
    public float Forward { get => forward; set => forward = value; }
    /// <summary>Speed magnitude at full reverse lever (positive).</summary>
    public float Back { get => back; set => back = value; }
    /// <summary>Speed change per second.</summary>
    public float Accel { get => accel; set => accel = value; }
    /// <summary>The current signed speed.</summary>
    public float Velocity { get => velocity; set => velocity = value; }
    /// <summary>The target speed.</summary>
    public float ToVelocity { get => toVelocity; set => toVelocity = value; }

    /// <summary>
    /// The speed as a fraction of the full speed of its direction, in [-1, 1]. Writing sets both the speed
    /// and the target, so the train is at that rate at once.
    /// </summary>
    public float Rate
    {
        get
        {
            float full = velocity >= 0f ? forward : back;
            // An untuned engine (no full speed) has no rate rather than an infinite one.
            if (!(full > 0f)) return 0f;
            return Mathx.Clamp(velocity / full, -1f, 1f);
        }
        set => velocity = toVelocity = ToSpeed(value);
    }

    /// <summary>Sets only the target speed from a rate.</summary>
    public float ToRate
    {
        set => toVelocity = ToSpeed(value);
    }

    float ToSpeed(float rate) => rate * (rate >= 0f ? forward : back);

    /// <summary>One frame of the linear approach; the speed stops exactly on its target.</summary>
    public void Update()
    {
        float dt = Time.deltaTime;
        if (velocity > toVelocity) velocity = MathF.Max(toVelocity, velocity - accel * dt);
        else velocity = MathF.Min(toVelocity, velocity + accel * dt);
    }
}
