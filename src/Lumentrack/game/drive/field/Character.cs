using System.Numerics;
using Ember;
using Ember.Tweening;
using Kiln;
using Lumentrack.Utility;
using TrainAudience = Lumentrack.View.TrainAudience;
using ViewCharacter = Lumentrack.View.Character;

namespace Lumentrack.Drive.Field;

/// <summary>
/// The game side of one ghost, added to its view's object: where it is (waiting, riding, set down), which
/// touch counts there, and the jumps between field, seat, station and the open night.
/// </summary>
public class Character : Behaviour
{
    public const string JumpState = "Jump";
    public const string IdleState = "Idle";
    public const string WalkState = "Walk";
    /// <summary>The little wave of a ghost that cannot come aboard yet.</summary>
    public const string WaveState = "Wave";
    /// <summary>The sound of that wave, by its name in the sound registry.</summary>
    public const string SeWave = "SeGhostWave";

    // Every delay counts real time from the tap, so a catch plays the same at any frame rate.
    public const float TakeOffSeconds = 0.3f;
    public const float LandSeconds = 0.75f;
    const float RideLerp = 0.65f, RideLift = 0.09f;
    const float StationLerp = 0.75f, StationLift = 0.06f;
    const float SideSpeed = 30f;
    const float SpinSeconds = 1f, FlySeconds = 0.6f, FadeAfter = 0.4f, FadeSeconds = 0.3f;
    const float WalkAfter = 0.1f, StationFadeAfter = 1.2f, StationFadeSeconds = 0.2f, LeaveAfter = 1.5f;

    ViewCharacter? view;
    float radius;
    CharacterPoint point;
    /// <summary>The field point the ghost was spawned at; none for a ghost placed straight onto a seat.</summary>
    public Transform? Field;
    /// <summary>The train seat the ghost occupies; none while not seated.</summary>
    public Transform? AudiencePoint;
    /// <summary>Called when a touch counts for where the ghost is.</summary>
    public Action<Character>? OnClick;
    TapSerach? tapSerach;

    Action? onEnter, onExit, onWaveEnd;
    Tween? waveEnd;
    Action<ViewCharacter>? onViewTouch;

    public ViewCharacter? View
    {
        get
        {
            if (view == null) view = GetComponent<ViewCharacter>();
            return view;
        }
    }

    public CharacterData Data => View?.Data ?? throw new InvalidOperationException($"ghost '{name}' has no view set up");
    public CharacterCode Code => Data.Code;

    /// <summary>The seats of the train being driven, or none.</summary>
    public static TrainAudience? Audience => Train.Main.Instance is { View: { } v } ? v.Audience : null;

    /// <summary>The control panel's catch result.</summary>
    public static TrainControlUI.Result? Result => TrainControlUI.Main.Instance?.Result;

    /// <summary>The ghost's proximity search, made on first use.</summary>
    public TapSerach TapSerach
    {
        get
        {
            if (tapSerach == null) tapSerach = gameObject.AddComponent<TapSerach>();
            return tapSerach;
        }
    }

    /// <summary>The radius of the ghost's own body: what the eye sees of it, whatever its hit volume is now.</summary>
    public float BodyRadius => radius > 0f ? radius : View?.CapsuleCollider?.radius ?? 0f;

    /// <summary>Where the ghost is; setting it also chooses which touch counts and how big its hit volume is.</summary>
    public CharacterPoint Point
    {
        get => point;
        set
        {
            var v = View;
            if (v != null)
            {
                var collider = v.CapsuleCollider;
                if (radius == 0f && collider != null) radius = collider.radius;
                v.OnDown = null;
                v.OnClick = null;
                onViewTouch ??= OnViewTouch;
                switch (value)
                {
                    case CharacterPoint.Ride:
                        if (collider != null) collider.radius = radius;
                        v.OnClick = onViewTouch;
                        break;
                    case CharacterPoint.Field:
                        // A waiting ghost is easier to hit, and answers at the touch itself.
                        if (collider != null) collider.radius = radius * 2f;
                        v.OnDown = onViewTouch;
                        break;
                }
            }
            point = value;
        }
    }

    void OnViewTouch(ViewCharacter _) => OnClick?.Invoke(this);

    protected override void Start()
    {
        if (point == CharacterPoint.Field) AddSerachHandler();
    }

    protected override void OnDestroy()
    {
        if (tapSerach != null)
        {
            tapSerach.OnEnter.RemoveAllListeners();
            tapSerach.OnExit.RemoveAllListeners();
        }
        tapSerach = null;
        view = null;
        OnClick = null;
    }

    public void AddSerachHandler()
    {
        RemoveSerachHandler();
        onEnter ??= OnEnter;
        onExit ??= OnExit;
        TapSerach.OnEnter.AddListener(onEnter);
        TapSerach.OnExit.AddListener(onExit);
    }

    public void RemoveSerachHandler()
    {
        if (tapSerach == null) return;
        if (onEnter != null) tapSerach.OnEnter.RemoveListener(onEnter);
        if (onExit != null) tapSerach.OnExit.RemoveListener(onExit);
    }

    /// <summary>The train is near: the ghost idles and shows its mark.</summary>
    public void OnEnter()
    {
        var v = View;
        if (v == null) return;
        v.Anime?.Play(IdleState, 1f, true);
        v.Attention?.Show();
    }

    /// <summary>The train has gone: the ghost stands still and its mark goes.</summary>
    public void OnExit()
    {
        var v = View;
        if (v == null) return;
        v.Anime?.Play(IdleState, 0f, false);
        v.Attention?.Hide();
    }

    /// <summary>
    /// Answers a touch on a waiting ghost that cannot come aboard: a little wave and a sound, then it stands as it
    /// stood. Nothing else changes.
    /// </summary>
    public void Wave()
    {
        if (point != CharacterPoint.Field) return;
        var v = View;
        if (v == null) return;
        SoundManager.Play(SeWave);
        var anime = v.Anime;
        if (anime == null) return;
        anime.Play(WaveState, 1f, false);
        float seconds = anime.ClipInfo?.length ?? 0f;
        waveEnd?.Kill();
        waveEnd = Tween.DelayedCall(seconds, onWaveEnd ??= OnWaveEnd).SetTarget(this);
    }

    void OnWaveEnd()
    {
        waveEnd = null;
        // Only a wave that is still playing out hands back; boarding or the train's coming have taken over.
        var anime = View?.Anime;
        if (anime == null || point != CharacterPoint.Field || anime.StateName != WaveState) return;
        if (tapSerach != null && tapSerach.IsFind) anime.Play(IdleState, 1f, true);
        else anime.Play(IdleState, 0f, false);
    }

    /// <summary>Frees the seat in the seat keeper and the play record.</summary>
    public void RemoveAudience()
    {
        if (AudiencePoint == null) return;
        Audience?.Unused(AudiencePoint);
        AudiencePoint = null;
    }

    /// <summary>Jumps aboard into the first free seat of its size; with none free it keeps waiting.</summary>
    public void SetRide()
    {
        var v = View;
        var audience = Audience;
        if (v == null || audience == null) return;
        var data = Data;
        var seat = data.IsBig ? audience.GetBig() : audience.GetSmallNext();
        if (seat == null)
        {
            // No seat of its size is free: it says hello and keeps waiting.
            Wave();
            return;
        }
        if (data.IsBig) audience.UseBig(data.Code, true);
        else audience.UseSmall(data.Code, seat, true);

        AudiencePoint = seat;
        Point = CharacterPoint.Ride;
        var receiver = v.RaycastButtonReceiver;
        if (receiver != null) receiver.interactable = false;
        RemoveSerachHandler();
        v.Anime?.Play(JumpState, 1f, false);
        v.Voice?.Play();
        v.Attention?.Hide();

        Tween.DelayedCall(TakeOffSeconds, () =>
        {
            var s = Land(seat, RideLerp, RideLift);
            s.OnComplete(() =>
            {
                if (receiver != null) receiver.interactable = true;
            });
        }).SetTarget(this);
    }

    /// <summary>Jumps off into the open night under <paramref name="parent"/>, spinning away to its side.</summary>
    public void SetField(Transform? parent, Action? action = null)
    {
        var v = View;
        if (v == null) return;
        int side;
        if (Data.IsBig)
        {
            side = System.Random.Shared.Next(2);
        }
        else
        {
            int index = Audience?.GetSmallIndex(AudiencePoint) ?? -1;
            if (index < 0) return;
            side = index % 2;
        }
        var receiver = v.RaycastButtonReceiver;
        if (receiver != null) receiver.interactable = false;
        var t = transform;
        var away = (side == 0 ? -t.right : t.right) * SideSpeed + t.up * SideSpeed;
        v.Anime?.Play(JumpState, 1f, false);
        v.Voice?.Play();

        Tween.DelayedCall(TakeOffSeconds, () =>
        {
            RemoveAudience();
            Tween.Kill(t);
            t.SetParent(parent, true);
            var end = t.eulerAngles;
            end.Y += side == 0 ? -360f : 360f;
            var s = Tween.Sequence();
            s.Join(t.TweenRotate(end, SpinSeconds, RotateMode.FastBeyond360).SetEase(Ease.OutCubic));
            s.Join(t.TweenMove(t.position + away, FlySeconds).SetEase(Ease.OutSine));
            s.SetTarget(t);
            s.OnComplete(() => action?.Invoke());
            Tween.DelayedCall(FadeAfter, () => View?.Fade(0f, FadeSeconds, Ease.OutQuad)).SetTarget(this);
        }).SetTarget(this);
    }

    /// <summary>
    /// Alights at a station and is collected; a first catch stops the train and shows the catch result
    /// until the child closes it.
    /// </summary>
    public void SetStation(Station station, Action? action = null)
    {
        ArgumentNullException.ThrowIfNull(station);
        var v = View;
        if (v == null) return;
        var driver = Drive.Main.Instance;
        bool isNew = driver != null && driver.AddCollection(Data);
        if (isNew) driver!.Hold(true);

        Point = CharacterPoint.Station;
        var receiver = v.RaycastButtonReceiver;
        if (receiver != null) receiver.interactable = false;
        v.Anime?.Play(JumpState, 1f, false);
        v.Voice?.Play();

        Tween.DelayedCall(TakeOffSeconds, () =>
        {
            RemoveAudience();
            // A station with every spot taken still takes the ghost, at the station itself.
            var spot = station.Add();
            var s = Land(spot ?? station.transform, StationLerp, StationLift);
            s.OnComplete(() =>
            {
                Tween.DelayedCall(WalkAfter, () => View?.Anime?.Play(WalkState, 1f, true)).SetTarget(this);
                void Finish()
                {
                    if (isNew) driver!.Hold(false);
                    Tween.DelayedCall(StationFadeAfter, () => View?.Fade(0f, StationFadeSeconds, Ease.OutQuad)).SetTarget(this);
                    Tween.DelayedCall(LeaveAfter, () =>
                    {
                        action?.Invoke();
                        station.Remove(spot);
                    }).SetTarget(this);
                }
                var result = Result;
                if (isNew && result != null) result.Create(Code, Finish);
                else Finish();
            });
        }).SetTarget(this);
    }

    /// <summary>
    /// Re-parents the ghost to <paramref name="target"/> where it stands and sends it along an arc onto the
    /// target's origin, turning to the target's own facing on the way.
    /// </summary>
    Sequence Land(Transform target, float lerp, float lift)
    {
        var t = transform;
        Tween.Kill(t);
        t.SetParent(target, true);
        // Full size on its seat or spot, even if it was tapped while still popping up.
        t.localScale = Vector3.One;
        var from = t.localPosition;
        var mid = Vector3.Lerp(from, Vector3.Zero, lerp) + Vector3.UnitY * lift;
        var s = Tween.Sequence();
        s.Join(t.TweenLocalPath(new[] { from, mid, Vector3.Zero }, LandSeconds, PathType.CatmullRom, 10).SetEase(Ease.OutSine));
        s.Join(t.TweenLocalRotate(Vector3.Zero, LandSeconds).SetEase(Ease.OutSine));
        s.SetTarget(t);
        return s;
    }
}
