/*
 * Runs scene changes as routines chained by callbacks: capture the screen, show the indicator,
 * load, then remove the indicator and fade the capture out. Replace and Preload first make an
 * empty bridge scene active, so the old scene can go before the new one arrives; Append keeps the
 * open scenes. Preload leaves the capture and indicator up until Loaded is called.
 */
using System.Collections;
using Ember;

namespace Wicket;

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
    /// Takes the names off the caller's list as it goes: with "a" and "b", it loads "a", leaves "b"
    /// in the list, loads "b" and then runs the callback once. The array overload passes a copy.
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

    /// <summary>
    /// Gives null while a bridge is the active scene, as it is during a change.
    /// </summary>
    public string? GetActiveSceneName()
    {
        var s = SceneManager.GetActiveScene();
        return s == null || s.name == Bridge ? null : s.name;
    }

    public void Replace(string name, Action? cbk = null) => Replace(name, defaultDuration, cbk);

    public void Replace(string name, float duration, Action? cbk)
    {
        var (active, bridge) = EnterBridge();
        Screenshot2Unload(active, () =>
            Load(name, () =>
            {
                Loading.Dispose();
                // The bridge goes only after the new scene has loaded, and the fade doesn't wait
                // for it.
                UnloadBridge(bridge, null);
                Fade(duration, cbk);
            }));
    }

    public void Preload(string name, Action? cbk = null)
    {
        var (active, bridge) = EnterBridge();
        Screenshot2Unload(active, () => Load(name, () => UnloadBridge(bridge, cbk)));
    }

    // Each change unloads its own bridge: one begun while another ends must not take the other's.
    void UnloadBridge(Scene bridge, Action? cbk) => StartRoutine(UnloadBridgeProc(bridge, cbk));

    static IEnumerator UnloadBridgeProc(Scene bridge, Action? cbk)
    {
        yield return null;
        // The scene may have gone during the frame waited above.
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
        Screenshot(() => Load(name, () =>
        {
            Loading.Dispose();
            Fade(duration, cbk);
        }));
    }

    public void Append(string[] names, Action? cbk) => Append(names, defaultDuration, cbk);

    public void Append(string[] names, float duration, Action? cbk) =>
        Screenshot(() => AppendList(new List<string>(names), duration, cbk));

    /// <summary>
    /// Empties the given list like Loads, but removes the indicator and fades only after the last
    /// scene, so the capture covers the loads in between.
    /// </summary>
    public void AppendList(List<string> list, float duration, Action? cbk)
    {
        if (list.Count == 0) throw new ArgumentException("no scene to append", nameof(list));
        var name = list[0];
        list.RemoveAt(0);
        Load(name, () =>
        {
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
        var active = SceneManager.GetActiveScene();
        var bridge = SceneManager.CreateScene(Bridge);
        SceneManager.SetActiveScene(bridge);
        return (active, bridge);
    }

    public IEnumerator ScreenshotProc(Action? cbk)
    {
        yield return WaitEndOfFrame.Instance;
        Capture.Apply();
        // The indicator is added a frame after the capture, so it is not in the picture that then
        // fades out.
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
        // Follows at once, without waiting for the unload started above to finish.
        cbk?.Invoke();
    }

    public IEnumerator FadeProc(float duration, Action? cbk)
    {
        yield return WaitEndOfFrame.Instance;
        float start = Time.fixedTime;
        // A duration of zero skips the loop, and with it the division by duration.
        while (Time.fixedTime < start + duration)
        {
            // Falls evenly from 1 to 0: with a duration of 0.3, the alpha 0.1 seconds in is about
            // 0.67.
            Capture.currentAlpha = 1f - (Time.fixedTime - start) / duration;
            yield return null;
        }
        // Hides the image before putting its stored alpha back, so the restored value is not seen
        // on screen.
        Capture.Dispose();
        cbk?.Invoke();
    }
}
