/*
 * Connects the tween engine to the frame loop and offers one-line tweens for transforms and
 * materials. Install gives the engine its target test and its error log before registering the
 * shared system; Run then advances the tweens and Reset kills them. Each extension method wraps a
 * property in a getter and a setter and sets its owner as target, so the target test can tell when
 * the object is gone.
 */
using System.Numerics;

namespace Ember.Tweening;

/// <summary>Runs the tweens once per frame, after the per-frame calls, and kills those whose target is gone.</summary>
public sealed class TweenSystem : IFrameSystem
{
    static readonly TweenSystem instance = new();

    public static void Install()
    {
        // A null or plain object counts as alive; only an EngineObject can be found dead here.
        TweenEngine.IsTargetAlive = static o => o is not EngineObject e || EngineObject.IsAlive(e);
        TweenEngine.Log = static line => Ember.Log.Error(line);
        Engine.AddSystem(instance);
    }

    public void Run(FramePhase phase)
    {
        // Other phases must be ignored, or the same deltas would be added again within one frame.
        if (phase == FramePhase.AfterUpdate) TweenEngine.Update(Time.deltaTime, Time.unscaledDeltaTime);
    }

    /// <summary>
    /// Passing false drops the tweens without completing them first.
    /// </summary>
    public void Reset() => Tween.KillAll(false);
}

/// <summary>One-line tweens of transforms; each targets its transform so it can be killed by it.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.position, v => t.position = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.localPosition, v => t.localPosition = v, end, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Tween.To(() => t.localScale, v => t.localScale = v, end, duration).SetTarget(t);

    public static RotationTweener TweenRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tween.Rotate(() => t.rotation, q => t.rotation = q, endEuler, duration, mode).SetTarget(t);

    public static RotationTweener TweenLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tween.Rotate(() => t.localRotation, q => t.localRotation = q, endEuler, duration, mode).SetTarget(t);

    /// <summary>
    /// Points are in the parent's space, as the local position is read and written; the path stays
    /// open.
    /// </summary>
    public static PathTweener TweenLocalPath(this Transform t, Vector3[] points, float duration, PathType type = PathType.Linear, int resolution = 10) =>
        Tween.Path(() => t.localPosition, v => t.localPosition = v, points, duration, type, resolution).SetTarget(t);

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform t, Vector2 end, float duration) =>
        Tween.To(() => t.anchoredPosition, v => t.anchoredPosition = v, end, duration).SetTarget(t);

    /// <summary>
    /// The material is the target, so killing by a transform that shows it does not reach this
    /// tween.
    /// </summary>
    public static Tweener<Color> TweenColor(this Material m, Color end, float duration) =>
        Tween.To(() => m.color, c => m.color = c, end, duration).SetTarget(m);
}
