/*
 * Tests the coroutine wrappers: Executer with pause, cancel and finish, the serial and parallel
 * executors, and the two wait instructions. Runner hosts the routines; StartRoutine runs a routine
 * up to its first yield at once, and each Host.Step then advances it by one frame. Executers enter
 * the static list Executer.iterator on their first step and leave it when they end, so the tests
 * share that list and must empty it around each run.
 */
using System.Collections;
using Ember;
using Kiln;

namespace Lumentrack.Tests.Toolkit;

public class ExecutorTests : HttpTest
{
    sealed class Runner : Behaviour { }

    readonly Runner runner;

    public ExecutorTests()
    {
        // The list is static and outlives a test. An executer left in it, as after a routine that
        // throws, would upset the counts checked by the next test.
        Executer.iterator.RemoveAll();
        runner = new GameObject("runner").AddComponent<Runner>();
    }

    public override void Dispose()
    {
        Executer.iterator.RemoveAll();
        base.Dispose();
    }

    /// <summary>Counts its steps; yields null each time.</summary>
    static IEnumerator Counting(List<int> steps, int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Recording the frame number rather than a counter lets a test see when a step ran as
            // well as how often.
            steps.Add(Time.frameCount);
            yield return null;
        }
    }

    static IEnumerator Tagged(List<string> log, string tag, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            log.Add($"{tag}{i}");
            yield return null;
        }
    }

    [Fact]
    public void A_paused_executer_does_not_step_its_routine_and_continues_where_it_stopped()
    {
        var steps = new List<int>();
        var e = new Executer(Counting(steps, 100));
        runner.StartRoutine(e);
        Host.Step(2);
        // Frame 0 comes from StartRoutine itself, frames 1 and 2 from the two host steps.
        Assert.Equal(new[] { 0, 1, 2 }, steps);

        e.Pause();
        Assert.Equal(ExecuteState.Wait, e.State);
        Host.Step(10);
        Assert.Equal(3, steps.Count);

        e.Resume();
        Host.Step();
        // Ten paused frames bring the clock from 2 to 12, so the step after Resume is recorded at
        // frame 13, with nothing made up for the pause.
        Assert.Equal(new[] { 0, 1, 2, 13 }, steps);
    }

    [Fact]
    public void CancelAll_ends_every_running_executer_at_its_next_step_with_one_finish_each()
    {
        var finished = new int[3];
        var steps = new List<int>[3];
        var all = new Executer[3];
        for (int i = 0; i < 3; i++)
        {
            // The lambda needs a copy of its own for each turn. Capturing i would make every
            // finish use the loop's final value, 3, which is outside the array.
            int k = i;
            steps[i] = new List<int>();
            all[i] = new Executer(Counting(steps[i], 100)) { OnFinish = () => finished[k]++ };
            runner.StartRoutine(all[i]);
        }
        Host.Step();
        Assert.Equal(3, Executer.iterator.Count);

        Executer.CancelAll();
        Assert.All(all, e => Assert.Equal(ExecuteState.Cancel, e.State));
        // CancelAll only marks the executers. The finish callback waits for the next step, which
        // ends each one without advancing its routine again.
        Assert.Equal(new[] { 0, 0, 0 }, finished);
        Host.Step();
        Assert.Equal(new[] { 1, 1, 1 }, finished);
        Assert.All(all, e => Assert.Equal(ExecuteState.Terminated, e.State));
        // One step came from StartRoutine and one from the host step before the cancel; the
        // cancelled step adds none.
        Assert.All(steps, s => Assert.Equal(2, s.Count));
        Assert.Equal(0, Executer.iterator.Count);
        Host.Step(3);
        Assert.Equal(new[] { 1, 1, 1 }, finished);
    }

    [Fact]
    public void A_routine_that_ends_at_once_is_listed_and_unlisted_within_its_one_step()
    {
        Executer? e = null;
        bool listedDuringStep = false;
        IEnumerator Immediate()
        {
            // The body runs on the first MoveNext, not when Immediate() is called, so e is already
            // assigned by the time it is read here.
            listedDuringStep = Executer.iterator.Contains(e!);
            yield break;
        }
        int finished = 0;
        e = new Executer(Immediate()) { OnFinish = () => finished++ };
        Assert.False(e.MoveNext());
        Assert.True(listedDuringStep);
        Assert.False(Executer.iterator.Contains(e));
        Assert.Equal(1, finished);
        Assert.Equal(ExecuteState.Terminated, e.State);
    }

    [Fact]
    public void Disposing_twice_calls_the_finish_once_and_a_disposed_executer_ends_its_runner()
    {
        int finished = 0;
        var steps = new List<int>();
        var e = new Executer(Counting(steps, 100)) { OnFinish = () => finished++ };
        var run = runner.StartRoutine(e);
        e.Dispose();
        e.Dispose();
        Assert.Equal(1, finished);
        Host.Step();
        Assert.False(run.IsRunning);
        // The single step is the one made by StartRoutine. After Dispose the runner's next move
        // finds the executer ended and stops.
        Assert.Single(steps);
    }

    [Fact]
    public void Serial_runs_each_routine_to_its_end_in_order_and_skips_absent_ones()
    {
        var log = new List<string>();
        var a = Tagged(log, "a", 2);
        var b = Tagged(log, "b", 3);
        var given = new IEnumerator?[] { a, null, b };
        var s = new SerialExecutor(given);
        var run = runner.StartRoutine(s);
        Assert.True(StepUntil(() => !run.IsRunning, 2, 0));
        // The null between a and b is passed over without ending the run, and b starts only once a
        // has run out.
        Assert.Equal(new[] { "a0", "a1", "b0", "b1", "b2" }, log);
    }

    [Fact]
    public void Serial_passes_waits_up_unchanged()
    {
        var log = new List<int>();
        IEnumerator Waits()
        {
            log.Add(Time.frameCount);
            yield return new WaitSeconds(0.1f);
            log.Add(Time.frameCount);
        }
        runner.StartRoutine(new SerialExecutor(Waits()));
        Host.Step(10);
        // A wait taken for a plain yield would resume at frame 1. Frame 6 shows that the
        // WaitSeconds object reached the runner and was honoured there.
        Assert.Equal(new[] { 0, 6 }, log);
    }

    /// <summary>
    /// Each check adds one frame time and compares the sum with the total. Steps of 0.125 reach 0.5
    /// on the fourth check; for 0.3 the second gives 0.25, too little, and the third 0.375, which
    /// ends the wait. The frame times are exact in binary, so rounding can't shift the count.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.5f, 4)]
    [InlineData(0.25f, 0.5f, 2)]
    [InlineData(0.125f, 0.3f, 3)]
    public void Sleep_ends_at_the_first_check_whose_summed_steps_reach_the_total(float frameTime, float total, int checks)
    {
        Host.FrameTime = frameTime;
        // One frame is run under the new frame time first, because the first check happens right
        // inside StartRoutine and already counts a frame's time.
        Host.Step();
        int startFrame = Time.frameCount;
        int ended = -1;
        IEnumerator Body()
        {
            yield return new SleepExecuter(total);
            ended = Time.frameCount;
        }
        runner.StartRoutine(Body());
        Host.Step(10);
        // The first check is made when the wait is yielded, in the starting frame; then one per frame.
        Assert.Equal(startFrame + checks - 1, ended);
    }

    [Fact]
    public void An_action_that_reports_at_once_ends_the_wait_at_the_first_check()
    {
        int completed = 0;
        var log = new List<int>();
        IEnumerator Body()
        {
            yield return new ActionYieldInstruction(done => done(), () => completed++);
            log.Add(Time.frameCount);
        }
        runner.StartRoutine(Body());
        // No host step has run, so the wait began and ended inside StartRoutine.
        Assert.Equal(new[] { 0 }, log);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_action_that_reports_later_ends_the_wait_in_the_next_routine_pass_and_only_once()
    {
        Action? done = null;
        int completed = 0;
        var log = new List<int>();
        ActionYieldInstruction? wait = null;
        IEnumerator Body()
        {
            yield return wait = new ActionYieldInstruction(d => done = d, () => completed++);
            log.Add(Time.frameCount);
        }
        runner.StartRoutine(Body());
        Host.Step(3);
        Assert.Empty(log);
        Assert.True(wait!.isKeepWaiting);
        done!();
        // The second report must change nothing: the completion callback has run once and stays at
        // one.
        done();
        Assert.False(wait.isKeepWaiting);
        Assert.Equal(1, completed);
        Host.Step();
        // Reporting ends the wait at once, but the routine only moves on when the runner next
        // looks at it: three steps led to frame 3, so it resumes in frame 4.
        Assert.Equal(new[] { 4 }, log);
    }

    [Fact]
    public void Parallel_runs_its_routines_together_on_the_monitor_and_ends_after_the_longest()
    {
        var log = new List<string>();
        int finished = 0;
        var p = new ParallelExecutor(Tagged(log, "a", 3), null, Tagged(log, "b", 1)) { OnFinish = () => finished++ };
        // A null routine keeps its place in Executers, so indexes still match the arguments, and
        // whoever walks the array must expect null entries.
        Assert.Null(p.Executers![1]);
        var run = runner.StartRoutine(p);
        Assert.Equal(new[] { "a0", "b0" }, log);
        Assert.NotNull(GameObject.Find("ParallelExecutorMonitor"));
        Assert.True(StepUntil(() => !run.IsRunning, 2, 0));
        // Both routines log in the starting frame, then a goes on alone; the parent's finish comes
        // once, after the longer one.
        Assert.Equal(new[] { "a0", "b0", "a1", "a2" }, log);
        Assert.Equal(1, finished);
        Assert.Null(p.Executers);
        Assert.Equal(0, Executer.iterator.Count);
    }

    [Fact]
    public void Pausing_a_parallel_run_pauses_its_children()
    {
        var steps = new List<int>();
        var p = new ParallelExecutor(Counting(steps, 100));
        runner.StartRoutine(p);
        Host.Step();
        p.Pause();
        // Child executers do the stepping, so pausing the parent has to reach them; their state is
        // checked as well as the step count.
        Assert.Equal(ExecuteState.Wait, p.Executers![0]!.State);
        Host.Step(5);
        Assert.Equal(2, steps.Count);
        p.Resume();
        Host.Step();
        Assert.Equal(3, steps.Count);
    }

    [Fact]
    public void When_the_monitor_goes_the_parallel_run_ends_its_children_are_finished_and_a_new_monitor_serves_the_next()
    {
        var steps = new List<int>();
        int parentFinished = 0;
        var p = new ParallelExecutor(Counting(steps, 100), Counting(new List<int>(), 100)) { OnFinish = () => parentFinished++ };
        var run = runner.StartRoutine(p);
        // The children are copied while the run is alive, because Executers is null once the
        // parallel run has ended.
        var children = p.Executers!.ToArray();
        Host.Step();
        var monitor = ParallelExecutor.Monitor.Instance;
        EngineObject.Destroy(monitor.gameObject);
        Host.Step(2);

        Assert.False(run.IsRunning);
        Assert.Equal(1, parentFinished);
        Assert.All(children, c => Assert.Equal(ExecuteState.Terminated, c!.State));
        Assert.Equal(0, Executer.iterator.Count);
        // Asking for Instance after the old monitor was destroyed must give a new one, or the next
        // parallel run would have nothing to run on.
        Assert.NotSame(monitor, ParallelExecutor.Monitor.Instance);
    }

    [Fact]
    public void An_error_in_the_routine_passes_out_and_leaves_the_executer_listed()
    {
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }
        int finished = 0;
        var e = new Executer(Throws()) { OnFinish = () => finished++ };
        Assert.True(e.MoveNext());
        // The exception leaves through MoveNext before any ending work is done: no finish call,
        // the state still Runnable and the entry still listed. A caller that catches it has to
        // dispose or unlist the executer itself.
        Assert.Throws<InvalidOperationException>(() => e.MoveNext());
        Assert.True(Executer.iterator.Contains(e));
        Assert.Equal(ExecuteState.Runnable, e.State);
        Assert.Equal(0, finished);
    }

    [Fact]
    public void Cancel_does_nothing_once_the_executer_has_ended()
    {
        var e = new Executer(Counting(new List<int>(), 0));
        // With a count of 0 the routine ends on its first move, which puts the executer in
        // Terminated before Cancel and Pause are tried.
        Assert.False(e.MoveNext());
        e.Cancel();
        e.Pause();
        Assert.Equal(ExecuteState.Terminated, e.State);
    }
}
