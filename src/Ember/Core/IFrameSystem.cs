namespace Ember;

/// <summary>The points of a frame at which engine systems (physics, UI events, tweens, audio) run.</summary>
public enum FramePhase
{
    /// <summary>After input is read and scene operations advanced, before starts and fixed steps.</summary>
    FrameStart,
    /// <summary>After each fixed step's calls.</summary>
    FixedStep,
    /// <summary>After per-frame calls and the routines they resumed.</summary>
    AfterUpdate,
    /// <summary>After late calls, before drawing.</summary>
    AfterLateUpdate,
    /// <summary>After drawing and the end-of-frame routines, before deferred destruction.</summary>
    EndOfFrame,
}

/// <summary>An engine service that runs at fixed points of every frame.</summary>
public interface IFrameSystem
{
    void Run(FramePhase phase);
    /// <summary>Forgets all state, between tests or runs.</summary>
    void Reset();
}
