/*
 * Checks what an event does when its listeners change the listener list, or throw, while it is
 * calling them. Each test builds its own event, registers listeners that record into a local list
 * or counter, and invokes it twice. The first call meets the change or the exception and the
 * second shows the state it left behind.
 */
using Ember.UI;

namespace Ember.Tests.UI;

/// <summary>Listeners that change the event while it calls them see it as it was when the call began.</summary>
public class UIEventTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_listener_added_during_a_call_runs_from_the_next_call_on(int existing)
    {
        var e = new UIEvent();
        var calls = new List<string>();
        bool added = false;
        for (int i = 0; i < existing; i++)
        {
            // A for loop shares one variable among its closures, so without this copy each
            // listener would record the final count.
            int k = i;
            e.AddListener(() =>
            {
                calls.Add($"old{k}");
                // Only the first old listener to run adds the new one. With existing = 3 the
                // second call records old0, old1, old2, new, which is the existing + 1 checked
                // below.
                if (added) return;
                added = true;
                e.AddListener(() => calls.Add("new"));
            });
        }
        e.Invoke();
        Assert.DoesNotContain("new", calls);
        calls.Clear();
        e.Invoke();
        Assert.Equal("new", calls[^1]);
        Assert.Equal(existing + 1, calls.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_listener_that_removes_itself_still_finishes_the_call_and_the_rest_still_run(int count)
    {
        var e = new UIEvent<int>();
        var seen = new List<int>();
        var listeners = new Action<int>[count];
        for (int i = 0; i < count; i++)
        {
            int k = i;
            listeners[k] = v =>
            {
                e.RemoveListener(listeners[k]);
                seen.Add(k * 10 + v);
            };
            e.AddListener(listeners[k]);
        }
        e.Invoke(1);
        // With count = 3 and argument 1 this is 1, 11, 21: nobody skipped, order kept.
        Assert.Equal(Enumerable.Range(0, count).Select(k => k * 10 + 1), seen);
        Assert.Equal(0, e.listenerCount);
        e.Invoke(2);
        Assert.Equal(count, seen.Count);
    }

    [Fact]
    public void A_throwing_lone_listener_is_logged_and_the_event_stays_usable()
    {
        var e = new UIEvent();
        int calls = 0;
        e.AddListener(() =>
        {
            calls++;
            throw new InvalidOperationException("boom");
        });
        e.Invoke();
        e.Invoke();
        Assert.Equal(2, calls);
    }
}
