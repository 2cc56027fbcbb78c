/*
 * Checks the Anime player on a ghost whose child "Body" is moved by two one-second clips, Jump
 * once upwards and Walk looping sideways. The constructor builds the hierarchy, the clips and the
 * controller, then steps once so that the player has started before a test begins. Tests call
 * Play, step the host and compare the child's position, the normalized time and the number of
 * completions. The frame time is fixed, so frame counts translate directly into clip time.
 */
using Ember;
using Kiln;

namespace Lumentrack.Tests.Toolkit;

public class AnimeTests : LumenTest
{
    readonly GameObject ghost;
    readonly Transform body;
    readonly Animator animator;
    readonly Anime anime;

    public AnimeTests()
    {
        // With 0.1 s per frame and clips of one second, each step moves a play at speed 1 on by a
        // tenth of the clip.
        Host.FrameTime = 0.1f;
        ghost = new GameObject("ghost");
        var child = new GameObject("Body");
        // The curves address the child by the path "Body", so it must have this name and sit
        // directly under the ghost that carries the Animator.
        child.transform.SetParent(ghost.transform, false);
        body = child.transform;

        // "Jump": up from 0 to 2 over one second, once. "Walk": sideways, round and round.
        var jump = new AnimationClip("jump") { wrapMode = WrapMode.Once };
        jump.SetCurve("Body", "localPosition.y", AnimationCurve.Linear(0f, 0f, 1f, 2f));
        var walk = new AnimationClip("walk") { wrapMode = WrapMode.Loop };
        walk.SetCurve("Body", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var controller = new AnimatorController("ghost");
        controller.AddState("Walk", walk);
        controller.AddState("Jump", jump);

        animator = ghost.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        anime = ghost.AddComponent<Anime>();
        Host.Step(); // starts: the machine holds still until asked
    }

    [Fact]
    public void Nothing_moves_until_a_play()
    {
        Host.Step(5);
        Assert.Equal(0f, animator.speed);
        Assert.Equal(0f, body.localPosition.X);
    }

    [Fact]
    public void A_single_play_completes_once_and_returns_to_the_first_pose()
    {
        int completed = 0;
        anime.Play("Jump");
        anime.OnComplete = () => completed++;
        // Five frames are 0.5 s, so the linear curve from 0 to 2 stands at 1.
        Host.Step(5);
        Assert.True(anime.IsPlaying);
        Assert.Equal(1f, body.localPosition.Y, 3); // half way up

        // Ten more frames run past the end. The player completes, goes back to the first pose and
        // takes its step out of UpdateManager, so the further frames below can't complete it
        // again.
        Host.Step(10);
        Assert.Equal(1, completed);
        Assert.False(anime.IsPlaying);
        Assert.Equal(0f, body.localPosition.Y, 4);
        Assert.Equal(0f, anime.NormalizedTime);

        Host.Step(10);
        Assert.Equal(1, completed);
        Assert.Equal(0f, body.localPosition.Y, 4);
        Assert.False(UpdateManager.Contains(StepOf(anime)));
    }

    [Fact]
    public void A_play_asked_for_before_the_start_is_not_frozen_by_it()
    {
        var other = new GameObject("new ghost");
        var child = new GameObject("Body");
        child.transform.SetParent(other.transform, false);
        other.AddComponent<Animator>().runtimeAnimatorController = animator.runtimeAnimatorController;
        var fresh = other.AddComponent<Anime>();
        int completed = 0;
        // Play comes before the first step, so the component's start runs after it. Start normally
        // holds the animator still; here it must leave the running play alone, and twelve frames
        // are enough to finish the ten-frame clip.
        fresh.Play("Jump");
        fresh.OnComplete = () => completed++;
        Host.Step(12);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void The_callback_stays_set_for_a_later_play()
    {
        int completed = 0;
        anime.Play("Jump");
        anime.OnComplete = () => completed++;
        Host.Step(15);
        // At speed 2 the clip takes about five frames, so eight are enough. The callback was
        // assigned only once and must be called for both plays.
        anime.Play("Jump", 2f);
        Host.Step(8);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void A_start_past_the_end_counts_as_the_end_and_completes_on_the_first_frame()
    {
        int completed = 0;
        // The start of 1.5 is cut to 1, which poses the body at the top, y = 2. Completion waits
        // for the next frame, so a callback assigned after Play is still called.
        anime.Play("Jump", 1f, false, 1.5f);
        Assert.Equal(1f, anime.NormalizedTime);
        Assert.Equal(2f, body.localPosition.Y, 4); // posed at once, in the same frame
        anime.OnComplete = () => completed++;
        Host.Step();
        Assert.Equal(1, completed);
        Assert.Equal(0f, body.localPosition.Y, 4);
    }

    [Fact]
    public void A_looping_play_never_completes_and_starts_each_round_from_zero()
    {
        int completed = 0;
        anime.Play("Walk", 1f, true);
        anime.OnComplete = () => completed++;
        // Thirty-five frames cover about three and a half rounds. The minimum must be exactly 0:
        // carrying the overshoot into the next round could leave it slightly above.
        float lowest = 1f;
        for (int i = 0; i < 35; i++)
        {
            Host.Step();
            lowest = MathF.Min(lowest, anime.NormalizedTime);
        }
        Assert.Equal(0, completed);
        Assert.True(anime.IsPlaying);
        Assert.Equal(0f, lowest);
    }

    [Fact]
    public void A_play_at_speed_zero_only_shows_the_pose()
    {
        // The pose at half time, x = 0.5, is applied at once. Speed zero does not count as
        // playing, so later frames leave it there.
        anime.Play("Walk", 0f, false, 0.5f);
        Assert.False(anime.IsPlaying);
        Assert.Equal(0.5f, body.localPosition.X, 4);
        Host.Step(5);
        Assert.Equal(0.5f, body.localPosition.X, 4);
    }

    [Fact]
    public void Resume_goes_on_at_the_speed_before_the_pause_even_if_it_was_changed_meanwhile()
    {
        anime.Play("Walk", 2f, true);
        Host.Step(2);
        anime.Pause();
        Assert.True(anime.IsPaused);
        float held = body.localPosition.X;
        // The speed set during the pause is dropped by Resume, which restores 2. One frame then
        // moves the body by 2 × 0.1 = 0.2.
        anime.Speed = 5f;
        anime.Stop(); // no effect on a paused player
        Assert.True(anime.IsPaused);
        anime.Resume();
        Assert.Equal(2f, anime.Speed);
        Assert.True(anime.IsPlaying);
        Host.Step();
        Assert.Equal(held + 0.2f, body.localPosition.X, 3);
    }

    [Fact]
    public void The_play_routine_ends_after_one_pass()
    {
        bool done = false;
        // Walk is a looping clip, yet PlayIterator ends after one pass, and the animator is left
        // at speed 0. The limit of 30 frames makes an endless routine fail instead of hanging the
        // test.
        anime.StartRoutine(Wrap(anime.PlayIterator("Walk"), () => done = true));
        Assert.True(Host.StepUntil(() => done, 30));
        Assert.False(anime.IsPlaying);
        Assert.Equal(0f, animator.speed);
    }

    [Fact]
    public void Destroying_the_player_stops_it()
    {
        anime.Play("Walk", 1f, true);
        anime.OnComplete = () => { };
        // The delegate is made while the player still exists, so the same step can be looked for
        // after the destruction.
        var step = StepOf(anime);
        Assert.True(UpdateManager.Contains(step));
        EngineObject.Destroy(anime);
        Host.Step();
        Assert.False(UpdateManager.Contains(step));
        Assert.Null(anime.OnComplete);
    }

    /// <summary>
    /// Binds the instance method by its name, so renaming Step on Anime breaks these tests at run
    /// time, not at compile time. Delegates with the same target and method are equal, which lets a
    /// newly made one match the registered one.
    /// </summary>
    static Action StepOf(Anime a) => (Action)Delegate.CreateDelegate(typeof(Action), a, "Step");

    /// <summary>
    /// Yielding the inner routine makes the outer one wait for its end, so after runs only once the
    /// play routine is through.
    /// </summary>
    static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator inner, Action after)
    {
        yield return inner;
        after();
    }
}
