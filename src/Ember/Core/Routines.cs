/*
 * Steps iterator bodies across frames, each yielded value saying when to go on. Routines.Start
 * lists a routine and runs it at once to its first wait; Advance turns what the body yields into a
 * wait state. Three passes then resume the routines whose wait is over: the frame pass, the
 * end-of-frame pass and the fixed-step pass. They walk a shared snapshot of the list, since a body
 * may start or stop routines. Stop, reached by finishing, by an exception or from outside, takes
 * the routine off the list and tells its owner.
 */
using System.Collections;

namespace Ember;

/// <summary>Waits for scaled game seconds.</summary>
public sealed class WaitSeconds
{
    /// <summary>
    /// Becomes a deadline when yielded, not when constructed, so one instance can be yielded again.
    /// </summary>
    public readonly float seconds;
    public WaitSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits for real (unscaled) seconds.</summary>
public sealed class WaitRealSeconds
{
    public readonly float seconds;
    public WaitRealSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits until the frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Waits for the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>A wait the engine asks each frame (after the per-frame calls) whether to go on waiting.</summary>
public abstract class CustomWait
{
    public abstract bool keepWaiting { get; }
}

/// <summary>
/// The condition is first asked in a later frame than the yield, so one that already holds still
/// costs a frame.
/// </summary>
public sealed class WaitUntil : CustomWait
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    public override bool keepWaiting => !condition();
}

public sealed class WaitWhile : CustomWait
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    public override bool keepWaiting => condition();
}

/// <summary>A handle to a running frame-stepped routine; yielding it waits for its end.</summary>
public sealed class Routine
{
    /// <summary>
    /// EndOfFrame and Fixed have passes of their own, so the frame pass never finds them ready.
    /// </summary>
    enum Wait { None, NextFrame, Scaled, Real, EndOfFrame, Fixed, Custom, Other }

    /// <summary>
    /// Nested iterators, innermost on top; those beneath stay suspended until it ends.
    /// </summary>
    readonly Stack<IEnumerator> stack = new();
    Wait wait;
    /// <summary>
    /// Deadline on the clock that the wait names: Time.time for Scaled, realtimeSinceStartup for
    /// Real.
    /// </summary>
    float until;
    CustomWait? custom;
    Routine? other;
    /// <summary>
    /// Frame of the last Advance: a routine that yields null in frame 10 is refused by frame 10's
    /// pass and resumes in 11.
    /// </summary>
    internal int frameStamp = -1;
    internal long fixedStamp = -1;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Behaviour Owner { get; }

    /// <summary>True until the routine has run to its end or been stopped.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>
    /// The flag drops first because a running pass may still hold this routine in its snapshot and
    /// tests IsRunning before advancing it.
    /// </summary>
    internal void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        stack.Clear();
        custom = null;
        other = null;
        Routines.Forget(this);
        Owner.ForgetRoutine(this);
    }

    internal bool WaitsForEndOfFrame => wait == Wait.EndOfFrame;
    internal bool WaitsForFixed => wait == Wait.Fixed;

    /// <summary>True when the routine should resume in the frame's routine pass.</summary>
    internal bool ReadyInFramePass(int frame)
    {
        if (frameStamp >= frame) return false;
        switch (wait)
        {
            case Wait.NextFrame: return true;
            case Wait.Scaled: return Time.time >= until;
            case Wait.Real: return Time.realtimeSinceStartup >= until;
            case Wait.Custom: return !custom!.keepWaiting;
            // A stopped routine releases its waiter just as a finished one does.
            case Wait.Other: return !other!.IsRunning;
            default: return false;
        }
    }

    /// <summary>Runs the routine up to its next yield.</summary>
    internal void Advance()
    {
        frameStamp = Time.frameCount;
        fixedStamp = Time.FixedStepIndex;
        custom = null;
        other = null;
        wait = Wait.None;
        // Goes round again without waiting when a nested iterator begins or ends, so both happen
        // within one call.
        while (IsRunning)
        {
            if (stack.Count == 0) { Stop(); return; }
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // The exception ends the whole stack, outer iterators included, but goes no
                // further, so the pass carries on with the other routines.
                Log.Exception(e, $"routine on '{Owner.name}'");
                Stop();
                return;
            }
            // Stop has emptied the stack, so reaching Pop would throw.
            if (!IsRunning) return; // stopped from inside its own body
            if (!more)
            {
                stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null: wait = Wait.NextFrame; return;
                case IEnumerator nested: stack.Push(nested); continue;
                case Routine r:
                    // Waiting on itself would never end, and a finished routine leaves nothing to
                    // wait for, so the body runs straight on.
                    if (!r.IsRunning || r == this) continue;
                    other = r; wait = Wait.Other; return;
                case WaitSeconds w: until = Time.time + w.seconds; wait = Wait.Scaled; return;
                case WaitRealSeconds w: until = Time.realtimeSinceStartup + w.seconds; wait = Wait.Real; return;
                case WaitEndOfFrame: wait = Wait.EndOfFrame; return;
                case WaitFixedStep: wait = Wait.Fixed; return;
                case CustomWait c: custom = c; wait = Wait.Custom; return;
                default: wait = Wait.NextFrame; return;
            }
        }
    }
}

/// <summary>The scheduler of all routines.</summary>
internal static class Routines
{
    static readonly List<Routine> all = new();
    static readonly List<Routine> pass = new();

    internal static int Count => all.Count;

    internal static void Start(Routine r)
    {
        // Listed before it runs, so that a body ending without a wait can be removed by Stop.
        all.Add(r);
        r.Advance();
    }

    internal static void Forget(Routine r) => all.Remove(r);

    /// <summary>Resumes routines whose wait ends this frame (after the per-frame calls).</summary>
    internal static void RunFramePass()
    {
        int frame = Time.frameCount;
        Snapshot();
        for (int i = 0; i < pass.Count; i++)
        {
            var r = pass[i];
            if (r.IsRunning && r.ReadyInFramePass(frame)) r.Advance();
        }
        pass.Clear();
    }

    /// <summary>
    /// A body that yields WaitEndOfFrame again waits for the next call, as the snapshot holds it
    /// once.
    /// </summary>
    internal static void RunEndOfFrame()
    {
        Snapshot();
        for (int i = 0; i < pass.Count; i++)
        {
            var r = pass[i];
            if (r.IsRunning && r.WaitsForEndOfFrame) r.Advance();
        }
        pass.Clear();
    }

    internal static void RunFixed()
    {
        long step = Time.FixedStepIndex;
        Snapshot();
        for (int i = 0; i < pass.Count; i++)
        {
            var r = pass[i];
            // A wait begun during step 7 is stamped 7 and resumes once the index reaches 8.
            if (r.IsRunning && r.WaitsForFixed && r.fixedStamp < step) r.Advance();
        }
        pass.Clear();
    }

    /// <summary>
    /// One list serves all passes, so they must not nest: an inner pass would clear the list the
    /// outer one is walking.
    /// </summary>
    static void Snapshot()
    {
        pass.Clear();
        pass.AddRange(all);
    }

    internal static void Reset()
    {
        all.Clear();
        pass.Clear();
    }
}
