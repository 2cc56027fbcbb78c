namespace Ember.Tweening;

/// <summary>
/// A timeline that moves something over time: a value tween (<see cref="Tweener{T}"/>, <see cref="RotationTweener"/>,
/// <see cref="PathTweener"/>), a <see cref="Sequence"/> of them, or a delayed call. Tweens start playing on the next
/// <see cref="TweenEngine.Update"/> after they are made and are killed when they complete unless auto-kill is off.
/// </summary>
/// <remarks>
/// The timeline runs from 0 to <see cref="Duration"/> × loops, after an initial <see cref="Delay"/>. Step completion
/// fires at every cycle boundary crossed in either direction, so a tween played backwards to its start reports a
/// step completion there as well; completion fires only when the end is reached playing forward.
/// A tween inside a sequence belongs to it: its own play controls are ignored and the sequence drives it.
/// </remarks>
public abstract partial class Tween
{
    // Settings.
    internal string? id;
    internal object? target;
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal Func<float, float>? customEase;
    internal float easeOvershootOrAmplitude = float.NaN;
    internal float easePeriod = float.NaN;
    internal bool unscaled;
    internal bool autoKill;
    internal bool isRelative;
    internal bool isFrom;
    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill, onRewind;
    internal Action? onCompleteInternal;

    // State.
    internal bool killed;
    internal bool nested;
    internal Sequence? parent;
    internal bool started;      // start values captured
    internal bool startFired;   // OnStart called
    internal bool playing = true;
    internal bool backwards;
    internal bool complete;
    internal double position;   // along the whole timeline, delay excluded
    internal float delayElapsed;
    internal int version;       // bumped by every move, so a callback that moves the tween stops the move in progress

    private protected Tween(float duration, Ease defaultEase)
    {
        this.duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        ease = defaultEase;
        autoKill = TweenEngine.DefaultAutoKill;
        TweenEngine.Add(this);
    }

    public string? Id => id;
    public object? Target => target;
    public float Delay => delay;
    /// <summary>Seconds of one cycle.</summary>
    public float Duration => duration;
    /// <summary>Cycles to play; -1 for endless.</summary>
    public int Loops => loops;
    public LoopType LoopType => loopType;
    public bool IsActive => !killed;
    public bool IsPlaying => !killed && !nested && playing && !(complete && !backwards);
    public bool IsComplete => complete;
    public bool IsBackwards => backwards;
    /// <summary>True for a tween owned by a sequence.</summary>
    public bool IsNested => nested;
    public bool IsUnscaled => unscaled;
    public bool AutoKill => autoKill;
    /// <summary>Seconds played along the timeline, all cycles included, the delay excluded.</summary>
    public float Elapsed => (float)position;
    /// <summary>Length of the timeline without the delay; infinity for endless loops.</summary>
    public float FullDuration => (float)Total;
    /// <summary>Cycles completed playing forward.</summary>
    public int CompletedLoops
    {
        get
        {
            if (complete) return loops < 0 ? LoopAt(position, false) + 1 : loops;
            if (duration <= 0f) return 0;
            return (int)Math.Min(Math.Floor(position / duration), loops < 0 ? int.MaxValue : loops);
        }
    }

    internal double Total => loops < 0 ? double.PositiveInfinity : (double)duration * Math.Max(loops, 1);
    internal bool Controllable => !killed && !nested;
    bool AtStart => position <= 0 && !complete;

    internal Tween Root
    {
        get
        {
            Tween t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    // ---- Play controls ----

    /// <summary>Resumes playing in the current direction.</summary>
    public void Play()
    {
        if (!Controllable) return;
        if (backwards ? AtStart : complete) return;
        playing = true;
    }

    public void Pause()
    {
        if (!Controllable) return;
        playing = false;
    }

    /// <summary>Plays forward from where it stands; a completed tween stays complete.</summary>
    public void PlayForward()
    {
        if (!Controllable) return;
        backwards = false;
        if (!complete) playing = true;
    }

    /// <summary>Plays backward toward the start from where it stands; a tween at its start stays there.</summary>
    public void PlayBackwards()
    {
        if (!Controllable) return;
        backwards = true;
        playing = !AtStart;
    }

    /// <summary>Rewinds to the start and plays forward again, with the delay unless <paramref name="includeDelay"/> is false.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable) return;
        ResetToStart();
        backwards = false;
        playing = true;
        delayElapsed = includeDelay ? 0f : delay;
    }

    /// <summary>Goes back to the start, delay included, and pauses.</summary>
    public void Rewind()
    {
        if (!Controllable) return;
        ResetToStart();
        backwards = false;
        playing = false;
        delayElapsed = 0f;
    }

    void ResetToStart()
    {
        if (started) MoveTo(0, false, false);
        complete = false;
        startFired = false;
        OnRewound();
    }

    /// <summary>
    /// Jumps to the end, firing the callbacks met on the way and completion. An endless tween completes at the end
    /// of its current cycle.
    /// </summary>
    public void Complete()
    {
        if (!Controllable || complete) return;
        delayElapsed = delay;
        backwards = false;
        if (loops < 0)
        {
            double end = duration <= 0f ? 0 : (LoopAt(position, true) + 1.0) * duration;
            MoveTo(end, true, true);
            if (killed || complete) { AfterForwardStep(); return; }
            complete = true;
            int v = version;
            if (Fire(onCompleteInternal, v)) Fire(onComplete, v);
        }
        else
        {
            MoveTo(Total, true, true);
        }
        AfterForwardStep();
    }

    /// <summary>Kills the tween, completing it first when <paramref name="complete"/> is true.</summary>
    public void Kill(bool complete = false)
    {
        if (!Controllable) return;
        if (complete) Complete();
        KillInternal();
    }

    /// <summary>
    /// Sends the tween to <paramref name="time"/> seconds along its timeline (the delay counts as done) without firing
    /// callbacks, and pauses it unless <paramref name="andPlay"/> is true.
    /// </summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!Controllable) return;
        delayElapsed = delay;
        double t = Math.Clamp((double)time, 0, Total);
        MoveTo(t, false, t >= position);
        if (killed) return;
        playing = andPlay && (backwards ? !AtStart : !complete);
    }

    internal virtual void KillInternal()
    {
        if (killed) return;
        killed = true;
        playing = false;
        Fire(onKill, version);
    }

    // ---- Timeline ----

    /// <summary>One engine step of a top-level tween.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f)) dt = 0f;
        if (!backwards && delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay)
            {
                // A "from" tween shows its start value while it waits.
                if (isFrom && !started) MoveTo(0, false, true);
                return;
            }
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        if (backwards)
        {
            if (AtStart) { playing = false; return; }
            MoveTo(position - dt, true, false);
            if (!killed && backwards && AtStart) playing = false;
        }
        else
        {
            MoveTo(position + dt, true, true);
            AfterForwardStep();
        }
    }

    void AfterForwardStep()
    {
        if (killed || !complete || backwards) return;
        playing = false;
        if (autoKill && !nested) KillInternal();
    }

    /// <summary>
    /// Moves to <paramref name="target"/> on the timeline, rendering every cycle boundary crossed and firing the
    /// callbacks on the way when <paramref name="callbacks"/> is set. <paramref name="forward"/> gives the direction
    /// when the move does not say it (zero-length timelines, moves to the same place).
    /// </summary>
    internal void MoveTo(double target, bool callbacks, bool forward)
    {
        if (killed) return;
        int v = ++version;
        if (!started)
        {
            started = true;
            if (!SafeStartup() || !Alive(v)) return;
        }
        if (callbacks && !startFired)
        {
            startFired = true;
            if (!Fire(onStart, v)) return;
        }
        if (duration <= 0f)
        {
            MoveZero(callbacks, forward, v);
            return;
        }

        double total = Total;
        if (target < 0) target = 0;
        else if (target > total) target = total;
        double d = duration;
        double prev = position;

        if (!callbacks || target == prev)
        {
            // Silent moves jump straight to the place: nothing needs the boundaries in between.
            bool fwd = target == prev ? forward : target > prev;
            position = target;
            complete = loops >= 0 && target >= total;
            int k = LoopAt(target, fwd);
            double frac = Math.Clamp((target - k * d) / d, 0, 1);
            Render(k, frac, callbacks, fwd);
            if (callbacks && Alive(v)) Fire(onUpdate, v);
            return;
        }

        complete = false;
        if (target > prev)
        {
            int k = LoopAt(prev, true);
            while (true)
            {
                double end = (k + 1) * d;
                if (target < end)
                {
                    position = target;
                    Render(k, Math.Clamp((target - k * d) / d, 0, 1), true, true);
                    if (Alive(v)) Fire(onUpdate, v);
                    return;
                }
                position = end;
                Render(k, 1, true, true);
                if (!Alive(v)) return;
                if (target == end && !Fire(onUpdate, v)) return;
                bool last = loops >= 0 && k + 1 >= loops;
                if (last) complete = true;
                if (!Fire(onStepComplete, v)) return;
                if (last)
                {
                    if (Fire(onCompleteInternal, v)) Fire(onComplete, v);
                    return;
                }
                if (target == end) return;
                k++;
            }
        }
        else
        {
            int k = LoopAt(prev, false);
            while (true)
            {
                double start = k * d;
                if (target > start)
                {
                    position = target;
                    Render(k, Math.Clamp((target - start) / d, 0, 1), true, false);
                    if (Alive(v)) Fire(onUpdate, v);
                    return;
                }
                position = start;
                Render(k, 0, true, false);
                if (!Alive(v)) return;
                if (target == start && !Fire(onUpdate, v)) return;
                if (!Fire(onStepComplete, v)) return;
                if (k == 0)
                {
                    Fire(onRewind, v);
                    return;
                }
                if (target == start) return;
                k--;
            }
        }
    }

    void MoveZero(bool callbacks, bool forward, int v)
    {
        position = 0;
        if (forward)
        {
            if (complete) { Render(0, 1, false, true); return; }
            complete = true;
            Render(0, 1, callbacks, true);
            if (!callbacks || !Alive(v)) return;
            if (Fire(onUpdate, v) && Fire(onStepComplete, v) && Fire(onCompleteInternal, v)) Fire(onComplete, v);
        }
        else
        {
            if (!complete) { Render(0, 0, false, false); return; }
            complete = false;
            Render(0, 0, callbacks, false);
            if (!callbacks || !Alive(v)) return;
            if (Fire(onUpdate, v) && Fire(onStepComplete, v)) Fire(onRewind, v);
        }
    }

    /// <summary>
    /// The cycle a timeline position lies in. A position on a boundary belongs to the cycle that starts there when
    /// looking forward and to the one that ends there when looking back.
    /// </summary>
    internal int LoopAt(double pos, bool forwardSide)
    {
        if (duration <= 0f) return 0;
        double d = duration;
        long max = loops < 0 ? int.MaxValue - 1 : Math.Max(loops, 1) - 1;
        double q = pos / d;
        if (q >= max + 1) return (int)max;
        long k = forwardSide ? (long)Math.Floor(q) : (long)Math.Ceiling(q) - 1;
        if (forwardSide)
        {
            while (k < max && (k + 1) * d <= pos) k++;
            while (k > 0 && k * d > pos) k--;
        }
        else
        {
            while (k > 0 && k * d >= pos) k--;
            while (k < max && (k + 1) * d < pos) k++;
        }
        return (int)Math.Clamp(k, 0, max);
    }

    /// <summary>Reads the start values. Called once, on the first move.</summary>
    internal virtual void Startup() { }

    /// <summary>Shows cycle <paramref name="loop"/> at linear progress <paramref name="fraction"/> (0..1).</summary>
    internal abstract void Render(int loop, double fraction, bool callbacks, bool forward);

    /// <summary>Called when the tween is sent back to its start by Restart or Rewind.</summary>
    internal virtual void OnRewound() { }

    bool SafeStartup()
    {
        try
        {
            Startup();
            return true;
        }
        catch (Exception e)
        {
            TweenEngine.Report("start", e);
            Root.KillInternal();
            return false;
        }
    }

    internal bool Alive(int v) => !killed && version == v;

    /// <summary>Runs a callback, reporting what it throws; false when the callback killed or moved this tween.</summary>
    internal bool Fire(Action? callback, int v)
    {
        if (callback != null)
        {
            try { callback(); }
            catch (Exception e) { TweenEngine.Report("callback", e); }
        }
        return Alive(v);
    }

    /// <summary>Eased progress for linear progress <paramref name="t"/>.</summary>
    internal float EaseValue(float t) =>
        customEase != null ? customEase(t) : EaseFunctions.Evaluate(ease, t, easeOvershootOrAmplitude, easePeriod);

    /// <summary>Linear progress of a cycle, run backward on the odd cycles of a yoyo.</summary>
    internal float CycleProgress(int loop, double fraction) =>
        loopType == LoopType.Yoyo && (loop & 1) == 1 ? (float)(1 - fraction) : (float)fraction;

    /// <summary>Cycles already added by incremental looping.</summary>
    internal int IncrementalOffset(int loop) => loopType == LoopType.Incremental ? loop : 0;

    /// <summary>Whether the target, if any, still lives; a dead target kills the whole tween quietly.</summary>
    internal bool CheckTarget()
    {
        if (target == null || TweenEngine.TargetAlive(target)) return true;
        Root.KillInternal();
        return false;
    }
}

/// <summary>A tween that waits and then calls an action.</summary>
internal sealed class DelayedCallTween : Tween
{
    internal DelayedCallTween(float seconds, Action callback, bool unscaled) : base(seconds, Ease.Linear)
    {
        onCompleteInternal = callback;
        this.unscaled = unscaled;
        autoKill = true;
    }

    internal override void Render(int loop, double fraction, bool callbacks, bool forward) { }
}
