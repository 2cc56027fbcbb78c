using System.Numerics;

namespace Ember.UI;

/// <summary>
/// Lets the pointer reach the graphics of the canvas on its object. While it is disabled the canvas takes
/// no touches (it is still drawn). Nested canvases need raycasters of their own.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    public enum BlockingObjects { None }

    [SerializeField] bool m_IgnoreReversedGraphics = true;
    [SerializeField] BlockingObjects m_BlockingObjects = BlockingObjects.None;

    /// <summary>Graphics that face away from the event camera are not hit.</summary>
    public bool ignoreReversedGraphics { get => m_IgnoreReversedGraphics; set => m_IgnoreReversedGraphics = value; }
    /// <summary>World objects never block UI touches here; the game does its own world hit tests.</summary>
    public BlockingObjects blockingObjects { get => m_BlockingObjects; set => m_BlockingObjects = value; }

    public Canvas? canvas => GetComponent<Canvas>();

    /// <summary>The camera through which the pointer reaches the canvas; none for overlay.</summary>
    public Camera? eventCamera => canvas?.EventCamera;

    // the state of one raycast, kept in fields so the tree walk needs no closures
    Canvas? ownCanvas;
    Camera? castCamera;
    Ray castRay;
    Vector2 castPoint;
    List<RaycastResult>? castInto;
    RaycastResult castTemplate;

    /// <summary>Adds the graphics of this canvas under the pointer to the list, unsorted.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var c = canvas;
        if (c == null || !isActiveAndEnabled || !c.IsShown) return;
        var unit = c.UnitCanvas;
        Camera? cam = null;
        float unitDistance = 0f;
        int cameraIndex = 0;
        if (!c.DrawsAsOverlay)
        {
            cam = c.EventCamera;
            if (cam == null || !cam.isActiveAndEnabled || cam.targetTexture != null) return;
            if (!cam.pixelRect.Contains(eventData.position)) return;
            cameraIndex = IndexOf(cam);
            unitDistance = UISystem.DistanceFrom(cam, unit);
        }
        ownCanvas = c;
        castCamera = cam;
        castPoint = eventData.position;
        castRay = RectTransformUtility.ScreenPointToRay(cam, castPoint);
        castInto = resultAppendList;
        castTemplate = new RaycastResult
        {
            module = this,
            sortingOrder = unit.sortingOrder,
            screenPosition = castPoint,
            orderClass = cam == null ? 1 : 0,
            cameraIndex = cameraIndex,
            unit = unit,
            unitDistance = unitDistance,
        };
        int depth = 0;
        try
        {
            Walk(unit.transform, unit, unit, ref depth);
        }
        finally
        {
            ownCanvas = null;
            castCamera = null;
            castInto = null;
            castTemplate = default;
        }
    }

    static int IndexOf(Camera cam)
    {
        var all = Camera.allCameras;
        for (int i = 0; i < all.Count; i++) if (all[i] == cam) return i;
        return -1;
    }

    void Walk(Transform t, Canvas unit, Canvas owner, ref int depth)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsDestroyed) return;
        var comps = go.Components;
        if (t != unit.transform)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Canvas nested || nested.IsDestroyed) continue;
                if (!nested.enabled || nested.overrideSorting) return; // hidden, or drawn in a pass of its own
                owner = nested;
                break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || g.IsDestroyed || !g.enabled) continue;
            int d = depth++;
            if (owner == ownCanvas && g.raycastTarget) Test(g, d);
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), unit, owner, ref depth);
    }

    void Test(Graphic g, int depth)
    {
        if (g.rectTransform is not { } rt) return;
        var normal = Vector3.Transform(Vector3.UnitZ, rt.rotation);
        if (m_IgnoreReversedGraphics && Vector3.Dot(castRay.direction, normal) <= 0f) return;
        if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, castPoint, castCamera, out var world)) return;
        var local = rt.InverseTransformPoint(world);
        if (!RectTransformUtility.Contains(rt.rect, new Vector2(local.X, local.Y))) return;
        float distance = 0f;
        if (castCamera != null)
        {
            distance = Vector3.Distance(castRay.origin, world);
            if (distance > castCamera.farClipPlane) return;
        }
        if (!g.Raycast(castPoint, castCamera)) return;
        var r = castTemplate;
        r.gameObject = g.gameObject;
        r.depth = depth;
        r.distance = distance;
        r.worldPosition = world;
        r.worldNormal = -normal;
        r.index = castInto!.Count;
        castInto.Add(r);
    }

    internal override void InternalEnable()
    {
        UISystem.Ensure();
        if (!UISystem.Raycasters.Contains(this)) UISystem.Raycasters.Add(this);
    }

    internal override void InternalDisable() => UISystem.Raycasters.Remove(this);
    internal override void InternalDestroy() => UISystem.Raycasters.Remove(this);
}
