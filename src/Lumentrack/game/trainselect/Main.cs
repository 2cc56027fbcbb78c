using System.Collections;
using Ember;
using Ember.Tweening;
using Ember.UI;
using Kiln;
using Lumentrack.Utility;
using Wicket;

namespace Lumentrack.TrainSelect;

/// <summary>
/// The train select scene's root: brings the carousel up on the train last driven, lets the arrows turn it,
/// and on confirming plays the train's turn, horn, animation and smoke before the drive comes back with it.
/// </summary>
public class Main : Behaviour
{
    public const string Screen = "yard";
    public const string ItemCategory = "vehicle";
    const int SettleFrames = 5;
    const float LeaveDelay = 0.5f;

    static readonly string[] itemIds = { "hyakki", "daidara", "oboro", "kamaitachi" };

    public Sound? bgm;
    public Slide? slide;
    public Balloon? balloon;
    public Select? select;
    /// <summary>Authored: the picture of what opens a locked train, and the lock plate it answers for.</summary>
    public LockHint? lockHint;
    public Image? lockPlate;
    public ParticleSystem? particle;
    CanvasGroup? canvasGroup;

    public CanvasGroup? CanvasGroup
    {
        get
        {
            if (canvasGroup == null) canvasGroup = GetComponent<CanvasGroup>();
            return canvasGroup;
        }
    }

    /// <summary>The analytics item id of a train.</summary>
    public static string ItemId(TrainCode code) => itemIds[(int)code];

    protected override void Start() => StartRoutine(StartProc());

    IEnumerator StartProc()
    {
        SetInteractable(false);
        while (!Core.isReady) yield return null;

        var code = Recode.Instance.PlayData.Code;
        if (slide != null) yield return slide.SetView(code);
        balloon?.SetView(code);
        select?.SetView(code);
        lockHint?.SetView(slide?.Current?.Code ?? code);

        for (int i = 0; i < SettleFrames; i++) yield return WaitEndOfFrame.Instance;

        bgm?.Play();
        yield return new ActionYieldInstruction(done =>
        {
            if (Core.Scene is { } scene) scene.Loaded(done);
            else done();
        });

        // The middle train starts its slow turn once the child sees the yard, so every engine first faces
        // the way they all face after a slide.
        slide?.Current?.PlayRotate();
        SetInteractable(true);
        Core.Analytics?.SetScreen(Screen);
    }

    public void OnPrev() => Turn(next: false);

    public void OnNext() => Turn(next: true);

    void Turn(bool next)
    {
        if (slide == null || slide.Current == null) return;
        slide.Current.StopRotate();
        Action arrived = () => slide.Current?.PlayRotate();
        if (next) slide.Next(arrived);
        else slide.Prev(arrived);
        if (slide.Current is { } current)
        {
            balloon?.SetView(current.Code);
            select?.SetView(current.Code);
            lockHint?.SetView(current.Code);
        }
    }

    /// <summary>The lock plate: it shakes, and the balloon shows again what opens the train.</summary>
    public void OnLocked()
    {
        if (slide?.Current is not { } current || Recode.Instance.GetTrainData(current.Code).State != TrainState.Lock) return;
        balloon?.SetView(current.Code);
        lockHint?.SetView(current.Code);
        if (lockPlate != null) TweenUtility.Wobble(lockPlate.transform);
    }

    public void OnEnter()
    {
        var current = slide?.Current;
        if (current == null) return;
        // Only an open train has a live confirm control; a stray call for a locked one does nothing.
        if (Recode.Instance.GetTrainData(current.Code).State != TrainState.Active) return;
        SetInteractable(false);
        current.EnterRotate(() =>
        {
            particle?.Play();
            current.PlayAnime(() => Tween.DelayedCall(LeaveDelay, () => Leave(current.Code)));
        });
    }

    static void Leave(TrainCode code)
    {
        Recode.Instance.PlayData.Code = code;
        Prefs.Save();
        Core.Analytics?.SetViewItem(ItemCategory, ItemId(code));
        Core.Scene?.Preload("Drive");
    }

    void SetInteractable(bool value)
    {
        if (CanvasGroup is { } g) g.interactable = value;
    }
}
