using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Drive.Field;
using Scanner = Lumentrack.Drive.Train.RaycastButton;

namespace Lumentrack.Drive.TrainControlUI;

/// <summary>
/// Guidance without words on a first play: a pulsing hand on the lever until the child first moves it, then on
/// the first waiting ghost in reach until one comes aboard, then on a rider at a station until one is set down
/// there. Each step, once done, is remembered in the progress and never shown again, whatever its order.
/// </summary>
public class Guide : Behaviour
{
    /// <summary>The steps in the order they are shown.</summary>
    public enum Step { Lever, Ghost, Rider }

    /// <summary>Where a done step is remembered in the preference store: this prefix and the step's name.</summary>
    public const string KeyPrefix = "Lumentrack.Drive.Guide.";
    const float FadeSeconds = 0.25f, PulseSeconds = 0.45f, PulseScale = 0.82f;
    /// <summary>A target lost for less than this (a ghost slipping past an edge for a frame) keeps the hand where it was.</summary>
    const float GraceSeconds = 0.3f;
    /// <summary>A ghost this close to the screen's edge is not pointed at: the hand would leave the screen.</summary>
    const float EdgeMargin = 40f;
    /// <summary>A target this near the screen's middle is pointed at by the hand as it is drawn.</summary>
    const float TurnFrom = 120f;
    static readonly Step[] Steps = Enum.GetValues<Step>();

    /// <summary>The hand; its pivot is the fingertip, which is put on the target.</summary>
    public RectTransform? hand;
    /// <summary>The lever, whose knob the first step points at.</summary>
    public Accel? accel;
    /// <summary>The drive's touch scanner: its camera and its ghosts are where a finger reaches the world.</summary>
    public Scanner? scanner;
    /// <summary>The camera of the canvas the hand is drawn on; none for an overlay canvas.</summary>
    public Camera? canvasCamera;
    /// <summary>The way from the fingertip to the wrist in the hand's picture; the hand turns so it reaches in from the screen's middle.</summary>
    public Vector2 handDirection = new(1f, -1f);

    readonly bool[] done = new bool[Steps.Length];
    CanvasGroup? group;
    Character? target;
    // Drawn by hand each frame rather than by tweens: the guide runs through a whole drive and allocates nothing.
    bool shown;
    float pulseTime;
    float lostFor;
    Step? last;
    Vector2 lastAt;

    /// <summary>The step the hand points at now, or none while it is hidden.</summary>
    public Step? Showing { get; private set; }

    /// <summary>Whether the child has done a step, in this play or any before.</summary>
    public static bool IsDone(Step step) => Prefs.GetInt(KeyPrefix + step, 0) == 1;

    protected override void Start()
    {
        for (int i = 0; i < Steps.Length; i++) done[i] = IsDone(Steps[i]);
        if (hand != null)
        {
            group = hand.GetComponent<CanvasGroup>() ?? hand.gameObject.AddComponent<CanvasGroup>();
            group.alpha = 0f;
            group.blocksRaycasts = false;
            group.interactable = false;
        }
        if (AllDone) Finish();
    }

    bool AllDone
    {
        get
        {
            foreach (bool d in done) if (!d) return false;
            return true;
        }
    }

    protected override void Update()
    {
        Observe();
        if (AllDone)
        {
            Finish();
            return;
        }
        Step? step = null;
        Vector2 at = default;
        bool playing = Reach.IsPlaying && CanvasGroup.GroupsAllowInteraction(gameObject);
        if (playing)
        {
            for (int i = 0; i < Steps.Length && step == null; i++)
            {
                if (done[i]) continue;
                // The first step not done yet is the only one shown; until its target is there, nothing is.
                if (Target(Steps[i], out at)) step = Steps[i];
                break;
            }
        }
        if (step != null)
        {
            lostFor = 0f;
            last = step;
            lastAt = at;
        }
        else if (playing && last is { } was && !done[(int)was] && (lostFor += Time.unscaledDeltaTime) < GraceSeconds)
        {
            step = was;
            at = lastAt;
        }
        else last = null;
        Showing = step;
        Animate(step != null);
        if (step != null) Place(at);
    }

    /// <summary>Marks the steps the child has done since the last frame, and remembers them.</summary>
    void Observe()
    {
        if (!done[(int)Step.Lever] && accel != null && accel.Rate != 0f) Done(Step.Lever);
        var list = scanner != null && scanner.characters != null ? scanner.characters.Characters : null;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            if (c.Point == CharacterPoint.Ride && !done[(int)Step.Ghost]) Done(Step.Ghost);
            else if (c.Point == CharacterPoint.Station && !done[(int)Step.Rider]) Done(Step.Rider);
        }
    }

    void Done(Step step)
    {
        done[(int)step] = true;
        Prefs.SetInt(KeyPrefix + step, 1);
        target = null;
    }

    /// <summary>The screen point of the step's target, when there is one to point at.</summary>
    bool Target(Step step, out Vector2 at)
    {
        at = default;
        switch (step)
        {
            case Step.Lever:
                var knob = accel != null && accel.children.Length > 0 ? accel.children[0] : null;
                if (knob == null) return false;
                at = RectTransformUtility.WorldToScreenPoint(canvasCamera, knob.position);
                return true;
            case Step.Ghost:
                return Ghost(CharacterPoint.Field, out at);
            default:
                return StationSerach.Current != null && Ghost(CharacterPoint.Ride, out at);
        }
    }

    /// <summary>
    /// A ghost at <paramref name="point"/> that a tap would reach now, on the screen: the one pointed at already
    /// while it stays so, otherwise the first in play.
    /// </summary>
    bool Ghost(CharacterPoint point, out Vector2 at)
    {
        at = default;
        var cam = scanner != null ? scanner.Camera : null;
        var list = scanner != null && scanner.characters != null ? scanner.characters.Characters : null;
        if (cam == null || list == null) return false;
        if (target != null && Pointable(target, point, cam, out at)) return true;
        target = null;
        for (int i = 0; i < list.Count; i++)
        {
            if (!Pointable(list[i], point, cam, out at)) continue;
            target = list[i];
            return true;
        }
        return false;
    }

    static bool Pointable(Character? c, CharacterPoint point, Camera cam, out Vector2 at)
    {
        at = default;
        if (c == null || !c.isActiveAndEnabled || c.Point != point) return false;
        var view = c.View;
        var receiver = view != null ? view.RaycastButtonReceiver : null;
        var capsule = view != null ? view.CapsuleCollider : null;
        if (receiver == null || capsule == null || !receiver.IsInteractable() || !Reach.Accepts(receiver)) return false;
        // A ghost that no free seat would take is not shown the way aboard.
        if (point == CharacterPoint.Field && !SeatFree(c)) return false;
        var p = cam.WorldToScreenPoint(capsule.transform.TransformPoint(capsule.center));
        if (p.Z <= cam.nearClipPlane) return false;
        if (p.X < EdgeMargin || p.Y < EdgeMargin || p.X > Screen.width - EdgeMargin || p.Y > Screen.height - EdgeMargin) return false;
        at = new Vector2(p.X, p.Y);
        return true;
    }

    static bool SeatFree(Character c)
    {
        var audience = Character.Audience;
        if (audience == null) return false;
        return c.Data.IsBig ? audience.GetBig() != null : audience.GetSmallNext() != null;
    }

    void Place(Vector2 screen)
    {
        if (hand == null || hand.parent is not RectTransform parent) return;
        if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, screen, canvasCamera, out var local))
            hand.localPosition = new Vector3(local, 0f);
        // Near an edge the hand reaches in from the middle of the screen, so all of it stays in view.
        var inward = new Vector2(Screen.width, Screen.height) * 0.5f - screen;
        float turn = 0f;
        if (inward.Length() > TurnFrom && handDirection != Vector2.Zero)
            turn = (MathF.Atan2(inward.Y, inward.X) - MathF.Atan2(handDirection.Y, handDirection.X)) * Mathx.Rad2Deg;
        hand.localEulerAngles = new Vector3(0f, 0f, turn);
    }

    /// <summary>Fades the hand in or out and, while it shows, makes it press: a slow beat of its size about the fingertip.</summary>
    void Animate(bool show)
    {
        if (group == null || hand == null) return;
        float dt = Time.unscaledDeltaTime;
        if (show && !shown) pulseTime = 0f;
        shown = show;
        float alpha = Mathx.Clamp01(group.alpha + (show ? dt : -dt) / FadeSeconds);
        if (alpha != group.alpha) group.alpha = alpha;
        if (!show) return;
        pulseTime += dt;
        float beat = 0.5f - 0.5f * MathF.Cos(pulseTime * MathF.PI / PulseSeconds);
        float s = 1f + (PulseScale - 1f) * beat;
        hand.localScale = new Vector3(s, s, 1f);
    }

    /// <summary>Every step is done: the hand goes for good and the guide costs nothing from now on.</summary>
    void Finish()
    {
        Showing = null;
        if (group != null) group.alpha = 0f;
        enabled = false;
    }

    protected override void OnDestroy()
    {
        group = null;
        target = null;
        hand = null;
        accel = null;
        scanner = null;
        canvasCamera = null;
    }
}
