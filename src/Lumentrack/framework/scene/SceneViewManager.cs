/*
 * Loads, unloads and swaps scenes while a picture of the old screen hides the work. SceneViewBase
 * supplies the load and unload routines, and SceneViewManager chains them with callbacks: capture
 * the screen, show the loading indicator, load additively, then remove the indicator and fade the
 * picture out. Replace and Preload also put an empty bridge scene in place as the active one, so
 * the old scene can go before the new one has arrived. Append keeps the existing scenes. After
 * Preload the cover stays up until Loaded is called. SceneBase and SceneContainer give a scene's
 * root switches for its touches and drawing.
 */
using System.Collections;
using System.Numerics;
using Ember;
using Ember.UI;

namespace Wicket;

/// <summary>The base of scene changers; its operations are the virtual slots a manager may replace.</summary>
public class SceneViewBase : Behaviour
{
    public virtual void Load(string name, Action? cbk) => StartRoutine(LoadProc(name, cbk));

    public virtual IEnumerator LoadProc(string name, Action? cbk)
    {
        yield return null;
        // Unused assets and garbage are cleared before the load starts, so the memory they held
        // need not overlap with the new scene's.
        yield return Resources.UnloadUnusedAssets();
        yield return null;
        GC.Collect();
        // Additive loading leaves the scenes already present in place; removing them is up to the
        // caller.
        var op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        while (op.progress < 1f) yield return null;
        while (!op.isDone) yield return null;
        cbk?.Invoke();
    }

    public virtual void Unload(string name, Action? cbk) => StartRoutine(UnloadProc(name, cbk));

    public virtual IEnumerator UnloadProc(string name, Action? cbk)
    {
        yield return null;
        if (SceneManager.GetSceneByName(name) != null) SceneManager.UnloadSceneAsync(name);
        // Runs once the unload has been requested, without waiting for it to finish, and also when
        // no scene has that name.
        cbk?.Invoke();
    }
}

/// <summary>The full-screen image that holds the captured screen during a change.</summary>
[Serializable]
public class SceneViewCapture
{
    public RawImage? image;
    /// <summary>
    /// The image's alpha from before the capture, put back by Dispose.
    /// </summary>
    public float defaultAlpha;

    public bool Enabled
    {
        get => image != null && image.enabled;
        set { if (image != null) image.enabled = value; }
    }

    public float currentAlpha
    {
        get => image?.color.a ?? 0f;
        set { if (image != null) image.color = image.color.WithAlpha(value); }
    }

    public void Apply()
    {
        if (image == null) return;
        // Must be read before currentAlpha is set to 1 below, or the alpha to restore would be
        // lost.
        defaultAlpha = image.color.a;
        Release();
        var tex = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24) { name = "SceneViewCapture" };
        tex.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
        tex.Apply();
        currentAlpha = 1f;
        image.enabled = true;
        image.texture = tex;
    }

    public void Dispose()
    {
        if (image == null) return;
        Release();
        image.enabled = false;
        currentAlpha = defaultAlpha;
    }

    /// <summary>
    /// Callers check image for null first. The texture is detached before it is destroyed, so the
    /// image never points at a dead one; whatever Texture2D the image holds is treated as owned
    /// here.
    /// </summary>
    void Release()
    {
        if (image!.texture is Texture2D old)
        {
            image.texture = null;
            EngineObject.Destroy(old);
        }
    }
}

/// <summary>The loading indicator shown over the capture.</summary>
[Serializable]
public class SceneViewLoading
{
    public Transform? container;
    public Prefab? prefab;
    public GameObject? instance;

    public bool isLoading => instance != null;

    public void Apply()
    {
        if (prefab == null) return;
        instance = EngineObject.Instantiate(prefab, container);
        instance.transform.localScale = Vector3.One;
        if (instance.transform is RectTransform rt) rt.anchoredPosition3D = Vector3.Zero;
    }

    public void Dispose()
    {
        // With no indicator up this does nothing, so Loaded may be called without one.
        if (instance != null) EngineObject.Destroy(instance);
        instance = null;
    }
}

[Serializable]
public class SceneViewDialog
{
    public Transform? container;
}

/// <summary>What a scene root holds of its own UI: the raycaster (touches), the canvas (drawing), the content container.</summary>
[Serializable]
public class SceneContainer
{
    public GraphicRaycaster? raycaster;
    public Canvas? canvas;
    public Transform? container;

    /// <summary>
    /// Switches touches only; the scene is still drawn, which is governed by Visible.
    /// </summary>
    public bool Enabled
    {
        get => raycaster != null && raycaster.enabled;
        set { if (raycaster != null) raycaster.enabled = value; }
    }

    public bool Visible
    {
        get => canvas != null && canvas.enabled;
        set { if (canvas != null) canvas.enabled = value; }
    }
}

/// <summary>The base of a scene's root component.</summary>
public class SceneBase : Behaviour
{
    public SceneContainer main = new();

    public Transform? container => main.container;

    public virtual bool isReady => Core.isReady;

    public bool Enabled { get => main.Enabled; set => main.Enabled = value; }
    public bool Visible { get => main.Visible; set => main.Visible = value; }

    public void Unload()
    {
        // Goes by the active scene, not by the scene this component belongs to.
        var active = SceneManager.GetActiveScene();
        if (active != null) Core.Scene?.Unload(active.name, null);
    }
}

/// <summary>Changes scenes behind a captured image and a loading indicator.</summary>
public class SceneViewManager : SceneViewBase
{
    public const string Bridge = "Bridge";

    public float defaultDuration = 0.3f;
    public SceneViewCapture Capture = new();
    public SceneViewLoading Loading = new();
    public string HomeSceneName = "home";

    public void Load(string[] names, Action? cbk) => Loads(new List<string>(names), cbk);

    /// <summary>
    /// Loads one scene after another, each started by the callback of the one before. It removes
    /// names from the list it is given, which is why the array overload passes a copy; an empty
    /// list throws.
    /// </summary>
    public void Loads(List<string> list, Action? cbk)
    {
        if (list.Count == 0) throw new ArgumentException("no scene to load", nameof(list));
        var name = list[0];
        list.RemoveAt(0);
        Load(name, () =>
        {
            if (list.Count > 0) Loads(list, cbk);
            else cbk?.Invoke();
        });
    }

    public bool ContainsScene(string name)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
            if (SceneManager.GetSceneAt(i).name == name) return true;
        return false;
    }

    public string? GetActiveSceneName()
    {
        var s = SceneManager.GetActiveScene();
        // The bridge is only a stopgap between scenes, so it is reported as no scene.
        return s == null || s.name == Bridge ? null : s.name;
    }

    public void Replace(string name, Action? cbk = null) => Replace(name, defaultDuration, cbk);

    public void Replace(string name, float duration, Action? cbk)
    {
        // The bridge is entered at once, but the old scene stays loaded until the capture has been
        // taken, so the picture still shows it.
        var (active, bridge) = EnterBridge();
        Screenshot2Unload(active, () =>
            Load(name, () =>
            {
                Loading.Dispose();
                UnloadBridge(bridge, null);
                Fade(duration, cbk);
            }));
    }

    public void Preload(string name, Action? cbk = null)
    {
        var (active, bridge) = EnterBridge();
        // Neither the indicator nor the capture is removed here: the loaded scene calls Loaded
        // when it is ready to be seen.
        Screenshot2Unload(active, () => Load(name, () => UnloadBridge(bridge, cbk)));
    }

    // Each change unloads its own bridge: one begun while another ends must not take the other's.
    void UnloadBridge(Scene bridge, Action? cbk) => StartRoutine(UnloadBridgeProc(bridge, cbk));

    static IEnumerator UnloadBridgeProc(Scene bridge, Action? cbk)
    {
        yield return null;
        // The bridge is unloaded by its handle, since several scenes may carry the same name; the
        // callback runs even if it is already gone.
        if (bridge.isLoaded) SceneManager.UnloadSceneAsync(bridge);
        cbk?.Invoke();
    }

    public void Loaded(Action? cbk = null) => Loaded(defaultDuration, cbk);

    public void Loaded(float duration, Action? cbk)
    {
        Loading.Dispose();
        Fade(duration, cbk);
    }

    public void Append(string name, Action? cbk = null) => Append(name, defaultDuration, cbk);

    public void Append(string name, float duration, Action? cbk)
    {
        // No bridge is needed, because no scene is unloaded and the active one stays.
        Screenshot(() => Load(name, () =>
        {
            Loading.Dispose();
            Fade(duration, cbk);
        }));
    }

    public void Append(string[] names, Action? cbk) => Append(names, defaultDuration, cbk);

    public void Append(string[] names, float duration, Action? cbk) =>
        Screenshot(() => AppendList(new List<string>(names), duration, cbk));

    public void AppendList(List<string> list, float duration, Action? cbk)
    {
        if (list.Count == 0) throw new ArgumentException("no scene to append", nameof(list));
        var name = list[0];
        list.RemoveAt(0);
        Load(name, () =>
        {
            // The cover is lifted only after the last name, so the scenes in between load unseen.
            // As in Loads, the caller's list is emptied on the way.
            if (list.Count > 0) AppendList(list, duration, cbk);
            else
            {
                Loading.Dispose();
                Fade(duration, cbk);
            }
        });
    }

    public void Screenshot(Action? cbk = null) => StartRoutine(ScreenshotProc(cbk));

    public void Fade(float duration, Action? cbk = null) => StartRoutine(FadeProc(duration, cbk));

    void Screenshot2Unload(Scene? active, Action? cbk = null) => StartRoutine(Screenshot2UnloadProc(active, cbk));

    /// <summary>Makes a new empty bridge scene active; gives the scene that was active and the bridge.</summary>
    (Scene? Active, Scene Bridge) EnterBridge()
    {
        // Read before the bridge is activated; afterwards the answer would be the bridge itself.
        var active = SceneManager.GetActiveScene();
        var bridge = SceneManager.CreateScene(Bridge);
        SceneManager.SetActiveScene(bridge);
        return (active, bridge);
    }

    public IEnumerator ScreenshotProc(Action? cbk)
    {
        yield return WaitEndOfFrame.Instance;
        Capture.Apply();
        // The indicator comes a frame after the capture, so it is not part of the picture.
        yield return WaitEndOfFrame.Instance;
        Loading.Apply();
        cbk?.Invoke();
    }

    IEnumerator Screenshot2UnloadProc(Scene? active, Action? cbk)
    {
        yield return WaitEndOfFrame.Instance;
        Capture.Apply();
        yield return WaitEndOfFrame.Instance;
        Loading.Apply();
        // The bridge of a change still under way is that change's to unload.
        if (active != null && active.name != Bridge) Unload(active.name, null);
        cbk?.Invoke();
    }

    public IEnumerator FadeProc(float duration, Action? cbk)
    {
        yield return WaitEndOfFrame.Instance;
        float start = Time.fixedTime;
        // Alpha falls in a straight line: with a duration of 0.3 it is 0.5 after 0.15 seconds. A
        // duration of zero skips the loop, and with it the division, and removes the capture
        // directly.
        while (Time.fixedTime < start + duration)
        {
            Capture.currentAlpha = 1f - (Time.fixedTime - start) / duration;
            yield return null;
        }
        Capture.Dispose();
        cbk?.Invoke();
    }
}
