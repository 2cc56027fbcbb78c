namespace Ember;

/// <summary>What a host gives the engine: the window's size, a real clock, input and a way to draw.</summary>
public interface IHost
{
    int Width { get; }
    int Height { get; }
    /// <summary>Real seconds since the host started.</summary>
    float RealTime { get; }
    IInputSource? Input { get; }
    /// <summary>Draws the current state of the world into the window (or nowhere), without showing it yet.</summary>
    void Draw();
    /// <summary>Shows what was drawn; called after the end-of-frame routines, so they can still read the frame.</summary>
    void Present();
}
