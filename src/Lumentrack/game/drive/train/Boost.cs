using Ember.Tweening;

namespace Lumentrack.Drive.Train;

/// <summary>The horn's short burst of extra speed: up to the peak in 0.4 s, then back to nothing over 2.5 s.</summary>
public class Boost
{
    const float RiseSeconds = 0.4f;
    const float FallSeconds = 2.5f;

    Sequence? sequence;
    float max;
    float velocity;
    readonly Func<float> get;
    readonly Action<float> set;

    public Boost()
    {
        get = () => velocity;
        set = v => velocity = MathF.Max(0f, v);
    }

    /// <summary>The peak boost.</summary>
    public float Max { get => max; set => max = value; }

    /// <summary>The current boost, never negative.</summary>
    public float Velocity => velocity;

    /// <summary>Starts the burst afresh from the present boost; a running burst is cut.</summary>
    public void On()
    {
        sequence?.Kill();
        sequence = Tween.Sequence()
            .Append(Tween.To(get, set, max, RiseSeconds).SetEase(Ease.OutSine))
            .Append(Tween.To(get, set, 0f, FallSeconds).SetEase(Ease.InSine));
    }

    public void Dispose()
    {
        sequence?.Kill();
        sequence = null;
    }
}
