using System.Numerics;

namespace Ember;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A view into the world. Left-handed: the camera looks along its +Z. Screen points are pixels
/// from the bottom-left of the camera's target; z of a screen point is the distance along the view.
/// </summary>
public sealed class Camera : Behaviour
{
    static readonly List<Camera> enabledCameras = new();

    /// <summary>The vertical view angle in degrees (at <see cref="widthKeptBelowAspect"/> and wider, when that is set).</summary>
    public float fieldOfView { get; set; } = 60f;
    /// <summary>
    /// When above 0, a perspective view on a target narrower than this aspect (width ÷ height) is opened up
    /// vertically so that it still shows the width it shows at this aspect; wider targets see more at the sides.
    /// </summary>
    public float widthKeptBelowAspect { get; set; }
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    /// <summary>Draw order: lower first. Changing it keeps <see cref="allCameras"/> in order at once.</summary>
    public float depth
    {
        get => m_Depth;
        set
        {
            if (m_Depth == value) return;
            m_Depth = value;
            if (enabledCameras.Contains(this)) SortCameras();
        }
    }
    float m_Depth;
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.02f, 0.03f, 0.12f, 1f);
    public int cullingMask { get; set; } = LayerMask.Everything;
    public RenderTexture? targetTexture { get; set; }
    /// <summary>Normalized viewport rectangle of the target.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    public static Camera? main
    {
        get
        {
            // The list is in drawing order, so among several tagged cameras the one with the
            // lowest depth wins.
            foreach (var c in enabledCameras) if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order (by depth, then by when they were enabled).</summary>
    public static IReadOnlyList<Camera> allCameras => enabledCameras;
    public static int allCamerasCount => enabledCameras.Count;

    internal override void InternalEnable()
    {
        // A second enable must not add a duplicate, as Remove takes out only one entry.
        if (enabledCameras.Contains(this)) return;
        enabledCameras.Add(this);
        SortCameras();
    }

    internal override void InternalDisable() => enabledCameras.Remove(this);
    internal override void InternalDestroy() => enabledCameras.Remove(this);

    /// <summary>Keeps the draw order right after a depth change.</summary>
    public static void SortCameras()
    {
        // insertion sort: stable and allocation-free
        for (int i = 1; i < enabledCameras.Count; i++)
        {
            var c = enabledCameras[i];
            int j = i - 1;
            // The strict comparison leaves equal depths in the order they were enabled. With
            // depths 0, 2, 1 the last camera shifts 2 to the right, stops at 0 and lands between
            // them.
            while (j >= 0 && enabledCameras[j].depth > c.depth) { enabledCameras[j + 1] = enabledCameras[j]; j--; }
            enabledCameras[j + 1] = c;
        }
    }

    public int targetWidth => targetTexture?.width ?? Screen.width;
    public int targetHeight => targetTexture?.height ?? Screen.height;

    public Rect pixelRect
    {
        get
        {
            var r = rect;
            float w = targetWidth, h = targetHeight;
            return new Rect(r.x * w, r.y * h, r.width * w, r.height * h);
        }
    }

    /// <summary>
    /// At least one pixel, so that aspect never divides by zero when the rectangle is empty.
    /// </summary>
    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.height));
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>World to view: the inverse of the camera's pose, without scale.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            // Row vectors apply the left factor first: rotate, then move to the position.
            var pose = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            return Matrix4x4.Invert(pose, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>View to clip space, left-handed, depth from -1 (near) to 1 (far), row-vector.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane, a = aspect;
            if (orthographic)
            {
                float s = orthographicSize;
                return new Matrix4x4(
                    1f / (s * a), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float y = 1f / TanHalfVertical;
            return new Matrix4x4(
                y / a, 0, 0, 0,
                0, y, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>The tangent of half the vertical angle the view really has on its target.</summary>
    internal float TanHalfVertical
    {
        get
        {
            float t = MathF.Tan(fieldOfView * Mathx.Deg2Rad * 0.5f);
            float keep = widthKeptBelowAspect, a = aspect;
            return keep > 0f && a < keep ? t * keep / a : t;
        }
    }

    /// <summary>The vertical angle of the view on its target, degrees: <see cref="fieldOfView"/> opened up for a narrow target.</summary>
    public float effectiveFieldOfView => 2f * MathF.Atan(TanHalfVertical) * Mathx.Rad2Deg;

    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var view = Vector3.Transform(p, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), projectionMatrix);
        // W is zero for a point in the eye's plane under perspective; the tiny value avoids
        // dividing by zero.
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        // Z is the view distance, not clip depth, so ViewportToWorldPoint can take the result
        // back. It is negative behind the camera.
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var v = WorldToViewportPoint(p);
        var pr = pixelRect;
        return new Vector3(pr.x + v.X * pr.width, pr.y + v.Y * pr.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var pr = pixelRect;
        return new Vector3((p.X - pr.x) / pr.width, (p.Y - pr.y) / pr.height, p.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 p)
    {
        var pr = pixelRect;
        return new Vector3(pr.x + p.X * pr.width, pr.y + p.Y * pr.height, p.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z along the view.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 p)
    {
        var ray = ViewportPointToRay(p);
        // The orthographic ray already starts on the near plane, so that distance is taken off.
        if (orthographic) return ray.GetPoint(p.Z - nearClipPlane);
        // z is a depth along forward, not along the ray
        float cos = Vector3.Dot(ray.direction, transform.forward);
        return ray.origin + ray.direction * (p.Z / MathF.Max(cos, 1e-6f));
    }

    public Vector3 ScreenToWorldPoint(Vector3 p) => ViewportToWorldPoint(ScreenToViewportPoint(p));

    public Ray ViewportPointToRay(Vector3 p)
    {
        float nx = p.X * 2f - 1f, ny = p.Y * 2f - 1f;
        var pose = transform;
        if (orthographic)
        {
            float s = orthographicSize;
            var local = new Vector3(nx * s * aspect, ny * s, nearClipPlane);
            var origin = pose.position + Vector3.Transform(local, pose.rotation);
            return new Ray(origin, pose.forward);
        }
        float t = TanHalfVertical;
        var dirLocal = new Vector3(nx * t * aspect, ny * t, 1f);
        var dir = Vector3.Transform(dirLocal, pose.rotation);
        var camPos = pose.position;
        return new Ray(camPos, dir);
    }

    public Ray ScreenPointToRay(Vector3 p) => ViewportPointToRay(ScreenToViewportPoint(p));
    public Ray ScreenPointToRay(Vector2 p) => ScreenPointToRay(new Vector3(p, 0));

    /// <summary>
    /// Empties the list without disabling the cameras in it.
    /// </summary>
    internal static void ResetAll() => enabledCameras.Clear();
}
