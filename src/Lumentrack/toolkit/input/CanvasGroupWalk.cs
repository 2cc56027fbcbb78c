using Ember;
using Ember.UI;

namespace Kiln;

/// <summary>Whether the canvas groups from an object upwards let it be touched.</summary>
internal static class CanvasGroupWalk
{
    /// <summary>
    /// Every group up to and including the first that forbids interaction or ignores its parents must allow
    /// it. Groups switched off or removed no longer count. <paramref name="cache"/> is scratch space.
    /// </summary>
    public static bool Allows(GameObject start, List<CanvasGroup> cache)
    {
        bool allowed = true;
        for (var t = start.transform; t != null; t = t.parent)
        {
            cache.Clear();
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && !g.IsDestroyed && g.enabled) cache.Add(g);
            bool stop = false;
            for (int i = 0; i < cache.Count; i++)
            {
                var g = cache[i];
                allowed = allowed && g.interactable;
                if (!g.interactable || g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        cache.Clear();
        return allowed;
    }
}
