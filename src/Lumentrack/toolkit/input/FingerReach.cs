using System.Numerics;
using Ember;

namespace Kiln;

/// <summary>
/// How far a finger is from what a camera shows of a capsule: a small child's tap lands beside a small target
/// as often as on it, so a touch can count for the target nearest to it within a finger's reach.
/// </summary>
public static class FingerReach
{
    /// <summary>A finger's reach beyond a silhouette, in pixels of the 1024 × 768 design screen.</summary>
    public const float DesignPixels = 48f;

    /// <summary>
    /// The reach on the screen now, scaled like the screen's canvases (halfway between fitting the width and
    /// the height), so it stays the same share of the picture at any size.
    /// </summary>
    public static float Pixels => DesignPixels * MathF.Sqrt(Screen.width / 1024f * (Screen.height / 768f));

    /// <summary>
    /// The gap in screen pixels from <paramref name="screen"/> to the outline of the capsule <paramref name="capsule"/>
    /// (with its radius taken as <paramref name="radius"/>) as <paramref name="camera"/> draws it: 0 or less on it.
    /// False when the capsule is not in front of the camera. <paramref name="depth"/> is how far from the camera
    /// the nearest point of its axis lies.
    /// </summary>
    public static bool TryGap(Camera camera, CapsuleCollider capsule, float radius, Vector2 screen, out float gap, out float depth)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(capsule);
        gap = float.PositiveInfinity;
        depth = 0f;
        var m = capsule.transform.localToWorldMatrix;
        float sx = Vector3.TransformNormal(Vector3.UnitX, m).Length();
        float sy = Vector3.TransformNormal(Vector3.UnitY, m).Length();
        float sz = Vector3.TransformNormal(Vector3.UnitZ, m).Length();
        var (axis, axisScale, sideScale) = capsule.direction switch
        {
            0 => (Vector3.UnitX, sx, MathF.Max(sy, sz)),
            2 => (Vector3.UnitZ, sz, MathF.Max(sx, sy)),
            _ => (Vector3.UnitY, sy, MathF.Max(sx, sz)),
        };
        if (axisScale < 1e-6f) return false;
        var along = Vector3.TransformNormal(axis, m) / axisScale;
        float r = MathF.Abs(radius) * sideScale;
        float half = MathF.Max(MathF.Abs(capsule.height) * 0.5f * axisScale, r);
        var centre = Vector3.Transform(capsule.center, m);
        var a = camera.WorldToScreenPoint(centre - along * (half - r));
        var b = camera.WorldToScreenPoint(centre + along * (half - r));
        float near = camera.nearClipPlane;
        if (a.Z <= near || b.Z <= near) return false;

        var a2 = new Vector2(a.X, a.Y);
        var ab = new Vector2(b.X, b.Y) - a2;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Mathx.Clamp01(Vector2.Dot(screen - a2, ab) / len2);
        depth = a.Z + (b.Z - a.Z) * t;
        gap = Vector2.Distance(screen, a2 + ab * t) - PixelRadius(camera, r, depth);
        return true;
    }

    /// <summary>How many pixels a length <paramref name="r"/> across the view spans at <paramref name="depth"/>.</summary>
    static float PixelRadius(Camera camera, float r, float depth)
    {
        float halfHeight = camera.orthographic
            ? camera.orthographicSize
            : depth * MathF.Tan(camera.fieldOfView * Mathx.Deg2Rad * 0.5f);
        return halfHeight <= 0f ? 0f : r * camera.pixelHeight * 0.5f / halfHeight;
    }
}
