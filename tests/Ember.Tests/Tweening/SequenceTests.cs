/*
 * Checks how a sequence places tweens, intervals, callbacks and nested sequences on one timeline
 * and drives them from a single playhead. Each test builds its sequence before the first update,
 * since a started one refuses more parts, then steps the engine by fixed times and compares x, y
 * and z with values worked out from the playhead position. The cases cover looping, playing
 * backward, restarting, pausing, killing and the order in which callbacks fire.
 */
using Ember.Tweening;

namespace Ember.Tests.Tweening;

public class SequenceTests : TweenTestBase
{
    /// <summary>
    /// Targets of the part tweens, fresh for each test because xUnit creates a new instance per
    /// test.
    /// </summary>
    float x, y, z;

    /// <summary>
    /// Linear ease makes the value a plain fraction of the part's time, so expected numbers can be
    /// read off the playhead. An ease set on the sequence then shows up undistorted.
    /// </summary>
    Tweener<float> X(float end, float duration) => Tween.To(() => x, v => x = v, end, duration).SetEase(Ease.Linear);
    Tweener<float> Y(float end, float duration) => Tween.To(() => y, v => y = v, end, duration).SetEase(Ease.Linear);
    Tweener<float> Z(float end, float duration) => Tween.To(() => z, v => z = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Appended_joined_and_inserted_parts_play_at_their_places()
    {
        var marks = new List<(string, float)>();
        // Updated before each engine step, so a callback records the end time of the update in
        // which it fired.
        float clock = 0f;
        var seq = Tween.Sequence()
            .Append(X(1f, 1f))                 // 0 – 1
            .AppendInterval(0.5f)              // 1 – 1.5
            .Append(Y(2f, 1f))                 // 1.5 – 2.5
            .Join(Z(-1f, 0.5f))                // 1.5 – 2
            .InsertCallback(1.25f, () => marks.Add(("mark", clock)))
            .AppendCallback(() => marks.Add(("end", clock)));
        // Join starts Z together with Y at 1.5 rather than after it, and callbacks take no time,
        // so the length is 1 + 0.5 + 1.
        Assert.Equal(2.5f, seq.Duration, 1e-6f);

        for (int i = 1; i <= 30; i++)
        {
            clock = i * 0.1f;
            TweenEngine.Update(0.1f, 0.1f);
            // The loop runs on to 3 s, past the end, where the values must stay at those of 2.5 s.
            float t = MathF.Min(clock, 2.5f);
            Assert.Equal(Math.Clamp(t, 0f, 1f), x, 1e-4f);
            Assert.Equal(2f * Math.Clamp(t - 1.5f, 0f, 1f), y, 1e-4f);
            Assert.Equal(-Math.Clamp((t - 1.5f) / 0.5f, 0f, 1f), z, 1e-4f);
        }
        Assert.Equal(2, marks.Count);
        Assert.Equal("mark", marks[0].Item1);
        // The mark sits at 1.25, between two updates, and fires in the first one that passes it,
        // at 1.3.
        Assert.Equal(1.3f, marks[0].Item2, 1e-4f);
        Assert.Equal("end", marks[1].Item1);
        Assert.Equal(2.5f, marks[1].Item2, 1e-4f);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Children_are_driven_only_by_their_sequence()
    {
        var child = X(1f, 1f).SetId("part");
        var seq = Tween.Sequence().AppendInterval(1f).Append(child);
        seq.Pause();
        Run(30);
        Assert.Equal(0f, x);
        Assert.True(child.IsNested);
        // Only the sequence counts as active; the nested child is not counted on its own.
        Assert.Equal(1, TweenEngine.ActiveCount);
        // Play and Kill called on a nested child do not take it out of its sequence: it stays
        // active, and lookups and kills by id pass over it.
        child.Play();
        child.Kill();
        Assert.True(child.IsActive);
        Assert.Empty(Tween.TweensById("part"));
        Assert.Equal(0, Tween.Kill("part"));
    }

    [Fact]
    public void Relative_parts_read_their_start_when_the_playhead_reaches_them()
    {
        // The bob of a floating mark: up by 0.5, then down by 0.5, each over 1 s.
        x = 3f;
        var seq = Tween.Sequence()
            .Append(X(0.5f, 1f).SetRelative())
            .Append(X(-0.5f, 1f).SetRelative())
            .SetLoops(-1);
        for (int i = 1; i <= 100; i++)
        {
            TweenEngine.Update(0.05f, 0.05f);
            double t = (i * 0.05) % 2.0;
            // A triangle wave with a 2 s period: at t = 1.5 it gives 3.25. It holds only if the
            // second part reads its start as 3.5 when reached; reading 3 at creation would send it
            // down to 2.5.
            double expected = 3 + (t <= 1 ? 0.5 * t : 0.5 * (2 - t));
            Assert.Equal((float)expected, x, 2e-3f);
        }
        Assert.True(seq.IsPlaying);
    }

    [Fact]
    public void Completion_callback_can_restart_the_sequence()
    {
        x = 0f;
        int ends = 0;
        // Assigned before the chain because the completion lambda captures the variable while the
        // sequence is still being built.
        Sequence seq = null!;
        seq = Tween.Sequence()
            .Append(X(1f, 0.5f).SetRelative())
            .Append(X(-1f, 0.5f).SetRelative())
            .OnComplete(() => { ends++; seq.Restart(); });
        RunFor(3.05f, 0.05f);
        // The 61 updates of 0.05 s end a 1 s pass at 1, 2 and 3 s. The remaining 0.05 s is a tenth
        // of the first part, hence x = 0.1. A restart inside the callback must also keep the
        // sequence from being auto-killed.
        Assert.Equal(3, ends);
        Assert.True(seq.IsActive);
        Assert.Equal(0.1f, x, 1e-3f);
    }

    [Fact]
    public void Yoyo_sequence_plays_its_parts_backward_on_odd_cycles()
    {
        // Each cycle lasts 2 s. In the second the playhead runs from 2 back to 0, so Y is undone
        // before X.
        var seq = Tween.Sequence().Append(X(1f, 1f)).Append(Y(1f, 1f)).SetLoops(2, LoopType.Yoyo);
        Run(15, 0.1f); // 1.5 s: first part done, second half way
        Assert.Equal(1f, x, 1e-4f);
        Assert.Equal(0.5f, y, 1e-4f);
        Run(10, 0.1f); // 2.5 s: 0.5 s back from the end
        Assert.Equal(1f, x, 1e-4f);
        Assert.Equal(0.5f, y, 1e-4f);
        // 1.5 s back from the end puts the playhead at 0.5: Y is fully undone and X is half way.
        Run(10, 0.1f); // 3.5 s
        Assert.Equal(0.5f, x, 1e-4f);
        Assert.Equal(0f, y, 1e-4f);
        Run(10, 0.1f);
        Assert.Equal(0f, x);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Sequence_played_backward_undoes_its_parts_in_reverse()
    {
        var calls = new List<string>();
        var seq = Tween.Sequence()
            .Append(X(1f, 1f).OnComplete(() => calls.Add("x done")))
            .AppendCallback(() => calls.Add("middle"))
            .Append(Y(1f, 1f).OnRewind(() => calls.Add("y rewound")))
            .SetAutoKill(false)
            .OnStepComplete(() => calls.Add("step"));
        // Passes the end of X and the middle callback, both at 1 s, and stops half way through Y.
        RunFor(1.5f, 0.1f);
        seq.PlayBackwards();
        Run(10, 0.1f);
        Assert.Equal(0.5f, x, 1e-4f);
        Assert.Equal(0f, y);
        Run(10, 0.1f);
        Assert.Equal(0f, x);
        // Going back over 1 s, Y reports its rewind first and the middle callback fires a second
        // time, while X does not report completion again. Reaching the start adds the step and
        // stops play.
        Assert.Equal(new[] { "x done", "middle", "y rewound", "middle", "step" }, calls);
        Assert.False(seq.IsPlaying);
    }

    [Fact]
    public void Nested_sequences_play_inside_their_parent()
    {
        var inner = Tween.Sequence().Append(X(1f, 0.5f)).Append(Y(1f, 0.5f));
        // One outer cycle is 0.5 s of Z plus 1 s of the inner sequence, 3 s in all with two loops.
        var outer = Tween.Sequence().Append(Z(1f, 0.5f)).Append(inner).SetLoops(2);
        Run(7, 0.1f); // 0.7 s: inner 0.2 s in
        Assert.Equal(1f, z, 1e-4f);
        Assert.Equal(0.4f, x, 1e-4f);
        Assert.Equal(0f, y);
        Run(8, 0.1f); // 1.5 s: first cycle ended, second 0 s in... everything back to the start
        // The loop restart resets the inner parts too: 0.1 s into the second cycle only Z has
        // moved, by 0.1 / 0.5.
        Run(1, 0.1f); // 1.6 s
        Assert.Equal(0.2f, z, 1e-4f);
        Assert.Equal(0f, x);
        Assert.Equal(0f, y);
        Run(20, 0.1f);
        Assert.Equal((1f, 1f, 1f), (x, y, z));
        Assert.False(outer.IsActive);
    }

    [Fact]
    public void Sequence_delay_and_ease_apply_to_the_whole()
    {
        var seq = Tween.Sequence().Append(X(1f, 1f)).SetDelay(0.5f).SetEase(Ease.InQuad);
        Run(5, 0.1f);
        Assert.Equal(0f, x);
        Run(5, 0.1f);
        // 0.5 s after the delay the progress is 0.5, which InQuad turns into a playhead position
        // of 0.25; the linear child shows it directly.
        Assert.Equal(0.25f, x, 1e-4f);
        Assert.True(seq.IsPlaying);
    }

    [Fact]
    public void Child_delay_moves_it_later_in_the_sequence()
    {
        var seq = Tween.Sequence().Append(X(1f, 1f)).Join(Y(1f, 1f).SetDelay(0.5f));
        // The child's delay moves Y to 0.5 – 1.5, which also lengthens the sequence. At 1 s Y is
        // therefore only half done.
        Assert.Equal(1.5f, seq.Duration, 1e-6f);
        Run(10, 0.1f);
        Assert.Equal(1f, x, 1e-4f);
        Assert.Equal(0.5f, y, 1e-4f);
    }

    [Fact]
    public void Paused_sequence_waits_for_play_and_then_starts_all_its_parts()
    {
        bool started = false;
        var seq = Tween.Sequence().Join(X(1f, 0.4f)).Join(Y(2f, 0.4f)).OnStart(() => started = true);
        seq.Pause();
        Run(10);
        // OnStart waits for the first update that really plays; paused updates do not set it off.
        Assert.False(started);
        seq.Play();
        Run(2, 0.1f);
        Assert.True(started);
        Assert.Equal(0.5f, x, 1e-4f);
        Assert.Equal(1f, y, 1e-4f);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_parts()
    {
        int childKills = 0;
        var seq = Tween.Sequence().Append(X(1f, 1f).OnKill(() => childKills++)).SetTarget(this);
        Run(3);
        // The count covers the sequence found by its target and not the part that dies with it,
        // though the part's OnKill still runs.
        Assert.Equal(1, Tween.Kill(this));
        Assert.False(seq.IsActive);
        Assert.Equal(1, childKills);
    }

    [Fact]
    public void A_started_sequence_cannot_take_more_parts()
    {
        var seq = Tween.Sequence().Append(X(1f, 1f));
        // One update is enough to start the sequence and close it to new parts.
        Run(1);
        var late = Y(1f, 0.1f);
        seq.Append(late);
        // The refused tween stays on its own and the refusal is logged once. It still runs by
        // itself, so Y reaches 1 after ten frames, about 0.17 s.
        Assert.False(late.IsNested);
        Assert.Single(logged);
        Run(10);
        Assert.Equal(1f, y);
    }

    [Fact]
    public void Callback_only_sequence_fires_on_its_first_update()
    {
        var calls = new List<string>();
        var seq = Tween.Sequence().InsertCallback(0f, () => calls.Add("first")).AppendCallback(() => calls.Add("second"));
        // Callbacks add no length, so the first update reaches the end at once, fires both in
        // timeline order and auto-kills the sequence.
        Assert.Equal(0f, seq.Duration);
        Run(1);
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Callbacks_at_the_start_fire_again_on_every_restarted_cycle()
    {
        int starts = 0;
        Tween.Sequence().AppendCallback(() => starts++).Append(X(1f, 0.5f)).SetLoops(3);
        // 100 frames are about 1.67 s, past the 1.5 s of three cycles. The callback at 0 fires
        // once per cycle and not again at the end.
        Run(100);
        Assert.Equal(3, starts);
    }

    [Fact]
    public void Restart_mid_way_puts_every_part_back_to_its_start()
    {
        x = 1f; y = 5f;
        // Two parts drive x: the first runs 1 → 2, and the last reads 2 as its start when reached
        // and runs to 3.
        var seq = Tween.Sequence().Append(X(2f, 1f)).Append(Y(0f, 1f)).Append(X(3f, 1f)).SetAutoKill(false);
        RunFor(2.5f, 0.1f);
        Assert.Equal(2.5f, x, 1e-4f);
        Assert.Equal(0f, y);
        seq.Restart();
        // x must go back to 1, the start of its first part, not to 2, where its later part began.
        Assert.Equal(1f, x);
        Assert.Equal(5f, y);
        RunFor(0.5f, 0.1f);
        Assert.Equal(1.5f, x, 1e-4f);
        seq.Rewind();
        Assert.Equal(1f, x);
        Assert.False(seq.IsPlaying);
    }

    [Fact]
    public void Looping_part_plays_all_its_cycles_inside_the_sequence()
    {
        int partSteps = 0;
        var seq = Tween.Sequence()
            .Append(X(1f, 0.5f).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => partSteps++))
            .Append(Y(1f, 0.5f));
        // The yoyo part takes both of its 0.5 s cycles, so Y starts at 1.
        Assert.Equal(1.5f, seq.Duration, 1e-6f);
        RunFor(0.8f, 0.1f);
        // 0.8 s is 0.3 s into the part's backward cycle: 1 - 0.3 / 0.5 = 0.4.
        Assert.Equal(0.4f, x, 1e-4f);
        Assert.Equal(0f, y);
        RunFor(0.5f, 0.1f);
        Assert.Equal(0f, x);
        Assert.Equal(0.6f, y, 1e-4f);
        Assert.Equal(2, partSteps);
    }

    [Fact]
    public void Sequence_turned_round_mid_way_goes_back_and_forth()
    {
        var seq = Tween.Sequence().Append(X(1f, 1f)).Append(Y(1f, 1f)).SetAutoKill(false);
        RunFor(1.5f, 0.1f);
        seq.PlayBackwards();
        // The playhead goes from 1.5 back to 0.5, then forward again by 1.5 to the end at 2.
        RunFor(1f, 0.1f);
        Assert.Equal(0.5f, x, 1e-4f);
        Assert.Equal(0f, y);
        seq.PlayForward();
        RunFor(1.5f, 0.1f);
        Assert.Equal(1f, x);
        Assert.Equal(1f, y);
        Assert.True(seq.IsComplete);
    }
}
