using System.Numerics;
using Ember;
using Ember.Tweening;

namespace Lumentrack.Drive.Field;

/// <summary>The mark that pops up over a waiting ghost while the train is near enough to tap it.</summary>
public class CharacterAttention : LookSprite
{
    const float PopSeconds = 0.5f;

    SpriteRenderer? spriteRenderer;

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
        Tween.Kill(transform);
        spriteRenderer = null;
    }

    public void Show()
    {
        Tween.Kill(transform);
        transform.TweenScale(Vector3.One, PopSeconds).SetEase(Ease.OutBack);
    }

    public void Hide()
    {
        Tween.Kill(transform);
        transform.TweenScale(Vector3.Zero, PopSeconds).SetEase(Ease.InBack);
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
