using System.Numerics;

namespace Ember.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a piece of UI. An overlay canvas covers the screen in pixels divided by its scale factor
/// and is drawn after all cameras; a camera canvas stands at a distance in front of its camera and is
/// drawn with it; a world canvas is an ordinary object in the world. Canvases inside a canvas draw with
/// it unless they override the sorting, in which case they sort among the root canvases.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] RenderMode m_RenderMode;
    [SerializeField] Camera? m_WorldCamera;
    [SerializeField] float m_PlaneDistance = 100f;
    [SerializeField] int m_SortingOrder;
    [SerializeField] bool m_OverrideSorting;
    [SerializeField] float m_ScaleFactor = 1f;
    [SerializeField] float m_ReferencePixelsPerUnit = 100f;

    /// <summary>How this canvas is drawn; a nested canvas follows its root.</summary>
    public RenderMode renderMode
    {
        get => isRootCanvas ? m_RenderMode : rootCanvas.m_RenderMode;
        set => m_RenderMode = value;
    }

    /// <summary>The camera of a camera canvas, and the event camera of a world canvas (the main camera when none).</summary>
    public Camera? worldCamera { get => m_WorldCamera; set => m_WorldCamera = value; }

    /// <summary>Distance of a camera canvas in front of its camera, in world units.</summary>
    public float planeDistance { get => m_PlaneDistance; set => m_PlaneDistance = value; }

    public int sortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }

    /// <summary>A nested canvas that sorts by its own order among the root canvases instead of drawing inside its parent.</summary>
    public bool overrideSorting { get => m_OverrideSorting; set => m_OverrideSorting = value; }

    /// <summary>Canvas units to screen pixels; a canvas scaler sets it on a root canvas every frame.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? m_ScaleFactor : rootCanvas.m_ScaleFactor;
        set => m_ScaleFactor = MathF.Max(1e-4f, value);
    }

    /// <summary>Sprite pixels per canvas unit are the sprite's pixels per unit divided by this.</summary>
    public float referencePixelsPerUnit
    {
        get => isRootCanvas ? m_ReferencePixelsPerUnit : rootCanvas.m_ReferencePixelsPerUnit;
        set => m_ReferencePixelsPerUnit = MathF.Max(1e-4f, value);
    }

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (EnabledCanvasOn(t.gameObject) != null) return false;
            return true;
        }
    }

    /// <summary>The topmost enabled canvas of this canvas's hierarchy (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (EnabledCanvasOn(t.gameObject) is { } c) root = c;
            return root;
        }
    }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The canvas whose pass draws this one: itself when it is a root or overrides the sorting.</summary>
    internal Canvas UnitCanvas
    {
        get
        {
            if (m_OverrideSorting) return this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (EnabledCanvasOn(t.gameObject) is { } c && (c.m_OverrideSorting || c.isRootCanvas)) return c;
            return this;
        }
    }

    /// <summary>Overlay, or a camera canvas without a camera, which behaves as one.</summary>
    internal bool DrawsAsOverlay
    {
        get
        {
            var root = rootCanvas;
            return root.m_RenderMode == RenderMode.ScreenSpaceOverlay ||
                   (root.m_RenderMode == RenderMode.ScreenSpaceCamera && root.m_WorldCamera == null);
        }
    }

    /// <summary>The camera through which the pointer reaches this canvas: none for overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = rootCanvas;
            return root.m_RenderMode switch
            {
                RenderMode.ScreenSpaceCamera => root.m_WorldCamera,
                RenderMode.WorldSpace => root.m_WorldCamera != null ? root.m_WorldCamera : Camera.main,
                _ => null,
            };
        }
    }

    /// <summary>False when this canvas or one above it is switched off.</summary>
    internal bool IsShown
    {
        get
        {
            if (!isActiveAndEnabled) return false;
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var comps = t.gameObject.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Canvas c && !c.IsDestroyed && !c.enabled) return false;
            }
            return true;
        }
    }

    internal static Canvas? EnabledCanvasOn(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && !c.IsDestroyed && c.enabled) return c;
        return null;
    }

    /// <summary>Applies screen fitting and layout now instead of at the end of the frame.</summary>
    public static void ForceUpdateCanvases()
    {
        UISystem.UpdateRootCanvases();
        LayoutSystem.Run();
    }

    internal override void InternalAwake()
    {
        if (transform is not RectTransform)
            Log.Warning($"canvas on '{name}' needs a UI object (GameObject.CreateUI): it is not placed on the screen");
    }

    internal override void InternalEnable()
    {
        UISystem.Ensure();
        UIRenderer.Install();
        if (!UISystem.Canvases.Contains(this)) UISystem.Canvases.Add(this);
        UpdateRoot();
    }

    internal override void InternalDisable() => UISystem.Canvases.Remove(this);
    internal override void InternalDestroy() => UISystem.Canvases.Remove(this);

    /// <summary>Places a root screen canvas over the screen or in front of its camera.</summary>
    internal void UpdateRoot()
    {
        // a canvas under a switched-off canvas is hidden with it, not made a root of its own
        if (transform is not RectTransform rt || !IsShown || !isRootCanvas) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.isActiveAndEnabled)
        {
            m_ScaleFactor = scaler.ComputeScaleFactor(Screen.width, Screen.height);
            m_ReferencePixelsPerUnit = scaler.referencePixelsPerUnit;
        }
        float s = m_ScaleFactor;
        if (m_RenderMode == RenderMode.WorldSpace) return;

        var cam = m_RenderMode == RenderMode.ScreenSpaceCamera ? m_WorldCamera : null;
        if (cam == null)
        {
            float w = Screen.width, h = Screen.height;
            Drive(rt, new Vector3(w * 0.5f, h * 0.5f, 0f), Quaternion.Identity, s, new Vector2(w / s, h / s));
            return;
        }
        var pr = cam.pixelRect;
        float d = m_PlaneDistance;
        float worldHeight = cam.orthographic ? 2f * cam.orthographicSize : 2f * d * cam.TanHalfVertical;
        var size = new Vector2(pr.width / s, pr.height / s);
        float unit = size.Y > 0 ? worldHeight / size.Y : 1f;
        var ct = cam.transform;
        Drive(rt, ct.position + ct.forward * d, ct.rotation, unit, size);
    }

    static void Drive(RectTransform rt, Vector3 position, Quaternion rotation, float scale, Vector2 size)
    {
        // Only real changes are written, so caches keyed on the transform's versions stay valid.
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (!Near(rt.sizeDelta, size)) rt.sizeDelta = size;
        var parentScale = rt.parent?.lossyScale ?? Vector3.One;
        var local = new Vector3(scale / NonZero(parentScale.X), scale / NonZero(parentScale.Y), scale / NonZero(parentScale.Z));
        if (!Near(rt.localScale, local)) rt.localScale = local;
        if (MathF.Abs(Quaternion.Dot(rt.rotation, rotation)) < 1f - 1e-7f) rt.rotation = rotation;
        if (Vector3.DistanceSquared(rt.position, position) > 1e-8f * MathF.Max(1f, position.LengthSquared())) rt.position = position;
    }

    static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;
    static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 1e-4f && MathF.Abs(a.Y - b.Y) < 1e-4f;
    static bool Near(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Y - b.Y) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;
}

/// <summary>Sets a root canvas's scale factor from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    [SerializeField] ScaleMode m_UiScaleMode;
    [SerializeField] float m_ScaleFactor = 1f;
    [SerializeField] Vector2 m_ReferenceResolution = new(1024, 768);
    [SerializeField] ScreenMatchMode m_ScreenMatchMode;
    [SerializeField] float m_MatchWidthOrHeight;
    [SerializeField] float m_ReferencePixelsPerUnit = 100f;

    public ScaleMode uiScaleMode { get => m_UiScaleMode; set => m_UiScaleMode = value; }
    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get => m_ScaleFactor; set => m_ScaleFactor = MathF.Max(1e-4f, value); }
    public Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        set => m_ReferenceResolution = new Vector2(MathF.Max(1e-3f, value.X), MathF.Max(1e-3f, value.Y));
    }
    public ScreenMatchMode screenMatchMode { get => m_ScreenMatchMode; set => m_ScreenMatchMode = value; }
    /// <summary>0 fits the width, 1 the height; between blends the two in log space.</summary>
    public float matchWidthOrHeight { get => m_MatchWidthOrHeight; set => m_MatchWidthOrHeight = Mathx.Clamp01(value); }
    public float referencePixelsPerUnit { get => m_ReferencePixelsPerUnit; set => m_ReferencePixelsPerUnit = MathF.Max(1e-4f, value); }

    /// <summary>The scale factor for a screen of the given size in pixels.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (m_UiScaleMode == ScaleMode.ConstantPixelSize) return m_ScaleFactor;
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        float rx = screenWidth / m_ReferenceResolution.X, ry = screenHeight / m_ReferenceResolution.Y;
        return m_ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rx, ry),
            ScreenMatchMode.Shrink => MathF.Max(rx, ry),
            _ => MathF.Pow(2f, Mathx.LerpUnclamped(MathF.Log2(rx), MathF.Log2(ry), m_MatchWidthOrHeight)),
        };
    }

    internal override void InternalEnable() => UISystem.Ensure();

    internal override void InternalDisable()
    {
        if (GetComponent<Canvas>() is { } c) c.scaleFactor = 1f;
    }
}
