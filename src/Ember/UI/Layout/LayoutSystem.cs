/*
 * Run gathers the live, enabled controllers sorted by depth, then calls SetLayout on them for axis
 * 0 and again for axis 1. Stamp and InPass tell layout groups how long their cached totals hold. A
 * controller that throws is logged and the rest still run.
 */
namespace Ember.UI;

/// <summary>The layout pass: widths everywhere first, then heights (which may depend on widths), parents before children.</summary>
internal static class LayoutSystem
{
    internal static int Stamp;
    internal static bool InPass;
    static readonly List<LayoutController> order = new();
    static readonly List<int> depths = new();

    internal static void Run()
    {
        var list = UISystem.LayoutControllers;
        if (list.Count == 0) return;
        order.Clear();
        depths.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            int d = 0;
            for (var t = c.transform.parent; t != null; t = t.parent) d++;
            // insertion keeps parents first and otherwise the registration order
            int at = order.Count;
            while (at > 0 && depths[at - 1] > d) at--;
            // With depths 0 and 2 present, a new 1 goes between them; an equal depth goes after.
            order.Insert(at, c);
            depths.Insert(at, d);
        }
        InPass = true;
        try
        {
            for (int axis = 0; axis < 2; axis++)
            {
                // A fresh stamp per axis makes heights asked for during the width round be
                // computed again once widths are set.
                Stamp++;
                for (int i = 0; i < order.Count; i++)
                {
                    try { order[i].SetLayout(axis); }
                    catch (Exception e) { Log.Exception(e, $"layout of {order[i].GetType().Name} on '{order[i].name}'"); }
                }
            }
        }
        finally
        {
            InPass = false;
            order.Clear();
        }
    }
}
