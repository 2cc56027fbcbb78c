/*
 * Feeds pointer events straight into the scroll strips, the slide knob and the scale button and
 * checks where they move. Strip builds a row of pages under the common view and steps once so that
 * the component has started. Drags then go through begin, drag and end in that order, and
 * Host.Step runs the movement that follows the release.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Wicket.Quill.Button.UI;

namespace Lumentrack.Tests.Widgets;

/// <summary>Strips on a 1024-wide visible area of a 1024-wide screen: a pixel of finger is a unit of canvas.</summary>
public class ScrollButtonTests : LumenTest
{
    readonly RectTransform view;

    public ScrollButtonTests()
    {
        view = Rect(GameObject.CreateUI("view"), 0, 1024, 768);
    }

    /// <summary>
    /// Anchors and pivot sit in the lower left corner, so under such a parent localPosition.X
    /// equals the x given here and can be compared directly.
    /// </summary>
    static RectTransform Rect(GameObject go, float x, float w, float h)
    {
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, 0);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Only x matters to these horizontal widgets; y is a fixed height inside the view.
    /// </summary>
    static PointerEventData At(float x) => new(null) { position = new Vector2(x, 300) };

    T Strip<T>(int pages, float pageWidth = 1024f) where T : UIScrollBase
    {
        var content = GameObject.CreateUI("content", view);
        Rect(content, 0, pages * pageWidth, 768);
        for (int i = 0; i < pages; i++) Rect(GameObject.CreateUI("page" + i, content.transform), i * pageWidth, pageWidth, 768);
        var strip = content.AddComponent<T>();
        // Canvas and type are set before the step in which the component starts.
        strip.canvas = view;
        strip.type = UIScrollType.Horizon;
        Host.Step(); // it starts
        return strip;
    }

    [Fact]
    public void Dragging_past_the_start_edge_goes_half_as_far_and_fits_back_by_quarters()
    {
        var strip = Strip<UIScrollBase>(3);
        strip.OnPointerDown(At(500));
        strip.OnBeginDrag(At(500));
        strip.OnDrag(At(540));
        // The finger moves 40 and the strip only 20, because there is nothing to the left of the
        // first page.
        Assert.Equal(20f, strip.transform.localPosition.X, 3);

        strip.OnEndDrag(At(540));
        // The first value is taken before any step and is already 15, so the release itself does
        // the first quarter: 20 * 0.75 = 15, then 11.25 and so on.
        var seen = new List<float> { strip.transform.localPosition.X };
        for (int i = 0; i < 3; i++)
        {
            Host.Step();
            seen.Add(strip.transform.localPosition.X);
        }
        Assert.Equal(new[] { 15f, 11.25f, 8.4375f, 6.328125f }, seen.Select(x => MathF.Round(x, 6)));
        bool ended = false;
        strip.OnEndMove = () => ended = true;
        Assert.True(Host.StepUntil(() => ended, 100));
        Assert.False(strip.isMove);
        Assert.InRange(strip.transform.localPosition.X, 0f, 0.2f);
    }

    [Fact]
    public void A_throw_coasts_with_friction_and_a_touch_on_a_list_button_stops_it_at_once()
    {
        var list = Strip<UIScrollButton>(4);
        var button = GameObject.CreateUI("button").AddComponent<UIScrollChildButton>();
        button.gameObject.AddComponent<Image>();
        button.SetParent(list);
        Assert.Same(list.transform, button.transform.parent);

        list.OnBeginDrag(At(600));
        for (int x = 580; x >= 400; x -= 20)
        {
            list.OnDrag(At(x));
            // One step per move spreads the drag over frames, at 20 pixels a frame, which gives
            // the throw its speed.
            Host.Step();
        }
        list.OnEndDrag(At(380));
        Host.Step(3);
        Assert.True(list.isMove);
        float before = list.transform.localPosition.X;
        Host.Step();
        Assert.True(list.transform.localPosition.X < before, "still coasting left");

        button.OnPointerDown(At(300));
        // No step in between: the touch on the child button must stop the list within the call.
        Assert.False(list.isMove);
        float stopped = list.transform.localPosition.X;
        Host.Step(5);
        Assert.Equal(stopped, list.transform.localPosition.X);
    }

    [Theory]
    [InlineData(380f, 3)] // a fast flick left turns the page though page 2 is still nearest
    [InlineData(99f, 2)]  // a slow release settles on the nearest
    public void A_paged_slider_turns_on_a_flick_and_settles_on_the_nearest_page_otherwise(float releaseAt, int page)
    {
        var slide = Strip<UIScrollSlide>(5);
        // Two pages of 1024 to the left, so the drag starts on page 2.
        slide.transform.localPosition = new Vector3(-2048, 0, 0);
        slide.OnPointerDown(At(500));
        slide.OnBeginDrag(At(500));
        Assert.Equal(2, slide.startCurrent);
        // The last move before release is 20 pixels for the flick and 1 for the slow case. The
        // slow drag travels further, 401 against 120, but both stay under half a page, so page 2
        // is nearest in either case.
        slide.OnDrag(At(releaseAt + (page == 3 ? 20 : 1)));
        slide.OnEndDrag(At(releaseAt));
        Assert.True(Host.StepUntil(() => !slide.isMove, 200));
        Assert.Equal(page, slide.current);
        Assert.Equal(-1024f * page, slide.transform.localPosition.X, 3);
    }

    [Fact]
    public void A_slide_knob_confirms_only_past_its_travel()
    {
        var knobGo = GameObject.CreateUI("knob", view);
        Rect(knobGo, 0, 80, 80);
        knobGo.AddComponent<Image>();
        var knob = knobGo.AddComponent<UISlideButton>();
        knob.canvas = view;
        int slid = 0;
        knob.OnSlide = () => slid++;

        knob.OnBeginDrag(At(100));
        // From 100 to 235 is 135: reaching the end is not enough, and the knob slides back without
        // confirming.
        knob.OnDrag(At(235)); // exactly the travel
        Assert.Equal(135f, knob.transform.localPosition.X, 3);
        knob.OnEndDrag(At(235));
        Assert.True(Host.StepUntil(() => knob.rectTransform!.anchoredPosition.X <= 0.05f, 50));
        Assert.Equal(0, slid);

        knob.OnBeginDrag(At(100));
        // The finger goes 300, but the knob stops at 135; having passed the travel, it confirms
        // and stays there.
        knob.OnDrag(At(400));
        Assert.Equal(135f, knob.transform.localPosition.X, 3);
        knob.OnEndDrag(At(400));
        Host.Step(5);
        Assert.Equal(1, slid);
        Assert.Equal(135f, knob.transform.localPosition.X, 3);
    }

    [Fact]
    public void A_scale_button_swells_while_pressed_and_reports_its_release_by_name()
    {
        var go = GameObject.CreateUI("Play", view);
        go.AddComponent<Image>();
        var button = go.AddComponent<UIScaleButton>();
        string? released = null;
        button.ButtonUpEvent = n => released = n;
        button.OnPointerDown(At(0));
        Host.Step(30);
        Assert.Equal(1.1f, go.transform.localScale.X, 3);
        button.OnPointerClick(At(0));
        // Reported within the click call, before the button has shrunk back.
        Assert.Equal("Play", released);
        Host.Step(30);
        Assert.Equal(1f, go.transform.localScale.X, 3);
    }
}
