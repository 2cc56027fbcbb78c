using Ember;
using Ember.UI;
using Kiln;
using Lumentrack.Utility;
using Accel = Lumentrack.Drive.TrainControlUI.Accel;
using PanelCameraState = Lumentrack.Drive.TrainControlUI.CameraState;
using TrainView = Lumentrack.View.Train;

namespace Lumentrack.Drive.Train;

/// <summary>
/// The train's root: builds the chosen train from the play record, turns the lever, horn and camera button
/// into speed, boost and views, copies the route follower's poses to the models, plays the running sounds
/// and saves the pose and camera angles into the play record every frame.
/// </summary>
/// <remarks>
/// A train root carries this, a <see cref="Move"/> with its vehicles' moving nodes (siblings, the head first,
/// each later one with a joint under the vehicle ahead) and two free probe nodes, a <see cref="CameraManager"/>
/// whose two rigs hang under the head vehicle, the running sounds, the touch scanner and a canvas group.
/// The head vehicle also carries the trigger collider with a kinematic body and a <see cref="HitObject"/>.
/// The train model is made under the root; its first direct children are the vehicle models.
/// </remarks>
public class Main : Behaviour
{
    const int MaxVehicles = 3;
    const float FastRate = 0.635f;
    const float RunVolume = 0.25f;
    const float RunFade = 0.5f;

    static Main? instance;

    /// <summary>The nodes the vehicle models follow, one per vehicle (the vehicles' moving nodes), at most 3.</summary>
    public Transform?[] targetTransforms = Array.Empty<Transform?>();
    readonly Transform?[] trainTransforms = new Transform?[MaxVehicles];
    public CameraManager? cameraManager;
    public Move? move;
    readonly Engine engine = new();
    readonly Boost boost = new();
    /// <summary>The camera button of the control panel, which holds the camera mode.</summary>
    public PanelCameraState? cameraState;
    /// <summary>The point boarding ghosts aim at.</summary>
    public Transform? aiming;
    /// <summary>Running sound at low speed.</summary>
    public Sound? seRun1;
    /// <summary>Running sound at high speed.</summary>
    public Sound? seRun2;
    /// <summary>The drive's touch scanner for 3D objects.</summary>
    public RaycastButton? raycastButton;
    /// <summary>The point tap and station distances are measured from.</summary>
    public Transform? distanceTarget;
    bool isHorn;
    CanvasGroup? canvasGroup;
    TrainView? view;
    int seRunState;
    // Which running sounds the stop of the train paused, to take them up again when it moves on.
    bool run1Paused;
    bool run2Paused;

    readonly Action boostOn;
    readonly Action hornEnd;
    readonly Action stopRun1;
    readonly Action stopRun2;

    static Main() => ResetHook.Register(static () => instance = null);

    public Main()
    {
        boostOn = boost.On;
        hornEnd = () => isHorn = false;
        stopRun1 = () => { if (seRun1 != null) seRun1.Stop(); };
        stopRun2 = () => { if (seRun2 != null) seRun2.Stop(); };
    }

    /// <summary>The live train, or none.</summary>
    public static Main? Instance => instance;

    /// <summary>The canvas group on the train's root, which gates touches on the train.</summary>
    public CanvasGroup? CanvasGroup => canvasGroup;
    /// <summary>The model of the driven train.</summary>
    public TrainView? View => view;
    public Transform? Aiming => aiming;
    public Transform? DistanceTarget => distanceTarget;
    public bool IsRunning => engine.Velocity != 0f;
    public float Rate => engine.Rate;
    /// <summary>The camera of the active train camera, or none.</summary>
    public Camera? MainCamera => cameraManager != null && cameraManager.Current != null ? cameraManager.Current.Camera : null;

    /// <summary>Whether the train moves; the catch stops it with false and releases it with true.</summary>
    public bool IsUpdate
    {
        get => move != null && move.IsUpdate;
        set { if (move != null) move.IsUpdate = value; }
    }

    public bool IsHorn => isHorn;
    internal Engine Engine => engine;
    internal Boost Boost => boost;
    internal int SeRunState => seRunState;

    protected override void Start()
    {
        if (instance == null) instance = this;
        canvasGroup = GetComponent<CanvasGroup>();
        Create();
    }

    /// <summary>Builds the train of the play record at its recorded pose, camera mode and camera angles.</summary>
    public void Create()
    {
        var play = Recode.Instance.PlayData;

        if (cameraState != null) cameraState.Mode = play.Camera;
        if (cameraManager != null) cameraManager.Change(play.Camera);
        SetRaycastButton();

        var entry = So.Train.Instance.GetMainData(play.Code);
        engine.Forward = entry.MaxForwardVelocity;
        engine.Back = entry.BackVelocity;
        engine.Accel = entry.Accel;
        boost.Max = entry.Boost;

        if (entry.View != null)
        {
            var model = Instantiate(entry.View, transform);
            view = model.GetComponent<TrainView>();
            if (view != null) view.Setup(play.Code);
            var scale = So.Stage.Instance.Scale;
            var mt = model.transform;
            int n = Math.Min(Math.Min(targetTransforms.Length, MaxVehicles), mt.childCount);
            for (int i = 0; i < n; i++)
            {
                var t = mt.GetChild(i);
                trainTransforms[i] = t;
                t.localScale = scale;
            }
        }

        if (move != null) move.Setup(play.Position, play.Angle);
        if (cameraManager != null) cameraManager.Load(entry.InsideCamera);

        CopyPoses();
        IsUpdate = true;
    }

    // After every per-frame update, so the models take the poses the route follower has just set.
    protected override void LateUpdate()
    {
        if (move == null) return;
        if (!move.IsUpdate)
        {
            PauseRunning();
            return;
        }
        ResumeRunning();

        engine.Update();
        float rate = engine.Rate;
        float v = engine.Velocity;
        if (rate > 0f) v += boost.Velocity;
        else if (rate < 0f) v -= boost.Velocity;
        move.Velocity = v;

        var shake = TrainControlUI.Shake.Live;
        if (shake != null) shake.Velocity = move.Velocity;

        CopyPoses();
        if (view != null && view.Wheel != null) view.Wheel.Rate = rate;
        UpdateRunning(rate);
        if (cameraManager != null && cameraManager.Current != null) cameraManager.Current.Distance = MathF.Max(rate, 0f);

        move.Save();
        if (cameraManager != null) cameraManager.Save();
    }

    void CopyPoses()
    {
        int n = Math.Min(targetTransforms.Length, MaxVehicles);
        for (int i = 0; i < n; i++)
        {
            var from = targetTransforms[i];
            var to = trainTransforms[i];
            if (from == null || to == null) continue;
            to.position = from.position;
            to.eulerAngles = from.eulerAngles;
        }
    }

    /// <summary>The lever moved: its rate sets the engine's target speed.</summary>
    public void OnAccel(Accel accel)
    {
        float r = accel.Rate;
        engine.ToVelocity = r * (r >= 0f ? engine.Forward : engine.Back);
    }

    /// <summary>
    /// The horn: sounds, animates and smokes; a moving train gets a boost when the horn becomes audible.
    /// It cannot sound again until its animation has ended.
    /// </summary>
    public void OnSeHorn()
    {
        if (isHorn || view == null) return;
        isHorn = true;
        if (view.SeHorn is { } horn)
        {
            horn.OnPlayStart = engine.Rate != 0f ? boostOn : null;
            horn.Play();
        }
        var anime = view.Anime;
        if (anime != null && anime.Animator != null)
        {
            anime.OnComplete = hornEnd;
            anime.Play(TrainView.AnimeState, 1f, false, 0f);
        }
        else
        {
            // Without an animation nothing would ever end the horn.
            isHorn = false;
        }
        if (view.Smoke != null) view.Smoke.Play();
    }

    /// <summary>The camera button toggled: the mode goes into the play record and the views switch.</summary>
    public void OnCameraChange()
    {
        if (cameraState == null) return;
        var mode = cameraState.Mode;
        Recode.Instance.PlayData.Camera = mode;
        if (cameraManager != null) cameraManager.Change(mode);
        SetRaycastButton();
    }

    /// <summary>The touch scanner looks through the active train camera, without a length limit.</summary>
    public void SetRaycastButton()
    {
        if (raycastButton == null) return;
        raycastButton.Camera = MainCamera;
        raycastButton.RayDistance = float.PositiveInfinity;
    }

    // Running sounds: 0 stopped, 1 slow (every reverse speed too), 2 fast from 0.635 of full speed.
    void UpdateRunning(float rate)
    {
        int state = rate == 0f ? 0 : rate < FastRate ? 1 : 2;
        if (state == seRunState) return;
        seRunState = state;
        switch (state)
        {
            case 1:
                FadeIn(seRun1);
                FadeOut(seRun2, stopRun2);
                break;
            case 2:
                FadeIn(seRun2);
                FadeOut(seRun1, stopRun1);
                break;
            default:
                FadeOut(seRun1, stopRun1);
                FadeOut(seRun2, stopRun2);
                break;
        }
    }

    static void FadeIn(Sound? s)
    {
        if (s == null) return;
        if (!s.IsPlaying) s.Volume = 0f;
        s.Play();
        s.KillFade();
        s.Fade(RunVolume, RunFade);
        s.OnFadeComplete = null;
    }

    static void FadeOut(Sound? s, Action stop)
    {
        if (s == null || !s.IsPlaying) return;
        s.KillFade();
        s.Fade(0f, RunFade);
        s.OnFadeComplete = stop;
    }

    void PauseRunning()
    {
        if (seRun1 != null && seRun1.IsPlaying)
        {
            seRun1.Pause();
            run1Paused = true;
        }
        if (seRun2 != null && seRun2.IsPlaying)
        {
            seRun2.Pause();
            run2Paused = true;
        }
    }

    // A train released after a stop runs on at the speed it kept; its sound comes back with it.
    void ResumeRunning()
    {
        if (run1Paused)
        {
            run1Paused = false;
            if (seRun1 != null && seRun1.IsPaused) seRun1.Play(false);
        }
        if (run2Paused)
        {
            run2Paused = false;
            if (seRun2 != null && seRun2.IsPaused) seRun2.Play(false);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        boost.Dispose();
        view = null;
        canvasGroup = null;
        cameraManager = null;
        move = null;
        cameraState = null;
        seRun1 = null;
        seRun2 = null;
        raycastButton = null;
        Array.Clear(trainTransforms);
    }
}
