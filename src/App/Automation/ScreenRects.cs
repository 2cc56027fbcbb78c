using System.Numerics;
using Ember;
using Ember.UI;

namespace Lumentrack.App.Automation;

/// <summary>A touch target in view: its screen rectangle, and whether it takes a touch now.</summary>
public readonly record struct TouchTarget(GameObject Object, Rect Screen, bool Live);

/// <summary>Where an object is on screen: its UI rectangle, or its renderers' bounds as the camera that draws them sees them.</summary>
public static class ScreenRects
{
    public static Rect? Of(GameObject go)
    {
        if (go.transform is RectTransform rt && go.GetComponentInParent<Canvas>() is { } canvas)
            return OfUi(rt, canvas);
        return OfRenderers(go);
    }

    /// <summary>
    /// The touch targets a player sees, with their screen rectangles: active UI objects that answer a press, a click or a
    /// drag through a graphic that takes touches and is drawn (not clear, not faded out, on a canvas that is shown),
    /// and that lie at least partly on the screen (a control slid away out of view is not in view).
    /// </summary>
    public static List<TouchTarget> Targets()
    {
        var found = new List<TouchTarget>();
        foreach (var s in SceneManager.GetLoadedScenes(includePersistent: true))
            foreach (var root in s.GetRootGameObjects()) CollectTargets(root, found);
        // A native dialog's buttons are hit by the dialog itself, not by the UI's events; only the top dialog's answer.
        if (NativeDialogs.Top is { } dialog)
            foreach (var button in new[] { dialog.Parts.Affirmative, dialog.Parts.Other })
                if (button != null && button.gameObject.activeInHierarchy && button.GetComponentInParent<Canvas>() is { } c && OfUi(button, c) is { } r)
                    found.Add(new TouchTarget(button.gameObject, r, true));
        return found;
    }

    static void CollectTargets(GameObject go, List<TouchTarget> into)
    {
        if (!go.activeInHierarchy) return;
        if (go.transform is RectTransform rt && IsTarget(go) && go.GetComponentInParent<Canvas>() is { } canvas && Drawn(canvas)
            && OfUi(rt, canvas) is { } rect && rect.width > 0 && rect.height > 0
            && rect.xMax > 2f && rect.yMax > 2f && rect.xMin < Screen.width - 2f && rect.yMin < Screen.height - 2f)
            into.Add(new TouchTarget(go, rect, TakesTouches(go, rect)));
        foreach (var child in go.transform.children) CollectTargets(child.gameObject, into);
    }

    static bool IsTarget(GameObject go)
    {
        bool answers = false;
        float seen = 0f;
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed) continue;
            if (c is Behaviour { enabled: true } && c is IPointerDownHandler or IPointerClickHandler or IBeginDragHandler or IDragHandler) answers = true;
            if (c is Graphic { enabled: true, raycastTarget: true } g) seen = MathF.Max(seen, g.color.a * g.transitionTint.a);
        }
        return answers && seen * CanvasGroup.GroupAlpha(go) > 0.01f;
    }

    static readonly List<RaycastResult> hits = new();

    /// <summary>
    /// Whether a target takes a touch now: its canvas groups allow it, a button among its components is interactable,
    /// a touch on its middle reaches it (nothing drawn above catches it first) and no native dialog holds the input
    /// unless the target is that dialog's.
    /// </summary>
    static bool TakesTouches(GameObject go, Rect screen)
    {
        if (Input.IsModal && go.transform.root.gameObject.name != "NativeDialog") return false;
        if (!CanvasGroup.GroupsAllowInteraction(go)) return false;
        foreach (var c in go.Components)
            if (c is Selectable sel && !sel.IsDestroyed && !sel.IsInteractable()) return false;
        if (EventSystem.current is not { } events) return true;
        events.RaycastAll(screen.center, hits);
        var top = hits.Count > 0 ? hits[0].gameObject : null;
        hits.Clear();
        for (var t = top?.transform; t != null; t = t.parent)
            if (t.gameObject == go) return true;
        return false;
    }

    /// <summary>A canvas that is drawn: switched on, and its camera (for a camera canvas) on too.</summary>
    static bool Drawn(Canvas canvas)
    {
        for (var t = canvas.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is Canvas { enabled: false }) return false;
        var root = canvas.rootCanvas;
        return root.renderMode != RenderMode.ScreenSpaceCamera || root.worldCamera == null || root.worldCamera.isActiveAndEnabled;
    }

    static Rect? OfUi(RectTransform rt, Canvas canvas)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var cam = canvas.EventCamera; // the camera the pointer reaches this canvas through; none for overlay
        // The extremes start inside out, so the first corner replaces all four.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = RectTransformUtility.WorldToScreenPoint(cam, c);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    static Rect? OfRenderers(GameObject go)
    {
        var renderers = go.GetComponentsInChildren<Renderer>();
        if (renderers.Length == 0) return null;
        Rect? result = null;
        foreach (var r in renderers)
        {
            if (!r.isActiveAndEnabled) continue;
            var cam = CameraFor(r.gameObject.layer);
            if (cam == null) continue;
            var b = r.bounds;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            bool anyInFront = false;
            for (int i = 0; i < 8; i++)
            {
                // The three bits of i pick min or max per axis: i = 5 is binary 101, giving max X,
                // min Y and max Z.
                var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                var p = cam.WorldToScreenPoint(corner);
                // A point at or behind the camera has no meaningful screen position and would
                // distort the rectangle.
                if (p.Z <= 0f) continue;
                anyInFront = true;
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
            if (!anyInFront) continue;
            var rect = Rect.MinMax(x0, y0, x1, y1);
            result = result is { } acc ? Rect.MinMax(MathF.Min(acc.xMin, rect.xMin), MathF.Min(acc.yMin, rect.yMin), MathF.Max(acc.xMax, rect.xMax), MathF.Max(acc.yMax, rect.yMax)) : rect;
        }
        return result;
    }

    /// <summary>The camera drawn last among those that see the layer (the one on top).</summary>
    static Camera? CameraFor(int layer)
    {
        Camera? found = null;
        // Later matches overwrite earlier ones, so the result depends on the order of allCameras.
        // Cameras that render to a texture do not draw on the screen and are skipped.
        foreach (var c in Camera.allCameras)
            if (c.isActiveAndEnabled && c.targetTexture == null && LayerMask.Contains(c.cullingMask, layer)) found = c;
        return found;
    }
}
