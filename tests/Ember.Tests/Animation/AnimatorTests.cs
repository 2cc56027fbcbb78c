/*
 * Checks the component that plays the states of a controller: poses over time, jumps, speeds,
 * exit-time transitions, defaults, events and copies. The constructor builds a root with a child
 * "Body" and a controller with three states, and MakeAnimator attaches an animator to it. Tests
 * advance time either through Host.Step, at 0.1 s a frame, or through the animator's own Update
 * with a chosen number of seconds. Clips reach their target by a path below the animated object,
 * so one controller can serve several objects. A second class measures allocation while both kinds
 * of player run.
 */
using System.Numerics;
using Ember;

namespace Ember.Tests.Animation;

public class AnimatorTests : EngineTest
{
    readonly GameObject root;
    readonly Transform body;
    readonly AnimatorController controller;

    public AnimatorTests()
    {
        Host.FrameTime = 0.1f;
        root = new GameObject("ghost");
        var child = new GameObject("Body");
        child.transform.SetParent(root.transform, false);
        // The non-zero height is the authored value that tests expect to be left alone or put
        // back.
        child.transform.localPosition = new Vector3(0, 3, 0);
        body = child.transform;

        // Walk: the body goes from x 0 to 2 over a second, round and round.
        var walk = new AnimationClip("walk") { wrapMode = WrapMode.Loop };
        // Over a 1 s clip the x position is twice the normalized time, a relation that many
        // expected values below use.
        walk.SetCurve("Body", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 2f));
        // Jump: up by one and back over half a second, once.
        var jump = new AnimationClip("jump") { wrapMode = WrapMode.Once };
        // Peaks at 4 and ends at 3.5, above the authored 3, so a held last pose can be told from a
        // restored default.
        jump.SetCurve("Body", "localPosition.y", AnimationCurve.Polyline((0f, 3f), (0.25f, 4f), (0.5f, 3.5f)));
        // Idle: a slow turn about Y over two seconds.
        var idle = new AnimationClip("idle") { wrapMode = WrapMode.Loop };
        idle.SetCurve("Body", "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 2f, 180f));

        controller = new AnimatorController("ghost");
        // Added first, so this is the state an animator starts in and returns to.
        controller.AddState("Walk", walk);
        // The target is given by name, and "Idle" is added only on the next line. Exit time 1
        // means the end of the clip.
        controller.AddState("Jump", jump).AddTransition("Idle", 1f);
        controller.AddState("Idle", idle);
    }

    /// <summary>
    /// Attaches an animator that is in "Walk" as soon as the controller is assigned, before any
    /// frame. The controller is shared by the animators made in a test, so changes to its states
    /// reach all of them.
    /// </summary>
    Animator MakeAnimator(GameObject? on = null)
    {
        var a = (on ?? root).AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    [Fact]
    public void A_clip_moves_a_child_over_the_frames()
    {
        var a = MakeAnimator();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Host.Step(3);
        Assert.Equal(0.6f, body.localPosition.X, 4);
        Assert.Equal(3f, body.localPosition.Y); // not animated: left alone
        Assert.Equal(0.3f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void A_looping_state_counts_rounds_in_its_normalized_time()
    {
        var a = MakeAnimator();
        Host.Step(25);
        var info = a.GetCurrentAnimatorStateInfo(0);
        // The whole part counts finished rounds and the fraction is the place in the current one,
        // so 2.5 puts the body halfway, at x 1.
        Assert.Equal(2.5f, info.normalizedTime, 3);
        Assert.Equal(1f, info.length);
        Assert.True(info.loop);
        Assert.Equal(1f, body.localPosition.X, 3);
    }

    [Fact]
    public void Play_at_a_normalized_time_jumps_there_even_in_the_same_state()
    {
        var a = MakeAnimator();
        Host.Step(2);
        a.Play("Walk", 0, 0.75f);
        Assert.Equal(0.75f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        // A step of zero seconds writes the pose for the new playhead without moving it on: 0.75
        // of the way to 2 is 1.5.
        a.Update(0f);
        Assert.Equal(1.5f, body.localPosition.X, 4);
    }

    [Fact]
    public void Play_without_a_time_restarts_a_different_state_and_keeps_the_current_one_going()
    {
        var a = MakeAnimator();
        Host.Step(4);
        // Naming the current state without a time changes nothing, whereas the call for "Idle"
        // below enters it at 0.
        a.Play("Walk");
        Assert.Equal(0.4f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        a.Play("Idle");
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.True(info.IsName("Base Layer.Idle"));
        Assert.False(info.IsName("Walk"));
        Assert.Equal(0f, info.normalizedTime);
        Assert.Equal(Animator.StringToHash("Idle"), info.shortNameHash);
    }

    [Theory]
    // animator speed, state time after two frames of 0.1 s from 0.5
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0.7f)]
    [InlineData(-1f, 0.3f)]
    [InlineData(2f, 0.9f)]
    public void Speed_scales_holds_or_reverses_the_playhead(float speed, float expected)
    {
        var a = MakeAnimator();
        // Starting midway keeps each case within one round: the furthest is 0.5 + 0.2 · 2 = 0.9.
        a.Play("Walk", 0, 0.5f);
        a.speed = speed;
        Host.Step(2);
        Assert.Equal(expected, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(expected * 2f, body.localPosition.X, 4);
    }

    [Fact]
    public void A_state_speed_multiplies_the_animator_speed()
    {
        controller.FindState("Walk")!.speed = 0.5f;
        var a = MakeAnimator();
        a.speed = 2f;
        // 0.3 s times 2 for the animator and 0.5 for the state leaves 0.3. The state info reports
        // only the state's own factor, 0.5.
        a.Update(0.3f);
        Assert.Equal(0.3f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).speed);
    }

    [Fact]
    public void Update_steps_the_animator_at_once()
    {
        var a = MakeAnimator();
        // No host frame is involved: the pose is written before Update returns, and successive
        // steps add up.
        a.Update(0.5f);
        Assert.Equal(1f, body.localPosition.X, 4);
        a.Update(0.25f);
        Assert.Equal(1.5f, body.localPosition.X, 4);
        Assert.Equal(0.75f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void A_disabled_animator_holds_still()
    {
        var a = MakeAnimator();
        Host.Step(2);
        a.enabled = false;
        // Had these three frames counted, x would be 1 instead of the 0.4 reached before the
        // disabling.
        Host.Step(3);
        Assert.Equal(0.4f, body.localPosition.X, 4);
    }

    [Fact]
    public void A_non_looping_state_holds_its_last_pose_and_moves_on_at_its_exit_time()
    {
        var a = MakeAnimator();
        // Without this the state would move to "Idle" at normalized time 1, and there would be no
        // held pose to look at.
        controller.FindState("Jump")!.RemoveTransition(controller.FindState("Jump")!.transitions[0]);
        a.Play("Jump");
        a.Update(0.25f);
        Assert.Equal(4f, body.localPosition.Y, 4);
        // 0.75 s in a 0.5 s clip gives 1.5: the time runs on past the end while the pose stays at
        // the last key.
        a.Update(0.5f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Jump"));
        Assert.Equal(1.5f, info.normalizedTime, 4);
        Assert.False(info.loop);
        Assert.Equal(3.5f, body.localPosition.Y, 4);
    }

    [Fact]
    public void An_exit_time_transition_carries_the_overshoot_into_the_next_state()
    {
        var a = MakeAnimator();
        a.Update(0.3f); // walking: x = 0.6
        a.Play("Jump");
        // One step crosses the border between two states. If the rest were dropped on the change,
        // "Idle" would stand at 0 instead of 0.1.
        a.Update(0.7f); // 0.5 of jump, then 0.2 of idle
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.Equal(0.1f, info.normalizedTime, 4); // 0.2 of 2 seconds
        Assert.Equal(18f, body.localEulerAngles.Y, 2);
        // Idle leaves position alone; entering it put back what the other states animated.
        Assert.Equal(new Vector3(0, 3, 0), body.localPosition);
    }

    [Fact]
    public void A_transition_below_one_on_a_loop_fires_at_that_fraction_of_a_round()
    {
        // The walk lasts 1 s, so the transition falls at 0.5 s, between the two updates that reach
        // 0.4 and 0.6. The 0.1 s left over goes into the jump.
        controller.FindState("Walk")!.AddTransition("Jump", 0.5f);
        var a = MakeAnimator();
        a.Update(0.4f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        a.Update(0.2f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Jump"));
        Assert.Equal(0.2f, info.normalizedTime, 4); // 0.1 s of a 0.5 s clip
    }

    [Fact]
    public void Rebind_and_write_default_values_return_to_the_first_pose()
    {
        var a = MakeAnimator();
        a.Update(0.5f);
        a.Play("Idle");
        // One second of the two-second turn is 90 degrees, so there is a rotation for the reset to
        // undo.
        a.Update(1f);
        Assert.NotEqual(Quaternion.Identity, body.localRotation);
        // Resets the animated values only; the current state is kept, as the check on "Idle"
        // shows.
        a.WriteDefaultValues();
        Assert.Equal(new Vector3(0, 3, 0), body.localPosition);
        Assert.Equal(Quaternion.Identity, body.localRotation);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // Turns the body away from its defaults again so that Rebind has something to restore.
        // Unlike the call above, Rebind also returns to the first state at time 0.
        a.Update(0.5f);
        a.Rebind();
        Assert.Equal(Quaternion.Identity, body.localRotation);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Walk"));
        Assert.Equal(0f, info.normalizedTime);
    }

    [Fact]
    public void Waking_again_starts_from_the_default_state_unless_asked_to_keep_it()
    {
        var a = MakeAnimator();
        a.Play("Idle");
        a.Update(0.5f);
        // Switching the object off and on wakes the animator again, which by default discards the
        // state it was in.
        root.SetActive(false);
        root.SetActive(true);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walk"));

        a.keepAnimatorStateOnDisable = true;
        a.Play("Idle");
        a.Update(0.5f);
        root.SetActive(false);
        root.SetActive(true);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // 0.5 s of the two-second clip: the playhead is kept along with the state.
        Assert.Equal(0.25f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void One_controller_drives_many_objects_each_with_its_own_playhead()
    {
        var a = MakeAnimator();
        var other = new GameObject("other");
        var otherBody = new GameObject("Body");
        otherBody.transform.SetParent(other.transform, false);
        var b = MakeAnimator(other);
        // Only the second animator is moved. After one frame they stand at 0.1 and 0.6 of the same
        // clip, giving x 0.2 and 1.2.
        b.Play("Walk", 0, 0.5f);
        Host.Step(1);
        Assert.Equal(0.2f, body.localPosition.X, 4);
        Assert.Equal(1.2f, otherBody.transform.localPosition.X, 4);
        Assert.True(a.HasState(0, Animator.StringToHash("Jump")));
        Assert.True(b.HasState("Idle"));
        Assert.False(b.HasState("Run"));
    }

    [Fact]
    public void An_unknown_state_is_reported_and_changes_nothing()
    {
        var lines = new List<string>();
        // Captures the log so that the test can require the unknown name, in quotes, in the
        // report.
        Log.Sink = (_, text) => lines.Add(text);
        var a = MakeAnimator();
        a.Play("Run");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.Contains(lines, l => l.Contains("'Run'"));
    }

    [Fact]
    public void Unscaled_mode_plays_while_the_game_is_paused()
    {
        var a = MakeAnimator();
        // Scaled time stands still from here, so the first two frames add nothing; after the
        // switch to unscaled time two frames add 0.2.
        Time.timeScale = 0f;
        Host.Step(2);
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).normalizedTime);
        a.updateMode = AnimatorUpdateMode.UnscaledTime;
        Host.Step(2);
        Assert.Equal(0.2f, a.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    /// <summary>
    /// Hears an event in both ways the animator delivers it: through the interface, which gets the
    /// whole event, and through a method named like the event.
    /// </summary>
    sealed class Listener : Behaviour, IAnimationEventReceiver
    {
        public readonly List<string> heard = new();
        public void OnAnimationEvent(AnimationEvent e) => heard.Add($"any:{e.functionName}");
        /// <summary>
        /// Nothing here calls this directly; it is found by the event's function name and receives
        /// its float parameter. Renaming it would silence the second line in the event test.
        /// </summary>
        void Footstep(float loudness) => heard.Add($"Footstep({loudness})");
    }

    [Fact]
    public void Events_fire_each_time_the_playhead_passes_them()
    {
        var walk = controller.FindState("Walk")!.clip!;
        walk.AddEvent(new AnimationEvent(0.5f, "Footstep") { floatParameter = 0.8f });
        var listener = root.AddComponent<Listener>();
        var a = MakeAnimator();
        a.Update(0.4f);
        Assert.Empty(listener.heard);
        a.Update(0.2f);
        // Each pass adds two entries, the interface call first.
        Assert.Equal(new[] { "any:Footstep", "Footstep(0.8)" }, listener.heard);
        // Goes from 0.6 to 1.6 s and so passes the event's place in the second round, at 1.5 s,
        // bringing the total to four.
        a.Update(1f); // round two passes it once more
        Assert.Equal(4, listener.heard.Count);
    }

    [Fact]
    public void Scale_active_flag_and_registered_properties_are_animated()
    {
        // Stands in for a property outside the engine's own. Its starting value is the default
        // that must come back at the end.
        float glow = 0.25f;
        AnimationBindings.Register("test.glow", _ => glow, (_, v) => glow = v);
        // The registration is held under a global name, so it must be removed even when an
        // assertion fails, or it would outlive the test.
        try
        {
            var clip = new AnimationClip("show");
            clip.SetCurve("Body", "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 3f));
            clip.SetCurve("Body", "active", AnimationCurve.Steps((0f, 0f), (0.5f, 1f)));
            clip.SetCurve("", "test.glow", AnimationCurve.Linear(0f, 0f, 1f, 1f));
            var c = new AnimatorController("show");
            c.AddState("Show", clip);
            var a = root.AddComponent<Animator>();
            a.runtimeAnimatorController = c;
            // A quarter of the way from 1 to 3 is 1.5. The step curve switches the child off, but
            // the animator sits on the root and keeps running.
            a.Update(0.25f);
            Assert.Equal(1.5f, body.localScale.Y, 4);
            Assert.False(body.gameObject.activeSelf);
            Assert.Equal(0.25f, glow, 4);
            // At 0.75 s the step key at 0.5 has been passed, so the child must be switched on
            // again while it is inactive.
            a.Update(0.5f);
            Assert.True(body.gameObject.activeSelf);
            Assert.Equal(0.75f, glow, 4);
            a.WriteDefaultValues();
            Assert.Equal(0.25f, glow);
            Assert.Equal(Vector3.One, body.localScale);
        }
        finally
        {
            AnimationBindings.Unregister("test.glow");
        }
    }

    [Fact]
    public void A_copy_of_an_object_animates_its_own_children()
    {
        var a = MakeAnimator();
        // Copied before any update. The paths must then lead to the copy's own child: stepping the
        // copy moves that one and leaves the first at 0.
        var copy = EngineObject.Instantiate(root);
        var copyBody = copy.transform.Find("Body")!;
        copy.GetComponent<Animator>()!.Update(0.5f);
        Assert.Equal(1f, copyBody.localPosition.X, 4);
        Assert.Equal(0f, body.localPosition.X);
        Assert.NotNull(a);
    }
}

public class AnimationAllocationTests : EngineTest
{
    /// <summary>
    /// Guards the per-frame path of both players against garbage. The animator and the directly
    /// played clip share one looping clip with two curves and an event.
    /// </summary>
    [Fact]
    public void Playing_frames_allocate_nothing_once_bound()
    {
        Host.FrameTime = 0.1f;
        var walk = new AnimationClip("walk") { wrapMode = WrapMode.Loop };
        walk.SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 2f));
        walk.SetCurve("", "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        walk.AddEvent(new AnimationEvent(0.5f, ""));
        var c = new AnimatorController("c");
        c.AddState("Walk", walk);
        var a = new GameObject("a").AddComponent<Animator>();
        a.runtimeAnimatorController = c;
        var go = new GameObject("b");
        // Kept inactive until the clip is set, so that waking starts it.
        go.SetActive(false);
        var p = go.AddComponent<Ember.Animation>();
        p.clip = walk;
        go.SetActive(true);
        // Two full rounds first, so that one-off work such as binding paths and passing the event
        // is done before measuring.
        Host.Step(20);
        // Counts this thread's allocations only, so other threads cannot upset the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured frames did play something; an idle player would allocate nothing
        // either.
        Assert.True(p.isPlaying);
    }
}
