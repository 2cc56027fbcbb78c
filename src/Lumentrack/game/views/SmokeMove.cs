using System.Numerics;
using Ember;
using Kiln;

namespace Lumentrack.View;

/// <summary>A smoke puff that drifts in its own space, slower the faster the train was running when it was made.</summary>
public class SmokeMove : Behaviour
{
    /// <summary>Local drift, units per second.</summary>
    public Vector3 translationSpeed;
    float rate;
    readonly Action step;

    public SmokeMove() => step = Step;

    /// <summary>The train's rate when the puff was made.</summary>
    public float Rate
    {
        get => rate;
        set => rate = value;
    }

    protected override void Start() => UpdateManager.Add(step);

    protected override void OnDestroy() => UpdateManager.Remove(step);

    void Step()
    {
        float k = MathF.Max(0.3f, 1f - MathF.Abs(rate)) * 1.2f;
        transform.Translate(translationSpeed * (k * Time.deltaTime), Space.Self);
    }
}
