namespace Kiln;

/// <summary>
/// The touchable end of a <see cref="RaycastButton"/>: sits on an object with a collider on the "Button"
/// layer and tells its listener of presses and taps, unless switched off here or by canvas groups above.
/// </summary>
public class RaycastButtonReceiver : TouchReceiver
{
    public void MouseDownNotify() => Press();

    public void MouseUpAsButtonNotify() => Tap();
}
