/*
 * Instantiates the showcase prefab once under the container, reuses that instance on later calls,
 * and lays a picture of the current screen behind it. Show starts the panel's initialisation,
 * whose callback shows the panel, and also a routine that reads the screen at the end of the
 * frame. When the panel hides, the owner's event runs first and the backdrop is then taken off the
 * image.
 */
using System.Collections;
using System.Numerics;
using Ember;
using Ember.UI;

namespace Wicket;

/// <summary>Opens the showcase over a captured picture of the title and wires its events to the owner's.</summary>
public class AppMovieManager : Behaviour
{
    public Prefab? prefab;
    public Transform? container;
    public Image? image;
    public Action? captureEvent;
    public Action? showEvent;
    public Action? hideEvent;
    public Action<string, string>? clickEvent;
    public GameObject? instance;
    public Sprite? sprite;

    AppMovieContainer? Panel => instance != null ? instance.GetComponent<AppMovieContainer>() : null;

    /// <summary>Whether there is at least one app to show: the showcase needs a tile to centre.</summary>
    public bool HasApps => Panel?.infoList is { Count: > 0 } || AppMovieContainer.Parse(Core.Analytics?.AppConfig.AppMovie).Length > 0;

    protected override void Awake()
    {
        if (image != null) image.enabled = false;
    }

    public void Show()
    {
        Init(() => Panel?.Show());
        StartRoutine(Capture());
    }

    public void Init(Action? callback)
    {
        if (container == null || prefab == null) return;
        if (instance == null)
        {
            instance = Instantiate(prefab, container);
            instance.transform.localScale = Vector3.One;
            if (instance.transform is Ember.RectTransform rt) rt.anchoredPosition3D = Vector3.Zero;
            var panel = instance.GetComponent<AppMovieContainer>()!;
            // showEvent and clickEvent are copied only here, when the panel is made, so they must
            // be set before the first Init. hideEvent is read at each hide, so a handler set later
            // still runs.
            panel.showEvent = showEvent;
            panel.hideEvent = () =>
            {
                hideEvent?.Invoke();
                if (image != null)
                {
                    // The image lets go of the picture, but the sprite field keeps it until the
                    // next Capture destroys it.
                    image.sprite = null;
                    image.enabled = false;
                }
            };
            panel.clickEvent = clickEvent;
        }
        var camera = container.parent?.parent?.GetComponent<Camera>();
        Panel?.Init(camera, container.parent as Ember.RectTransform, callback);
    }

    public void Restart() => Panel?.Restart();

    IEnumerator Capture()
    {
        // A window reporting zero size still gives a texture of at least 1 by 1.
        var texture = new Texture2D(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        // The pixels can be read only once the frame has been drawn.
        yield return WaitEndOfFrame.Instance;
        texture.ReadPixels(new Rect(0, 0, texture.width, texture.height), 0, 0);
        texture.Apply();
        if (sprite != null)
        {
            // The backdrop before this one: a picture of the whole screen, freed now rather than when collected.
            var old = sprite.texture;
            Destroy(sprite);
            if (old != null) Destroy(old);
        }
        sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero);
        captureEvent?.Invoke();
        if (image != null)
        {
            image.sprite = sprite;
            image.color = Color.White;
            image.enabled = true;
        }
    }
}
