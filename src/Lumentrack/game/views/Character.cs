using System.Numerics;
using Ember;
using Ember.Tweening;
using Kiln;
using Lumentrack.Drive.Field;
using Lumentrack.Utility;

namespace Lumentrack.View;

/// <summary>
/// The visual and touchable half of a ghost, on the root of each ghost model: dresses itself from the ghost
/// table when it starts (body, an optional photographed face, voice, an optional attention mark), forwards
/// touches as two callbacks and fades as a whole.
/// </summary>
public class Character : Behaviour
{
    const string PoseState = "Walk";

    CharacterData? data;
    Action<Character>? onClick;
    Action<Character>? onDown;
    public RaycastButtonReceiver? raycastButtonReceiver;
    public CapsuleCollider? capsuleCollider;
    public Anime? anime;
    public Sound? voice;
    public Renderer? bodyRenderer;
    public Renderer? faceRenderer;
    public Transform? attentionPoint;
    CharacterAttention? attentionView;
    bool who;
    bool attention;

    // The photo decoded for this ghost; it lives as long as the face material shows it.
    Texture2D? photo;
    Action<ButtonState>? onState;

    /// <summary>The save record of the ghost shown; set by <see cref="Setup"/>.</summary>
    public CharacterData? Data => data;

    /// <summary>Called on a completed tap.</summary>
    public Action<Character>? OnClick
    {
        get => onClick;
        set => onClick = value;
    }

    /// <summary>Called at touch-down.</summary>
    public Action<Character>? OnDown
    {
        get => onDown;
        set => onDown = value;
    }

    public CharacterAttention? Attention => attentionView;

    /// <summary>The ghost table's entry for the ghost shown.</summary>
    public So.CharacterData MainScriptableData => So.Character.Instance.GetMainData(RequireData().Code);

    /// <summary>The look of a ghost not yet caught.</summary>
    public So.CharacterWhoData WhoScriptableData => So.Character.Instance.WhoData;

    public Texture? BodyTexture
    {
        get => bodyRenderer != null ? bodyRenderer.material.mainTexture : null;
        set
        {
            if (bodyRenderer != null) bodyRenderer.material.mainTexture = value;
        }
    }

    /// <summary>The face renderer shows exactly when it has a texture.</summary>
    public Texture? FaceTexture
    {
        get => faceRenderer != null ? faceRenderer.material.mainTexture : null;
        set
        {
            if (faceRenderer == null) return;
            faceRenderer.material.mainTexture = value;
            faceRenderer.enabled = value != null;
        }
    }

    public Anime? Anime => anime;
    public ISound? Voice => voice;
    public CapsuleCollider? CapsuleCollider => capsuleCollider;
    public RaycastButtonReceiver? RaycastButtonReceiver => raycastButtonReceiver;
    public Renderer? BodyRenderer => bodyRenderer;
    public Renderer? FaceRenderer => faceRenderer;
    public Transform? AttentionPoint => attentionPoint;

    /// <summary>Chooses the ghost shown; call it right after making the model, before it starts.</summary>
    public void Setup(CharacterCode code, bool who = false, bool attention = false)
    {
        data = Recode.Instance.GetCharacterData(code);
        this.who = who;
        this.attention = attention;
    }

    protected override void Start()
    {
        if (raycastButtonReceiver != null)
        {
            onState ??= OnState;
            raycastButtonReceiver.OnState = onState;
        }
        SetView();
        // Posed at the first frame of its walk until someone plays another state.
        anime?.Play(PoseState, 0f, false, 0f);
    }

    void OnState(ButtonState state)
    {
        if (state == ButtonState.Down) onDown?.Invoke(this);
        else if (state == ButtonState.UpAsButton) onClick?.Invoke(this);
    }

    /// <summary>Dresses the ghost from its table entry and its save record.</summary>
    public void SetView()
    {
        var d = RequireData();
        if (who && d.State == CharacterState.None)
        {
            BodyTexture = WhoScriptableData.normal;
            SetPhoto(null);
            return;
        }

        var main = MainScriptableData;
        BodyTexture = main.normal;
        SetPhoto(null);

        if (d.State != CharacterState.None && LoadPhoto(d.TexturePath) is { } face)
        {
            BodyTexture = main.face;
            SetPhoto(face);
        }

        voice?.Load(main.voice);

        if (attention && attentionView == null && So.Character.Instance.AttentionData.view is { } template)
        {
            var mark = template.Instantiate(attentionPoint != null ? attentionPoint : transform);
            attentionView = mark.GetComponent<CharacterAttention>();
        }
    }

    /// <summary>The largest face photo file read: the game writes about a megabyte at most.</summary>
    public const long MaxPhotoBytes = 32L * 1024 * 1024;

    /// <summary>
    /// The largest face picture decoded: four times the 1024 × 768 that the game writes, so twenty faces
    /// stay within a few hundred megabytes whatever lies in the data folder.
    /// </summary>
    public const long MaxPhotoPixels = 4L * 1024 * 768;

    /// <summary>The face photo at a path, or none when there is no file, it is no plain file, too large, or it does not decode.</summary>
    static Texture2D? LoadPhoto(string path)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        var bytes = DataFile.Read(path, MaxPhotoBytes, out var problem, out var reason);
        if (bytes == null)
        {
            // An unreadable photo is like a missing one: the ghost keeps its drawn face.
            if (problem != DataFileProblem.Missing) Log.Warning($"ghost face '{path}': {reason}");
            return null;
        }
        var texture = new Texture2D(2, 2) { name = Path.GetFileName(path) };
        if (texture.LoadImage(bytes, MaxPhotoPixels)) return texture;
        Destroy(texture);
        return null;
    }

    void SetPhoto(Texture2D? texture)
    {
        var old = photo;
        photo = texture;
        FaceTexture = texture;
        if (old != null && !ReferenceEquals(old, texture)) Destroy(old);
    }

    /// <summary>Fades the whole ghost to an alpha; a duration of 0 or less sets it at once.</summary>
    public void Fade(float alpha, float duration, Ease ease = Ease.Linear)
    {
        var face = faceRenderer != null ? faceRenderer.material : null;
        var body = bodyRenderer != null ? bodyRenderer.material : null;
        if (face != null) Tween.Kill(face);
        if (body != null) Tween.Kill(body);
        if (duration > 0f)
        {
            if (face != null) FadeTween(face, alpha, duration, ease);
            if (body != null) FadeTween(body, alpha, duration, ease);
            return;
        }
        if (face != null) face.color = face.color.WithAlpha(alpha);
        if (body != null) body.color = body.color.WithAlpha(alpha);
    }

    static void FadeTween(Material m, float alpha, float duration, Ease ease) =>
        Tween.To(() => m.color.a, a => m.color = m.color.WithAlpha(a), alpha, duration).SetEase(ease).SetTarget(m);

    /// <summary>Sets the model's first child back by where the animation player stands, turned to face the other way.</summary>
    public void SetChildView()
    {
        if (transform.childCount == 0 || anime == null) return;
        var child = transform.GetChild(0);
        child.localPosition -= anime.transform.position;
        child.localRotation = Mathx.Euler(0f, 180f, 0f);
    }

    protected override void OnDestroy()
    {
        StopAllRoutines();
        if (faceRenderer != null) Tween.Kill(faceRenderer.material);
        if (bodyRenderer != null) Tween.Kill(bodyRenderer.material);
        if (raycastButtonReceiver != null && ReferenceEquals(raycastButtonReceiver.OnState, onState)) raycastButtonReceiver.OnState = null;
        if (photo != null) Destroy(photo);
        photo = null;
        raycastButtonReceiver = null;
        attentionPoint = null;
        data = null;
        onClick = null;
        onDown = null;
        anime = null;
        voice = null;
        bodyRenderer = null;
        faceRenderer = null;
        attentionView = null;
    }

    CharacterData RequireData() =>
        data ?? throw new InvalidOperationException($"ghost view '{name}' was not set up with a ghost code");
}
