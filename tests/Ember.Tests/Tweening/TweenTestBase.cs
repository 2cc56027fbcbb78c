using Ember.Tweening;

namespace Ember.Tests.Tweening;

// The tween engine is one static timeline, so its tests never run beside other tests.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TweenCollection
{
    public const string Name = "Tweening";
}

[Collection(TweenCollection.Name)]
public abstract class TweenTestBase : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly List<string> logged = new();

    protected TweenTestBase()
    {
        Reset();
        TweenEngine.Log = logged.Add;
    }

    public void Dispose() => Reset();

    static void Reset()
    {
        TweenEngine.IsTargetAlive = null;
        TweenEngine.Log = null;
        Tween.KillAll();
        TweenEngine.Update(0f, 0f);
        TweenEngine.DefaultEase = Ease.OutQuad;
        TweenEngine.DefaultAutoKill = true;
    }

    /// <summary>Runs fixed frames with the same scaled and unscaled frame time.</summary>
    protected static void Run(int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) TweenEngine.Update(dt, dt);
    }

    /// <summary>Runs frames of the given length until <paramref name="seconds"/> have passed.</summary>
    protected static void RunFor(float seconds, float dt = Frame) => Run((int)MathF.Round(seconds / dt), dt);
}
