using Ember;

namespace Lumentrack.Tests;

/// <summary>A fresh engine on the headless host for each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host = new();

    protected EngineTest()
    {
        Engine.Reset(clearRegistries: true);
        Log.Sink = (_, _) => { };
        Engine.Start(Host);
    }

    /// <summary>Steps frames, sleeping between them so workers get real time, until the condition holds.</summary>
    protected bool StepUntil(Func<bool> condition, double seconds = 10, int sleepMs = 2)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Host.Step();
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return condition();
    }

    public virtual void Dispose() => Engine.Reset(clearRegistries: true);
}
