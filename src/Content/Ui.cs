using System.Numerics;
using Ember;
using Ember.UI;

namespace Lumentrack.Content;

/// <summary>Small helpers for building UI trees in content code.</summary>
internal static class Ui
{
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
        s.matchWidthOrHeight = 0.5f;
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
        return (cam, canvasGo);
    }

    /// <summary>
    /// A picture behind everything, drawn first by a camera of its own at <paramref name="place"/> that clears to
    /// deep blue; it takes no touches. The objects are named after <paramref name="name"/>: "…Camera", "…Canvas" and the picture.
    /// </summary>
    public static Camera Backdrop(string name, Transform? parent, Vector3 place, Sprite? picture)
    {
        var go = new GameObject(name + "Camera");
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = place;
        var (camera, canvas) = CameraCanvas(go, go.transform, name + "Canvas", -10f);
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = DeepBlue;
        canvas.GetComponent<GraphicRaycaster>()!.enabled = false;
        Image(Stretch(name, canvas.transform), picture, Color.White);
        return camera;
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
