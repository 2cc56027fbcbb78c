using Ember;

namespace Ember.Tests;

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

    public virtual void Dispose() => Engine.Reset(clearRegistries: true);
}
