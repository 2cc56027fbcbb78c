namespace Ember;

/// <summary>Base of every collider: a shape on an object that rays hit and triggers overlap.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps instead of being hit by rays.</summary>
    public bool isTrigger { get; set; }
}
