using System.Numerics;
using Ember.UI;

namespace Ember;

/// <summary>What a dialog says: an optional title, the message, the affirmative button and, for two buttons, the other.</summary>
public sealed record DialogSpec(string? Title, string Message, string Affirmative, string? Other = null)
{
    public bool TwoButtons => Other != null;
}

/// <summary>What a dialog look built under the dialog's canvas: the buttons it must know to take taps.</summary>
public sealed class DialogParts
{
    public required RectTransform Affirmative { get; init; }
    public RectTransform? Other { get; init; }
    /// <summary>Darkened while the pointer holds the button.</summary>
    public Graphic? AffirmativeGraphic { get; init; }
    public Graphic? OtherGraphic { get; init; }
}

/// <summary>Builds a dialog's objects under <c>canvas</c> (a full-screen rectangle of the 1024 × 768 design screen).</summary>
public delegate DialogParts DialogLook(DialogSpec spec, RectTransform canvas);

/// <summary>One dialog on screen.</summary>
public sealed class NativeDialog
{
    internal NativeDialog(int id, DialogSpec spec, GameObject root, DialogParts parts, Action<bool>? done)
    {
        Id = id;
        Spec = spec;
        Root = root;
        Parts = parts;
        Done = done;
    }

    public int Id { get; }
    public DialogSpec Spec { get; }
    public GameObject Root { get; }
    public DialogParts Parts { get; }
    internal Action<bool>? Done;
    internal int PressedButton; // 0 none, 1 affirmative, 2 other
    public bool IsOpen { get; internal set; } = true;
}

/// <summary>
/// The host's native dialogs, drawn in the window above everything. While one is open it holds the
/// pointer and the keys (the game sees neither); its buttons take a press and release on the same
/// button, Enter answers with the affirmative button and Escape with the other (or closes a
/// one-button dialog as cancelled). A dialog shown while another is open goes on top and is answered first.
/// </summary>
public sealed class NativeDialogs : IFrameSystem
{
    /// <summary>Above every canvas of the game.</summary>
    public const int SortingOrder = 30000;

    static readonly NativeDialogs instance = new();
    static readonly List<NativeDialog> open = new();
    static int nextId;

    /// <summary>The look of the app's dialogs; a plain one when none is set.</summary>
    public static DialogLook? Look { get; set; }

    /// <summary>The dialogs on screen, the one on top last.</summary>
    public static IReadOnlyList<NativeDialog> Open => open;

    public static NativeDialog? Top => open.Count > 0 ? open[^1] : null;

    /// <summary>Shows a dialog and gives its id; <paramref name="done"/> gets true for the affirmative button, false otherwise.</summary>
    public static int Show(DialogSpec spec, Action<bool>? done)
    {
        ArgumentNullException.ThrowIfNull(spec);
        Engine.AddSystem(instance);
        int id = ++nextId;
        var root = GameObject.CreateUI("NativeDialog");
        root.layer = 5;
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = SortingOrder + Math.Min(open.Count, 1000);
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1024, 768);
        // The whole design screen stays in view on any shape of window: a dialog never leaves the screen.
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        UISystem.UpdateRootCanvases();

        DialogParts parts;
        try
        {
            parts = (Look ?? PlainLook)(spec, root.rectTransform!);
        }
        catch (Exception e)
        {
            // A broken look must not leave the app without its answer: fall back to the plain one.
            Log.Exception(e, "dialog look");
            foreach (var child in root.transform.childList.ToArray()) EngineObject.DestroyImmediate(child.gameObject);
            parts = PlainLook(spec, root.rectTransform!);
        }
        var dialog = new NativeDialog(id, spec, root, parts, done);
        open.Add(dialog);
        Input.BeginModal();
        return id;
    }

    /// <summary>Closes the dialog with that id without an answer; false when no such dialog is open.</summary>
    public static bool Dismiss(int id)
    {
        var d = open.Find(x => x.Id == id);
        if (d == null) return false;
        Close(d, null);
        return true;
    }

    /// <summary>Answers the top dialog as its button would (true affirmative); false when none is open.</summary>
    public static bool Answer(bool affirmative)
    {
        if (Top is not { } d) return false;
        Close(d, affirmative);
        return true;
    }

    static void Close(NativeDialog d, bool? answer)
    {
        if (!d.IsOpen) return;
        d.IsOpen = false;
        open.Remove(d);
        if (d.Parts.AffirmativeGraphic is { } yes) baseColors.Remove(yes);
        if (d.Parts.OtherGraphic is { } no) baseColors.Remove(no);
        if (d.Root != null) EngineObject.Destroy(d.Root);
        Input.EndModal();
        var done = d.Done;
        d.Done = null;
        if (answer is { } a && done != null)
        {
            try { done(a); }
            catch (Exception e) { Log.Exception(e, $"dialog {d.Id} answer"); }
        }
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.FrameStart || Top is not { } d) return;
        if (d.Root == null)
        {
            // Destroyed from outside (a test's reset, a stray Destroy): it can no longer be answered.
            Close(d, null);
            return;
        }
        if (Input.RawKeyDown(Key.Enter)) { Close(d, true); return; }
        if (Input.RawKeyDown(Key.Escape)) { Close(d, false); return; }

        var p = Input.mousePosition;
        if (Input.RawButtonDown(0)) d.PressedButton = ButtonAt(d, p);
        Tint(d.Parts.AffirmativeGraphic, d.PressedButton == 1 && Input.RawButton(0) && ButtonAt(d, p) == 1);
        Tint(d.Parts.OtherGraphic, d.PressedButton == 2 && Input.RawButton(0) && ButtonAt(d, p) == 2);
        if (Input.RawButtonUp(0))
        {
            int pressed = d.PressedButton;
            d.PressedButton = 0;
            if (pressed != 0 && ButtonAt(d, p) == pressed) Close(d, pressed == 1);
        }
    }

    static int ButtonAt(NativeDialog d, Vector2 p)
    {
        if (Hit(d.Parts.Affirmative, p)) return 1;
        if (d.Parts.Other is { } o && Hit(o, p)) return 2;
        return 0;
    }

    static bool Hit(RectTransform rt, Vector2 p) =>
        rt != null && rt.gameObject.activeInHierarchy && RectTransformUtility.RectangleContainsScreenPoint(rt, p, null);

    static readonly Dictionary<Graphic, Color> baseColors = new();

    static void Tint(Graphic? g, bool pressed)
    {
        if (g == null) return;
        if (pressed)
        {
            if (baseColors.TryAdd(g, g.color)) g.color = g.color * new Color(0.75f, 0.75f, 0.75f, 1f);
        }
        else if (baseColors.Remove(g, out var c)) g.color = c;
    }

    public void Reset()
    {
        // The world is being cleared: the dialogs go with it, unanswered.
        while (open.Count > 0)
        {
            var d = open[^1];
            d.IsOpen = false;
            d.Done = null;
            open.RemoveAt(open.Count - 1);
        }
        baseColors.Clear();
    }

    /// <summary>A plain dialog for apps that set no look: a dimmed screen, a panel, the texts and the buttons.</summary>
    public static DialogParts PlainLook(DialogSpec spec, RectTransform canvas)
    {
        var dim = Child("Dim", canvas);
        dim.Stretch();
        var dimImage = dim.gameObject.AddComponent<Image>();
        dimImage.color = new Color(0f, 0f, 0f, 0.55f);

        var panel = Child("Panel", canvas);
        panel.sizeDelta = new Vector2(600, spec.Title != null ? 320 : 260);
        panel.gameObject.AddComponent<Image>().color = new Color(0.95f, 0.95f, 0.95f, 1f);

        float y = panel.sizeDelta.Y * 0.5f;
        if (spec.Title != null)
        {
            var title = Child("Title", panel);
            title.sizeDelta = new Vector2(540, 50);
            title.anchoredPosition = new Vector2(0, y - 50);
            Label(title, spec.Title, 30);
        }
        var message = Child("Message", panel);
        message.sizeDelta = new Vector2(540, 120);
        message.anchoredPosition = new Vector2(0, spec.Title != null ? 10 : 30);
        Label(message, spec.Message, 26);

        var buttons = Child("Buttons", panel);
        buttons.sizeDelta = new Vector2(540, 70);
        buttons.anchoredPosition = new Vector2(0, -panel.sizeDelta.Y * 0.5f + 60);
        var (yes, yesGraphic) = Button(spec.TwoButtons ? "Yes" : "Close", buttons, spec.Affirmative, spec.TwoButtons ? new Vector2(135, 0) : Vector2.Zero);
        RectTransform? no = null;
        Graphic? noGraphic = null;
        if (spec.Other != null) (no, noGraphic) = Button("No", buttons, spec.Other, new Vector2(-135, 0));
        return new DialogParts { Affirmative = yes, Other = no, AffirmativeGraphic = yesGraphic, OtherGraphic = noGraphic };

        static (RectTransform, Graphic) Button(string name, RectTransform parent, string label, Vector2 at)
        {
            var b = Child(name, parent);
            b.sizeDelta = new Vector2(240, 64);
            b.anchoredPosition = at;
            var img = b.gameObject.AddComponent<Image>();
            img.color = new Color(0.25f, 0.45f, 0.85f, 1f);
            var text = Child("Label", b);
            text.Stretch();
            Label(text, label, 26).color = Color.White;
            return (b, img);
        }
    }

    static RectTransform Child(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name, parent);
        go.layer = 5;
        return go.rectTransform!;
    }

    static Text Label(RectTransform rt, string s, int size)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = s;
        t.fontSize = size;
        t.color = new Color(0.1f, 0.1f, 0.1f, 1f);
        t.alignment = TextAnchor.MiddleCenter;
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.raycastTarget = false;
        return t;
    }
}
