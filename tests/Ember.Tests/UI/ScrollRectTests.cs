/*
 * Checks how a scroll view moves its content by dragging, gliding, springing back and setting the
 * normalized position. MakeScroll builds the same view for the tests and runs one step, so that
 * the layout is settled before the pointer is used. The content's anchoredPosition.Y is the main
 * result: 0 shows the top, and 600 - 200 = 400 shows the bottom. Gestures need a first move beyond
 * the drag threshold, and the content follows from the point that move reached.
 */
using System.Numerics;
using Ember.UI;

namespace Ember.Tests.UI;

public class ScrollRectTests : UITest
{
    public ScrollRectTests() => EventSystem.Ensure();

    /// <summary>A 200 × 200 viewport at (100, 100) over a 200 × 600 content whose top starts at the viewport's top.</summary>
    (ScrollRect scroll, RectTransform content) MakeScroll(ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
    {
        var canvas = MakeCanvas();
        var view = Box("view", canvas, 100, 100, 200, 200);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var contentGo = GameObject.CreateUI("content", view.transform);
        var content = contentGo.rectTransform!;
        // Anchored across the parent's top edge with the pivot on its own top, so the width
        // follows the viewport and a positive y pushes the content up, revealing what is below.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 600);
        content.anchoredPosition = Vector2.Zero;
        contentGo.AddComponent<Image>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        Host.Step();
        return (scroll, content);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_finger_after_the_threshold()
    {
        var (scroll, content) = MakeScroll();
        // With inertia off the content must stay where the finger left it, which the five steps
        // after the release confirm.
        scroll.inertia = false;
        Press(200, 150);
        MoveTo(200, 165);   // drag begins here
        MoveTo(200, 265);
        // Counted from 165, where the drag began, and not from the press at 150: 265 - 165 = 100.
        // The normalized value runs from 1 at the top to 0 at the bottom, so 100 of 400 gives
        // 0.75.
        Assert.Equal(100f, content.anchoredPosition.Y, 3);
        Assert.True(scroll.isDragging);
        Release();
        Host.Step(5);
        Assert.Equal(100f, content.anchoredPosition.Y, 3);
        Assert.Equal(0.75f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Past_the_edge_an_elastic_view_follows_less_than_the_finger_and_springs_back()
    {
        var (scroll, content) = MakeScroll();
        Press(200, 250);
        MoveTo(200, 235);
        MoveTo(200, 135); // 100 down: beyond the top edge
        float y = content.anchoredPosition.Y;
        // Following the finger fully would give -100 and a hard stop 0; the elastic pull must lie
        // strictly between them.
        Assert.True(y < 0f && y > -100f, $"rubber band gave {y}");
        Release();
        Host.Step(60);
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void A_clamped_view_never_goes_past_its_edges()
    {
        var (_, content) = MakeScroll(ScrollRect.MovementType.Clamped);
        Press(200, 250);
        MoveTo(200, 235);
        MoveTo(200, 135);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        // This is 565 above the point where the drag began, more than the 400 there is to scroll,
        // so the far edge stops it.
        MoveTo(200, 800);
        Assert.Equal(400f, content.anchoredPosition.Y, 3);
        Release();
    }

    [Fact]
    public void After_a_fling_the_content_glides_on_and_slows_down()
    {
        var (scroll, content) = MakeScroll();
        Press(200, 110);
        // This move starts the drag; the two moves of 20 after it shift the content and build up
        // the speed that is left at release.
        MoveTo(200, 125);
        MoveTo(200, 145);
        MoveTo(200, 165);
        Release();
        float atRelease = content.anchoredPosition.Y;
        float v0 = scroll.velocity.Y;
        Assert.True(v0 > 0f);
        Host.Step(10);
        Assert.True(content.anchoredPosition.Y > atRelease);
        Assert.True(scroll.velocity.Y < v0);
        Host.Step(600);
        // Compared with exact zero, so a speed that is merely very small after 600 steps would
        // fail.
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void A_press_stops_the_glide()
    {
        var (scroll, _) = MakeScroll();
        // Sets the speed directly, so the glide needs no gesture. The two steps show that it is
        // still running before the press ends it.
        scroll.velocity = new Vector2(0, 500);
        Host.Step(2);
        Assert.NotEqual(Vector2.Zero, scroll.velocity);
        Press(200, 150);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Normalized_position_moves_the_content_and_changes_are_reported()
    {
        var (scroll, content) = MakeScroll();
        var reported = new List<Vector2>();
        // Attached after MakeScroll has run its step, so reports from the set-up do not count. The
        // content moves as soon as the property is set, while the report comes with the next step,
        // once.
        scroll.onValueChanged.AddListener(reported.Add);
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(400f, content.anchoredPosition.Y, 3);
        Host.Step();
        Assert.Single(reported);
        Assert.Equal(0f, reported[0].Y, 3);
        scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void A_button_in_the_list_is_not_clicked_by_a_drag_but_is_by_a_tap()
    {
        var (scroll, content) = MakeScroll();
        // The item fills the top 100 of the 600-high content, which at rest lies at y 200 to 300
        // on the screen, so (200, 250) is its middle.
        var item = Box("item", content, 0, 500, 200, 100);
        var button = item.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Host.Step();

        Press(200, 250);
        MoveTo(200, 270);
        // The content has moved up 20 with the finger, so the item spans 220 to 320 and is still
        // under the pointer at release. The click is withheld because of the drag, not because the
        // pointer left.
        MoveTo(200, 290);
        Release();
        Assert.Equal(0, clicks);
        Assert.True(content.anchoredPosition.Y > 0f);

        // Stops the glide and returns to the top, so that the item is back under (200, 250) for
        // the tap.
        scroll.StopMovement();
        scroll.verticalNormalizedPosition = 1f;
        Host.Step(30);
        Tap(200, 250);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_disabled_scroll_view_does_not_move()
    {
        var (scroll, content) = MakeScroll();
        scroll.enabled = false;
        // The same gesture moves an enabled view by 100.
        Press(200, 150);
        MoveTo(200, 165);
        MoveTo(200, 265);
        Release();
        Assert.Equal(0f, content.anchoredPosition.Y);
    }
}
