/*
 * Get scans the components of the rectangle's object and picks one value for an axis and kind of
 * size. Destroyed or inactive components are passed over, and with no answer the fallback of 0
 * stands.
 */
namespace Ember.UI;

/// <summary>What a rectangle asks of a layout, from the layout elements on its object.</summary>
public static class LayoutUtility
{
    enum Prop { Min, Preferred, Flexible }

    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, Prop.Min, 0f);
    /// <summary>
    /// Preferred is raised to the minimum, so minimum 50 and preferred 30 give 50.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(GetMinSize(rt, axis), Get(rt, axis, Prop.Preferred, 0f));
    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, Prop.Flexible, 0f);
    public static float GetPreferredWidth(RectTransform rt) => GetPreferredSize(rt, 0);
    public static float GetPreferredHeight(RectTransform rt) => GetPreferredSize(rt, 1);

    static float Get(RectTransform rt, int axis, Prop prop, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        var comps = rt.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].IsDestroyed) continue;
            if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            float v = (axis, prop) switch
            {
                (0, Prop.Min) => e.minWidth,
                (0, Prop.Preferred) => e.preferredWidth,
                (0, _) => e.flexibleWidth,
                (_, Prop.Min) => e.minHeight,
                (_, Prop.Preferred) => e.preferredHeight,
                _ => e.flexibleHeight,
            };
            // A negative value means no opinion, so it cannot hide a lower priority's answer.
            if (v < 0) continue;
            int p = e.layoutPriority;
            // Higher priority wins even with a smaller value: 50 at priority 0 loses to 30 at
            // priority 1. On equal priority the larger value wins.
            if (p > bestPriority) { best = v; bestPriority = p; }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }
}
