/*
 * Tests who is told when a CanvasGroup changes, and what the static walks over nested groups
 * return. Build makes a three-level hierarchy with the group on the root, one listener beside it
 * and one on the leaf, and hands back zeroed counts. Listener asks GroupsAllowInteraction from
 * inside its callback, so Allowed holds the answer a handler gets at that moment. The walk tests
 * need no listener: they build their own hierarchy and query the static methods directly.
 */
using Ember.UI;

namespace Ember.Tests.UI;

public class CanvasGroupTests : UITest
{
    sealed class Listener : Behaviour, ICanvasGroupChangedHandler
    {
        public int Calls;
        /// <summary>
        /// Starts true, so a false reading proves that a callback ran and the walk refused.
        /// </summary>
        public bool Allowed = true;
        public void OnCanvasGroupChanged()
        {
            Calls++;
            Allowed = CanvasGroup.GroupsAllowInteraction(gameObject);
        }
    }

    (CanvasGroup group, Listener onRoot, Listener deep) Build()
    {
        var root = new GameObject("root");
        var group = root.AddComponent<CanvasGroup>();
        var onRoot = root.AddComponent<Listener>();
        // The middle object has neither group nor listener, so a notification has to pass through
        // a plain object to reach the leaf.
        var mid = new GameObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(mid.transform);
        var deep = leaf.AddComponent<Listener>();
        // Zeroed last, so whatever the setup itself told the listeners does not count in the
        // tests.
        onRoot.Calls = deep.Calls = 0;
        return (group, onRoot, deep);
    }

    [Theory]
    [InlineData("alpha")]
    [InlineData("interactable")]
    [InlineData("blocksRaycasts")]
    [InlineData("ignoreParentGroups")]
    public void A_change_is_told_once_to_the_object_and_its_descendants(string property)
    {
        var (group, onRoot, deep) = Build();
        void Flip()
        {
            switch (property)
            {
                // Both 1 and 0.5 are exact as floats, so the equality test is reliable and a
                // second Flip restores the starting value.
                case "alpha": group.alpha = group.alpha == 1f ? 0.5f : 1f; break;
                case "interactable": group.interactable = !group.interactable; break;
                case "blocksRaycasts": group.blocksRaycasts = !group.blocksRaycasts; break;
                default: group.ignoreParentGroups = !group.ignoreParentGroups; break;
            }
        }
        Flip();
        Assert.Equal(1, onRoot.Calls);
        Assert.Equal(1, deep.Calls);
        // Going back to the first value is a change like any other and has to be told again.
        Flip();
        Assert.Equal(2, deep.Calls);
    }

    [Fact]
    public void Setting_a_value_it_already_has_tells_nobody()
    {
        var (group, _, deep) = Build();
        // These four are the values a new group starts with, so each setter has to compare before
        // it notifies.
        group.alpha = 1f;
        group.interactable = true;
        group.blocksRaycasts = true;
        group.ignoreParentGroups = false;
        Assert.Equal(0, deep.Calls);
    }

    [Fact]
    public void Listeners_learn_the_walk_result_and_inactive_ones_are_not_told()
    {
        var (group, _, deep) = Build();
        group.interactable = false;
        Assert.False(deep.Allowed);
        deep.gameObject.SetActive(false);
        group.interactable = true;
        Assert.Equal(1, deep.Calls);
        // The group allows interaction again by now, but the inactive listener was not called and
        // still holds its old answer.
        Assert.False(deep.Allowed);
    }

    [Fact]
    public void Switching_the_group_off_tells_at_once_and_removing_it_tells_at_the_next_frame()
    {
        var (group, _, deep) = Build();
        group.interactable = false;
        // Drops the call caused by interactable, so the next count belongs to switching the group
        // off.
        deep.Calls = 0;
        group.enabled = false;
        Assert.Equal(1, deep.Calls);
        // A disabled group is left out of the walk even though its interactable is still false.
        Assert.True(deep.Allowed);
        group.enabled = true;
        Assert.Equal(2, deep.Calls);
        Assert.False(deep.Allowed);

        EngineObject.Destroy(group);
        Host.Step();
        // Destroy does not tell the listeners during the first step. The call comes in the second,
        // when the walk no longer meets the group.
        Assert.Equal(2, deep.Calls);
        Host.Step();
        Assert.Equal(3, deep.Calls);
        Assert.True(deep.Allowed);
    }

    [Fact]
    public void Adding_a_group_tells_the_branch()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var listener = child.AddComponent<Listener>();
        // The listener is there before the group, so its one call can come only from the adding.
        root.AddComponent<CanvasGroup>();
        Assert.Equal(1, listener.Calls);
    }

    [Theory]
    [InlineData(true, false, true, true)]   // outer interactable, inner not ignoring: allowed
    [InlineData(false, false, true, false)] // outer not interactable: refused
    [InlineData(false, true, true, true)]   // inner ignores parents: outer does not count
    [InlineData(true, true, false, false)]  // inner itself not interactable
    public void The_interaction_walk(bool outerInteractable, bool innerIgnoresParents, bool innerInteractable, bool expected)
    {
        var outer = new GameObject("outer");
        outer.AddComponent<CanvasGroup>().interactable = outerInteractable;
        var inner = new GameObject("inner");
        inner.transform.SetParent(outer.transform);
        var g = inner.AddComponent<CanvasGroup>();
        g.ignoreParentGroups = innerIgnoresParents;
        g.interactable = innerInteractable;
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(inner.transform);
        // The leaf has no group of its own, so the walk starts at inner and goes on to outer
        // unless inner ignores its parents.
        Assert.Equal(expected, CanvasGroup.GroupsAllowInteraction(leaf));
    }

    [Fact]
    public void Group_alpha_multiplies_up_to_a_group_that_ignores_its_parents()
    {
        var a = new GameObject("a");
        a.AddComponent<CanvasGroup>().alpha = 0.5f;
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        var gb = b.AddComponent<CanvasGroup>();
        gb.alpha = 0.5f;
        // 0.5 × 0.5 = 0.25 while both groups count. Once b ignores its parents, its own 0.5 is
        // left.
        Assert.Equal(0.25f, CanvasGroup.GroupAlpha(b), 5);
        gb.ignoreParentGroups = true;
        Assert.Equal(0.5f, CanvasGroup.GroupAlpha(b), 5);
    }
}
