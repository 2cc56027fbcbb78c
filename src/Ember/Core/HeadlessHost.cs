using System.Numerics;

namespace Ember;

/// <summary>A host with no window: a fixed frame time, scripted input, nothing drawn.</summary>
public sealed class HeadlessHost : IHost
{
    float real;

    public HeadlessHost(int width = 1024, int height = 768, float frameTime = 1f / 60f)
    {
        Width = width;
        Height = height;
        FrameTime = frameTime;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public float FrameTime { get; set; }
    public float RealTime => real;
    public ScriptedInput ScriptedInput { get; } = new();
    /// <summary>The input the engine reads: the scripted input unless another source is set.</summary>
    public IInputSource? Input => InputSource ?? ScriptedInput;
    public IInputSource? InputSource { get; set; }
    /// <summary>Called in place of drawing, for hosts that render offscreen.</summary>
    public Action? OnDraw { get; set; }

    public void Draw() => OnDraw?.Invoke();
    public void Present() { }

    /// <summary>Runs one frame of the fixed frame time.</summary>
    public void Step()
    {
        real += FrameTime;
        Engine.Step(FrameTime);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps as many frames as make up <paramref name="seconds"/> of the fixed frame time, to the nearest frame.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    /// <summary>Steps one frame for each frame of a plan (a gesture of <see cref="Gestures"/>).</summary>
    public void Run(IEnumerable<object?> frames)
    {
        foreach (var _ in frames) Step();
    }

    // The gestures drive the scripted input, whichever source the engine reads.

    /// <summary>A finger down on one frame, held for <paramref name="frames"/> frames, up on the next.</summary>
    public void Tap(Vector2 at, int frames = 1) => Run(Gestures.Tap(ScriptedInput, at, frames));

    /// <summary>A finger down at <paramref name="from"/>, moved straight to <paramref name="to"/> over the frames, up there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10) => Run(Gestures.Drag(ScriptedInput, from, to, frames));

    /// <summary>A finger down at <paramref name="from"/>, moved a frame at a time along a path of the fraction done, up at its end.</summary>
    public void Drag(Vector2 from, Func<float, Vector2> along, int frames) => Run(Gestures.Drag(ScriptedInput, from, along, frames));

    /// <summary>A key held for <paramref name="frames"/> frames, up on the next.</summary>
    public void Press(Key key, int frames = 1) => Run(Gestures.Press(ScriptedInput, key, frames));

    /// <summary>Steps until the condition holds; false when it did not within the frame limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
