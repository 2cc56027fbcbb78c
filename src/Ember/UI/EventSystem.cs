using System.Numerics;

namespace Ember.UI;

/// <summary>Calls handler interfaces on objects, finding the nearest handler up the hierarchy where asked.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, PointerEventData eventData);

    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, d) => h.OnPointerExit(d);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, d) => h.OnDrag(d);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, d) => h.OnEndDrag(d);
    public static readonly EventFunction<IDropHandler> dropHandler = static (h, d) => h.OnDrop(d);
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, d) => h.OnScroll(d);

    static bool Live(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Calls every live handler of the type on the object; true if there was one.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target == null || !target.activeInHierarchy) return false;
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !Live(c)) continue;
            any = true;
            try { functor(h, eventData); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on '{target.name}'"); }
        }
        return any;
    }

    /// <summary>Calls the handlers of the nearest object up from the root that has one; gives that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, PointerEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(root);
        if (target == null) return null;
        Execute(target, eventData, functor);
        return target;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Live(comps[i])) return true;
        return false;
    }

    /// <summary>The nearest object up from the root (itself included) with a live handler of the type.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root == null) return null;
        for (var t = root.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.gameObject)) return t.gameObject;
        return null;
    }
}

/// <summary>
/// Turns the primary pointer into UI events each frame, right after input is read: enter and exit, down,
/// up, click (released over the object that took the press), drag begin, drag and drag end once the
/// pointer has moved past the drag threshold, and scroll. The most recently enabled event system is the
/// current one, and only it works; switching it off stops all UI touches.
/// </summary>
public sealed class EventSystem : Behaviour
{
    [SerializeField] int m_DragThreshold = 10;
    [SerializeField] bool m_HoverWithoutPress;
    [SerializeField] float m_ScrollPixelsPerNotch = 30f;

    PointerEventData? pointerData;
    bool hasPosition;
    GameObject? selected;
    readonly List<RaycastResult> raycastScratch = new();

    /// <summary>Pixels the pointer must travel from the press before a drag begins.</summary>
    public int pixelDragThreshold { get => m_DragThreshold; set => m_DragThreshold = Math.Max(0, value); }

    /// <summary>
    /// Off (the default), the pointer behaves as a finger: it enters objects only while pressed and leaves
    /// them all on release. On, it hovers as a mouse does.
    /// </summary>
    public bool hoverWithoutPress { get => m_HoverWithoutPress; set => m_HoverWithoutPress = value; }

    /// <summary>Scroll distance of one wheel notch, in pixels.</summary>
    public float scrollPixelsPerNotch { get => m_ScrollPixelsPerNotch; set => m_ScrollPixelsPerNotch = value; }

    /// <summary>The event system that takes the pointer (the most recently enabled).</summary>
    public static EventSystem? current
    {
        get
        {
            var list = UISystem.EventSystems;
            for (int i = list.Count - 1; i >= 0; i--)
                if (list[i].isActiveAndEnabled) return list[i];
            return null;
        }
        set
        {
            if (value == null) return;
            var list = UISystem.EventSystems;
            if (list.Remove(value)) list.Add(value);
        }
    }

    /// <summary>The current event system, made on a surviving object when there is none.</summary>
    public static EventSystem Ensure()
    {
        UISystem.Ensure();
        if (current is { } es) return es;
        // made while a scene is being built, it wakes only with the scene: hand out the same one meanwhile
        if (ensured != null && !ensured.IsDestroyed && ensured.enabled) return ensured;
        var go = new GameObject("EventSystem");
        DontDestroyOnLoad(go);
        ensured = go.AddComponent<EventSystem>();
        return ensured;
    }

    internal static EventSystem? ensured;

    /// <summary>The pointer as processed in the last frame.</summary>
    public PointerEventData pointerEventData => pointerData ??= new PointerEventData(this);

    public GameObject? currentSelectedGameObject => selected != null ? selected : null;

    public void SetSelectedGameObject(GameObject? go) => selected = go;

    /// <summary>Whether the pointer is over a UI graphic that takes touches.</summary>
    public bool IsPointerOverGameObject() => pointerEventData.pointerCurrentRaycast.gameObject != null;

    /// <summary>Every UI graphic under the pointer position of the data, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var casters = UISystem.Raycasters;
        for (int i = 0; i < casters.Count; i++)
        {
            var rc = casters[i];
            if (rc.IsDestroyed || !rc.isActiveAndEnabled) continue;
            try { rc.Raycast(eventData, raycastResults); }
            catch (Exception e) { Log.Exception(e, $"raycast of '{rc.name}'"); }
        }
        // insertion sort: stable, allocation-free, and the lists are short
        for (int i = 1; i < raycastResults.Count; i++)
        {
            var x = raycastResults[i];
            int j = i - 1;
            while (j >= 0 && Compare(raycastResults[j], x) > 0) { raycastResults[j + 1] = raycastResults[j]; j--; }
            raycastResults[j + 1] = x;
        }
    }

    /// <summary>Every UI graphic under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> raycastResults)
    {
        var data = new PointerEventData(this) { position = screenPosition };
        RaycastAll(data, raycastResults);
    }

    /// <summary>Negative when a is drawn above b.</summary>
    static int Compare(in RaycastResult a, in RaycastResult b)
    {
        if (a.orderClass != b.orderClass) return b.orderClass.CompareTo(a.orderClass);
        if (a.orderClass == 0 && a.cameraIndex != b.cameraIndex) return b.cameraIndex.CompareTo(a.cameraIndex);
        if (a.sortingOrder != b.sortingOrder) return b.sortingOrder.CompareTo(a.sortingOrder);
        if (!ReferenceEquals(a.unit, b.unit) && a.unit != null && b.unit != null)
        {
            if (a.orderClass == 0 && a.unitDistance != b.unitDistance) return a.unitDistance.CompareTo(b.unitDistance);
            return -UISystem.CompareHierarchy(a.unit.transform, b.unit.transform);
        }
        if (a.depth != b.depth) return b.depth.CompareTo(a.depth);
        return a.index.CompareTo(b.index);
    }

    internal void Process()
    {
        var p = pointerEventData;
        var pos = Input.mousePosition;
        p.delta = hasPosition ? pos - p.position : Vector2.Zero;
        hasPosition = true;
        p.position = pos;
        p.scrollDelta = new Vector2(0f, Input.mouseScrollDelta * m_ScrollPixelsPerNotch);
        p.button = PointerEventData.InputButton.Left;
        p.pointerId = -1;
        p.Reset();

        RaycastAll(p, raycastScratch);
        p.pointerCurrentRaycast = raycastScratch.Count > 0 ? raycastScratch[0] : default;
        raycastScratch.Clear();
        var over = p.pointerCurrentRaycast.gameObject;

        bool pressed = Input.GetMouseButtonDown(0), released = Input.GetMouseButtonUp(0), held = Input.GetMouseButton(0);
        if (pressed) ProcessPress(p, over);
        if (released) ProcessRelease(p, over);
        if (held || m_HoverWithoutPress)
        {
            HandleEnterExit(p, over);
            ProcessDrag(p);
        }
        if (p.IsScrolling()) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.scrollHandler);
    }

    void ProcessPress(PointerEventData p, GameObject? over)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        if (selected != null && (over == null || !over.transform.IsChildOf(selected.transform))) selected = null;
        HandleEnterExit(p, over);

        var newPressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler);
        if (newPressed == null) newPressed = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);

        float time = Time.unscaledTime;
        if (newPressed != null && newPressed == p.lastPress && time - p.clickTime < 0.3f) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = time;

        p.pointerPress = newPressed;
        p.rawPointerPress = over;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    void ProcessRelease(PointerEventData p, GameObject? over)
    {
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var upHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (p.pointerPress != null && p.pointerPress == upHandler && p.eligibleForClick)
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerClickHandler);
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);

        p.eligibleForClick = false;
        if (p.pointerPress != null) p.lastPress = p.pointerPress;
        p.pointerPress = null;
        p.rawPointerPress = null;
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.dragging = false;
        p.pointerDrag = null;
        if (!m_HoverWithoutPress) HandleEnterExit(p, null);
    }

    void ProcessDrag(PointerEventData p)
    {
        if (p.pointerDrag == null || !p.IsPointerMoving()) return;
        if (!p.dragging && (!p.useDragThreshold || (p.pressPosition - p.position).LengthSquared() >= (float)m_DragThreshold * m_DragThreshold))
        {
            ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
            p.dragging = true;
        }
        if (!p.dragging) return;
        // A drag is not a tap: no click follows it, and a pressed object other than the dragged one is let go.
        p.eligibleForClick = false;
        if (p.pointerPress != p.pointerDrag)
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    void HandleEnterExit(PointerEventData p, GameObject? newEnter)
    {
        if (newEnter == null || p.pointerEnter == null)
        {
            var hovered = p.hovered;
            for (int i = hovered.Count - 1; i >= 0; i--)
            {
                if (i >= hovered.Count) continue;
                ExecuteEvents.Execute(hovered[i], p, ExecuteEvents.pointerExitHandler);
            }
            hovered.Clear();
            if (newEnter == null)
            {
                p.pointerEnter = null;
                return;
            }
        }
        if (p.pointerEnter == newEnter) return;

        // the deepest object that holds both the old and the new one stays entered
        GameObject? common = null;
        if (p.pointerEnter != null)
        {
            for (var t = newEnter.transform; t != null; t = t.parent)
                if (p.pointerEnter.transform.IsChildOf(t)) { common = t.gameObject; break; }
            for (var t = p.pointerEnter.transform; t != null; t = t.parent)
            {
                if (common != null && t == common.transform) break;
                ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.gameObject);
            }
        }
        p.pointerEnter = newEnter;
        for (var t = newEnter.transform; t != null; t = t.parent)
        {
            if (common != null && t == common.transform) break;
            ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerEnterHandler);
            if (!p.hovered.Contains(t.gameObject)) p.hovered.Add(t.gameObject);
        }
    }

    /// <summary>Lets go of everything the pointer holds: up and drag end without a click, and exits.</summary>
    void ReleaseAll()
    {
        var p = pointerData;
        if (p == null) return;
        if (p.pointerPress != null) ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerDrag = null;
        p.dragging = false;
        p.eligibleForClick = false;
        HandleEnterExit(p, null);
        p.pointerCurrentRaycast = default;
        hasPosition = false;
    }

    internal override void InternalEnable()
    {
        UISystem.Ensure();
        var list = UISystem.EventSystems;
        var before = current;
        list.Remove(this);
        list.Add(this);
        if (before != null && before != this) before.ReleaseAll();
    }

    internal override void InternalDisable()
    {
        UISystem.EventSystems.Remove(this);
        ReleaseAll();
    }

    internal override void InternalDestroy() => UISystem.EventSystems.Remove(this);
}
