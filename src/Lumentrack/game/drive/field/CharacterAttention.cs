using System.Numerics;
using Ember;
using Ember.Tweening;

namespace Lumentrack.Drive.Field;

/// <summary>The mark that pops up over a waiting ghost while the train is near enough to tap it.</summary>
public class CharacterAttention : LookSprite
{
    const float PopSeconds = 0.5f;

    SpriteRenderer? spriteRenderer;
    // The pop runs as a per-frame step of its own rather than a new tween each time, so showing and
    // hiding the marks of passing ghosts allocates nothing while the train drives.
    readonly Action popStep;
    bool popping;
    float popFrom, popTo, popClock;

    public CharacterAttention() => popStep = PopStep;

    protected override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        Change();
        // Invisible at the attention point until shown.
        var t = transform;
        t.localScale = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localEulerAngles = Vector3.Zero;
        t.localPosition = Vector3.Zero;
        base.Start();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopPop();
        Tween.Kill(transform);
        spriteRenderer = null;
    }

    public void Show() => Pop(1f);

    public void Hide() => Pop(0f);

    void Pop(float to)
    {
        Tween.Kill(transform);
        popFrom = transform.localScale.X;
        popTo = to;
        popClock = 0f;
        if (!popping) Kiln.UpdateManager.Add(popStep);
        popping = true;
    }

    void PopStep()
    {
        popClock += Time.deltaTime;
        float t = Math.Min(popClock / PopSeconds, 1f);
        float eased = EaseFunctions.Evaluate(popTo > popFrom ? Ease.OutBack : Ease.InBack, t);
        transform.localScale = Vector3.One * (popFrom + (popTo - popFrom) * eased);
        if (t >= 1f) StopPop();
    }

    void StopPop()
    {
        if (popping) Kiln.UpdateManager.Remove(popStep);
        popping = false;
    }

    /// <summary>Shows one of the mark's pictures, drawn at random.</summary>
    public void Change()
    {
        if (spriteRenderer == null) return;
        var sprites = So.Character.Instance.AttentionData.sprites;
        if (sprites.Length == 0) return;
        spriteRenderer.sprite = sprites[Random.Shared.Next(sprites.Length)];
    }
}
