/*
 * Gives UI tests a scene kit, a scripted pointer and recorders whose lists a test can compare. A
 * test builds a canvas, places boxes under it, attaches a Recorder through Record and then calls
 * Press, MoveTo and Release. Those three change the scripted input first and step the host
 * afterwards, so the resulting callbacks land in the shared Events list in the order they arrive.
 * RecordingGraphics serves the drawing side: it implements IGraphics by noting the calls and draws
 * nothing.
 */
using System.Numerics;
using Ember.UI;

namespace Ember.Tests.UI;

/// <summary>Builds overlay canvases in pixel coordinates and drives the pointer through scripted input.</summary>
public abstract class UITest : EngineTest
{
    /// <summary>
    /// Shared by the recorders that Record attaches, so the order of events across different
    /// objects can be checked in one list.
    /// </summary>
    protected readonly List<string> Events = new();

    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0, Transform? parent = null, bool raycaster = true)
    {
        var go = GameObject.CreateUI(name, parent);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>A rectangle placed by its bottom-left corner in its parent's bottom-left corner.</summary>
    protected static RectTransform Place(GameObject go, float x, float y, float w, float h)
    {
        // The object must already have a RectTransform; Box and Empty get theirs by creating it
        // with GameObject.CreateUI.
        var rt = go.rectTransform!;
        // With both anchors on one point, sizeDelta is the full size and not an addition to the
        // parent's. Place(go, 10, 20, 100, 50) covers x 10 to 110 and y 20 to 70 of the parent.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    protected static Image Box(string name, Component parent, float x, float y, float w, float h, Color? color = null)
    {
        var go = GameObject.CreateUI(name, parent.transform);
        Place(go, x, y, w, h);
        var img = go.AddComponent<Image>();
        if (color is { } c) img.color = c;
        return img;
    }

    protected static GameObject Empty(string name, Component parent, float x, float y, float w, float h)
    {
        var go = GameObject.CreateUI(name, parent.transform);
        Place(go, x, y, w, h);
        return go;
    }

    protected Recorder Record(Component c, string? tag = null)
    {
        // Attach before driving the pointer, since earlier events are not caught. Without a tag
        // the object's name is used, so objects with equal names cannot be told apart in Events.
        var r = c.gameObject.AddComponent<Recorder>();
        r.Into = Events;
        r.Tag = tag ?? c.gameObject.name;
        return r;
    }

    protected static GameObject? HitAt(float x, float y)
    {
        var hits = new List<RaycastResult>();
        // Asks the event system directly, without moving the pointer or stepping a frame. The
        // first hit is taken as the topmost, and an empty list gives null.
        EventSystem.Ensure().RaycastAll(new Vector2(x, y), hits);
        return hits.Count > 0 ? hits[0].gameObject : null;
    }

    protected void Press(float x, float y)
    {
        Host.ScriptedInput.PointerPosition = new Vector2(x, y);
        // Position and button are both set before the single step, so the press lands at the new
        // spot. The button stays down until Release, which makes a MoveTo in between a drag.
        Host.ScriptedInput.SetButton(0, true);
        Host.Step();
    }

    protected void MoveTo(float x, float y)
    {
        Host.ScriptedInput.PointerPosition = new Vector2(x, y);
        Host.Step();
    }

    protected void Release()
    {
        // The position is left alone, so the button comes up where the last Press or MoveTo put
        // the pointer.
        Host.ScriptedInput.SetButton(0, false);
        Host.Step();
    }

    protected void Tap(float x, float y) => Host.Tap(new Vector2(x, y));

    protected static Sprite SolidSprite(int w, int h, Color c, Vector4 border = default)
    {
        var t = new Texture2D(w, h);
        t.Fill(c.ToColor32());
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100f, border);
    }
}

/// <summary>Writes every pointer event it gets as "tag.Event".</summary>
public sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string>? Into;
    public string Tag = "";
    public PointerEventData? Last;
    public Vector2 LastScroll;
    public int LastClickCount;

    void Add(string what, PointerEventData d)
    {
        Last = d;
        // Scroll and click count are value copies, so they keep what this event carried whatever
        // happens to the event data later.
        LastScroll = d.scrollDelta;
        LastClickCount = d.clickCount;
        Into?.Add($"{Tag}.{what}");
    }

    public void OnPointerDown(PointerEventData eventData) => Add("Down", eventData);
    public void OnPointerUp(PointerEventData eventData) => Add("Up", eventData);
    public void OnPointerClick(PointerEventData eventData) => Add("Click", eventData);
    public void OnPointerEnter(PointerEventData eventData) => Add("Enter", eventData);
    public void OnPointerExit(PointerEventData eventData) => Add("Exit", eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Add("InitDrag", eventData);
    public void OnBeginDrag(PointerEventData eventData) => Add("BeginDrag", eventData);
    public void OnDrag(PointerEventData eventData) => Add("Drag", eventData);
    public void OnEndDrag(PointerEventData eventData) => Add("EndDrag", eventData);
    public void OnDrop(PointerEventData eventData) => Add("Drop", eventData);
    public void OnScroll(PointerEventData eventData) => Add("Scroll", eventData);
}

/// <summary>Writes presses, releases, clicks, enters and exits only (no drag handlers).</summary>
public sealed class PressRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Record attaches only the Recorder type, so a test sets Into and Tag here itself; while Into
    /// is null, events are dropped.
    /// </summary>
    public List<string>? Into;
    public string Tag = "";
    public void OnPointerDown(PointerEventData eventData) => Into?.Add($"{Tag}.Down");
    public void OnPointerUp(PointerEventData eventData) => Into?.Add($"{Tag}.Up");
    public void OnPointerClick(PointerEventData eventData) => Into?.Add($"{Tag}.Click");
    public void OnPointerEnter(PointerEventData eventData) => Into?.Add($"{Tag}.Enter");
    public void OnPointerExit(PointerEventData eventData) => Into?.Add($"{Tag}.Exit");
}

/// <summary>Records what the UI renderer asks of the backend.</summary>
public sealed class RecordingGraphics : IGraphics
{
    /// <summary>
    /// Holds the order across all calls, while Quads and Scissors hold the details: the nth "Quad"
    /// entry belongs to Quads[n], counted from zero.
    /// </summary>
    public readonly List<string> Ops = new();
    public readonly List<(Texture? texture, Quad quad)> Quads = new();
    public readonly List<Rect?> Scissors = new();

    /// <summary>
    /// The depth test alone decides the label: with it on the view is logged as a camera's,
    /// otherwise as a pixel view with its size, such as "BeginView(pixels 800x600)".
    /// </summary>
    public void BeginView(in ViewDesc view) => Ops.Add(view.DepthTest ? "BeginView(camera)" : $"BeginView(pixels {view.Viewport.width}x{view.Viewport.height})");
    public void EndView() => Ops.Add("EndView");
    public void SetLighting(in SceneLighting lighting) => Ops.Add("SetLighting");
    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material) => Ops.Add("DrawMesh");

    public void DrawQuad(Texture? texture, in Quad quad, BlendKind blend = BlendKind.Alpha)
    {
        Ops.Add("Quad");
        Quads.Add((texture, quad));
    }

    public void SetScissor(Rect? pixels)
    {
        // Null means no clipping and is recorded too, so a test can see where a scissor is lifted
        // as well as where it is set.
        Ops.Add(pixels is { } r ? $"Scissor({r.x},{r.y},{r.width},{r.height})" : "Scissor(none)");
        Scissors.Add(pixels);
    }
}
