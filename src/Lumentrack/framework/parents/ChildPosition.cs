/*
 * A routine begun in Start settles the target once, then re-places this section every frame, so it
 * follows a target that moves or resizes.
 */
using System.Collections;
using System.Numerics;
using Ember;

namespace Wicket.Contents;

/// <summary>Keeps a section just below the one before it (or an authored target), <see cref="offsetY"/> apart.</summary>
public class ChildPosition : Behaviour
{
    public RectTransform? target;
    public float offsetY;
    public RectTransform? rectTransform;

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        while ((rectTransform = transform as RectTransform) == null) yield return null;
        if (target == null)
        {
            int i = transform.GetSiblingIndex();
            // A first child, or one whose previous sibling is no RectTransform, stays unmoved
            // until a target is assigned.
            if (i > 0 && transform.parent is { } p) target = p.GetChild(i - 1) as RectTransform;
        }
        while (true)
        {
            if (target != null)
            {
                var at = rectTransform.anchoredPosition3D;
                // Target at -100, sizeDelta 50 and offsetY 10 give -160.
                float y = target.anchoredPosition.Y - target.sizeDelta.Y - offsetY;
                rectTransform.anchoredPosition3D = new Vector3(at.X, y, at.Z);
            }
            yield return null;
        }
    }
}
