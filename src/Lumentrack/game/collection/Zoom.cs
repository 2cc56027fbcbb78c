/*
 * Carries a thumbnail's figure on a movable stage by making it a child of this transform. Do comes
 * first: it records the figure's local position, scale and touch threshold, then adopts it.
 * ShowTween then moves and scales the stage, whereas HideTween moves the figure itself back to the
 * recorded values. Undo hands the figure back through the thumbnail and restores the threshold.
 * Both tweens share one sequence field, so starting either kills the other.
 */
using System.Numerics;
using Ember;
using Ember.Tweening;
using Lumentrack.View;
using CharacterView = Lumentrack.View.Character;

namespace Lumentrack.Collection;

/// <summary>The zoom stage: takes a cell's figure to the front of the screen, and gives it back exactly where it stood.</summary>
public class Zoom : Behaviour
{
    public const string WalkState = "Walk";

    public Thumbnail? thumbnail;
    public Vector3 startPosition;
    public Vector3 startScale;
    public float reactionThreshold;
    public bool isLocalPosition;
    public bool isPlayRotate;

    /// <summary>Authored: where the stage takes the figure, how big it makes it, and how far towards the viewer.</summary>
    public Vector2 stagePosition = new(0f, -170f);
    public float stageScale = 3.2f;
    public float towardViewer = 100f;

    Sequence? sequence;

    public CharacterView? Character => thumbnail?.Character;
    public EditCharacter? EditCharacter => thumbnail?.EditCharacter;

    public void Do(Thumbnail cell)
    {
        thumbnail = cell;
        // Clears the scale a previous ShowTween left behind, before the new figure is attached.
        transform.localScale = Vector3.One;
        var figure = cell.Character;
        if (figure == null) return;
        if (figure.RaycastButtonReceiver is { } receiver)
        {
            // Saved for Undo to restore. A second Do on the same figure without an Undo between
            // would save the 0 set here.
            reactionThreshold = receiver.ReactionThreshold;
            receiver.ReactionThreshold = 0f;
        }
        var t = figure.transform;
        // Read before SetParent, which changes local values; they describe a place under the
        // figure's former parent.
        startPosition = t.localPosition;
        startScale = t.localScale;
        // Puts the stage exactly on the figure, which then sits at the stage's local origin and
        // grows in place as the stage scales.
        transform.position = t.position;
        t.SetParent(transform, true);
        isPlayRotate = false;
    }

    public void Undo()
    {
        var figure = Character;
        if (figure == null) return;
        figure.Voice?.Stop();
        figure.Anime?.Play(WalkState, 0f, false);
        thumbnail!.SetCharacterParent();
        if (figure.RaycastButtonReceiver is { } receiver) receiver.ReactionThreshold = reactionThreshold;
    }

    public void ShowTween(float duration, Ease ease, Action? onComplete = null)
    {
        // Has to precede the move below, whose target keeps the current local Z.
        SetLocalPosition(true);
        Kill();
        var t = transform;
        var s = Tween.Sequence();
        s.Join(t.TweenLocalMove(new Vector3(stagePosition, t.localPosition.Z), duration).SetEase(ease));
        s.Join(t.TweenScale(new Vector3(stageScale), duration).SetEase(ease));
        s.OnStart(() =>
        {
            Character?.Anime?.Play(WalkState, 1f, false);
            Character?.Voice?.Play();
        });
        s.OnComplete(onComplete);
        s.SetTarget(this);
        sequence = s;
    }

    public void HideTween(float duration, Ease ease, Action? onComplete = null)
    {
        SetLocalPosition(false);
        Kill();
        var figure = Character;
        // With no figure there is nothing to tween, so the callback runs at once and the caller's
        // sequence still continues.
        if (figure == null)
        {
            onComplete?.Invoke();
            return;
        }
        var t = figure.transform;
        var s = Tween.Sequence();
        s.Join(t.TweenLocalMove(startPosition, duration).SetEase(ease));
        s.Join(t.TweenScale(startScale, duration).SetEase(ease));
        s.OnStart(() =>
        {
            figure.Anime?.Play(WalkState, 1f, false);
            thumbnail?.EditCharacter?.ReturnRotate(duration);
        });
        s.OnComplete(onComplete);
        s.SetTarget(this);
        sequence = s;
    }

    /// <summary>The figure walks and speaks and turns once round; taps while it turns are ignored.</summary>
    public void PlayCharacterAction()
    {
        if (isPlayRotate) return;
        var figure = Character;
        if (figure == null) return;
        // Blocks further taps until the turn's callback clears it; Do clears it too, for the next
        // figure.
        isPlayRotate = true;
        figure.Voice?.Play();
        figure.Anime?.Play(WalkState, 1f, true);
        var edit = EditCharacter;
        if (edit == null) return;
        edit.PlayRotate(1f, () =>
        {
            isPlayRotate = false;
            figure.Anime?.Play(WalkState, 0f, false);
        });
    }

    public void SetLocalPosition(bool toward)
    {
        // Repeating a direction does nothing, so the offset cannot pile up: from Z = 0, true gives
        // -100, a second true leaves -100, and false returns to 0.
        if (toward == isLocalPosition) return;
        isLocalPosition = toward;
        var p = transform.localPosition;
        transform.localPosition = p with { Z = p.Z + (toward ? -towardViewer : towardViewer) };
    }

    void Kill()
    {
        sequence?.Kill();
        sequence = null;
    }

    protected override void OnDestroy()
    {
        Kill();
        thumbnail = null;
    }
}
