using System.Reflection;
using System.Runtime.CompilerServices;
using Ember;
using Lumentrack.Content.Sounds;

namespace Lumentrack.Content.Drive;

/// <summary>
/// Makes the Drive scene's pure data (synthesized sounds, painted pictures, vertices) on worker threads while
/// the splash plays, so that building the scene after the logos only turns finished data into the engine's
/// objects. Every piece is made once a process by whichever thread asks for it first: the scene's build takes
/// what a worker made, waits for a piece a worker is still making, and makes itself what no worker has begun,
/// so the result never depends on who made it or when.
/// </summary>
public static class DrivePrebuild
{
    static readonly object gate = new();
    static readonly List<Task> running = new();
    static bool started;

    /// <summary>In the order the drive needs them, the long ones (the scenery, the music) early; compiling last.</summary>
    static IEnumerable<Action> Jobs()
    {
        yield return World.NightWorld.Prepare;
        foreach (var name in GameSounds.Names)
            yield return () => GameSounds.Prepare(name);
        // The ghost table is the first thing the drive's start waits for.
        foreach (var job in Ghosts.GhostTable.PaintJobs()) yield return job;
        foreach (var job in Ghosts.GhostModels.PrebuildJobs()) yield return job;
        foreach (var job in Trains.TrainModels.PrebuildJobs()) yield return job;
        foreach (var job in DriveArt.PaintJobs()) yield return job;
        foreach (var job in Tables.DriveTables.PaintJobs()) yield return job;
        foreach (var job in World.WorldArt.PaintJobs()) yield return job;
        // The game's layers are assemblies of their own; each is compiled ahead like the game's.
        foreach (var assembly in new[]
        {
            typeof(DrivePrebuild).Assembly, typeof(Lumentrack.Drive.Main).Assembly, typeof(Wicket.Core).Assembly,
            typeof(Kiln.UpdateManager).Assembly, typeof(Fenwick.math.Easing).Assembly, typeof(Wicket.Quill.ObjectChanger).Assembly,
            typeof(Engine).Assembly,
        })
        {
            // Listing an assembly's types loads them all: a worker's job too, done once for the assembly's parts.
            var types = new Lazy<Type[]>(assembly.GetTypes);
            for (int part = 0; part < CompileParts; part++)
            {
                int k = part;
                yield return () => Compile(types.Value, k);
            }
        }
    }

    const int CompileParts = 4;

    /// <summary>
    /// Compiles the methods of every <see cref="CompileParts"/>-th type ahead of their first call, so that the scene's
    /// build does not wait for the compiler on the main thread. Compiling runs no code of the method and no static
    /// constructor; what cannot be compiled ahead (generic code, say) is compiled on first call as before.
    /// </summary>
    static void Compile(Type[] types, int part)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        for (int i = part; i < types.Length; i += CompileParts)
        {
            var type = types[i];
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.IsConstructor && method.IsStatic) continue;
                if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException)
                {
                    // Left to be compiled on its first call.
                }
            }
        }
    }

    /// <summary>True once the workers were started for this process.</summary>
    public static bool Started
    {
        get
        {
            lock (gate) return started;
        }
    }

    /// <summary>Starts the workers, once a process; later calls do nothing.</summary>
    public static void Start()
    {
        lock (gate)
        {
            if (started) return;
            started = true;
        }
        // Even listing the jobs loads and compiles code: a worker lists them and hands each to a worker of its own.
        Run(new Action[] { () => Queue(Jobs()) });
    }

    /// <summary>Runs jobs on workers, each on its own; an engine reset waits for them. Main thread only.</summary>
    internal static void Run(IEnumerable<Action> jobs)
    {
        Drain.Install();
        Queue(jobs);
    }

    /// <summary>Runs jobs on workers without touching the engine: for a worker that hands out more jobs.</summary>
    static void Queue(IEnumerable<Action> jobs)
    {
        lock (gate)
        {
            foreach (var job in jobs) waiting.Enqueue(job);
            running.RemoveAll(t => t.IsCompleted);
            // A few workers, not one a job: the window, its renderer's threads and the splash keep cores of their own.
            for (; active < Workers && active < waiting.Count; active++) running.Add(Task.Run(Work));
        }
    }

    static readonly int Workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
    static readonly Queue<Action> waiting = new();
    static int active;

    /// <summary>A worker: takes jobs in the order they came until none is left.</summary>
    static void Work()
    {
        while (true)
        {
            Action job;
            lock (gate)
            {
                if (!waiting.TryDequeue(out job!))
                {
                    active--;
                    return;
                }
            }
            try
            {
                job();
            }
            catch (Exception)
            {
                // The job's data is made again, and fails again, on the thread that asks for it.
            }
        }
    }

    /// <summary>True once every job that was started has finished.</summary>
    public static bool Idle
    {
        get
        {
            lock (gate) return running.TrueForAll(t => t.IsCompleted);
        }
    }

    /// <summary>
    /// Waits, within a bound, for the started jobs to finish: an engine that is reset (between tests) or shut down
    /// leaves no worker running. A job's failure is the build's to meet again, on the thread that asks.
    /// </summary>
    public static bool WaitIdle(TimeSpan bound)
    {
        var deadline = DateTime.UtcNow + bound;
        while (true)
        {
            Task[] tasks;
            lock (gate) tasks = running.Where(t => !t.IsCompleted).ToArray();
            if (tasks.Length == 0) return true;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            // A job may start more jobs: look again once these have ended.
            try
            {
                if (!Task.WaitAll(tasks, left)) return false;
            }
            catch (AggregateException)
            {
                // A job's failure is the build's to meet again, on the thread that asks.
            }
        }
    }

    /// <summary>The engine system that waits for the workers when the engine is reset.</summary>
    internal sealed class Drain : IFrameSystem
    {
        public static void Install()
        {
            if (Engine.GetSystem<Drain>() == null) Engine.AddSystem(new Drain());
        }

        public void Run(FramePhase phase) { }

        public void Reset()
        {
            if (!WaitIdle(TimeSpan.FromSeconds(30))) Log.Warning("start-up workers still running after 30 s");
        }
    }
}
