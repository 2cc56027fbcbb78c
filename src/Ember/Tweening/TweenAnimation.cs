using System.Numerics;
using Ember.UI;

namespace Ember.Tweening;

/// <summary>What an authored tween moves.</summary>
public enum TweenAnimationType
{
    /// <summary>The world position of a transform to <see cref="TweenAnimation.endValueV3"/>.</summary>
    Move,
    /// <summary>The local position of a transform.</summary>
    LocalMove,
    /// <summary>The anchored position of a rect transform (x and y of the end value).</summary>
    AnchorPos,
    /// <summary>The local scale of a transform.</summary>
    Scale,
    /// <summary>The world rotation of a transform, to Euler angles in degrees.</summary>
    Rotate,
    /// <summary>The local rotation of a transform, to Euler angles in degrees.</summary>
    LocalRotate,
    /// <summary>The alpha of a canvas group, or else of a graphic's colour, to <see cref="TweenAnimation.endValueFloat"/>.</summary>
    Fade,
    /// <summary>The colour of a graphic or a material to <see cref="TweenAnimation.endValueColor"/>.</summary>
    Color,
}

/// <summary>
/// A tween authored on a scene object. It is made when the component wakes, so code that starts with the scene
/// finds it by id, and killed with the component. Tweens that are played forward, backward or restarted by id
/// are authored with <see cref="autoPlay"/> and <see cref="autoKill"/> off.
/// </summary>
public class TweenAnimation : Behaviour
{
    public TweenAnimationType animationType;
    /// <summary>
    /// The object moved: a game object or component (its transform, rect transform, canvas group or graphic is
    /// used), or a material for <see cref="TweenAnimationType.Color"/>. None means this object.
    /// </summary>
    public EngineObject? target;
    public Vector3 endValueV3;
    public float endValueFloat;
    public Color endValueColor = Color.White;
    /// <summary>The end value is an offset from the value when the tween starts.</summary>
    public bool isRelative;
    /// <summary>Runs from the end value to the value the target has when the tween starts.</summary>
    public bool isFrom;
    public float duration = 1f;
    public Ease ease = Ease.OutQuad;
    public float delay;
    /// <summary>Cycles to play; -1 for endless.</summary>
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    /// <summary>Counts real time, unaffected by the time scale.</summary>
    public bool ignoreTimeScale;
    public string id = "";
    public bool autoPlay = true;
    public bool autoKill = true;

    Tween? tween;

    /// <summary>The tween made from the authored values, or none before the component woke or when the target was unusable.</summary>
    public Tween? Tween => tween;

    protected override void Awake() => CreateTween();

    protected override void OnDestroy()
    {
        if (tween is { IsActive: true } t) t.Kill();
        tween = null;
    }

    /// <summary>Makes the tween anew from the authored values, killing the previous one.</summary>
    public Tween? CreateTween()
    {
        if (tween is { IsActive: true } old) old.Kill();
        tween = Make();
        if (tween == null)
        {
            Log.Warning($"TweenAnimation on '{name}': nothing to {animationType} on {(target == null ? "its own object" : target.name)}");
            return null;
        }
        if (tween is Tweener tw)
        {
            if (isFrom) tw.From(isRelative);
            else tw.SetRelative(isRelative);
        }
        tween.SetId(string.IsNullOrEmpty(id) ? null : id)
            .SetDelay(delay)
            .SetEase(ease)
            .SetLoops(loops, loopType)
            .SetUpdate(ignoreTimeScale)
            .SetAutoKill(autoKill);
        if (!autoPlay) tween.Pause();
        return tween;
    }

    Tween? Make()
    {
        var go = target switch
        {
            null => gameObject,
            GameObject g => g,
            Component c => c.gameObject,
            _ => null,
        };
        switch (animationType)
        {
            case TweenAnimationType.Move:
                return go?.transform.TweenMove(endValueV3, duration);
            case TweenAnimationType.LocalMove:
                return go?.transform.TweenLocalMove(endValueV3, duration);
            case TweenAnimationType.AnchorPos:
                return go?.transform is RectTransform rt ? rt.TweenAnchorPos(new Vector2(endValueV3.X, endValueV3.Y), duration) : null;
            case TweenAnimationType.Scale:
                return go?.transform.TweenScale(endValueV3, duration);
            case TweenAnimationType.Rotate:
                return go?.transform.TweenRotate(endValueV3, duration);
            case TweenAnimationType.LocalRotate:
                return go?.transform.TweenLocalRotate(endValueV3, duration);
            case TweenAnimationType.Fade:
                {
                    // A component named as the target wins over what else its object carries.
                    var group = target as CanvasGroup;
                    var graphic = target as Graphic;
                    if (group == null && graphic == null)
                    {
                        group = go?.GetComponent<CanvasGroup>();
                        if (group == null) graphic = go?.GetComponent<Graphic>();
                    }
                    if (group != null)
                        return Tween.To(() => group.alpha, a => group.alpha = a, endValueFloat, duration).SetTarget(group);
                    if (graphic != null)
                        return Tween.To(() => graphic.color.a, a => graphic.color = graphic.color.WithAlpha(a), endValueFloat, duration).SetTarget(graphic);
                    return null;
                }
            case TweenAnimationType.Color:
                {
                    if (target is Material m) return m.TweenColor(endValueColor, duration);
                    if ((target as Graphic ?? go?.GetComponent<Graphic>()) is { } g)
                        return Tween.To(() => g.color, c => g.color = c, endValueColor, duration).SetTarget(g);
                    if (go?.GetComponent<Renderer>() is { } r) return r.material.TweenColor(endValueColor, duration);
                    return null;
                }
            default:
                return null;
        }
    }
}
