namespace Ember.UI;

/// <summary>Something the layout pass runs: it sets its own size or its children's places.</summary>
public abstract class LayoutController : Behaviour
{
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>Sets sizes and places along one axis (0 horizontal, 1 vertical).</summary>
    internal abstract void SetLayout(int axis);

    internal override void InternalEnable()
    {
        UISystem.Ensure();
        if (!UISystem.LayoutControllers.Contains(this)) UISystem.LayoutControllers.Add(this);
    }

    internal override void InternalDisable() => UISystem.LayoutControllers.Remove(this);
    internal override void InternalDestroy() => UISystem.LayoutControllers.Remove(this);

    /// <summary>Writes a size along an axis only when it differs, so caches keyed on the rectangle stay valid.</summary>
    internal static void SetSize(RectTransform rt, int axis, float size)
    {
        var r = rt.rect;
        if (MathF.Abs((axis == 0 ? r.width : r.height) - size) > 1e-3f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
