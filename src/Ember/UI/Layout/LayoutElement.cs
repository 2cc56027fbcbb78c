namespace Ember.UI;

/// <summary>Sizes set by hand for a layout, overriding what the object's graphics ask.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    [SerializeField] bool m_IgnoreLayout;
    [SerializeField] float m_MinWidth = -1, m_MinHeight = -1, m_PreferredWidth = -1, m_PreferredHeight = -1, m_FlexibleWidth = -1, m_FlexibleHeight = -1;
    [SerializeField] int m_LayoutPriority = 1;

    /// <summary>The parent's layout group leaves this object where it is and does not count it.</summary>
    public bool ignoreLayout { get => m_IgnoreLayout; set => m_IgnoreLayout = value; }
    public float minWidth { get => m_MinWidth; set => m_MinWidth = value; }
    public float minHeight { get => m_MinHeight; set => m_MinHeight = value; }
    public float preferredWidth { get => m_PreferredWidth; set => m_PreferredWidth = value; }
    public float preferredHeight { get => m_PreferredHeight; set => m_PreferredHeight = value; }
    public float flexibleWidth { get => m_FlexibleWidth; set => m_FlexibleWidth = value; }
    public float flexibleHeight { get => m_FlexibleHeight; set => m_FlexibleHeight = value; }
    public int layoutPriority { get => m_LayoutPriority; set => m_LayoutPriority = value; }
}
