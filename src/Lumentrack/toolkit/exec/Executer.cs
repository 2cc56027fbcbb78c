using System.Collections;
using Ember;

namespace Kiln;

public enum ExecuteState
{
    New = 0,
    Runnable = 1,
    /// <summary>Paused.</summary>
    Wait = 2,
    /// <summary>Cancel requested; it finishes at its next step.</summary>
    Cancel = 3,
    Terminating = 4,
    Terminated = 5,
}

/// <summary>
/// A routine that can be paused, resumed and cancelled from outside and tells when it has finished.
/// Hand it to a component's routine runner, or yield it from another routine.
/// </summary>
public class Executer : IEnumerator, IDisposable
{
    static ClassIterator<Executer>? live;

    static Executer() => ResetHook.Register(static () => live = null);

    /// <summary>Every executer that has been stepped and not yet disposed.</summary>
    public static ClassIterator<Executer> iterator => live ??= new ClassIterator<Executer>();

    bool listed;

    public Executer() { }

    public Executer(IEnumerator? routine) => Routine = routine;

    public ExecuteState State { get; protected set; } = ExecuteState.New;

    /// <summary>Called once, when the executer is disposed.</summary>
    public Action? OnFinish { get; set; }

    public IEnumerator? Routine { get; protected set; }

    /// <summary>The wrapped routine's last yielded value.</summary>
    public virtual object? Current => Routine?.Current;

    public virtual bool MoveNext()
    {
        if (State == ExecuteState.Terminated) return false;
        if (!listed)
        {
            // Listed from the first step, even one made while paused, so PauseAll and friends reach it.
            listed = true;
            iterator.Add(this);
        }
        switch (State)
        {
            case ExecuteState.New:
                State = ExecuteState.Runnable;
                goto case ExecuteState.Runnable;
            case ExecuteState.Runnable:
                if (Routine != null && Routine.MoveNext()) return true;
                return Finish();
            case ExecuteState.Cancel:
                return Finish();
            default:
                return true;
        }
    }

    bool Finish()
    {
        State = ExecuteState.Terminating;
        Dispose();
        return false;
    }

    public virtual void Reset() => Routine?.Reset();

    public virtual void Pause()
    {
        if (State is ExecuteState.New or ExecuteState.Runnable) State = ExecuteState.Wait;
    }

    public virtual void Resume()
    {
        if (State == ExecuteState.Wait) State = ExecuteState.Runnable;
    }

    public virtual void Cancel()
    {
        if (State is not (ExecuteState.Terminating or ExecuteState.Terminated)) State = ExecuteState.Cancel;
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        iterator.Remove(this);
        Routine = null;
        State = ExecuteState.Terminated;
        // Cleared before the call, so a callback that throws is still never called twice.
        var finish = OnFinish;
        OnFinish = null;
        finish?.Invoke();
    }

    public static void PauseAll()
    {
        foreach (var e in iterator.Next()) e.Pause();
    }

    public static void ResumeAll()
    {
        foreach (var e in iterator.Next()) e.Resume();
    }

    public static void CancelAll()
    {
        foreach (var e in iterator.Next()) e.Cancel();
    }
}

/// <summary>Runs routines one after the other; an absent entry is skipped.</summary>
public class SerialExecutor : Executer
{
    public SerialExecutor(params IEnumerator?[] routines) : base(Run(routines)) { }

    static IEnumerator Run(IEnumerator?[] routines)
    {
        for (int i = 0; i < routines.Length; i++)
        {
            var r = routines[i];
            if (r == null) continue;
            while (r.MoveNext()) yield return r.Current;
            routines[i] = null;
        }
    }
}

/// <summary>Starts routines together and ends when all have ended.</summary>
public class ParallelExecutor : Executer
{
    Ember.Routine?[]? runs;

    public ParallelExecutor(params IEnumerator?[] routines)
    {
        var children = new Executer?[routines.Length];
        for (int i = 0; i < routines.Length; i++)
            if (routines[i] != null) children[i] = new Executer(routines[i]);
        Executers = children;
        Routine = RunAll(children);
    }

    /// <summary>One child per given routine, at the same index; null where the routine was absent.</summary>
    public Executer?[]? Executers { get; private set; }

    IEnumerator RunAll(Executer?[] children)
    {
        var started = runs = new Ember.Routine?[children.Length];
        var monitor = Monitor.Instance;
        for (int i = 0; i < children.Length; i++)
            if (children[i] != null) started[i] = monitor.StartRoutine(children[i]!);
        for (int i = 0; i < started.Length; i++)
            if (started[i] is { IsRunning: true } run) yield return run;
    }

    public override void Pause()
    {
        base.Pause();
        if (Executers != null) foreach (var e in Executers) e?.Pause();
    }

    public override void Resume()
    {
        base.Resume();
        if (Executers != null) foreach (var e in Executers) e?.Resume();
    }

    public override void Cancel()
    {
        base.Cancel();
        if (Executers != null) foreach (var e in Executers) e?.Cancel();
    }

    public override void Dispose()
    {
        GC.SuppressFinalize(this);
        var children = Executers;
        var started = runs;
        if (children != null)
        {
            for (int i = 0; i < children.Length; i++)
            {
                var e = children[i];
                if (e == null) continue;
                e.Cancel();
                // A child whose run was stopped (its monitor destroyed) is never stepped again: finish it here,
                // or it would stay listed for ever and never report its end.
                bool running = started != null && started[i] is { IsRunning: true };
                if (!running && e.State != ExecuteState.Terminated) e.Dispose();
            }
        }
        Executers = null;
        runs = null;
        base.Dispose();
    }

    /// <summary>Runs the children as engine routines. Not kept across scene changes.</summary>
    public sealed class Monitor : Behaviour
    {
        static Monitor? instance;

        static Monitor() => ResetHook.Register(static () => instance = null);

        public static Monitor Instance
        {
            get
            {
                if (instance == null) instance = new GameObject("ParallelExecutorMonitor").AddComponent<Monitor>();
                return instance!;
            }
        }

        protected override void OnDestroy()
        {
            StopAllRoutines();
            if (ReferenceEquals(instance, this)) instance = null;
        }
    }
}

/// <summary>An executer that only waits a number of seconds of frame time.</summary>
public class SleepExecuter : Executer
{
    public SleepExecuter(float total) : base(new SleepYieldInstruction(total)) { }
}
