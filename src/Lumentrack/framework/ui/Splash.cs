/*
 * Plays the opening logos and drives two waiting indicators, all through routines that yield
 * between steps. In Splash, one routine plays a logo and then calls Next, which starts the
 * following logo or, after the last, waits for the app core and preloads the next scene. A tap
 * cuts that chain short and leads through a fade to the same wait. Loading and AppLoading run on
 * their own: one fades in a looping flip-book, the other keeps turning its transform until it is
 * destroyed.
 */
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

/// <summary>The loading indicator: waits half a second, dims the screen and fades in a flip-book.</summary>
public class Loading : Behaviour
{
    public float waitDuration = 0.5f;
    public float animDuration = 0.05f;
    public float fadeDuration = 0.2f;
    public Sprite[] images = Array.Empty<Sprite>();
    public float scale = 1f;
    public Image? image;
    public CanvasGroup? group;
    public int index;

    public float alpha
    {
        get => group?.alpha ?? 0f;
        set { if (group != null) group.alpha = value; }
    }

    protected override void Awake() => image = GetComponent<Image>();

    protected override void Start() => StartRoutine(StartProc());

    IEnumerator StartProc()
    {
        while (GetComponent<CanvasGroup>() == null) yield return null;
        // Has to be set before Preanime, since the alpha setter does nothing while the group is
        // null.
        group = GetComponent<CanvasGroup>();
        transform.localScale = new System.Numerics.Vector3(scale, scale, scale);
        Preanime();
    }

    public void Preanime() => StartRoutine(PreanimeProc());
    public void Anime() => StartRoutine(AnimeProc());

    IEnumerator PreanimeProc()
    {
        yield return new WaitSeconds(waitDuration);
        float start = Time.fixedTime;
        Lumentrack.View.ScreenFade.Instance?.Show(fadeDuration);
        float ratio = 0f;
        while (ratio < 1f)
        {
            // A fade of zero or less goes straight to 1 instead of dividing by zero. The loop
            // tests the ratio after it is applied, so alpha reaches exactly 1 before the flip-book
            // starts.
            ratio = fadeDuration <= 0f ? 1f : MathF.Min(1f, (Time.fixedTime - start) / fadeDuration);
            alpha = ratio;
            yield return null;
        }
        Anime();
    }

    IEnumerator AnimeProc()
    {
        if (images.Length == 0) yield break;
        if (image != null) image.sprite = images[index];
        yield return new WaitSeconds(animDuration);
        // Each picture is shown by a fresh run of this routine, with the index kept in the field
        // between runs: three pictures give 0, 1, 2, 0. An empty array ends it above.
        index++;
        if (index >= images.Length) index = 0;
        Anime();
    }

    protected override void OnDestroy() => Lumentrack.View.ScreenFade.Instance?.Hide(0f);
}

/// <summary>A small mark that turns clockwise in steps of 20 degrees.</summary>
public class AppLoading : Behaviour
{
    public float rotate;

    protected override void Start()
    {
        StopAllRoutines();
        StartRoutine(Loop());
    }

    protected override void OnDestroy() => StopAllRoutines();

    IEnumerator Loop()
    {
        while (true)
        {
            // From 0 the angle falls to -360, and the next step, -380, wraps to -20, so it stays
            // bounded. The upper wrap matters only for a large positive starting value.
            rotate -= 20f;
            if (rotate > 360f) rotate -= 360f;
            else if (rotate < -360f) rotate += 360f;
            transform.localRotation = Mathx.Euler(0f, 0f, rotate);
            yield return new WaitSeconds(0.05f);
        }
    }
}
