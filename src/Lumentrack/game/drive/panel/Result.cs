using System.Numerics;
using Ember;
using Ember.Tweening;
using Ember.UI;
using Kiln;
using Lumentrack.Utility;
using ViewCharacter = Lumentrack.View.Character;

namespace Lumentrack.Drive.TrainControlUI;

/// <summary>
/// The catch result: a card that fades and shrinks into place with the newly caught ghost shown large on it
/// and a jingle, then a close button; closing fades it all out and hands control back to the catch.
/// </summary>
public class Result : Behaviour
{
    public const string SeButtonTap = "SeButtonTap";
    const float ShowSeconds = 0.4f;
    const float HideSeconds = 0.2f;
    const float ShowFrom = 1.2f;
    const float HideTo = 1.1f;

    /// <summary>The close button; its click is wired to <see cref="Hide"/>.</summary>
    public Button? button;
    /// <summary>The jingle of a new catch.</summary>
    public Sound? seNewCharacter;
    /// <summary>How many of the twenty are found, shown on the card; fades with it.</summary>
    public FoundCount? foundCount;
    ViewCharacter? view;
    Sequence? sequence;
    Action? onComplete;
    bool isRunning;
    Image? image;
    readonly Material?[] materials = new Material?[2];

    /// <summary>True from <see cref="Create"/> until the closing animation has ended.</summary>
    public bool IsRunning => isRunning;

    /// <summary>The ghost model shown now, or none.</summary>
    public ViewCharacter? View => view;

    /// <summary>The close button is up and waiting for the child.</summary>
    public bool IsWaiting => button != null && button.gameObject.activeSelf;

    Image? Card => image ??= GetComponent<Image>();

    CanvasGroup? CountGroup => foundCount != null ? foundCount.GetComponent<CanvasGroup>() : null;

    protected override void Start()
    {
        if (button != null) button.gameObject.SetActive(false);
        CreateSequence();
    }

    /// <summary>Shows the ghost <paramref name="code"/>; <paramref name="cbk"/> runs when the child has closed the card.</summary>
    public void Create(CharacterCode code, Action? cbk = null)
    {
        onComplete = cbk;
        CreateCharacter(code);
        if (foundCount != null) foundCount.Show(code);
        CreateSequence();
        if (seNewCharacter != null) seNewCharacter.Play(true);
        sequence?.Play();
        isRunning = true;
    }

    /// <summary>Closes the card; the close button's click.</summary>
    public void Hide()
    {
        if (button != null) button.gameObject.SetActive(false);
        KillAll();
        var s = Tween.Sequence();
        if (Card is { } card) s.Join(Fade(card, 0f, HideSeconds, Ease.OutQuad));
        if (CountGroup is { } count) s.Join(Fade(count, 0f, HideSeconds, Ease.OutQuad));
        s.Join(transform.TweenScale(new Vector3(HideTo), HideSeconds).SetEase(Ease.OutQuad));
        JoinViewFade(s, 0f, HideSeconds, Ease.OutQuad);
        SoundManager.Play(SeButtonTap);
        s.OnComplete(() =>
        {
            isRunning = false;
            var done = onComplete;
            onComplete = null;
            done?.Invoke();
            if (view != null) Destroy(view.gameObject);
            view = null;
        });
        sequence = s;
    }

    /// <summary>Makes the ghost model of <paramref name="code"/> on the card, in its own look.</summary>
    public void CreateCharacter(CharacterCode code)
    {
        if (view != null) Destroy(view.gameObject);
        view = null;
        var template = So.Character.Instance.GetView(code);
        if (template == null) return;
        var go = Instantiate(template, transform);
        // The card's camera draws only its own layer.
        SetLayer(go.transform, gameObject.layer);
        var t = go.transform;
        t.localPosition = GetLocalPosition(code);
        // The models face +Z, as does the card's camera: turned round, the ghost looks at the child.
        t.localEulerAngles = new Vector3(0f, 180f, 0f);
        t.localScale = GetLocalScale(code);
        view = go.GetComponent<ViewCharacter>();
        view?.Setup(code, false, false);
    }

    /// <summary>Builds the show animation and leaves it paused: the card fades in and shrinks into place, the ghost fades in.</summary>
    public void CreateSequence()
    {
        KillAll();
        var s = Tween.Sequence();
        if (Card is { } card)
        {
            card.color = card.color.WithAlpha(0f);
            s.Join(Fade(card, 1f, ShowSeconds, Ease.OutCubic));
        }
        if (CountGroup is { } count)
        {
            count.alpha = 0f;
            s.Join(Fade(count, 1f, ShowSeconds, Ease.OutCubic));
        }
        transform.localScale = new Vector3(ShowFrom);
        s.Join(transform.TweenScale(Vector3.One, ShowSeconds).SetEase(Ease.OutCubic));
        if (view != null)
        {
            foreach (var m in Materials())
                if (m != null) m.color = m.color.WithAlpha(0f);
            JoinViewFade(s, 1f, ShowSeconds, Ease.OutCubic);
        }
        s.OnComplete(() =>
        {
            if (button != null) button.gameObject.SetActive(true);
        });
        s.Pause();
        sequence = s;
    }

    public static Vector3 GetLocalPosition(CharacterCode code)
    {
        int c = (int)code;
        float y = c switch
        {
            < 0 or > 19 => 0f,
            <= 3 => 98f,
            <= 7 => 110f,
            <= 11 => 108f,
            <= 15 => 100f,
            16 => 110f,
            17 => 98f,
            18 => 108f,
            _ => 100f,
        };
        return new Vector3(0f, y, -1f);
    }

    public static Vector3 GetLocalScale(CharacterCode code)
    {
        int c = (int)code;
        float s = c switch
        {
            < 0 or > 19 => 1f,
            <= 11 => 3000f,
            <= 15 => 2330f,
            19 => 1550f,
            _ => 1500f,
        };
        return new Vector3(s, s, 1f);
    }

    Material?[] Materials()
    {
        materials[0] = view != null && view.FaceRenderer != null ? view.FaceRenderer.material : null;
        materials[1] = view != null && view.BodyRenderer != null ? view.BodyRenderer.material : null;
        return materials;
    }

    void JoinViewFade(Sequence s, float alpha, float seconds, Ease ease)
    {
        if (view == null) return;
        foreach (var m in Materials())
            if (m != null) s.Join(Fade(m, alpha, seconds, ease));
    }

    void KillAll()
    {
        sequence?.Kill();
        sequence = null;
        Tween.Kill(transform);
        if (Card is { } card) Tween.Kill(card);
        if (CountGroup is { } count) Tween.Kill(count);
        foreach (var m in Materials())
            if (m != null) Tween.Kill(m);
    }

    static Tweener<float> Fade(Image g, float alpha, float seconds, Ease ease) =>
        Tween.To(() => g.color.a, a => g.color = g.color.WithAlpha(a), alpha, seconds).SetEase(ease).SetTarget(g);

    static Tweener<float> Fade(CanvasGroup g, float alpha, float seconds, Ease ease) =>
        Tween.To(() => g.alpha, a => g.alpha = a, alpha, seconds).SetEase(ease).SetTarget(g);

    static Tweener<float> Fade(Material m, float alpha, float seconds, Ease ease) =>
        Tween.To(() => m.color.a, a => m.color = m.color.WithAlpha(a), alpha, seconds).SetEase(ease).SetTarget(m);

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }

    protected override void OnDestroy()
    {
        sequence?.Kill();
        sequence = null;
        onComplete = null;
        view = null;
        button = null;
        seNewCharacter = null;
        foundCount = null;
        image = null;
    }
}
