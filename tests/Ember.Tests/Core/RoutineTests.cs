/*
 * Fixes the frame on which a routine continues after each kind of wait, and what ends a routine
 * early. A routine started with StartRoutine runs at once up to its first yield, so counters and
 * lists already hold one entry before any frame is stepped. After records the frame number on both
 * sides of a single wait, and two entries therefore mean that the wait has passed. The remaining
 * tests count iterations of endless routines to see exactly when they stop.
 */
using System.Collections;
using Ember;

namespace Ember.Tests.Core;

public class RoutineTests : EngineTest
{
    /// <summary>
    /// An empty behaviour to own routines. Without the underscore the name would hide the inherited
    /// Host that the tests step.
    /// </summary>
    sealed class Host_ : Behaviour { }

    Host_ Make() => new GameObject("r").AddComponent<Host_>();

    /// <summary>Records the frame on which the routine passed its yield.</summary>
    static IEnumerator After(object? wait, List<int> into)
    {
        into.Add(Time.frameCount);
        yield return wait;
        into.Add(Time.frameCount);
    }

    /// <summary>
    /// Waits are listed by name and built in the test itself.
    /// </summary>
    public static IEnumerable<object?[]> Waits()
    {
        // wait, frame on which it resumes when started before frame 1
        yield return new object?[] { "null", 1 };
        yield return new object?[] { "seconds-0.1", 6 };      // frames of 1/60 s: t >= 0.1 at frame 6
        yield return new object?[] { "real-0.1", 6 };
        yield return new object?[] { "end-of-frame", 1 };     // the first frame, after drawing
        yield return new object?[] { "fixed", 2 };            // first fixed step is at t = 0.02, frame 2
        yield return new object?[] { "until-3", 3 };
        yield return new object?[] { "while-3", 3 };
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_its_frame(string kind, int expectedFrame)
    {
        var h = Make();
        // An unlisted name throws instead of falling back to null, since null is a valid wait here
        // and a typing error would otherwise test the wrong thing.
        object? wait = kind switch
        {
            "null" => null,
            "seconds-0.1" => new WaitSeconds(0.1f),
            "real-0.1" => new WaitRealSeconds(0.1f),
            "end-of-frame" => WaitEndOfFrame.Instance,
            "fixed" => WaitFixedStep.Instance,
            "until-3" => new WaitUntil(() => Time.frameCount >= 3),
            "while-3" => new WaitWhile(() => Time.frameCount < 3),
            _ => throw new ArgumentException(kind),
        };
        var frames = new List<int>();
        h.StartRoutine(After(wait, frames));
        Assert.Equal(new[] { 0 }, frames);
        // Ten frames go past the latest expected one, frame 6, so a late resume shows up as a
        // wrong number rather than a missing entry.
        Host.Step(10);
        Assert.Equal(new[] { 0, expectedFrame }, frames);
    }

    [Fact]
    public void Scaled_wait_does_not_pass_while_time_stands_still_but_real_wait_does()
    {
        var h = Make();
        var scaled = new List<int>();
        var real = new List<int>();
        // With time stopped, 0.05 s of scaled time can never elapse, while the real wait needs
        // about three frames of 1/60 s.
        Time.timeScale = 0f;
        h.StartRoutine(After(new WaitSeconds(0.05f), scaled));
        h.StartRoutine(After(new WaitRealSeconds(0.05f), real));
        Host.Step(10);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
        Time.timeScale = 1f;
        // The scaled wait resumes its count once time runs again; five frames leave some slack
        // over three.
        Host.Step(5);
        Assert.Equal(2, scaled.Count);
    }

    [Fact]
    public void Nested_routine_runs_to_its_end_first_and_handles_can_be_awaited()
    {
        var h = Make();
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner1"); yield return null; order.Add("inner2"); }
        // Yielding an enumerator runs it as a nested routine. Inner starts within the same call,
        // and when it ends Outer continues in that same frame.
        IEnumerator Outer() { order.Add("outer1"); yield return Inner(); order.Add("outer2"); }
        h.StartRoutine(Outer());
        Assert.Equal(new[] { "outer1", "inner1" }, order);
        Host.Step();
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2" }, order);

        var slow = h.StartRoutine(Slow());
        static IEnumerator Slow() { yield return new WaitSeconds(0.05f); }
        var done = new List<int>();
        // Waits on the handle of a routine that is already running, not on a new enumerator.
        h.StartRoutine(After(slow, done));
        Host.Step(5);
        Assert.Equal(2, done.Count);
        Assert.False(slow.IsRunning);
    }

    [Fact]
    public void Stopping_by_handle_or_all_at_once_and_destroying_the_owner_end_routines()
    {
        var h = Make();
        int a = 0, b = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var ra = h.StartRoutine(Count(() => a++));
        h.StartRoutine(Count(() => b++));
        h.StopRoutine(ra);
        Host.Step(2);
        // The first routine was stopped before any frame, so it has just the tick from its start.
        // The second has that tick plus two frames.
        Assert.Equal(1, a);
        Assert.Equal(3, b);
        h.StopAllRoutines();
        Host.Step(2);
        Assert.Equal(3, b);
        // Restarting ticks at once and takes b from 3 to 4.
        h.StartRoutine(Count(() => b++));
        EngineObject.Destroy(h.gameObject);
        Host.Step(3);
        Assert.Equal(5, b); // the frame of the destroy call still ran it
    }

    [Fact]
    public void An_exception_in_a_routine_stops_only_that_routine()
    {
        var h = Make();
        int good = 0;
        // Passes its first yield, so the exception comes up inside Host.Step and not in
        // StartRoutine. It must not escape from there.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Good() { while (true) { good++; yield return null; } }
        var bad = h.StartRoutine(Bad());
        h.StartRoutine(Good());
        Host.Step(3);
        Assert.False(bad.IsRunning);
        // One tick at the start and three frames: the failure did not cost the other routine a
        // turn.
        Assert.Equal(4, good);
    }
}
