/*
 * Checks which pointer events reach which UI objects, and in what order, through presses, drags,
 * hovers, wheel turns and changes of the event system. Tests place boxes on a canvas, attach
 * recorders or small handler components, and drive the pointer with Press, MoveTo, Release and Tap
 * from the base class. Recorders append strings such as "a.Down" to the shared Events list, which
 * is cleared between phases so that an assertion sees one phase. Whole sequences are compared, so
 * a change of order fails as surely as a missing event.
 */
using System.Numerics;
using Ember.UI;

namespace Ember.Tests.UI;

public class PointerEventTests : UITest
{
    /// <summary>
    /// The test framework builds a new instance for each test, so every test here starts with an
    /// event system; without one no pointer event would be sent.
    /// </summary>
    public PointerEventTests() => EventSystem.Ensure();

    [Fact]
    public void A_tap_enters_presses_releases_clicks_and_leaves()
    {
        var canvas = MakeCanvas();
        var a = Box("a", canvas, 0, 0, 100, 100);
        Record(a);

        Press(50, 50);
        Assert.Equal(new[] { "a.Enter", "a.Down", "a.InitDrag" }, Events);
        Events.Clear();
        // Exit follows the release although the pointer has not moved, because without
        // hoverWithoutPress an object counts as entered just while the pointer is down.
        Release();
        Assert.Equal(new[] { "a.Up", "a.Click", "a.Exit" }, Events);
    }

    /// <summary>
    /// The two distances sit on either side of the threshold and show that exactly 10 already
    /// starts a drag.
    /// </summary>
    [Theory]
    [InlineData(9f, false)]
    [InlineData(10f, true)]
    public void A_drag_begins_once_the_pointer_has_travelled_the_threshold_and_is_never_a_click(float distance, bool drags)
    {
        var canvas = MakeCanvas();
        var a = Box("a", canvas, 0, 0, 300, 300);
        Record(a);

        Press(100, 100);
        Events.Clear();
        // The factors 0.6 and 0.8 make a 3-4-5 triangle, so the straight-line travel equals
        // distance. For 10 the move is (6, 8): neither axis reaches 10 alone, so a per-axis test
        // would miss the drag.
        MoveTo(100 + distance * 0.6f, 100 + distance * 0.8f);
        Release();
        if (drags)
            Assert.Equal(new[] { "a.BeginDrag", "a.Drag", "a.Up", "a.Drop", "a.EndDrag", "a.Exit" }, Events);
        else
            Assert.Equal(new[] { "a.Up", "a.Click", "a.Exit" }, Events);
    }

    [Fact]
    public void A_drag_handled_by_a_parent_lets_go_of_the_pressed_child_without_a_click()
    {
        var canvas = MakeCanvas();
        var list = Box("list", canvas, 0, 0, 400, 400);
        var item = Box("item", list, 0, 0, 100, 100);
        // The list handles drags but no presses, and the item the reverse, so a single press is
        // split: Down goes to the item and InitDrag climbs to the list.
        var listRec = list.gameObject.AddComponent<DragOnly>();
        listRec.Into = Events;
        var press = item.gameObject.AddComponent<PressRecorder>();
        press.Into = Events;
        press.Tag = "item";

        Press(50, 50);
        Assert.Contains("item.Down", Events);
        Assert.Contains("list.InitDrag", Events);
        Events.Clear();
        MoveTo(50, 70);
        // The item gets its Up as soon as the drag starts, because the object that drags is not
        // the one pressed. It is then no longer held, so the release below brings neither a second
        // Up nor a click.
        Assert.Equal(new[] { "list.BeginDrag", "item.Up", "list.Drag" }, Events);
        Events.Clear();
        MoveTo(50, 80);
        Assert.Equal(new[] { "list.Drag" }, Events);
        Events.Clear();
        Release();
        Assert.Equal(new[] { "list.EndDrag", "item.Exit" }, Events);
    }

    /// <summary>Only drag handlers, so the press goes to the child below it.</summary>
    sealed class DragOnly : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Has to be set before the first press, since the handlers use it without a null check.
        /// </summary>
        public List<string>? Into;
        public void OnInitializePotentialDrag(PointerEventData d) => Into!.Add("list.InitDrag");
        public void OnBeginDrag(PointerEventData d) => Into!.Add("list.BeginDrag");
        public void OnDrag(PointerEventData d) => Into!.Add("list.Drag");
        public void OnEndDrag(PointerEventData d) => Into!.Add("list.EndDrag");
    }

    [Fact]
    public void Pressing_one_object_and_releasing_over_another_clicks_neither()
    {
        var canvas = MakeCanvas();
        var a = Box("a", canvas, 0, 0, 100, 100);
        var b = Box("b", canvas, 200, 0, 100, 100);
        var ra = a.gameObject.AddComponent<ClickOnly>();
        var rb = b.gameObject.AddComponent<ClickOnly>();

        // A click needs the press and the release to resolve to the same click handler; here they
        // resolve to a and b. Neither box handles drags, so no drag is involved in the result.
        Press(50, 50);
        MoveTo(250, 50);
        Release();
        Assert.Equal(0, ra.Clicks);
        Assert.Equal(0, rb.Clicks);

        // Shows that b can be clicked at all, so the zero above comes from the split gesture and
        // not from a box that is out of reach.
        Tap(250, 50);
        Assert.Equal(1, rb.Clicks);
    }

    sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData d) => Clicks++;
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_up_the_hierarchy()
    {
        var canvas = MakeCanvas();
        var panel = Box("panel", canvas, 0, 0, 200, 200);
        var icon = Box("icon", panel, 10, 10, 50, 50);
        var click = panel.gameObject.AddComponent<ClickOnly>();

        Tap(20, 20);
        Assert.Equal(1, click.Clicks);
        // The icon has no handler, so the panel takes the click, yet the raycast result still
        // names the icon as the object that was hit.
        Assert.Equal(icon.gameObject, EventSystem.current!.pointerEventData.pointerCurrentRaycast.gameObject);
    }

    [Fact]
    public void Moving_while_pressed_leaves_the_old_object_and_enters_the_new_one_below_their_common_parent()
    {
        var canvas = MakeCanvas();
        var panel = Box("panel", canvas, 0, 0, 400, 200);
        var a = Box("a", panel, 0, 0, 100, 100);
        var b = Box("b", panel, 200, 0, 100, 100);
        Record(panel);
        Record(a);
        Record(b);

        Press(50, 50);
        // Enter goes to the hit object and then up through its parents, while Down and InitDrag
        // stop at the nearest handler, so the panel does not receive them.
        Assert.Equal(new[] { "a.Enter", "panel.Enter", "a.Down", "a.InitDrag" }, Events);
        Events.Clear();
        MoveTo(250, 50);
        // The panel contains both boxes and hears nothing, because the pointer never left it. The
        // 200 travelled also starts a drag in the same move, after the exit and enter.
        Assert.Equal(new[] { "a.Exit", "b.Enter", "a.BeginDrag", "a.Drag" }, Events);
        Events.Clear();
        Release();
        // Drop goes to the object under the pointer, while Up and EndDrag go to the one that was
        // pressed and dragged. The exits run from child to parent.
        Assert.Equal(new[] { "a.Up", "b.Drop", "a.EndDrag", "b.Exit", "panel.Exit" }, Events);
    }

    [Fact]
    public void Hover_without_press_enters_and_leaves_as_a_mouse_does()
    {
        EventSystem.current!.hoverWithoutPress = true;
        var canvas = MakeCanvas();
        var a = Box("a", canvas, 0, 0, 100, 100);
        Record(a);

        MoveTo(50, 50);
        Assert.Equal(new[] { "a.Enter" }, Events);
        // In this mode the release must not send Exit, as the pointer still rests on the box;
        // leaving it does.
        Tap(50, 50);
        Assert.DoesNotContain("a.Exit", Events);
        MoveTo(500, 500);
        Assert.Equal("a.Exit", Events[^1]);
    }

    [Fact]
    public void Press_data_carries_the_positions_the_press_object_and_click_count()
    {
        var canvas = MakeCanvas();
        var a = Box("a", canvas, 0, 0, 300, 300);
        var rec = Record(a);

        Press(100, 100);
        MoveTo(120, 100);
        var d = rec.Last!;
        Assert.Equal(new Vector2(100, 100), d.pressPosition);
        Assert.Equal(new Vector2(120, 100), d.position);
        // The movement since the previous position, here one move of 20 to the right;
        // pressPosition stays where the press began.
        Assert.Equal(new Vector2(20, 0), d.delta);
        Assert.Equal(a.gameObject, d.pointerDrag);
        Assert.True(d.dragging);
        Assert.Null(d.pressEventCamera);
        Release();
        // Idle steps separate the drag from the taps, so the count begins at 1. Two taps in a row
        // give 2, and another pause starts the count again.
        Host.Step(30);

        Tap(100, 100);
        Assert.Equal(1, rec.LastClickCount);
        Tap(100, 100);
        Assert.Equal(2, rec.LastClickCount);
        Host.Step(30);
        Tap(100, 100);
        Assert.Equal(1, rec.LastClickCount);
    }

    [Fact]
    public void A_disabled_event_system_sends_nothing_and_lets_go_of_a_held_press()
    {
        var canvas = MakeCanvas();
        var a = Box("a", canvas, 0, 0, 100, 100);
        Record(a);
        var es = EventSystem.current!;

        Press(50, 50);
        Events.Clear();
        es.enabled = false;
        // The events arrive while enabled is being set, with no step between. The press ends with
        // Up and Exit but no Click, so the object is not left held.
        Assert.Equal(new[] { "a.Up", "a.Exit" }, Events);
        Events.Clear();
        Release();
        Tap(50, 50);
        Assert.Empty(Events);
        Assert.Null(EventSystem.current);
    }

    [Fact]
    public void The_most_recently_enabled_event_system_is_current()
    {
        var first = EventSystem.current!;
        // A component is enabled as it is added, so the second system takes over at once. When it
        // is disabled the first becomes current again, and Ensure returns that one instead of
        // creating another.
        var second = new GameObject("second").AddComponent<EventSystem>();
        Assert.Same(second, EventSystem.current);
        second.enabled = false;
        Assert.Same(first, EventSystem.current);
        Assert.Same(first, EventSystem.Ensure());
    }

    [Fact]
    public void The_pointer_over_a_graphic_is_reported_to_game_code()
    {
        var canvas = MakeCanvas();
        Box("a", canvas, 0, 0, 100, 100);
        var es = EventSystem.current!;
        // No button is pressed and no handler is attached: a graphic under the pointer is enough
        // for the answer.
        MoveTo(50, 50);
        Assert.True(es.IsPointerOverGameObject());
        MoveTo(500, 50);
        Assert.False(es.IsPointerOverGameObject());
    }

    [Fact]
    public void The_wheel_scrolls_the_object_under_the_pointer()
    {
        var canvas = MakeCanvas();
        var a = Box("a", canvas, 0, 0, 100, 100);
        var rec = Record(a);
        Host.ScriptedInput.PointerPosition = new Vector2(50, 50);
        Host.ScriptedInput.Wheel = 1f;
        Host.Step();
        // The wheel is set back to zero and a second step run, to show that one notch gives one
        // event. A notch of 1 arrives as a scroll of 30 on y.
        Host.ScriptedInput.Wheel = 0f;
        Host.Step();
        Assert.Equal(new[] { "a.Scroll" }, Events);
        Assert.Equal(new Vector2(0, 30), rec.LastScroll);
    }

    [Fact]
    public void A_handler_that_throws_does_not_stop_the_others()
    {
        var canvas = MakeCanvas();
        var a = Box("a", canvas, 0, 0, 100, 100);
        // Added before the counter and on the same object, so the exception is raised among
        // handlers of one click. It must neither skip the counter nor escape from Tap, which would
        // fail the test.
        a.gameObject.AddComponent<Thrower>();
        var click = a.gameObject.AddComponent<ClickOnly>();
        Tap(50, 50);
        Assert.Equal(1, click.Clicks);
    }

    sealed class Thrower : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData d) => throw new InvalidOperationException("boom");
    }
}
