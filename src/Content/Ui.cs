using System.Numerics;
using Ember;
using Ember.UI;

namespace Lumentrack.Content;

/// <summary>Small helpers for building UI trees in content code.</summary>
internal static class Ui
{
    /// <summary>The design screen's shape: 1024 x 768.</summary>
    public const float DesignAspect = 1024f / 768f;

    /// <summary>A screen-space canvas scaled to the 1024 x 768 design screen.</summary>
    public static GameObject Canvas(string name, int sortingOrder, bool raycaster = true)
    {
        var go = GameObject.CreateUI(name);
        go.layer = 5;
        var c = go.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceOverlay;
        c.sortingOrder = sortingOrder;
        var s = go.AddComponent<CanvasScaler>();
        s.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        s.referenceResolution = new Vector2(1024, 768);
        s.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        if (raycaster) go.AddComponent<GraphicRaycaster>();
        return go;
    }

    /// <summary>
    /// An orthographic camera on <paramref name="cameraObject"/> that draws only the UI layer over the world,
    /// and a canvas of its own that it draws, under <paramref name="canvasParent"/>.
    /// </summary>
    public static (Camera camera, GameObject canvas) CameraCanvas(GameObject cameraObject, Transform canvasParent, string canvasName, float depth)
    {
        var cam = cameraObject.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = 1 << 5;
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;
        cam.depth = depth;

        var canvasGo = Canvas(canvasName, sortingOrder: 0);
        canvasGo.transform.SetParent(canvasParent, false);
        var canvas = canvasGo.GetComponent<Canvas>()!;
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 50f;
        cameraObject.AddComponent<CanvasUnitCamera>().scaler = canvasGo.GetComponent<CanvasScaler>();
        return (cam, canvasGo);
    }

    /// <summary>
    /// A picture behind everything, drawn first by a camera of its own at <paramref name="place"/> that clears to
    /// deep blue; it takes no touches and covers the screen without distortion (see <see cref="Cover"/>). The objects
    /// are named after <paramref name="name"/>: "…Camera", "…Canvas" (returned, for what stands on the picture) and the picture.
    /// </summary>
    public static (Camera camera, Transform canvas) Backdrop(string name, Transform? parent, Vector3 place, Sprite? picture)
    {
        var go = new GameObject(name + "Camera");
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = place;
        var (camera, canvas) = CameraCanvas(go, go.transform, name + "Canvas", -10f);
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = DeepBlue;
        canvas.GetComponent<GraphicRaycaster>()!.enabled = false;
        Cover(name, canvas.transform, picture, Color.White);
        return (camera, canvas.transform);
    }

    /// <summary>
    /// A picture that covers its parent whatever the parent's shape: scaled evenly until it fills both ways, centred,
    /// the overflow cut off by the screen's edges; never stretched. Paint what must stay in view near its middle, or
    /// make it an element of its own anchored by the layout rules (see <see cref="Place"/>).
    /// </summary>
    public static GameObject Cover(string name, Transform parent, Sprite? picture, Color color)
    {
        var go = GameObject.CreateUI(name, parent);
        go.layer = 5;
        go.rectTransform!.Stretch();
        Image(go, picture, color);
        go.AddComponent<CoverPicture>();
        return go;
    }

    /// <summary>
    /// Anchors an element to a point of its parent, given as a fraction of the parent (0, 0 bottom-left; 1, 1 top-right;
    /// 0.5, 0.5 the middle): its pivot is the same point of itself, so <paramref name="offset"/> (canvas units) is the gap
    /// from that corner or edge, or the distance from the middle.
    /// <para>
    /// The layout rules of every screen: canvases scale so that the 1024 × 768 design screen, centred, is always wholly
    /// in view (the safe centre) and the rest of the screen extends it on the longer side. Buttons that lead away or
    /// drive (home, back, parents, horn, lever, camera, arrows) anchor to their corner or edge; content (titles,
    /// panels, cards, dialogs, grids) anchors to the middle and stays within ±512 × ±384 of it. An element placed so at
    /// 1024 × 768, clear of the others, stays clear and on screen at every size: corners only move apart from the
    /// middle. Positions are anchors and offsets, kept by the layout every frame; nothing measured from them on screen
    /// is kept across frames, so a resize at any moment lays everything out again.
    /// </para>
    /// </summary>
    public static RectTransform Place(GameObject go, Vector2 anchor, Vector2 offset)
    {
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = offset;
        return rt;
    }

    public static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = new(0, 0), BottomRight = new(1, 0);
    public static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0), Left = new(0, 0.5f), Right = new(1, 0.5f), Middle = new(0.5f, 0.5f);

    /// <summary>
    /// The moon of a night sky as its own element, so that a sky cropped to any screen keeps it: <paramref name="size"/>
    /// canvas units square (its glow included), its centre at <paramref name="fromTopRight"/> from the top-right corner.
    /// </summary>
    public static GameObject Moon(Transform parent, Sprite picture, float size, Vector2 fromTopRight)
    {
        var go = Box("Moon", parent, new Vector2(size, size));
        var rt = go.rectTransform!;
        rt.anchorMin = rt.anchorMax = TopRight;
        rt.anchoredPosition = fromTopRight;
        Image(go, picture, Color.White);
        return go;
    }

    /// <summary>A child that fills its parent.</summary>
    public static GameObject Stretch(string name, Transform parent)
    {
        var go = GameObject.CreateUI(name, parent);
        go.layer = 5;
        go.rectTransform!.Stretch();
        return go;
    }

    /// <summary>A child of a fixed size at an offset from the parent's centre.</summary>
    public static GameObject Box(string name, Transform parent, Vector2 size, Vector2 offset = default)
    {
        var go = GameObject.CreateUI(name, parent);
        go.layer = 5;
        var rt = go.rectTransform!;
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        return go;
    }

    public static Image Image(GameObject go, Sprite? sprite, Color color, bool raycastTarget = false)
    {
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Text Text(GameObject go, string text, int size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = anchor;
        t.raycastTarget = false;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    /// <summary>
    /// A text in the app's language: the entry of a text sheet, authored in Japanese. With <paramref name="minSize"/>
    /// it shrinks, down to that size, to stay inside its box in any language.
    /// </summary>
    public static Text LocalText(GameObject go, string sheet, string key, int size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter, int minSize = 0)
    {
        var t = Text(go, Languages.LanguageSet.Authored(sheet, key), size, color, anchor);
        if (minSize > 0)
        {
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = minSize;
            t.resizeTextMaxSize = size;
        }
        var l = go.AddComponent<Wicket.UI.LocalizeText>();
        l.sheet = sheet;
        l.key = key;
        return t;
    }

    /// <summary>Night colours of the game's look.</summary>
    public static readonly Color NightBlue = Color.FromHex("#0B1236");
    public static readonly Color DeepBlue = Color.FromHex("#050A24");
    public static readonly Color LanternGold = Color.FromHex("#FFC857");
    public static readonly Color GhostMint = Color.FromHex("#B8FFE9");
}
