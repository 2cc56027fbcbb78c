/*
 * Finds the upright screen rectangle around an object by projecting corner points and keeping the
 * extremes. Of sends a RectTransform under a Canvas to OfUi and anything else to OfRenderers,
 * which joins the rectangles of the renderers on the object and its children. Null means there was
 * no renderer that is enabled, seen by a camera and at least partly in front of it.
 */
using System.Numerics;
using Ember;
using Ember.UI;

namespace Lumentrack.App.Automation;

/// <summary>Where an object is on screen: its UI rectangle, or its renderers' bounds as the camera that draws them sees them.</summary>
public static class ScreenRects
{
    public static Rect? Of(GameObject go)
    {
        if (go.transform is RectTransform rt && go.GetComponentInParent<Canvas>() is { } canvas)
            return OfUi(rt, canvas);
        return OfRenderers(go);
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
