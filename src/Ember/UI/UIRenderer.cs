/*
 * Draws canvases in two kinds of pass: DrawOverlay covers the canvases drawn straight onto the
 * screen, and DrawForCamera covers those seen by one camera. Both have Gather fill the shared
 * units list in drawing order, then DrawUnits walks each unit's hierarchy through Draw and empties
 * the list. The graphics target, camera and scissor state live in fields only while DrawUnits
 * runs, so passes must not overlap on one instance. Alpha and clip travel down the recursion as
 * arguments, so siblings do not affect one another.
 */
using System.Numerics;

namespace Ember.UI;

/// <summary>
/// Draws canvases: each canvas pass walks its hierarchy depth first, parents before children, drawing each
/// graphic's kept quads tinted by the alphas of the canvas groups above it and clipped by the masks above it.
/// </summary>
public sealed class UIRenderer : IUIRenderer
{
    static UIRenderer? instance;

    /// <summary>The installed renderer, which the render pipeline calls.</summary>
    public static IUIRenderer? Current { get; private set; }

    /// <summary>Makes the UI renderer the one the pipeline draws with; canvases do this when they appear.</summary>
    public static IUIRenderer Install()
    {
        instance ??= new UIRenderer();
        Current = instance;
        UISystem.Ensure();
        return instance;
    }

    /// <summary>
    /// Canvases of the current pass, in drawing order; refilled by Gather, so nothing carries over
    /// between passes.
    /// </summary>
    readonly List<Canvas> units = new();
    IGraphics? gfx;
    Camera? viewCamera;
    /// <summary>
    /// Mirrors the scissor last sent to the target, letting ApplyScissor skip repeated state
    /// changes.
    /// </summary>
    bool scissorOn;
    Rect scissorRect;

    public void DrawOverlay(IGraphics g, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return;
        Gather(null);
        if (units.Count == 0) return;
        g.BeginView(ViewDesc.Pixels(screenWidth, screenHeight));
        DrawUnits(g, null);
        g.EndView();
    }

    public void DrawForCamera(Camera camera, IGraphics g)
    {
        Gather(camera);
        if (units.Count == 0) return;
        DrawUnits(g, camera);
    }

    public bool DrawsFor(Camera camera)
    {
        Gather(camera);
        bool any = units.Count > 0;
        units.Clear();
        return any;
    }

    /// <summary>
    /// A null camera selects overlay canvases; otherwise the camera's culling mask and the root
    /// canvas's own camera decide.
    /// </summary>
    void Gather(Camera? cam)
    {
        units.Clear();
        var all = UISystem.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // Only a canvas that is its own unit is listed; other nested canvases are reached by
            // the walk in Draw, so listing them would draw them twice.
            if (c.IsDestroyed || !c.IsShown || c.UnitCanvas != c) continue;
            if (cam == null)
            {
                if (c.DrawsAsOverlay) Insert(c, null);
                continue;
            }
            if (c.DrawsAsOverlay || !LayerMask.Contains(cam.cullingMask, c.gameObject.layer)) continue;
            var root = c.rootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera != cam) continue;
            Insert(c, cam);
        }
    }

    /// <summary>
    /// Insertion sort from the back: with orders 0 and 2 listed, a canvas of order 1 steps past the
    /// 2 and lands at index 1. Equal canvases keep the order they were gathered in.
    /// </summary>
    void Insert(Canvas c, Camera? cam)
    {
        int at = units.Count;
        while (at > 0 && CompareUnits(units[at - 1], c, cam) > 0) at--;
        units.Insert(at, c);
    }

    /// <summary>Positive when a is drawn after b: by sorting order, then farther first, then in hierarchy order.</summary>
    static int CompareUnits(Canvas a, Canvas b, Camera? cam)
    {
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        if (cam != null)
        {
            float da = UISystem.DistanceFrom(cam, a), db = UISystem.DistanceFrom(cam, b);
            // The operands are swapped so the farther canvas comes first: distances 10 and 5 give
            // a negative result, and the nearer one paints over it.
            if (da != db) return db.CompareTo(da);
        }
        return UISystem.CompareHierarchy(a.transform, b.transform);
    }

    void DrawUnits(IGraphics g, Camera? cam)
    {
        gfx = g;
        viewCamera = cam;
        scissorOn = false;
        try
        {
            for (int i = 0; i < units.Count; i++)
            {
                var u = units[i];
                var parent = u.transform.parent;
                // Starts from the parent's group alpha because Draw multiplies in the unit's own
                // group; starting at the unit itself would count that group twice.
                float alpha = parent != null ? CanvasGroup.GroupAlpha(parent.gameObject) : 1f;
                Draw(u.transform, u, alpha, false, default);
            }
            // Leaves no clip behind for whatever is drawn next on this target.
            if (scissorOn) g.SetScissor(null);
        }
        finally
        {
            gfx = null;
            viewCamera = null;
            scissorOn = false;
            units.Clear();
        }
    }

    void Draw(Transform t, Canvas unit, float alpha, bool clipped, Rect clip)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.Components;
        RectMask2D? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas nested when t != unit.transform:
                    // Returns before any drawing, so the nested canvas's own graphics and its
                    // whole subtree are left out of this unit.
                    if (!nested.enabled || nested.overrideSorting) return;
                    break;
                case CanvasGroup group when group.enabled:
                    // Under an inherited alpha of 0.5, a group of 0.5 gives 0.25, or 0.5 when it
                    // ignores its parents.
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    break;
                case RectMask2D m when m.enabled && mask == null:
                    mask = m;
                    break;
            }
        }
        // Applied before the mask found here is considered: the object's own graphics obey only
        // the clip from above, and the new mask affects children alone.
        ApplyScissor(clipped, clip);
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || gr.IsDestroyed || !gr.enabled) continue;
            if (mask != null && !mask.ShowsOwnGraphic) continue;
            DrawGraphic(gr, alpha);
        }
        // When the mask yields no rectangle, children keep the inherited clip.
        if (mask != null && PixelRect(mask) is { } r)
        {
            clip = clipped ? Intersect(clip, r) : r;
            clipped = true;
        }
        for (int i = 0; i < t.childCount; i++) Draw(t.GetChild(i), unit, alpha, clipped, clip);
    }

    void DrawGraphic(Graphic gr, float alpha)
    {
        var tint = gr.transitionTint;
        tint.a *= alpha;
        if (tint.a <= 0f) return;
        var quads = gr.GetWorldQuads();
        if (quads.Length == 0) return;
        var tex = gr.mainTexture;
        var g = gfx!;
        // A material with a UI pass takes the quads whole and receives the tint separately;
        // otherwise each quad is tinted and drawn here.
        if (gr.GetMaterialForRendering() is { shaderAsset.uiPass: { } pass } material)
        {
            pass.Draw(g, material, tex, quads, tint);
            return;
        }
        for (int i = 0; i < quads.Length; i++)
        {
            var q = quads[i];
            q.color = q.color * tint;
            if (q.color.a <= 0f) continue;
            g.DrawQuad(tex, q, BlendKind.Alpha);
        }
    }

    void ApplyScissor(bool on, Rect r)
    {
        // While clipping stays off the rectangle is irrelevant, so a differing one causes no call.
        if (on == scissorOn && (!on || r == scissorRect)) return;
        scissorOn = on;
        scissorRect = r;
        gfx!.SetScissor(on ? r : null);
    }

    /// <summary>The mask's rectangle on the target in pixels; none when part of it lies behind the camera.</summary>
    Rect? PixelRect(RectMask2D mask)
    {
        if (mask.rectTransform is not { } rt) return null;
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        // Inverted extremes let the first corner set both bounds. The result is the axis-aligned
        // box around the corners, so a rotated mask clips to its bounding box.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            Vector2 p;
            // Without a camera, world units already serve as target pixels.
            if (viewCamera == null) p = new Vector2(corners[i].X, corners[i].Y);
            else
            {
                var s = viewCamera.WorldToScreenPoint(corners[i]);
                if (s.Z <= 0f) return null;
                p = new Vector2(s.X, s.Y);
            }
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Keeps disjoint masks from giving a negative size: x ranges 0 to 10 and 20 to 30 give x0
        // = 20 and x1 = 10, which becomes zero width at 20.
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
