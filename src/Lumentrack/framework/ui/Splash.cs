using System.Collections;
using Ember;
using Ember.UI;

namespace Wicket;

/// <summary>The opening logos, one after another, skippable with a tap; then hands over to the next scene.</summary>
public class Splash : Behaviour
{
    public Transform? container;
    public Prefab[] prefabs = Array.Empty<Prefab>();
    public string NextScene = "Drive";
    public Behaviour? eventSystem;
    public float duration = 0.3f;
    public Image? skip;
    public CanvasGroup? fade;
    public int index;

    /// <summary>
    /// Turning this off also disables the event system, and turning it on does not bring the event
    /// system back.
    /// </summary>
    public bool Enabled
    {
        get => skip != null && skip.raycastTarget;
        set
        {
            if (skip != null) skip.raycastTarget = value;
            if (!value && eventSystem != null) eventSystem.enabled = false;
        }
    }

    public float alpha
    {
        get => fade?.alpha ?? 0f;
        set { if (fade != null) fade.alpha = value; }
    }

    protected override void Start()
    {
        if (prefabs.Length == 0) throw new InvalidOperationException("the splash has no logo");
        Anime();
        Enabled = true;
    }

    /// <summary>The tap handler of the skip image.</summary>
    public void OnSkip()
    {
        // Next leaves the index equal to the logo count after the last logo; from then on a tap
        // must not stop the routine that hands over.
        if (index >= prefabs.Length) return;
        // Stops the logo routine before it can reach Next; otherwise the logos would go on beside
        // the fade and the hand-over could start twice.
        StopAllRoutines();
        Skip();
    }

    public void Anime() => StartRoutine(AnimeProc());
    public void Ready() => StartRoutine(ReadyProc());

    public void Skip()
    {
        Enabled = false;
        StartRoutine(SkipProc());
    }

    public void Next()
    {
        // With two logos the index goes from 0 to 1 and plays the second, then to 2, which ends
        // the chain and also makes OnSkip return early.
        index++;
        if (index < prefabs.Length) Anime();
        else
        {
            Enabled = false;
            Ready();
        }
    }

    IEnumerator AnimeProc()
    {
        var template = prefabs[index];
        var copy = Instantiate(template, container);
        var anim = copy.GetComponentInChildren<Ember.Animation>(true);
        // The animation is first asked whether it plays after this frame ends. A logo with no
        // animation falls through the loop and is destroyed at once.
        yield return WaitEndOfFrame.Instance;
        while (anim != null && anim.isPlaying) yield return null;
        Destroy(copy);
        yield return new WaitSeconds(0.1f);
        Next();
    }

    IEnumerator SkipProc()
    {
        yield return WaitEndOfFrame.Instance;
        float start = Time.fixedTime;
        while (Time.fixedTime < start + duration)
        {
            // With a duration of 0.3, 0.15 seconds in gives 0.5. A duration of 0 never enters the
            // loop, so nothing is divided by it.
            alpha = MathF.Min(1f, (Time.fixedTime - start) / duration);
            yield return null;
        }
        // The loop ends on time, not on a full value, so the last step is set here.
        alpha = 1f;
        yield return new WaitSeconds(0.2f);
        Ready();
    }

    IEnumerator ReadyProc()
    {
        while (!Core.isReady) yield return null;
        Core.Scene!.Preload(NextScene);
    }
}
