using System.Numerics;

namespace Ember.UI;

/// <summary>Screen points against rectangles, through a camera (or none, for overlay canvases whose world units are pixels).</summary>
public static class RectTransformUtility
{
    /// <summary>The ray of a screen point: from the camera, or straight into the screen for overlay.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos) =>
        cam != null ? cam.ScreenPointToRay(screenPos) : new Ray(new Vector3(screenPos, 0f), Vector3.UnitZ);

    /// <summary>Where the screen point's ray meets the rectangle's plane, in world space; false when it runs along the plane or behind the camera.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPos, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        var ray = ScreenPointToRay(cam, screenPos);
        var normal = Vector3.Transform(Vector3.UnitZ, rect.rotation);
        float denom = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(rect.position - ray.origin, normal) / denom;
        if (cam != null && t < 0f) return false;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPos, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPos, cam, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPos, Camera? cam) =>
        ScreenPointToLocalPointInRectangle(rect, screenPos, cam, out var local) && Contains(rect.rect, local);

    /// <summary>A world point on screen, in pixels; overlay world units are pixels already.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Inclusive on all edges, so a point on a shared edge belongs to both rectangles.</summary>
    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
}
