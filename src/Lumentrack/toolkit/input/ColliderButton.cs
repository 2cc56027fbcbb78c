namespace Kiln;

/// <summary>
/// A touch button on an object with a collider, driven by the pointer coming over, pressing on, leaving and
/// releasing over that collider, unless switched off here or by canvas groups above.
/// </summary>
public class ColliderButton : TouchReceiver
{
    /// <summary>The pointer was pressed on the collider.</summary>
    protected internal virtual void OnMouseDown() => Press();

    protected internal virtual void OnMouseEnter()
    {
        if (IsInteractable()) OnState?.Invoke(ButtonState.Enter);
    }

    protected internal virtual void OnMouseExit()
    {
        if (IsInteractable()) OnState?.Invoke(ButtonState.Exit);
    }

    /// <summary>The pointer was released over the collider it was pressed on.</summary>
    protected internal virtual void OnMouseUpAsButton() => Tap();

    protected override void OnEnable() => ColliderPointer.Add();

    protected override void OnDisable() => ColliderPointer.Remove();
}
