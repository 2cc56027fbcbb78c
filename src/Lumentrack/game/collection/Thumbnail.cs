using System.Collections;
using System.Numerics;
using Ember;
using Ember.Tweening;
using Ember.UI;
using Lumentrack.Utility;
using CharacterView = Lumentrack.View.Character;

namespace Lumentrack.Collection;

/// <summary>One cell of the gallery: a ghost figure standing over its name, or the mystery ghost for one not yet caught.</summary>
public class Thumbnail : Behaviour
{
    public const float ReactionThreshold = 50f;
    const string JumpState = "Jump";
    const string PoseState = "Walk";
    const int WaveHops = 2;
    const float WaveSeconds = 1.4f;
    const float WaveSway = 14f;

    const float GlowPulseSeconds = 0.8f;
    const float GlowLow = 0.45f;

    public Image? nameImage;
    /// <summary>Authored: the glow that marks the ghost caught last until the child zooms it; hidden otherwise.</summary>
    public Graphic? highlight;
    Tween? scaleTween;
    Tween? waveTween;
    Routine? waveRoutine;
    /// <summary>Authored: where the figure stands in its cell, in cell units.</summary>
    public float figureY = -70f;
    /// <summary>Authored: cell units per unit of the scale table; it fits the table to the size of the ghost models.</summary>
    public float scaleUnit = 1f;
    /// <summary>Authored: the local yaw at which a figure faces the viewer (its front), 0 for models that face the camera.</summary>
    public float figureYaw;

    /// <summary>The ghost of this cell, set by <see cref="Create"/>.</summary>
    public CharacterCode Code { get; private set; }
    public CharacterView? Character { get; private set; }
    public EditCharacter? EditCharacter { get; private set; }
    public Action<Thumbnail>? OnClick { get; set; }

    /// <summary>True while the figure greets the child (<see cref="Wave"/>).</summary>
    public bool IsWaving => waveRoutine != null;

    /// <summary>True while the glow marks this cell.</summary>
    public bool IsHighlighted => highlight != null && highlight.enabled;

    /// <summary>The figure's scale table by ghost: small ghosts, the four last small ones, the big ones.</summary>
    public static float TableScale(CharacterCode code) => (int)code switch
    {
        <= 11 => 2700f,
        <= 15 => 2320f,
        _ => 1570f,
    };

    /// <summary>The figure's normal scale, the same on all three axes.</summary>
    public Vector3 GetScale() => new(TableScale(Code) * scaleUnit);

    public void Create(CharacterCode code)
    {
        Destroy();
        Code = code;
        var template = So.Character.Instance.GetView(code);
        if (template == null) return;
        var go = Instantiate(template, transform);
        var view = go.GetComponent<CharacterView>();
        if (view == null)
        {
            Destroy(go);
            return;
        }
        view.Setup(code, true, false);
        Character = view;
        var t = go.transform;
        t.localPosition = new Vector3(0f, figureY, 0f);
        t.localRotation = Mathx.Euler(0f, figureYaw, 0f);
        t.localScale = GetScale();

        var receiver = view.RaycastButtonReceiver;
        if (receiver != null) receiver.ReactionThreshold = ReactionThreshold;
        view.OnClick = _ => OnClick?.Invoke(this);
        EditCharacter = go.AddComponent<EditCharacter>();
        EditCharacter.frontYaw = figureYaw;

        bool caught = view.Data!.State != CharacterState.None;
        if (nameImage != null)
        {
            var table = So.Character.Instance;
            nameImage.sprite = caught ? table.GetMainData(code).name : table.WhoData.name;
            nameImage.SetNativeSize();
            // The name follows the figure into the zoom.
            nameImage.transform.SetParent(t, true);
        }
        if (receiver != null) receiver.interactable = caught;
    }

    /// <summary>Takes the figure away, with the name that rides on it.</summary>
    public void Destroy()
    {
        if (Character == null) return;
        if (nameImage != null && nameImage.transform.IsChildOf(Character.transform)) nameImage.transform.SetParent(transform, true);
        Destroy(Character.gameObject);
        Character = null;
        EditCharacter = null;
    }

    /// <summary>The figure says hello: it hops twice and sways side to side, with its voice.</summary>
    public void Wave()
    {
        StopWave();
        if (Character == null) return;
        waveRoutine = StartRoutine(WaveProc(Character));
    }

    IEnumerator WaveProc(CharacterView figure)
    {
        figure.Voice?.Play();
        var t = figure.transform;
        float yaw = t.localEulerAngles.Y;
        waveTween = Tween.To(() => 0f, v => t.localRotation = Mathx.Euler(0f, yaw, MathF.Sin(v * MathF.PI * 4f) * WaveSway * (1f - v)), 1f, WaveSeconds)
            .SetEase(Ease.Linear).SetTarget(t);
        if (figure.Anime is { } anime)
            for (int hop = 0; hop < WaveHops; hop++) yield return anime.PlayIterator(JumpState);
        while (waveTween is { IsActive: true }) yield return null;
        EndWave(figure);
        waveRoutine = null;
    }

    /// <summary>Lights the glow, pulsing gently, or puts it out.</summary>
    public void Highlight(bool on)
    {
        if (highlight == null) return;
        var glow = highlight;
        Tween.Kill(glow);
        glow.enabled = on;
        if (!on) return;
        glow.color = glow.color.WithAlpha(1f);
        Tween.To(() => glow.color.a, a => glow.color = glow.color.WithAlpha(a), GlowLow, GlowPulseSeconds)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(glow);
    }

    /// <summary>Ends the greeting at once, the figure upright and posed as it stood.</summary>
    public void StopWave()
    {
        if (waveRoutine == null) return;
        StopRoutine(waveRoutine);
        waveRoutine = null;
        if (Character != null) EndWave(Character);
    }

    void EndWave(CharacterView figure)
    {
        waveTween?.Kill();
        waveTween = null;
        var t = figure.transform;
        t.localRotation = Mathx.Euler(0f, figureYaw, 0f);
        figure.Anime?.Play(PoseState, 0f, false);
    }

    /// <summary>Puts the figure back under its cell, where it stays in the same place on screen.</summary>
    public void SetCharacterParent()
    {
        if (Character != null) Character.transform.SetParent(transform, true);
    }

    public void ShowTween(float duration, Ease ease, bool isCurrent) => Play(duration, ease, isCurrent, 1f);

    public void HideTween(float duration, Ease ease, bool isCurrent) => Play(duration, ease, isCurrent, 0f);

    void Play(float duration, Ease ease, bool isCurrent, float to)
    {
        if (!isCurrent && Character != null)
        {
            Character.Fade(to, duration, ease);
            scaleTween?.Kill();
            var t = Character.transform;
            scaleTween = t.TweenScale(to > 0f ? GetScale() : Vector3.Zero, duration).SetEase(ease);
        }
        if (nameImage != null)
        {
            var img = nameImage;
            Tween.Kill(img);
            Tween.To(() => img.color.a, a => img.color = img.color.WithAlpha(a), to, duration).SetEase(ease).SetTarget(img);
        }
    }

    protected override void Start() => transform.localScale = Vector3.One;

    protected override void OnDestroy()
    {
        scaleTween?.Kill();
        scaleTween = null;
        waveTween?.Kill();
        waveTween = null;
        waveRoutine = null;
        if (nameImage != null) Tween.Kill(nameImage);
        if (highlight != null) Tween.Kill(highlight);
        OnClick = null;
    }
}
