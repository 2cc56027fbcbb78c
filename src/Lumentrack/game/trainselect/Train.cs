using System.Numerics;
using Ember;
using Ember.Tweening;
using Lumentrack.Utility;
using TrainView = Lumentrack.View.Train;

namespace Lumentrack.TrainSelect;

/// <summary>One stand of the carousel: the train's engine, turning slowly while it is in the middle.</summary>
public class Train : Behaviour
{
    const float TurnSeconds = 12f;
    const float EnterSecondsPerTurn = 0.6f;
    const float EnterYaw = 90f;

    public TrainView? view;
    Tween? tweener;
    public bool isEnter;

    public TrainCode Code { get; private set; }

    public TrainView? View => view;

    /// <summary>True while an endless turn or the confirming turn runs.</summary>
    public bool IsTurning => tweener is { IsActive: true };

    public void Setup(TrainCode code)
    {
        Code = code;
        var template = So.Train.Instance.GetMainData(code).View;
        if (template == null) return;
        var model = Instantiate(template, transform);
        var t = model.transform;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        // Only the engine stands on the carousel, without its lamp or the carriages it pulls.
        if (t.childCount > 0 && t.GetChild(0).childCount > 0) t.GetChild(0).GetChild(0).gameObject.SetActive(false);
        if (t.childCount > 1) t.GetChild(1).gameObject.SetActive(false);
        if (t.childCount > 2) t.GetChild(2).gameObject.SetActive(false);
        view = model.GetComponent<TrainView>();
        view?.Setup(code);
    }

    public void PlayRotate()
    {
        if (isEnter) return;
        Kill();
        var e = transform.localEulerAngles;
        tweener = Yaw(e.Y, 360f, TurnSeconds, e).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    public void StopRotate()
    {
        if (isEnter) return;
        Kill();
        var e = transform.localEulerAngles;
        transform.localRotation = Mathx.Euler(e.X, 0f, e.Z);
    }

    /// <summary>Turns forward, the whole way, until the train faces sideways (a yaw of 90°).</summary>
    public void EnterRotate(Action? action = null)
    {
        isEnter = true;
        Kill();
        var e = transform.localEulerAngles;
        float y = e.Y;
        float a = 360f - MathF.Abs(y % 360f) + EnterYaw;
        tweener = Yaw(y, y + a, a / 360f * EnterSecondsPerTurn, e).SetEase(Ease.OutQuart).OnComplete(action);
    }

    /// <summary>Sounds the horn and plays the animation and smoke; <paramref name="action"/> runs once both have ended.</summary>
    public void PlayAnime(Action? action)
    {
        int count = 0;
        Action counting = () =>
        {
            count++;
            if (count == 2) action?.Invoke();
        };
        var horn = view?.SeHorn;
        if (horn != null)
        {
            horn.OnPlayComplete = counting;
            horn.Play();
        }
        else counting();
        var anime = view?.Anime;
        if (anime != null)
        {
            anime.OnComplete = counting;
            anime.Play(TrainView.AnimeState, 1f, false);
        }
        else counting();
        if (Code != TrainCode.Train_m_04) view?.Smoke?.Play();
    }

    Tweener<float> Yaw(float from, float to, float seconds, Vector3 euler)
    {
        float pitch = euler.X, roll = euler.Z;
        var t = transform;
        return Tween.To(() => from, v => t.localRotation = Mathx.Euler(pitch, v, roll), to, seconds).SetTarget(t);
    }

    void Kill()
    {
        tweener?.Kill();
        tweener = null;
    }

    protected override void OnDestroy()
    {
        Kill();
        view = null;
    }
}
