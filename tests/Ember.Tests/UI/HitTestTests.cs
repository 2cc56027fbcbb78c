/*
 * Checks which object a touch at a screen point reaches. The tests stack boxes over the same point
 * and ask HitAt for the topmost one, or RaycastAll for the whole list. Often a box called back
 * lies underneath, so a touch that is let through shows up as back, which tells it apart from a
 * point where nothing is hit. Several tests then change one property and ask again without
 * stepping a frame, so the answer has to follow the change at once.
 */
using System.Numerics;
using Ember.UI;

namespace Ember.Tests.UI;

public class HitTestTests : UITest
{
    [Fact]
    public void The_later_sibling_is_on_top_and_a_child_is_above_its_parent()
    {
        var canvas = MakeCanvas();
        var back = Box("back", canvas, 0, 0, 400, 400);
        var front = Box("front", canvas, 100, 100, 100, 100);
        // Sits inside back but away from front, so the query at (310, 310) compares the child with
        // its parent alone.
        var child = Box("child", back, 300, 300, 50, 50);

        Assert.Equal(front.gameObject, HitAt(150, 150));
        Assert.Equal(back.gameObject, HitAt(50, 50));
        Assert.Equal(child.gameObject, HitAt(310, 310));
        // Outside every box there is still canvas, but a canvas without a graphic takes no touch.
        Assert.Null(HitAt(500, 500));
    }

    [Fact]
    public void Hits_come_topmost_first_across_canvases_by_sorting_order_then_hierarchy()
    {
        var high = MakeCanvas("high", sortingOrder: 5);
        var low = MakeCanvas("low", sortingOrder: 0);
        var lowLater = MakeCanvas("lowLater", sortingOrder: 0);
        Box("a", high, 0, 0, 100, 100);
        Box("b", low, 0, 0, 100, 100);
        Box("c", lowLater, 0, 0, 100, 100);

        var hits = new List<RaycastResult>();
        EventSystem.Ensure().RaycastAll(new Vector2(50, 50), hits);
        // The reverse of the drawing order: order 5 first, then of the two canvases at 0 the later
        // one, because it is drawn on top.
        Assert.Equal(new[] { "a", "c", "b" }, hits.Select(h => h.gameObject!.name));
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_sorts_among_the_roots()
    {
        var root = MakeCanvas("root", sortingOrder: 0);
        var other = MakeCanvas("other", sortingOrder: 5);
        Box("under", other, 0, 0, 100, 100);
        var nested = MakeCanvas("nested", parent: root.transform);
        // Stretching lays the nested canvas over its parent, which puts popup under the point (50,
        // 50).
        nested.rectTransform!.Stretch();
        Box("popup", nested, 0, 0, 100, 100);

        // Without the override the popup counts with its root at order 0 and loses to 5. With its
        // own order of 10 it wins.
        Assert.Equal("under", HitAt(50, 50)!.name);
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        Assert.Equal("popup", HitAt(50, 50)!.name);
    }

    [Fact]
    public void A_graphic_that_is_no_raycast_target_lets_touches_through()
    {
        var canvas = MakeCanvas();
        var back = Box("back", canvas, 0, 0, 100, 100);
        var front = Box("front", canvas, 0, 0, 100, 100);
        // Front covers back completely, so reaching back means that front was passed over.
        front.raycastTarget = false;
        Assert.Equal(back.gameObject, HitAt(50, 50));
    }

    [Fact]
    public void A_group_that_does_not_block_lets_the_whole_branch_through()
    {
        var canvas = MakeCanvas();
        var back = Box("back", canvas, 0, 0, 100, 100);
        var panel = Empty("panel", canvas, 0, 0, 100, 100);
        Box("front", panel.transform, 0, 0, 100, 100);
        var group = panel.AddComponent<CanvasGroup>();

        Assert.Equal("front", HitAt(50, 50)!.name);
        group.blocksRaycasts = false;
        Assert.Equal(back.gameObject, HitAt(50, 50));
        // A disabled group no longer counts, although its blocksRaycasts is still false.
        group.enabled = false;
        Assert.Equal("front", HitAt(50, 50)!.name);
    }

    [Fact]
    public void The_group_walk_stops_at_a_group_that_ignores_its_parents()
    {
        var canvas = MakeCanvas();
        Box("back", canvas, 0, 0, 100, 100);
        var outer = Empty("outer", canvas, 0, 0, 100, 100);
        outer.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var inner = Empty("inner", outer.transform, 0, 0, 100, 100);
        var innerGroup = inner.AddComponent<CanvasGroup>();
        Box("front", inner.transform, 0, 0, 100, 100);

        // The inner group blocks raycasts itself, but the walk goes on to the outer one, and a
        // single refusal is enough.
        Assert.Equal("back", HitAt(50, 50)!.name);
        // Now the walk ends at the inner group and the outer refusal is not reached.
        innerGroup.ignoreParentGroups = true;
        Assert.Equal("front", HitAt(50, 50)!.name);
    }

    [Fact]
    public void A_disabled_raycaster_or_canvas_takes_no_touches()
    {
        var below = MakeCanvas("below", sortingOrder: 0);
        Box("b", below, 0, 0, 100, 100);
        var above = MakeCanvas("above", sortingOrder: 1);
        Box("a", above, 0, 0, 100, 100);

        Assert.Equal("a", HitAt(50, 50)!.name);
        above.GetComponent<GraphicRaycaster>()!.enabled = false;
        Assert.Equal("b", HitAt(50, 50)!.name);
        // Switched back on first, so the next result is due to the disabled canvas and not to the
        // raycaster.
        above.GetComponent<GraphicRaycaster>()!.enabled = true;
        above.enabled = false;
        Assert.Equal("b", HitAt(50, 50)!.name);
    }

    [Fact]
    public void Graphics_of_a_nested_canvas_need_its_own_raycaster()
    {
        var root = MakeCanvas("root");
        Box("back", root, 0, 0, 100, 100);
        var nested = MakeCanvas("nested", parent: root.transform, raycaster: false);
        nested.rectTransform!.Stretch();
        Box("front", nested, 0, 0, 100, 100);

        // Front lies on top, but the root's raycaster does not look into the nested canvas, so the
        // touch lands on back until that canvas gets its own.
        Assert.Equal("back", HitAt(50, 50)!.name);
        nested.gameObject.AddComponent<GraphicRaycaster>();
        Assert.Equal("front", HitAt(50, 50)!.name);
    }

    sealed class RefuseLeftHalf : Behaviour, ICanvasRaycastFilter
    {
        /// <summary>
        /// Compares screen pixels, which match canvas units here as the canvas is unscaled. The
        /// panel spans 0 to 100, so 25 is refused and 75 accepted; 50 itself counts as valid.
        /// </summary>
        public bool IsRaycastLocationValid(Vector2 screenPos, Camera? eventCamera) => screenPos.X >= 50;
    }

    [Fact]
    public void A_raycast_filter_on_a_parent_refuses_hits_on_its_children()
    {
        var canvas = MakeCanvas();
        Box("back", canvas, 0, 0, 100, 100);
        var panel = Empty("panel", canvas, 0, 0, 100, 100);
        // The panel has no graphic to be hit; its filter is asked on behalf of the child.
        panel.AddComponent<RefuseLeftHalf>();
        Box("front", panel.transform, 0, 0, 100, 100);

        Assert.Equal("back", HitAt(25, 50)!.name);
        Assert.Equal("front", HitAt(75, 50)!.name);
    }

    [Fact]
    public void A_mask_only_takes_touches_inside_its_rectangle()
    {
        var canvas = MakeCanvas();
        Box("back", canvas, 0, 0, 400, 400);
        var view = Empty("view", canvas, 0, 0, 100, 100);
        view.AddComponent<RectMask2D>();
        Box("content", view.transform, 0, 0, 300, 300);

        Assert.Equal("content", HitAt(50, 50)!.name);
        // The point lies inside the 300-unit content but outside the 100-unit view that clips it,
        // so it falls through.
        Assert.Equal("back", HitAt(200, 200)!.name);
    }

    [Fact]
    public void An_alpha_threshold_lets_touches_through_transparent_pixels()
    {
        var canvas = MakeCanvas();
        Box("back", canvas, 0, 0, 100, 100);
        var tex = new Texture2D(8, 8);
        // Columns 0 to 3 are transparent and 4 to 7 opaque. Over 100 units each column is 12.5
        // wide, so x = 20 falls in column 1 and x = 80 in column 6.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                tex.SetPixel(x, y, x < 4 ? Color.Clear : Color.White);
        tex.Apply();
        var front = Box("front", canvas, 0, 0, 100, 100);
        front.sprite = Sprite.Create(tex);
        front.alphaHitTestMinimumThreshold = 0.5f;

        Assert.Equal("back", HitAt(20, 50)!.name);
        Assert.Equal("front", HitAt(80, 50)!.name);
        // A threshold of zero lets even a fully transparent pixel take the touch.
        front.alphaHitTestMinimumThreshold = 0f;
        Assert.Equal("front", HitAt(20, 50)!.name);
    }

    [Fact]
    public void A_camera_canvas_is_hit_through_its_camera_and_lies_below_overlay_canvases()
    {
        var camGo = new GameObject("cam");
        var cam = camGo.AddComponent<Camera>();
        var world = MakeCanvas("cameraCanvas");
        world.renderMode = RenderMode.ScreenSpaceCamera;
        world.worldCamera = cam;
        world.planeDistance = 10f;
        Canvas.ForceUpdateCanvases();
        // a centred box of 100 canvas units, which the camera canvas maps to 100 screen pixels
        var box = Box("centre", world, 0, 0, 100, 100);
        var rt = box.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;

        // The box is centred on (512, 384) and reaches 50 pixels each way, from 462 to 562 across
        // and 334 to 434 up. So (555, 425) is just inside and x = 570 is outside.
        Assert.Equal("centre", HitAt(512, 384)!.name);
        Assert.Equal("centre", HitAt(555, 425)!.name);
        Assert.Null(HitAt(570, 384));

        // Even an order of -100 beats the camera canvas: the overlay mode is decided before the
        // sorting order is compared.
        var overlay = MakeCanvas("overlay", sortingOrder: -100);
        Box("over", overlay, 500, 370, 30, 30);
        Assert.Equal("over", HitAt(512, 384)!.name);

        // The point asked for next is clear of the overlay box and hit the camera canvas before,
        // so the null comes from the disabled camera.
        cam.enabled = false;
        Assert.Null(HitAt(555, 425));
    }

    [Fact]
    public void A_world_canvas_is_hit_through_the_main_camera_but_not_from_behind()
    {
        // The canvas is given no camera of its own, so the main camera, found by this tag, has to
        // stand in.
        var camGo = new GameObject("cam") { tag = "MainCamera" };
        camGo.AddComponent<Camera>();
        var world = MakeCanvas("world");
        world.renderMode = RenderMode.WorldSpace;
        var rt = world.rectTransform!;
        rt.sizeDelta = new Vector2(2, 2);
        rt.position = new Vector3(0, 0, 5);
        // The image sits on the canvas object itself and fills its 2 × 2 unit rectangle, 5 units
        // ahead of the camera.
        var img = world.gameObject.AddComponent<Image>();

        Assert.Equal(img.gameObject, HitAt(512, 384));
        // Half a turn about the vertical axis leaves the rectangle under the same point but shows
        // its back, which the raycaster refuses by default.
        rt.rotation = Mathx.Euler(0, 180, 0);
        Assert.Null(HitAt(512, 384));
        world.GetComponent<GraphicRaycaster>()!.ignoreReversedGraphics = false;
        Assert.Equal(img.gameObject, HitAt(512, 384));
    }

    [Fact]
    public void An_inactive_object_is_not_hit()
    {
        var canvas = MakeCanvas();
        var back = Box("back", canvas, 0, 0, 100, 100);
        var panel = Empty("panel", canvas, 0, 0, 100, 100);
        Box("front", panel.transform, 0, 0, 100, 100);
        panel.SetActive(false);
        Assert.Equal(back.gameObject, HitAt(50, 50));
    }
}
