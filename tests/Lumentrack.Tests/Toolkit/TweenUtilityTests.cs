/*
 * Checks the callback rules of TweenUtility on plain tweens, without components or scene objects.
 * Author registers paused tweens under an id, the utility starts them, and Host.Step carries them
 * to their end at 60 steps to the second.
 */
using Ember.Tweening;
using Kiln;

namespace Lumentrack.Tests.Toolkit;

public class TweenUtilityTests : LumenTest
{
    float a, b;

    /// <summary>
    /// Runs from 0 to 1 and hands each value to the setter. It is paused so that only the utility
    /// starts it, and not auto-killed so that it can be played back.
    /// </summary>
    void Author(string id, float duration, Action<float> set) =>
        Tween.To(() => 0f, set, 1f, duration).SetId(id).SetAutoKill(false).SetEase(Ease.Linear).Pause();

    [Fact]
    public void The_callback_comes_once_when_the_longest_tween_of_the_id_completes()
    {
        Author("TrainUI", 0.3f, v => a = v);
        Author("TrainUI", 0.5f, v => b = v);
        Author("Other", 0.1f, _ => { });
        var calls = new List<float>();
        // Stores b at the moment of the call: a 1 proves that the callback waited for the 0.5 s
        // tween and not for the 0.3 s one.
        TweenUtility.PlayForward("TrainUI", () => calls.Add(b));
        Host.Step(60);
        Assert.Single(calls);
        Assert.Equal(1f, calls[0]);
        Assert.Equal(1f, a);

        TweenUtility.PlayBackwards("TrainUI", () => calls.Add(b));
        Host.Step(60);
        Assert.Equal(2, calls.Count);
        Assert.Equal(0f, a);
        Assert.Equal(0f, b);
    }

    [Fact]
    public void An_id_without_tweens_never_calls_back()
    {
        bool called = false;
        TweenUtility.RestarCallback("Nothing", () => called = true);
        Host.Step(30);
        Assert.False(called);
    }

    [Fact]
    public void Playing_again_before_completion_leaves_only_the_second_callback()
    {
        Author("TitleUIIn", 0.5f, v => a = v);
        int first = 0, second = 0;
        TweenUtility.RestarCallback("TitleUIIn", () => first++);
        // Ten of the 30 steps, so the first run is still under way when the second call replaces
        // its callback.
        Host.Step(10);
        TweenUtility.RestarCallback("TitleUIIn", () => second++);
        Host.Step(60);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }
}
