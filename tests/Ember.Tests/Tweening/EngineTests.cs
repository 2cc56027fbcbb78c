/*
 * Exercises the tween engine's scheduling: its two clocks, lookup and killing by target or id,
 * callback order, error reporting and per-frame allocation. Each test builds tweens over local
 * state, then advances them with TweenEngine.Update, which takes the game-time step first and the
 * real-time step second, or with the base class's Run. Tweens progress only inside those updates,
 * so values can be checked between them. The engine is static, so ActiveCount and KillAll count
 * whatever is alive in it, not just the tweens a test holds references to.
 */
using System.Numerics;
using Ember.Tweening;

namespace Ember.Tests.Tweening;

public class EngineTests : TweenTestBase
{
    /// <summary>
    /// A class rather than a struct, so the getter and setter lambdas, SetTarget and the assertions
    /// all work on the same instance. Destroyed has no effect until a test installs an
    /// IsTargetAlive hook that reads it.
    /// </summary>
    sealed class Node
    {
        public float Alpha;
        public Vector3 Position;
        public bool Destroyed;
    }

    [Fact]
    public void Unscaled_tweens_and_delayed_calls_run_while_game_time_stands_still()
    {
        var scaled = new Node();
        var real = new Node();
        int calls = 0;
        Tween.To(() => scaled.Alpha, v => scaled.Alpha = v, 1f, 0.5f);
        Tween.To(() => real.Alpha, v => real.Alpha = v, 1f, 0.5f).SetDelay(0.2f).SetUpdate(unscaled: true);
        // DelayedCall runs on real time unless told otherwise, while Tween.To runs on game time
        // unless SetUpdate changes it. The +100 call would show up in the count if it fired by
        // mistake.
        Tween.DelayedCall(0.3f, () => calls++);
        Tween.DelayedCall(0.3f, () => calls += 100, unscaled: false);
        for (int i = 0; i < 17; i++) TweenEngine.Update(0f, Frame); // 0.283 s of real time
        Assert.Equal(0, calls);
        // 19 frames make 0.317 s, just past the 0.3 s delay.
        for (int i = 0; i < 2; i++) TweenEngine.Update(0f, Frame);
        Assert.Equal(1, calls);
        for (int i = 0; i < 60; i++) TweenEngine.Update(0f, Frame);
        Assert.Equal(0f, scaled.Alpha);
        Assert.Equal(1f, real.Alpha);
        Assert.Equal(1, calls);
        // The scaled tween and the scaled delayed call are still waiting, because game time never
        // moved; the two unscaled ones have finished and left the engine.
        Assert.Equal(2, TweenEngine.ActiveCount);
    }

    [Fact]
    public void Scaled_delay_counts_only_game_time()
    {
        var n = new Node();
        Tween.To(() => n.Alpha, v => n.Alpha = v, 1f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        // Ten seconds of real time pass with no game time, so the delay must not shrink at all.
        for (int i = 0; i < 100; i++) TweenEngine.Update(0f, 0.1f);
        Assert.Equal(0f, n.Alpha);
        // One second of game time: 0.5 s uses up the delay and the other 0.5 s is half of the
        // linear tween.
        for (int i = 0; i < 10; i++) TweenEngine.Update(0.1f, 0f);
        Assert.Equal(0.5f, n.Alpha, 1e-4f);
    }

    [Fact]
    public void Kill_by_target_leaves_the_value_where_it_is()
    {
        var a = new Node();
        var b = new Node();
        int completes = 0, kills = 0;
        Tween.To(() => a.Alpha, v => a.Alpha = v, 1f, 1f).SetTarget(a).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        Tween.To(() => a.Position, v => a.Position = v, Vector3.One, 1f).SetTarget(a);
        Tween.To(() => b.Alpha, v => b.Alpha = v, 1f, 1f).SetTarget(b).SetEase(Ease.Linear);
        Run(6, 0.1f);
        Assert.True(Tween.IsTweening(a));
        // Kill returns how many tweens it ended, here the alpha and position tweens that share the
        // target.
        Assert.Equal(2, Tween.Kill(a));
        Assert.False(Tween.IsTweening(a));
        Run(6, 0.1f);
        // 0.6 s had passed at the kill, and the later 0.6 s must not move the value. The tween on
        // b runs through both stretches and reaches its end.
        Assert.Equal(0.6f, a.Alpha, 1e-4f);
        Assert.Equal(1f, b.Alpha);
        Assert.Equal(0, completes);
        Assert.Equal(1, kills);
    }

    [Fact]
    public void Kill_by_id_with_complete_jumps_to_the_end_first()
    {
        var a = new Node();
        var b = new Node();
        var order = new List<string>();
        Tween.To(() => a.Alpha, v => a.Alpha = v, 1f, 1f).SetId("Banner").OnComplete(() => order.Add("a done")).OnKill(() => order.Add("a killed"));
        Tween.To(() => b.Alpha, v => b.Alpha = v, 1f, 1f).SetId("Other");
        Run(3, 0.1f);
        Assert.Equal(1, Tween.Kill("Banner", complete: true));
        Assert.Equal(1f, a.Alpha);
        // Completing as part of a kill still raises OnComplete, and it does so before OnKill.
        Assert.Equal(new[] { "a done", "a killed" }, order);
        Assert.True(Tween.IsTweening("Other"));
        Assert.Equal(1, Tween.KillAll());
        Assert.Equal(0, TweenEngine.ActiveCount);
    }

    [Fact]
    public void Tweens_by_id_come_in_the_order_they_were_made_playing_or_not()
    {
        var n = new Node();
        var first = Tween.To(() => n.Alpha, v => n.Alpha = v, 1f, 1f).SetId("TrainUI").SetAutoKill(false);
        // Paused before the first update, so this tween has never played, yet it must still be
        // found by its id and keep its place in the order.
        first.Pause();
        Tween.To(() => n.Alpha, v => n.Alpha = v, 1f, 1f).SetId("Else");
        var second = Tween.To(() => n.Position, v => n.Position = v, Vector3.One, 1f).SetId("TrainUI");
        Run(1);
        var third = Tween.To(() => n.Position, v => n.Position = v, Vector3.One, 1f).SetId("TrainUI");
        Assert.Equal(new Tween[] { first, second, third }, Tween.TweensById("TrainUI"));
        Assert.True(Tween.IsTweening("TrainUI"));
        // The count includes the first tween, which was already paused.
        Assert.Equal(3, Tween.Pause("TrainUI"));
        Assert.False(Tween.IsTweening("TrainUI"));
        Assert.True(Tween.IsTweening("TrainUI", alsoPaused: true));
    }

    [Fact]
    public void Shared_step_counter_over_an_id_calls_back_once_all_have_completed()
    {
        // Two parts of one authored animation, 0.3 s and 0.5 s, played forward with one completion callback.
        var n = new Node();
        Tween.To(() => n.Alpha, v => n.Alpha = v, 1f, 0.3f).SetId("TrainUI").SetAutoKill(false).Pause();
        Tween.To(() => n.Position, v => n.Position = v, Vector3.One, 0.5f).SetId("TrainUI").SetAutoKill(false).Pause();
        float clock = 0f;
        var doneAt = new List<float>();
        void PlayAll(Action<Tween> play)
        {
            var tweens = Tween.TweensById("TrainUI");
            // Each PlayAll call has its own j, captured by the callbacks it hands out.
            // OnStepComplete has to replace the earlier callback: if it added one, the old
            // counter, already at 2, would record extra times during the backwards run.
            int j = 0;
            foreach (var t in tweens)
            {
                t.OnStepComplete(() => { if (++j >= tweens.Count) doneAt.Add(clock); });
                play(t);
            }
        }
        PlayAll(t => t.PlayForward());
        for (int i = 1; i <= 60; i++) { clock = i * 0.05f; TweenEngine.Update(0.05f, 0.05f); }
        Assert.Single(doneAt);
        // The parts end at 0.3 s and 0.5 s, so the shared callback fires with the longer one.
        Assert.Equal(0.5f, doneAt[0], 1e-4f);
        PlayAll(t => t.PlayBackwards());
        for (int i = 1; i <= 60; i++) { clock = 3f + i * 0.05f; TweenEngine.Update(0.05f, 0.05f); }
        Assert.Equal(2, doneAt.Count);
        // Played backwards from the end, the parts reach their starts at 3.3 s and 3.5 s, and
        // arriving at the start counts as a step completion too.
        Assert.Equal(3.5f, doneAt[1], 1e-4f);
        Assert.Equal(Vector3.Zero, n.Position);
        // Restarting keeps each part's delay and replays from the beginning.
        PlayAll(t => t.Restart());
        Assert.Equal(0f, n.Alpha);
    }

    [Fact]
    public void Tween_made_in_a_callback_starts_in_the_next_update()
    {
        var n = new Node();
        Tween? made = null;
        Tween.DelayedCall(0.1f, () =>
            made = Tween.To(() => n.Alpha, v => n.Alpha = v, 1f, 1f).SetEase(Ease.Linear), unscaled: false);
        TweenEngine.Update(0.1f, 0.1f);
        Assert.NotNull(made);
        Assert.Equal(0f, n.Alpha);
        // The new tween gets no share of the update that created it; its first 0.1 s comes from
        // the next one.
        Assert.Equal(0f, made!.Elapsed);
        TweenEngine.Update(0.1f, 0.1f);
        Assert.Equal(0.1f, n.Alpha, 1e-5f);
    }

    [Fact]
    public void Tween_whose_target_died_is_killed_quietly()
    {
        var n = new Node();
        int sets = 0, completes = 0;
        // The hook is asked about target objects of any type, so anything that is not a Node is
        // reported as alive.
        TweenEngine.IsTargetAlive = o => o is not Node node || !node.Destroyed;
        var t = Tween.To(() => n.Alpha, v => { n.Alpha = v; sets++; }, 1f, 1f).SetTarget(n).OnComplete(() => completes++);
        // Only the inner tween has a target; its death must end the whole sequence.
        var seq = Tween.Sequence().Append(Tween.To(() => n.Position, v => n.Position = v, Vector3.One, 1f).SetTarget(n));
        Run(5);
        n.Destroyed = true;
        int before = sets;
        Run(5);
        Assert.Equal(before, sets);
        Assert.False(t.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(0, completes);
        // A dead target is an ordinary way to end, so neither OnComplete nor the log sees it.
        Assert.Empty(logged);
    }

    [Fact]
    public void Exceptions_in_callbacks_and_setters_are_reported_and_the_rest_goes_on()
    {
        var n = new Node();
        int completes = 0;
        // OnUpdate throws on each call, yet the value must still reach 1 and OnComplete must run
        // once.
        Tween.To(() => n.Alpha, v => n.Alpha = v, 1f, 0.2f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completes++);
        var broken = Tween.To(() => n.Position, v => throw new InvalidOperationException("gone"), Vector3.One, 0.2f);
        Tween.DelayedCall(0.1f, () => throw new ArgumentException("late"));
        Run(20);
        Assert.Equal(1f, n.Alpha);
        Assert.Equal(1, completes);
        Assert.False(broken.IsActive);
        Assert.Contains(logged, l => l.Contains("boom"));
        Assert.Contains(logged, l => l.Contains("gone"));
        Assert.Contains(logged, l => l.Contains("late"));
    }

    [Fact]
    public void Killing_itself_from_a_callback_stops_at_once()
    {
        var n = new Node();
        int updates = 0;
        // Declared before the assignment so that the lambda can capture it; the callback first
        // runs in a later update, when t is set.
        Tween t = null!;
        t = Tween.To(() => n.Alpha, v => n.Alpha = v, 1f, 1f).SetLoops(3).OnStepComplete(() => t.Kill()).OnUpdate(() => updates++);
        Run(200);
        Assert.False(t.IsActive);
        // One loop takes about 60 frames. Without the kill, the three loops would give roughly 180
        // updates within the 200 frames.
        Assert.True(updates is > 55 and < 65);
        Assert.Equal(1f, n.Alpha);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var n = new Node();
        int steps = 0;
        Tween.To(() => n.Alpha, v => n.Alpha = v, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++);
        Tween.Path(() => n.Position, v => n.Position = v, new[] { Vector3.One, new Vector3(2, 0, 1), Vector3.Zero }, 1f,
            PathType.CatmullRom, closed: true).SetLoops(-1).SetOrientation(_ => { });
        var q = Quaternion.Identity;
        Tween.Rotate(() => q, v => q = v, new Vector3(0, 360, 0), 1f, RotateMode.FastBeyond360).SetLoops(-1);
        float y = 0f;
        Tween.Sequence()
            .Append(Tween.To(() => y, v => y = v, 1f, 0.3f).SetRelative())
            .AppendCallback(() => steps++)
            .Append(Tween.To(() => y, v => y = v, -1f, 0.3f).SetRelative())
            .SetLoops(-1);
        // Warm-up frames keep one-time start work out of the measurement; the tweens and their
        // lambdas were allocated earlier still.
        Run(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(600);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
        // Shows that callbacks really ran: in ten seconds the yoyo tween alone completes about 20
        // loops.
        Assert.True(steps > 10);
    }
}
