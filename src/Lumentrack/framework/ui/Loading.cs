/*
 * Works as a chain of routines begun in Start: wait for a CanvasGroup, set the scale, pause, raise
 * the alpha to 1, then cycle through the images. The dimmer is static and so shared between
 * indicators. It is shown when the fade begins and hidden when an indicator is destroyed, even one
 * that goes before its pause ends.
 */
using System.Collections;
using Ember;
using Ember.UI;

namespace Wicket;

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

    /// <summary>The screen dimmer shown with the indicator; none until the app's registers.</summary>
    public static IScreenDimmer? Dimmer { get; set; }

    static Loading() => ResetHook.Register(static () => Dimmer = null);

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
        Dimmer?.Show(fadeDuration);
        float ratio = 0f;
        while (ratio < 1f)
        {
            // With a fadeDuration of 0.2, 0.05 seconds gives 0.25; a duration of zero or less goes
            // straight to 1 and avoids the division.
            ratio = fadeDuration <= 0f ? 1f : MathF.Min(1f, (Time.fixedTime - start) / fadeDuration);
            alpha = ratio;
            yield return null;
        }
        Anime();
    }

    IEnumerator AnimeProc()
    {
        // Without images the cycle ends here and only the fade takes place.
        if (images.Length == 0) yield break;
        if (image != null) image.sprite = images[index];
        yield return new WaitSeconds(animDuration);
        index++;
        if (index >= images.Length) index = 0;
        // Each picture starts a new routine for the next, with index carrying the position between
        // them.
        Anime();
    }

    protected override void OnDestroy() => Dimmer?.Hide(0f);
}
