/*
 * Checks a single tween: how it interpolates each value type, applies eases, delays and loops,
 * fires callbacks, and answers control calls such as Pause, Goto, Restart and Complete. Each test
 * tweens a member of a small Box through getter and setter lambdas, steps the engine by fixed
 * frame times, and compares the member with a value computed by hand. Unless a test turns
 * auto-kill off, a finished tween is removed, so those that inspect or replay one after its end
 * call SetAutoKill(false).
 */
using System.Numerics;
using Ember.Tweening;

namespace Ember.Tests.Tweening;

public class TweenerTests : TweenTestBase
{
    /// <summary>
    /// A class, so the getter and setter lambdas and the test itself work on the same object.
    /// </summary>
    sealed class Box
    {
        public float X;
        public Vector2 V2;
        public Vector3 V3;
        public Vector4 V4;
        public Color C = Color.White;
    }

    [Fact]
    public void Float_tween_follows_its_ease_frame_by_frame_and_lands_on_the_end()
    {
        var box = new Box { X = 2f };
        Tween.To(() => box.X, v => box.X = v, 12f, 1f).SetEase(Ease.OutQuad);
        for (int i = 1; i <= 60; i++)
        {
            TweenEngine.Update(Frame, Frame);
            float x = Math.Min(1f, i * Frame);
            // OutQuad is 1 - (1 - x)², so at half time the value is 2 + 10 * 0.75 = 9.5.
            float expected = 2f + 10f * (1f - (1f - x) * (1f - x));
            Assert.Equal(expected, box.X, 1e-3f);
        }
        // No tolerance: the last update must set the end value itself, not a sum that rounding
        // left just beside it.
        Assert.Equal(12f, box.X);
        Assert.Equal(0, TweenEngine.ActiveCount);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    public void Halfway_value_follows_the_curve(Ease ease, float mid)
    {
        var box = new Box();
        Tween.To(() => box.X, v => box.X = v, 4f, 1f).SetEase(ease);
        // Five updates of 0.1 s are half of the 1 s duration. With a start of 0 and an end of 4,
        // the value is 4 times the curve, below zero for InBack because the result is not clamped
        // to the range.
        Run(5, 0.1f);
        Assert.Equal(4f * mid, box.X, 1e-3f);
    }

    [Fact]
    public void Every_vector_and_colour_type_is_interpolated_per_component()
    {
        var box = new Box();
        Tween.To(() => box.V2, v => box.V2 = v, new Vector2(2, -4), 1f).SetEase(Ease.Linear);
        Tween.To(() => box.V3, v => box.V3 = v, new Vector3(1, 2, 3), 1f).SetEase(Ease.Linear);
        Tween.To(() => box.V4, v => box.V4 = v, new Vector4(4, 3, 2, 1), 1f).SetEase(Ease.Linear);
        Tween.To(() => box.C, c => box.C = c, new Color(0, 0.5f, 1f, 0f), 1f).SetEase(Ease.Linear);
        // A quarter of the duration, so each component has moved a quarter of its way; the colour
        // starts from white, giving 1 → 0.75 for red and 1 → 0.875 for green.
        Run(5, 0.05f);
        Assert.Equal(new Vector2(0.5f, -1f), box.V2);
        Assert.Equal(0.25f, box.V3.X, 1e-5f);
        Assert.Equal(0.75f, box.V3.Z, 1e-5f);
        Assert.Equal(1f, box.V4.X, 1e-5f);
        Assert.Equal(0.75f, box.C.r, 1e-5f);
        Assert.Equal(0.875f, box.C.g, 1e-5f);
        Assert.Equal(0.75f, box.C.a, 1e-5f);
        Run(15, 0.05f);
        Assert.Equal(new Color(0, 0.5f, 1f, 0f), box.C);
    }

    [Fact]
    public void Custom_curve_maps_linear_progress()
    {
        var box = new Box();
        // The function gets linear progress and its result is used as the blend: a step here, so
        // the end value already shows at 0.6 s, before the tween is over.
        Tween.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(p => p < 0.5f ? 0f : 1f);
        Run(4, 0.1f);
        Assert.Equal(0f, box.X);
        Run(2, 0.1f);
        Assert.Equal(10f, box.X);
    }

    [Fact]
    public void Delay_holds_the_value_and_the_start_callback()
    {
        var box = new Box { X = 1f };
        bool started = false;
        Tween.To(() => box.X, v => box.X = v, 3f, 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started = true);
        Run(4, 0.1f);
        Assert.Equal(1f, box.X);
        Assert.False(started);
        Run(2, 0.1f); // 0.6 s: 0.1 s into the tween
        Assert.True(started);
        Assert.Equal(1.2f, box.X, 1e-4f);
    }

    [Fact]
    public void Relative_end_is_an_offset_from_the_value_when_the_tween_starts()
    {
        var box = new Box { X = 5f };
        var t = Tween.To(() => box.X, v => box.X = v, 3f, 1f).SetRelative().SetDelay(0.2f).SetEase(Ease.Linear);
        Run(1, 0.1f);
        box.X = 10f; // moved during the delay: the tween starts from here
        // The second of these updates brings the time to 0.3 s, past the 0.2 s delay, and that is
        // when the start is read and the offset of 3 is added to it.
        Run(2, 0.1f);
        Assert.Equal(10f, t.StartValue);
        Assert.Equal(13f, t.EndValue);
        RunFor(1.2f, 0.1f);
        Assert.Equal(13f, box.X, 1e-5f);
    }

    [Fact]
    public void From_shows_the_given_value_at_once_and_runs_to_the_current_one()
    {
        var box = new Box { X = 7f };
        // From swaps the roles: the given 0 becomes the start and the current 7 becomes the end.
        Tween.To(() => box.X, v => box.X = v, 0f, 1f).From().SetDelay(0.5f).SetEase(Ease.Linear);
        Run(1, 0.1f);
        // The start value is on show during the delay already, before the tween begins to move.
        Assert.Equal(0f, box.X);
        Run(9, 0.1f); // 0.5 s into the tween
        Assert.Equal(3.5f, box.X, 1e-4f);
        Run(6, 0.1f);
        Assert.Equal(7f, box.X);
    }

    [Fact]
    public void Yoyo_loop_runs_there_and_back_retracing_the_ease()
    {
        var box = new Box();
        int steps = 0, completes = 0;
        Tween.To(() => box.X, v => box.X = v, 8f, 1f)
            .SetEase(Ease.InQuad).SetLoops(3, LoopType.Yoyo)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // 1/64 is exact in binary, so 192 steps add up to 3 s without drift and the cycle borders
        // fall exactly on updates.
        const float dt = 1f / 64f;
        for (int i = 1; i <= 192; i++)
        {
            TweenEngine.Update(dt, dt);
            double time = i * (double)dt;
            // The cap keeps the final update, at time 3, in the last cycle with local = 1 instead
            // of opening a fourth.
            int cycle = Math.Min(2, (int)Math.Floor(time));
            double local = time - cycle;
            // The backward cycle mirrors time before the ease is applied, so it retraces the same
            // curve: 0.25 s into it p is 0.75 and the value 8 * 0.5625 = 4.5.
            double p = cycle == 1 ? 1 - local : local;
            Assert.Equal(8f * (float)(p * p), box.X, 2e-3f);
        }
        Assert.Equal(8f, box.X);
        // A step is reported at the end of each cycle, the last one included, but completion only
        // once.
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Restart_loops_jump_back_to_the_start_each_cycle()
    {
        var box = new Box();
        // A loop count of -1 never completes, so the tween is still active after 12.5 s.
        Tween.To(() => box.X, v => box.X = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        Run(25, 0.1f); // 2.5 s
        Assert.Equal(0.5f, box.X, 1e-4f);
        Run(100, 0.1f);
        Assert.Equal(1, TweenEngine.ActiveCount);
    }

    [Fact]
    public void Incremental_loops_carry_on_from_each_end()
    {
        var box = new Box { X = 1f };
        // Each cycle starts where the previous one ended and adds the same 2: 1 → 3 → 5 → 7.
        Tween.To(() => box.X, v => box.X = v, 3f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);
        Run(5, 0.1f);
        Assert.Equal(2f, box.X, 1e-4f);
        Run(10, 0.1f); // 1.5 s: halfway through the second cycle, which runs 3 → 5
        Assert.Equal(4f, box.X, 1e-4f);
        Run(20, 0.1f);
        Assert.Equal(7f, box.X, 1e-4f);
    }

    [Fact]
    public void Callbacks_come_in_order_start_update_step_complete_kill()
    {
        var box = new Box();
        var calls = new List<string>();
        // OnUpdate fires on many frames, so a run of updates is recorded as a single entry to keep
        // the expected list short.
        Tween.To(() => box.X, v => box.X = v, 1f, 0.5f).SetLoops(2)
            .OnStart(() => calls.Add("start"))
            .OnUpdate(() => { if (calls.Count == 0 || calls[^1] != "update") calls.Add("update"); })
            .OnStepComplete(() => calls.Add("step"))
            .OnComplete(() => calls.Add("complete"))
            .OnKill(() => calls.Add("kill"));
        Run(70);
        // The update that ends a cycle reports the update before the step; on the last cycle
        // completion and then kill follow.
        Assert.Equal(new[] { "start", "update", "step", "update", "step", "complete", "kill" }, calls);
    }

    [Fact]
    public void Backward_play_returns_to_the_start_and_reports_a_step_but_no_completion()
    {
        var box = new Box();
        int steps = 0, completes = 0, rewinds = 0;
        var t = Tween.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear).SetAutoKill(false)
            .OnStepComplete(() => steps++).OnComplete(() => completes++).OnRewind(() => rewinds++);
        Run(6, 0.1f);
        Assert.Equal(6f, box.X, 1e-4f);
        t.PlayBackwards();
        Run(2, 0.1f);
        Assert.Equal(4f, box.X, 1e-4f);
        Assert.True(t.IsBackwards);
        // Ten updates are more than the 0.4 s left, so the tween must stop at the start and not
        // run below 0.
        Run(10, 0.1f);
        Assert.Equal(0f, box.X);
        // Arriving at the start counts as one step and one rewind, never as a completion.
        Assert.Equal(1, steps);
        Assert.Equal(0, completes);
        Assert.Equal(1, rewinds);
        Assert.False(t.IsPlaying);
        Assert.True(t.IsActive);
        t.PlayForward();
        // Eleven updates cover 1.1 s, so rounding in the sum of 0.1 s steps cannot leave the 1 s
        // tween short of its end.
        Run(11, 0.1f);
        Assert.Equal(10f, box.X);
        Assert.Equal(2, steps);
        Assert.Equal(1, completes);
        Assert.True(t.IsActive); // auto-kill is off
        Assert.False(t.IsPlaying);
        t.PlayForward(); // complete: nothing to play
        Assert.False(t.IsPlaying);
        // From the end there is a whole cycle to play backward, so this does start the tween,
        // unlike PlayForward.
        t.PlayBackwards();
        Assert.True(t.IsPlaying);
    }

    [Fact]
    public void Backward_play_from_the_start_does_nothing()
    {
        var box = new Box();
        int steps = 0;
        var t = Tween.To(() => box.X, v => box.X = v, 10f, 1f).SetAutoKill(false).OnStepComplete(() => steps++);
        t.Pause();
        // At time 0 there is nothing behind the playhead: the call does not resume the paused
        // tween, and no step is reported.
        t.PlayBackwards();
        Run(10);
        Assert.False(t.IsPlaying);
        Assert.Equal(0, steps);
        Assert.Equal(0f, box.X);
    }

    [Fact]
    public void Restart_replays_from_the_start_with_its_delay()
    {
        var box = new Box();
        int starts = 0;
        var t = Tween.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.3f).SetAutoKill(false)
            .OnStart(() => starts++);
        RunFor(1.5f, 0.1f);
        Assert.Equal(10f, box.X);
        // Puts the value back at once, before any update, and arms the 0.3 s delay again.
        t.Restart();
        Assert.Equal(0f, box.X);
        Run(3, 0.1f);
        Assert.Equal(0f, box.X, 1e-4f);
        // 0.5 s after the restart is 0.2 s past the delay, hence 2. OnStart has fired again for
        // the second run.
        Run(2, 0.1f);
        Assert.Equal(2f, box.X, 1e-4f);
        Assert.Equal(2, starts);
        // Without the delay the same value of 2 is reached after just 0.2 s.
        t.Restart(includeDelay: false);
        Run(2, 0.1f);
        Assert.Equal(2f, box.X, 1e-4f);
    }

    [Fact]
    public void Goto_sets_the_value_silently_and_pauses()
    {
        var box = new Box();
        int completes = 0;
        var t = Tween.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)
            .SetAutoKill(false).OnComplete(() => completes++);
        // The time counts across loops: 1.25 s is 0.25 s into the backward cycle, so 10 - 2.5 =
        // 7.5.
        t.Goto(1.25f);
        Assert.Equal(7.5f, box.X, 1e-4f);
        Assert.Equal(1.25f, t.Elapsed, 1e-5f);
        Assert.False(t.IsPlaying);
        Run(10);
        Assert.Equal(7.5f, box.X, 1e-4f);
        // 2 s is the end of both cycles. The tween counts as complete, but a jump does not call
        // OnComplete.
        t.Goto(2f);
        Assert.True(t.IsComplete);
        Assert.Equal(0, completes);
        t.Goto(0.5f, andPlay: true);
        Assert.True(t.IsPlaying);
    }

    [Fact]
    public void Complete_jumps_to_the_end_with_its_callbacks()
    {
        var box = new Box();
        int steps = 0, completes = 0;
        var t = Tween.To(() => box.X, v => box.X = v, 10f, 1f).SetLoops(3)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        Run(3);
        // Called during the first cycle, it still reports a step for each of the three cycles,
        // then completes once and auto-kills.
        t.Complete();
        Assert.Equal(10f, box.X);
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Complete_of_an_endless_tween_ends_its_current_cycle()
    {
        var box = new Box();
        int completes = 0;
        var t = Tween.To(() => box.X, v => box.X = v, 10f, 1f).SetLoops(-1).SetAutoKill(false).OnComplete(() => completes++);
        // 2.5 s lies in the third cycle, so Complete moves the time to 3 s, the end of that cycle.
        // With auto-kill off the tween can still be inspected afterwards.
        RunFor(2.5f, 0.1f);
        t.Complete();
        Assert.Equal(10f, box.X);
        Assert.Equal(1, completes);
        Assert.Equal(3f, t.Elapsed, 1e-4f);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Zero_duration_tween_sets_the_end_on_its_first_update()
    {
        var box = new Box();
        int completes = 0;
        Tween.To(() => box.X, v => box.X = v, 4f, 0f).OnComplete(() => completes++);
        // Creating the tween sets nothing, even with no duration; the value changes in the next
        // engine update.
        Assert.Equal(0f, box.X);
        Run(1);
        Assert.Equal(4f, box.X);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Pause_and_play_hold_the_timeline()
    {
        var box = new Box();
        var t = Tween.To(() => box.X, v => box.X = v, 10f, 1f).SetEase(Ease.Linear);
        Run(3, 0.1f);
        t.Pause();
        // Updates while paused add no time to the tween, so after Play it goes on from 0.3 s and
        // reaches 0.5 s.
        Run(5, 0.1f);
        Assert.Equal(3f, box.X, 1e-4f);
        Assert.False(t.IsPlaying);
        t.Play();
        Run(2, 0.1f);
        Assert.Equal(5f, box.X, 1e-4f);
    }
}
