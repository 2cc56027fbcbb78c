using System.Numerics;

namespace Ember.UI;

/// <summary>What the UI hit test found under a screen point.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    /// <summary>The raycaster that found it.</summary>
    public GraphicRaycaster? module;
    /// <summary>Distance from the event camera along its ray; 0 on overlay canvases.</summary>
    public float distance;
    /// <summary>Position of the hit in the list the raycasters produced before sorting.</summary>
    public int index;
    /// <summary>Draw position of the graphic within its canvas (later is drawn on top).</summary>
    public int depth;
    public int sortingOrder;
    public Vector2 screenPosition;
    public Vector3 worldPosition;
    public Vector3 worldNormal;

    // Where the graphic's canvas is drawn, for ordering hits of different canvases.
    internal int orderClass;     // 1 overlay, 0 drawn by a camera
    internal int cameraIndex;    // the camera's place in the drawing order
    internal Canvas? unit;       // the canvas whose pass draws the graphic
    internal float unitDistance; // that canvas's distance from the camera

    public readonly bool isValid => gameObject != null && module != null;

    public override readonly string ToString() => gameObject == null ? "RaycastResult(none)" : $"RaycastResult({gameObject.name}, depth {depth}, order {sortingOrder})";
}

/// <summary>Base of the data handed to event handlers.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }

    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    public void Reset() => used = false;

    public GameObject? selectedObject => eventSystem?.currentSelectedGameObject;
}

/// <summary>The state of the pointer as the event system sees it in this frame.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId { get; set; } = -1;
    /// <summary>Screen pixels, origin bottom-left.</summary>
    public Vector2 position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }
    public InputButton button { get; set; }

    /// <summary>The object that took the press (a down handler, or failing that a click handler).</summary>
    public GameObject? pointerPress { get; set; }
    /// <summary>The object actually under the pointer at the press, handler or not.</summary>
    public GameObject? rawPointerPress { get; set; }
    public GameObject? lastPress { get; set; }
    public GameObject? pointerDrag { get; set; }
    public GameObject? pointerEnter { get; set; }
    /// <summary>Every object the pointer is inside, from the entered object up.</summary>
    public List<GameObject> hovered { get; } = new();

    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public Camera? enterEventCamera => pointerCurrentRaycast.module?.eventCamera;
    public Camera? pressEventCamera => pointerPressRaycast.module?.eventCamera;

    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }
    public bool useDragThreshold { get; set; } = true;
    public int clickCount { get; set; }
    /// <summary>Unscaled time of the last press.</summary>
    public float clickTime { get; set; }

    public bool IsPointerMoving() => delta.LengthSquared() > 0f;
    public bool IsScrolling() => scrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"Pointer(pos {position}, delta {delta}, press {pointerPress?.name}, drag {pointerDrag?.name}, enter {pointerEnter?.name}, dragging {dragging})";
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>Told when a canvas group on the object or one of its parents changes or comes and goes.</summary>
public interface ICanvasGroupChangedHandler { void OnCanvasGroupChanged(); }

/// <summary>Lets a component on a hit graphic's object or its parents refuse a hit at a screen point.</summary>
public interface ICanvasRaycastFilter { bool IsRaycastLocationValid(Vector2 screenPos, Camera? eventCamera); }
