using System.Diagnostics;

namespace Ember;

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
        ResetHook.RunAll();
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
        VideoPlayer.ResetRun();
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
