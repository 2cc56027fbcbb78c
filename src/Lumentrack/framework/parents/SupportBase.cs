using System.Collections;
using Ember;
using Wicket.Project;
using NativeDialog = Wicket.Native.Dialog;

namespace Wicket.Contents;

/// <summary>The base of the support pages: the child lock gate, the two-button dialog, the retry, home.</summary>
public class SupportBase : Behaviour
{
    public const float RetrySeconds = 0.1f;

    public bool isUnlock;

    /// <summary>Asks for the child lock once per page; <paramref name="cbk"/> gets whether to go on.</summary>
    public void OnSubmit(Action<bool>? cbk = null)
    {
        if (isUnlock)
        {
            cbk?.Invoke(true);
            return;
        }
        var manager = Support.instance?.childlock;
        if (manager == null)
        {
            // Without a lock to ask, the adults' actions stay shut.
            Log.Error("the support scene has no child lock");
            cbk?.Invoke(false);
            return;
        }
        manager.Show(solved =>
        {
            if (solved) isUnlock = true;
            cbk?.Invoke(solved);
        });
    }

    public void OnSelectDialog(SelectDialogMessage msg, Action<bool> cbk) =>
        NativeDialog.ShowSelectDialog(msg.title, msg.body, msg.yes, msg.no, cbk);

    public void Retry(Action cbk) => StartRoutine(RetryProc(cbk));

    IEnumerator RetryProc(Action cbk)
    {
        yield return new WaitSeconds(RetrySeconds);
        cbk();
    }

    /// <summary>Back to the home scene; the page takes no more touches on its way out.</summary>
    public virtual void OnHome()
    {
        if (Support.instance is { } root)
        {
            if (!root.Enabled) return;
            root.Enabled = false;
        }
        if (Core.Scene is { } scene) scene.Preload(scene.HomeSceneName);
    }
}
