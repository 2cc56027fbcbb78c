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
