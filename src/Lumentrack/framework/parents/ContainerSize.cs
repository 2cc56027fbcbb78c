using System.Collections;
using System.Numerics;
using Ember;

namespace Wicket.Contents;

/// <summary>Keeps a column exactly as tall as its lowest section reaches.</summary>
public class ContainerSize : Behaviour
{
    public RectTransform? rectTransform;

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        while ((rectTransform = transform as RectTransform) == null) yield return null;
        while (true)
        {
            float h = 0f;
            for (int i = 0; i < transform.childCount; i++)
                if (transform.GetChild(i) is RectTransform c)
                    h = MathF.Max(h, MathF.Abs(c.anchoredPosition.Y - c.sizeDelta.Y));
            rectTransform.sizeDelta = new Vector2(rectTransform.sizeDelta.X, h);
            yield return null;
        }
    }
}
