namespace Ember.UI;

/// <summary>Sizes a rectangle asks of a layout; a negative value asks nothing.</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    /// <summary>Among the elements of one object, the highest priority that asks a value wins.</summary>
    int layoutPriority { get; }
}
