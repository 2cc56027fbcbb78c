/*
 * Checks what the UI renderer sends to the graphics interface: order, positions, colours and clip
 * rectangles. DrawOverlay empties the recorder, updates the canvases and draws, so the recorder
 * then holds exactly one overlay pass. Boxes carry a number in their red channel, which DrawnTags
 * turns back into a list of draw order. Camera and world canvases go through DrawForCamera, which
 * the test calls itself without clearing the recorder. The allocation test uses a counter in place
 * of the recorder, because recording would itself allocate.
 */
using System.Numerics;
using Ember.UI;

namespace Ember.Tests.UI;

public class DrawTests : UITest
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test, so recordings are not shared
    /// between tests.
    /// </summary>
    readonly RecordingGraphics g = new();

    /// <summary>
    /// The canvases are updated before drawing, so sizes, scales and sorting that a test has just
    /// changed are in place for the pass.
    /// </summary>
    void DrawOverlay()
    {
        g.Ops.Clear();
        g.Quads.Clear();
        g.Scissors.Clear();
        Canvas.ForceUpdateCanvases();
        UIRenderer.Current!.DrawOverlay(g, Screen.width, Screen.height);
    }

    // each box gets a distinct red value so drawn quads can be told apart
    static Color Tag(int i) => new(i / 100f, 1f, 1f, 1f);
    /// <summary>
    /// Rounds because i / 100f times 100 can come out just under i, and a plain cast would then
    /// give the number below. It works as long as red is left alone by group alpha, which goes into
    /// the alpha channel.
    /// </summary>
    int[] DrawnTags() => g.Quads.Select(q => (int)MathF.Round(q.quad.color.r * 100f)).ToArray();

    [Fact]
    public void Overlay_canvases_draw_by_sorting_order_then_hierarchy_and_each_depth_first()
    {
        // The canvases are created out of their sorting order, so drawing in creation order would
        // fail the test.
        var top = MakeCanvas("top", sortingOrder: 3);
        var bottom = MakeCanvas("bottom", sortingOrder: -1);
        var middle = MakeCanvas("middle", sortingOrder: 0);
        var middleLater = MakeCanvas("middleLater", sortingOrder: 0);
        Box("t", top, 0, 0, 10, 10, Tag(1));
        Box("b", bottom, 0, 0, 10, 10, Tag(2));
        var parent = Box("m", middle, 0, 0, 10, 10, Tag(3));
        Box("m.child", parent, 0, 0, 10, 10, Tag(4));
        Box("m2", middle, 0, 0, 10, 10, Tag(5));
        Box("ml", middleLater, 0, 0, 10, 10, Tag(6));

        DrawOverlay();
        // Order -1 comes first (2). The two canvases at 0 follow in hierarchy order, the first of
        // them as parent, child, next sibling (3, 4, 5) and then the later one (6). Order 3 comes
        // last (1).
        Assert.Equal(new[] { 2, 3, 4, 5, 6, 1 }, DrawnTags());
        Assert.Equal("BeginView(pixels 1024x768)", g.Ops[0]);
        Assert.Equal("EndView", g.Ops[^1]);
    }

    [Fact]
    public void A_nested_canvas_draws_inside_its_parent_unless_it_overrides_the_sorting()
    {
        var root = MakeCanvas("root", sortingOrder: 0);
        var other = MakeCanvas("other", sortingOrder: 5);
        Box("o", other, 0, 0, 10, 10, Tag(1));
        Box("r1", root, 0, 0, 10, 10, Tag(2));
        // Created between r1 and r2, so its place among the siblings decides that n is drawn
        // between them.
        var nested = MakeCanvas("nested", parent: root.transform);
        Box("n", nested, 0, 0, 10, 10, Tag(3));
        Box("r2", root, 0, 0, 10, 10, Tag(4));

        DrawOverlay();
        Assert.Equal(new[] { 2, 3, 4, 1 }, DrawnTags());
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        DrawOverlay();
        // With its own order of 10 the nested canvas leaves its place between r1 and r2 and is
        // drawn after the canvas at 5.
        Assert.Equal(new[] { 2, 4, 1, 3 }, DrawnTags());
        nested.enabled = false;
        DrawOverlay();
        Assert.Equal(new[] { 2, 4, 1 }, DrawnTags());

        // switching the parent off hides the nested canvas too, and leaves its rectangle alone
        nested.enabled = true;
        // A root overlay canvas is sized to the screen. A size of 40 × 40 that survives shows that
        // the nested canvas is not treated as a root while its parent is off.
        nested.rectTransform!.sizeDelta = new Vector2(40, 40);
        root.enabled = false;
        DrawOverlay();
        Assert.Equal(new[] { 1 }, DrawnTags());
        Assert.Equal(new Vector2(40, 40), nested.rectTransform.sizeDelta);
    }

    [Fact]
    public void Colours_are_multiplied_by_the_alphas_of_the_canvas_groups_above()
    {
        var canvas = MakeCanvas();
        var outer = Empty("outer", canvas, 0, 0, 100, 100);
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        Box("a", outer.transform, 0, 0, 10, 10, new Color(1, 1, 1, 0.8f));
        var inner = Empty("inner", outer.transform, 0, 0, 100, 100);
        var innerGroup = inner.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        Box("b", inner.transform, 0, 0, 10, 10, Color.White);

        DrawOverlay();
        // The box's own 0.8 times the group's 0.5 gives 0.4. The inner box is white under two
        // groups of 0.5, so it gets 0.25.
        Assert.Equal(0.4f, g.Quads[0].quad.color.a, 4);
        Assert.Equal(0.25f, g.Quads[1].quad.color.a, 4);
        innerGroup.ignoreParentGroups = true;
        DrawOverlay();
        Assert.Equal(0.5f, g.Quads[1].quad.color.a, 4);
        innerGroup.alpha = 0f;
        DrawOverlay();
        // A group alpha of zero leaves the quad out altogether instead of drawing it transparent,
        // so just the outer box remains.
        Assert.Single(g.Quads);
    }

    [Fact]
    public void A_canvas_above_a_group_draws_with_the_group_alpha()
    {
        // The group sits on the parent of the canvas, so the alpha walk has to carry on past the
        // canvas object to find it.
        var holder = GameObject.CreateUI("holder");
        holder.AddComponent<CanvasGroup>().alpha = 0.5f;
        var canvas = MakeCanvas("canvas", parent: holder.transform);
        Box("a", canvas, 0, 0, 10, 10);
        DrawOverlay();
        Assert.Equal(0.5f, g.Quads[0].quad.color.a, 4);
    }

    [Fact]
    public void Overlay_quads_are_in_screen_pixels_with_the_sprite_texture()
    {
        Host.Width = 2048;
        Host.Height = 1536;
        var canvas = MakeCanvas();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        var img = Box("a", canvas, 10, 20, 100, 50);
        img.sprite = SolidSprite(8, 8, Color.White);

        DrawOverlay();
        var (tex, q) = g.Quads[0];
        Assert.Same(img.sprite.texture, tex);
        // The screen is twice the reference size both ways, so the factor is 2 whatever the match:
        // the box from (10, 20) to (110, 70) in canvas units becomes (20, 40) to (220, 140) in
        // pixels.
        Assert.Equal(new Vector3(20, 40, 0), q.p0);
        Assert.Equal(new Vector3(220, 140, 0), q.p2);
        Assert.Equal("BeginView(pixels 2048x1536)", g.Ops[0]);
    }

    [Fact]
    public void A_mask_clips_its_branch_to_its_pixel_rectangle()
    {
        var canvas = MakeCanvas();
        var view = Box("view", canvas, 10, 20, 100, 50);
        view.gameObject.AddComponent<RectMask2D>();
        Box("inside", view, 0, 0, 300, 300);
        Box("after", canvas, 0, 0, 10, 10);

        DrawOverlay();
        // The mask's own graphic is drawn before its scissor is set, and the scissor is lifted
        // before the next sibling. The oversized child still goes out as a whole quad: the
        // clipping is left to the scissor.
        Assert.Equal(new[] { "BeginView(pixels 1024x768)", "Quad", "Scissor(10,20,100,50)", "Quad", "Scissor(none)", "Quad", "EndView" }, g.Ops);
    }

    [Fact]
    public void A_mask_that_hides_its_graphic_draws_only_its_children()
    {
        var canvas = MakeCanvas();
        var view = Box("view", canvas, 0, 0, 100, 100, Tag(1));
        var mask = view.gameObject.AddComponent<Mask>();
        Box("inside", view, 0, 0, 10, 10, Tag(2));
        DrawOverlay();
        Assert.Equal(new[] { 1, 2 }, DrawnTags());
        // Hiding the graphic drops the mask's own quad but not the branch below it.
        mask.showMaskGraphic = false;
        DrawOverlay();
        Assert.Equal(new[] { 2 }, DrawnTags());
    }

    [Fact]
    public void Nested_masks_clip_to_the_intersection()
    {
        var canvas = MakeCanvas();
        var outer = Empty("outer", canvas, 0, 0, 100, 100);
        outer.AddComponent<RectMask2D>();
        var inner = Empty("inner", outer.transform, 50, 50, 100, 100);
        inner.AddComponent<RectMask2D>();
        Box("x", inner.transform, 0, 0, 10, 10);
        DrawOverlay();
        // The outer mask covers 0 to 100. The inner one starts at 50 and would reach 150, so what
        // they share is 50 to 100 on both axes.
        Assert.Contains("Scissor(50,50,50,50)", g.Ops);
    }

    [Fact]
    public void Camera_and_world_canvases_draw_with_the_cameras_that_see_them_and_not_in_the_overlay()
    {
        var camA = new GameObject("a").AddComponent<Camera>();
        var camB = new GameObject("b").AddComponent<Camera>();
        camB.cullingMask = 1 << 0; // the default layer only
        var cameraCanvas = MakeCanvas("cameraCanvas");
        cameraCanvas.renderMode = RenderMode.ScreenSpaceCamera;
        cameraCanvas.worldCamera = camA;
        Box("c", cameraCanvas, 0, 0, 10, 10, Tag(1));
        var world = MakeCanvas("world");
        world.renderMode = RenderMode.WorldSpace;
        // Layer 5 is outside camB's mask, and the other canvas belongs to camA, so nothing is left
        // for camB to draw.
        world.gameObject.layer = 5;
        world.transform.position = new Vector3(0, 0, 5);
        Box("w", world, 0, 0, 10, 10, Tag(2));
        Canvas.ForceUpdateCanvases();

        DrawOverlay();
        Assert.Empty(g.Quads);
        UIRenderer.Current!.DrawForCamera(camA, g);
        // the world canvas is nearer than the camera canvas's plane, so it is drawn after it
        Assert.Equal(new[] { 1, 2 }, DrawnTags());
        // DrawForCamera adds to the recording, so camA's quads have to go before camB is checked.
        g.Quads.Clear();
        UIRenderer.Current!.DrawForCamera(camB, g);
        Assert.Empty(g.Quads);
        // Ops was last emptied by DrawOverlay, so this covers the overlay pass and both camera
        // passes. A camera pass draws inside a view its caller has opened, and an overlay with
        // nothing to draw opens none.
        Assert.DoesNotContain(g.Ops, o => o.StartsWith("BeginView"));
    }

    [Fact]
    public void Geometry_is_kept_until_the_graphic_or_its_rectangle_changes()
    {
        var canvas = MakeCanvas();
        var img = Box("a", canvas, 0, 0, 10, 10);
        DrawOverlay();
        var first = img.GetLocalQuads();
        var before = first[0];
        DrawOverlay();
        Assert.Equal(before.p2, img.GetLocalQuads()[0].p2);

        // Changing the size has to rebuild the corners, so p2 moves from (10, 10) to (20, 10).
        img.rectTransform!.sizeDelta = new Vector2(20, 10);
        DrawOverlay();
        Assert.Equal(new Vector3(20, 10, 0), g.Quads[0].quad.p2);
        // A move leaves the size alone, yet the drawn quad has to follow it: 20 + 5 = 25.
        canvas.transform.GetChild(0).localPosition += new Vector3(5, 0, 0);
        DrawOverlay();
        Assert.Equal(new Vector3(25, 10, 0), g.Quads[0].quad.p2);
        img.color = Color.Red;
        DrawOverlay();
        Assert.Equal(Color.Red, g.Quads[0].quad.color);
    }

    /// <summary>
    /// Counts quads and stores nothing, so the allocation test measures the UI and not its own
    /// recording.
    /// </summary>
    sealed class CountingGraphics : IGraphics
    {
        public int Quads;
        public void BeginView(in ViewDesc view) { }
        public void EndView() { }
        public void SetLighting(in SceneLighting lighting) { }
        public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material) { }
        public void DrawQuad(Texture? texture, in Quad quad, BlendKind blend = BlendKind.Alpha) => Quads++;
        public void SetScissor(Rect? pixels) { }
    }

    [Fact]
    public void Frames_of_a_running_ui_allocate_nothing()
    {
        EventSystem.Ensure();
        var canvas = MakeCanvas();
        // Scaler, group, mask, layout, sliced images, buttons and text are put in one tree, so the
        // measured frames run through all of them together.
        canvas.gameObject.AddComponent<CanvasScaler>().uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        var panel = Empty("panel", canvas, 0, 0, 600, 600);
        panel.AddComponent<CanvasGroup>().alpha = 0.9f;
        panel.AddComponent<RectMask2D>();
        var list = panel.AddComponent<VerticalLayoutGroup>();
        list.spacing = 4;
        for (int i = 0; i < 5; i++)
        {
            var b = Box("b" + i, panel.transform, 0, 0, 100, 40);
            b.sprite = SolidSprite(8, 8, Color.White, new Vector4(2, 2, 2, 2));
            b.type = Image.Type.Sliced;
            b.gameObject.AddComponent<Button>();
            var label = Empty("label", b, 0, 0, 100, 40).AddComponent<Text>();
            label.text = "ボタン " + i;
        }
        var counting = new CountingGraphics();
        var es = EventSystem.current!;
        // Runs the two UI phases and the overlay draw directly instead of through Host.Step, which
        // keeps the rest of the host out of the measurement.
        void Frame()
        {
            var ui = Engine.GetSystem<UISystem>()!;
            ui.Run(FramePhase.FrameStart);
            ui.Run(FramePhase.AfterLateUpdate);
            UIRenderer.Current!.DrawOverlay(counting, 1024, 768);
        }
        // held on the first button, which the layout has put at the top of the list
        Host.Step();
        // The panel reaches up to y = 600 and the scale is 1 on this screen, so 590 is 10 pixels
        // below the top of the first button.
        Host.ScriptedInput.PointerPosition = new Vector2(50, 590);
        Host.ScriptedInput.SetButton(0, true);
        Host.Step(3);
        // Warm-up frames: first-time work such as compiling methods and growing buffers has to be
        // over before the measurement starts.
        for (int i = 0; i < 5; i++) Frame();

        // Counts bytes for this thread alone, so work on other threads does not disturb the
        // result, and the frames have to run on this one.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against an empty success: zero bytes would mean little if nothing had been drawn
        // or the button were no longer held.
        Assert.True(counting.Quads > 0);
        Assert.Equal("b0", es.pointerEventData.pointerCurrentRaycast.gameObject!.name);
        Assert.Equal(Selectable.SelectionState.Pressed, panel.transform.GetChild(0).GetComponent<Button>()!.currentSelectionState);
    }
}
