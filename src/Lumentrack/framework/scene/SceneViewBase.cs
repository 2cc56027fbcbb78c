/*
 * Loads and unloads scenes by name in routines that end in a callback. Loading first frees unused
 * assets and collects garbage, then adds the new scene beside those already open.
 */
using System.Collections;
using Ember;

namespace Wicket;

/// <summary>The base of scene changers; its operations are the virtual slots a manager may replace.</summary>
public class SceneViewBase : Behaviour
{
    public virtual void Load(string name, Action? cbk) => StartRoutine(LoadProc(name, cbk));

    public virtual IEnumerator LoadProc(string name, Action? cbk)
    {
        yield return null;
        yield return Resources.UnloadUnusedAssets();
        yield return null;
        GC.Collect();
        var op = SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive);
        while (op.progress < 1f) yield return null;
        while (!op.isDone) yield return null;
        cbk?.Invoke();
    }

    public virtual void Unload(string name, Action? cbk) => StartRoutine(UnloadProc(name, cbk));

    public virtual IEnumerator UnloadProc(string name, Action? cbk)
    {
        yield return null;
        // The unload is started but not awaited, so the callback may run before it ends; a name
        // with no scene goes straight to the callback.
        if (SceneManager.GetSceneByName(name) != null) SceneManager.UnloadSceneAsync(name);
        cbk?.Invoke();
    }
}
