using System.Numerics;

namespace Ember.UI;

/// <summary>
/// Fades, gates and lets touches through a whole branch of UI. Components on the object and below it that
/// implement <see cref="ICanvasGroupChangedHandler"/> are told whenever one of its values changes or the
/// group is switched on, off or removed.
/// </summary>
public sealed class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    [SerializeField] float m_Alpha = 1f;
    [SerializeField] bool m_Interactable = true;
    [SerializeField] bool m_BlocksRaycasts = true;
    [SerializeField] bool m_IgnoreParentGroups;

    public float alpha
    {
        get => m_Alpha;
        set
        {
            value = Mathx.Clamp01(value);
            if (m_Alpha == value) return;
            m_Alpha = value;
            Changed();
        }
    }

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            Changed();
        }
    }

    /// <summary>False lets touches pass through every graphic of the branch.</summary>
    public bool blocksRaycasts
    {
        get => m_BlocksRaycasts;
        set
        {
            if (m_BlocksRaycasts == value) return;
            m_BlocksRaycasts = value;
            Changed();
        }
    }

    /// <summary>True makes this group the last one counted on the way up.</summary>
    public bool ignoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set
        {
            if (m_IgnoreParentGroups == value) return;
            m_IgnoreParentGroups = value;
            Changed();
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPos, Camera? eventCamera) => m_BlocksRaycasts;

    void Changed()
    {
        if (isActiveAndEnabled) Notify(gameObject);
    }

    internal override void InternalEnable() => Notify(gameObject);

    internal override void InternalDisable()
    {
        // Switched off by its flag: the branch is told at once. Going inactive with its object needs no
        // telling (the branch goes with it); a removal is told at the next frame start, if the object lives.
        if (!enabled && Owner is { } go && go.activeInHierarchy) Notify(go);
    }

    internal override void InternalDestroy()
    {
        if (Owner is { } go) UISystem.QueueGroupNotify(go);
    }

    /// <summary>Tells every handler on the active objects of a branch that its canvas groups changed.</summary>
    internal static void Notify(GameObject root)
    {
        if (!root.activeInHierarchy) return;
        NotifyTree(root);
    }

    static void NotifyTree(GameObject go)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICanvasGroupChangedHandler h || comps[i].IsDestroyed) continue;
            try { h.OnCanvasGroupChanged(); }
            catch (Exception e) { Log.Exception(e, $"canvas group change on '{go.name}'"); }
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) NotifyTree(t.GetChild(i).gameObject);
    }

    /// <summary>
    /// Whether the canvas groups from the object upwards allow interaction: every enabled group up to and
    /// including the first that is not interactable or ignores its parents must be interactable.
    /// </summary>
    public static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            bool stop = false;
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.IsDestroyed || !g.enabled) continue;
                if (!g.m_Interactable) return false;
                if (g.m_IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }

    /// <summary>The product of the alphas of the enabled groups from the object upwards, stopping after one that ignores its parents.</summary>
    public static float GroupAlpha(GameObject go)
    {
        float a = 1f;
        for (var t = go.transform; t != null; t = t.parent)
        {
            bool stop = false;
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.IsDestroyed || !g.enabled) continue;
                a *= g.m_Alpha;
                if (g.m_IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return a;
    }
}
