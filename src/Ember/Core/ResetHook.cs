namespace Ember;

/// <summary>
/// Runs one action whenever the engine is reset, and nothing each frame: for statics that outlive a scene and
/// must not outlive a run. Installing it again is harmless.
/// </summary>
public sealed class ResetHook(Action reset) : IFrameSystem
{
    public void Install() => Engine.AddSystem(this);

    public void Run(FramePhase phase) { }

    public void Reset() => reset();
}
