using System.Collections;
using Ember;
using Ember.Tweening;
using Ember.UI;
using Kiln;
using Lumentrack.Utility;
using Wicket;

namespace Lumentrack.Drive;

/// <summary>
/// The Drive scene's root: plays the music of the field zone, records catches and leaves for the gallery or the
/// train select. Its start brings the scene up once the framework and the other four roots exist.
/// </summary>
public class Main : Behaviour
{
    public const string Bgm1 = "Bgm1";
    public const string Bgm2 = "Bgm2";
    const float BgmVolume = 0.2f;
    const float BgmFade = 2f;
    const int SettleFrames = 5;

    static Main? instance;

    static Main() => ResetHook.Register(static () => instance = null);

    ISound? bgm;
    /// <summary>The ambient sound started with the scene; the title fades it through the sound registered as "SeWarnig".</summary>
    public AudioSource? SeWarnig;
    CanvasGroup? canvasGroup;
    bool leaving;

    // The scene's other roots, handed over by the scene's builder.
    Field.Main? field;
    Train.Main? train;
    TrainControlUI.Main? panel;

    public static Main? Instance => instance;

    /// <summary>The scene root's canvas group, above every touchable thing of the scene.</summary>
    public CanvasGroup? CanvasGroup
    {
        get
        {
            if (canvasGroup == null) canvasGroup = GetComponent<CanvasGroup>();
            return canvasGroup;
        }
    }

    /// <summary>The music now playing.</summary>
    public ISound? Bgm => bgm;

    protected override void Start() => StartRoutine(StartProc());

    /// <summary>Opens the scene once everything it needs exists; lands on the title or back in the drive.</summary>
    IEnumerator StartProc()
    {
        SetInteractable(false);
        while (!RootsReady()) yield return null;
        if (instance == null) instance = this;
        for (int i = 0; i < SettleFrames; i++) yield return WaitEndOfFrame.Instance;

        SetInteractable(true);
        OnChangeBgm();
        if (SeWarnig != null) SeWarnig.Play();

        // The music is already audible while the picture of the previous scene fades out.
        yield return new ActionYieldInstruction(done =>
        {
            if (Core.Scene is { } scene) scene.Loaded(done);
            else done();
        });

        if (TitleUI.Main.IsPlaying)
        {
            TrainControlUI.Main.Instance?.Show();
            TitleUI.Main.Instance?.SetTimer();
        }
    }

    static bool RootsReady() =>
        Core.isReady &&
        Field.Main.Instance != null &&
        TitleUI.Main.Instance != null &&
        Train.Main.Instance != null &&
        TrainControlUI.Main.Instance != null;

    void SetInteractable(bool value)
    {
        if (CanvasGroup is { } g) g.interactable = value;
    }

    /// <summary>Hands the driver the scene's other roots, as the scene's builder made them; the title gets what it works with.</summary>
    public void Join(Field.Main field, Train.Main train, TrainControlUI.Main panel, TitleUI.Main title)
    {
        this.field = field;
        this.train = train;
        this.panel = panel;
        title.Join(this, train, panel);
    }

    /// <summary>Whether the field and the train take touches: not while the title is up.</summary>
    public void SetDriveTouches(bool value)
    {
        if (field != null && field.CanvasGroup is { } f) f.interactable = value;
        if (train != null && train.CanvasGroup is { } t) t.interactable = value;
    }

    /// <summary>Stops the train and every touch on the drive (true), or lets them go again (false): a first catch holds the drive while its result shows.</summary>
    public void Hold(bool hold)
    {
        if (train != null) train.IsUpdate = !hold;
        SetDriveTouches(!hold);
        if (panel != null && panel.CanvasGroup is { } p) p.interactable = !hold;
    }

    /// <summary>Plays the music of the field zone the play record is in, crossfading from the one playing.</summary>
    public void OnChangeBgm()
    {
        string name;
        switch (Recode.Instance.PlayData.Field)
        {
            case TrainField.Normal: name = Bgm1; break;
            case TrainField.Cave: name = Bgm2; break;
            default: return;
        }
        var next = SoundManager.Get(name);
        if (next == null || ReferenceEquals(next, bgm)) return;
        if (bgm != null)
        {
            // The old music fades to silence and keeps running.
            bgm.Fade(0f, BgmFade);
            next.Volume = 0f;
            next.Play(true);
            next.Fade(BgmVolume, BgmFade);
        }
        else
        {
            next.Volume = BgmVolume;
            next.Play(true);
        }
        bgm = next;
    }

    /// <summary>Records a catch; true only the first time this ghost is caught.</summary>
    public bool AddCollection(CharacterData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.State != CharacterState.None) return false;
        data.State = CharacterState.New;
        // The gallery opens on it next time.
        Recode.Instance.PlayData.NewCharacter = data.Code;
        // Only the catch of the last missing ghost can open the second train.
        bool completed = Train_m_02.IsOpen;
        if (completed) Recode.Instance.GetTrainData(TrainCode.Train_m_02).State = TrainState.Active;
        var analytics = Core.Analytics;
        analytics?.SetUnlockAchievement(data.Code.ToString().ToLowerInvariant());
        if (completed) analytics?.SetUnlockAchievement("collection_completed");
        return true;
    }

    /// <summary>Leaves for the gallery from the station <paramref name="itemId"/>.</summary>
    public void OnCollection(string? itemId)
    {
        if (!BeginLeave()) return;
        Core.Analytics?.SetSelectContent("station", itemId ?? "");
        Core.Scene?.Preload("Collection");
    }

    /// <summary>Leaves for the train select.</summary>
    public void OnTrainSelect()
    {
        if (!BeginLeave()) return;
        Core.Scene?.Preload("TrainSelect");
    }

    // One change per visit: a second call while the first change runs would unload the bridge under it.
    bool BeginLeave()
    {
        SetInteractable(false);
        if (leaving) return false;
        leaving = true;
        return true;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        canvasGroup = null;
        bgm = null;
        field = null;
        train = null;
        panel = null;
        Tween.KillAll(false);
    }
}
