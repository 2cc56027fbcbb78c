using System.Diagnostics;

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

/// <summary>The frame loop. A host calls <see cref="Step"/> once per frame with the real time that passed.</summary>
public static class Engine
{
    static readonly List<IFrameSystem> systems = new();
    static readonly Stopwatch clock = new();

    public static IHost? Host { get; private set; }

    /// <summary>Registers a system once; systems run in registration order.</summary>
    public static void AddSystem(IFrameSystem s)
    {
        if (!systems.Contains(s)) systems.Add(s);
    }

    public static T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var s in systems) if (s is T t) return t;
        return null;
    }

    /// <summary>Binds the engine to a host and starts the clocks.</summary>
    public static void Start(IHost host)
    {
        EngineServices.InstallDefaults();
        Host = host;
        Application.isPlaying = true;
        clock.Restart();
    }

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public static void Step(float realDelta)
    {
        if (realDelta < 0f) realDelta = 0f;
        Time.frameCount++;
        Time.unscaledDeltaTime = realDelta;
        Time.unscaledTime += realDelta;
        float scaled = MathF.Min(realDelta, Time.maximumDeltaTime) * Time.timeScale;
        Time.time += scaled;

        Input.Read(Host?.Input);
        SceneManager.Process();
        World.RunFrameStartActions();
        RunSystems(FramePhase.FrameStart);
        World.RunStarts();

        // Fixed steps catch up with the game clock.
        float fdt = Time.fixedDeltaTime;
        while (Time.fixedTime + fdt <= Time.time + 1e-6f)
        {
            Time.fixedTime += fdt;
            Time.fixedUnscaledTime += fdt;
            Time.FixedStepIndex++;
            Time.inFixedTimeStep = true;
            Time.deltaTime = fdt;
            World.RunFixedUpdate();
            RunSystems(FramePhase.FixedStep);
            Routines.RunFixed();
            Time.inFixedTimeStep = false;
            World.RunStarts();
        }

        Time.deltaTime = scaled;
        World.RunUpdate();
        Routines.RunFramePass();
        RunSystems(FramePhase.AfterUpdate);
        World.RunLateUpdate();
        RunSystems(FramePhase.AfterLateUpdate);

        Host?.Draw();

        Routines.RunEndOfFrame();
        RunSystems(FramePhase.EndOfFrame);
        Host?.Present();
        World.FlushDestroy();
    }

    static void RunSystems(FramePhase phase)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].Run(phase);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{systems[i].GetType().Name} at {phase}");
            }
        }
    }

    /// <summary>Ends the run as a normal quit does: quit calls, the quitting event.</summary>
    public static void Shutdown()
    {
        if (!Application.isPlaying) return;
        World.CallApplicationQuit();
        try { Application.RaiseQuitting(); }
        catch (Exception e) { Log.Exception(e, "quitting"); }
        Application.isPlaying = false;
    }

    /// <summary>Forgets every object, scene and clock; registries of content stay unless asked.</summary>
    public static void Reset(bool clearRegistries = false)
    {
        SceneManager.Reset();
        World.Reset();
        Routines.Reset();
        Resources.Reset();
        Camera.ResetAll();
        foreach (var s in systems) s.Reset();
        Time.Reset();
        // A run's start-up settings may have switched the log off; a fresh engine logs again.
        Log.Enabled = true;
        Input.Reset();
        Screen.Reset();
        Application.Reset();
        UrlOpener.Reset();
        Network.Reset();
        SystemLanguages.Override = null;
        CameraDevices.Reset();
        SystemInfo.Reset();
        JavaBridge.Current = null;
        if (clearRegistries)
        {
            SceneManager.ClearRegistry();
            Resources.ClearRegistry();
        }
        Host = null;
    }
}

/// <summary>The engine's own services that every run has.</summary>
public static class EngineServices
{
    public static void InstallDefaults()
    {
        Tweening.TweenSystem.Install();
        RenderPipeline.UI = UI.UIRenderer.Install();
        Networking.DownloadHandlerTexture.Decoder ??= static bytes =>
        {
            var t = new Texture2D(1, 1) { name = "download" };
            return t.LoadImage(bytes) ? t : throw new Imaging.ImageFormatException("the downloaded data is not a PNG image");
        };
        Networking.DownloadHandlerAudioClip.Decoder ??= static (bytes, _) => AudioClip.FromPcm("download", Audio.AudioDecoder.Decode(bytes));
        UI.UIAnimation.Register();
    }
}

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
