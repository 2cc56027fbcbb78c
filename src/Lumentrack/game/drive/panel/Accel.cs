using System.Numerics;
using Ember;
using Ember.UI;

namespace Lumentrack.Drive.TrainControlUI;

/// <summary>
/// The speed lever: a knob swung on an arc below its pivot (this node). Reverse is all or nothing; forward
/// has a dead band of a quarter of its travel, then rises linearly to full speed.
/// </summary>
public class Accel : Behaviour
{
    /// <summary>Lever angle at full reverse, degrees.</summary>
    public const float Min = -171f;
    /// <summary>Lever angle at full forward, degrees.</summary>
    public const float Max = -9f;
    /// <summary>Knob position of the neutral point, as a fraction of the arc from <see cref="Min"/>.</summary>
    public const float StartRate = 0.325f;
    /// <summary>Forward dead band.</summary>
    public const float ForwardRate = 0.25f;
    /// <summary>Reverse switching point.</summary>
    public const float BackRate = -0.5f;

    const float Arc = Max - Min;
    const float BelowPivot = 0.1f;
    const float RadToDeg = 57.29578f;

    /// <summary>The camera of the panel's canvas, which turns the pointer into world coordinates.</summary>
    public Camera? cam;
    /// <summary>The knob's parts; entry 0 is the knob, all move together.</summary>
    public Transform?[] children = Array.Empty<Transform?>();
    /// <summary>Raised after every knob move.</summary>
    public UIEvent onUpdate = new();
    // Kept in the pivot's own space, not the world's: the canvas the lever stands on is scaled again whenever the
    // window changes size, and a world position measured at start would then be somewhere else on the screen.
    float radius;
    float rate;
    float lever;
    Vector3 startPosition;

    /// <summary>The lever's output in [-1, 1]. Writing a raw lever value maps it and moves the knob there.</summary>
    public float Rate
    {
        get => rate;
        set
        {
            lever = value;
            rate = value <= BackRate ? -1f : value <= ForwardRate ? 0f : (value - ForwardRate) / (1f - ForwardRate);
            SetRate(value >= 0f ? value * (1f - StartRate) + StartRate : (value + 1f) * StartRate);
        }
    }

    /// <summary>The raw lever value last written (-1 full reverse, 0 neutral, 1 full forward), where the knob stands.</summary>
    public float Lever => lever;

    protected override void Start()
    {
        var knob = Knob;
        if (knob != null)
        {
            startPosition = transform.InverseTransformPoint(knob.position);
            radius = startPosition.Length();
        }
        rate = 0f;
        lever = 0f;
        SetRate(StartRate);
    }

    Transform? Knob => children.Length > 0 ? children[0] : null;

    /// <summary>The drag handler: follows the finger while it is below the pivot.</summary>
    public void OnUpdate()
    {
        if (cam == null) return;
        var pivot = transform.position;
        var mouse = Input.mousePosition;
        // The pointer's world point on the plane of the pivot, for a perspective panel camera too.
        float depth = Vector3.Dot(pivot - cam.transform.position, cam.transform.forward);
        var p = cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, depth));
        if (p.Y > pivot.Y - BelowPivot) return;
        float angle = Mathx.Clamp(MathF.Atan2(p.Y - pivot.Y, p.X - pivot.X) * RadToDeg, Min, Max);
        float f = MathF.Abs(angle - Min) / Arc;
        float raw = f >= StartRate ? (f - StartRate) / (1f - StartRate) : f / StartRate - 1f;
        Rate = raw;
    }

    /// <summary>Puts the knob at a fraction of the arc from full reverse (0) to full forward (1).</summary>
    public void SetRate(float f) => SetAngle(Mathx.Lerp(Min, Max, Mathx.Clamp01(f)));

    /// <summary>Puts the knob at an angle about the pivot, degrees.</summary>
    public void SetAngle(float degrees)
    {
        var knob = Knob;
        if (knob != null)
        {
            float a = degrees / RadToDeg;
            // the knob's start x and the pivot's height, in the pivot's space
            var point = transform.TransformPoint(new Vector3(
                startPosition.X + radius * MathF.Cos(a),
                radius * MathF.Sin(a),
                transform.InverseTransformPoint(knob.position).Z));
            for (int i = 0; i < children.Length; i++)
            {
                var c = children[i];
                if (c != null) c.position = point;
            }
        }
        onUpdate.Invoke();
    }

    protected override void OnDestroy() => onUpdate.RemoveAllListeners();
}
