using System.Numerics;
using Ember;

namespace Lumentrack.App.Automation;

/// <summary>
/// Pointer and keys from the automation interface laid over the host's own input, so injected
/// taps travel the same path as the mouse. The injected position holds until the real pointer moves.
/// </summary>
public sealed class InjectedInput(IInputSource? real) : IInputSource, IGestureInput
{
    readonly HashSet<Key> keys = new();
    bool button, overridePointer;
    Vector2 position, lastReal;

    public Vector2 PointerPosition
    {
        get
        {
            var r = real?.PointerPosition ?? position;
            if (overridePointer && r != lastReal && real != null) overridePointer = false;
            lastReal = r;
            return overridePointer ? position : r;
        }
    }

    public float Wheel => real?.Wheel ?? 0f;

    public bool IsPointerDown(int button) => (button == 0 && this.button) || (real?.IsPointerDown(button) ?? false);

    public bool IsKeyDown(Key key) => keys.Contains(key) || (real?.IsKeyDown(key) ?? false);

    public void Move(Vector2 to)
    {
        position = to;
        overridePointer = true;
        lastReal = real?.PointerPosition ?? to;
    }

    public void Press(Vector2 at) { Move(at); button = true; }
    public void Release(Vector2 at) { Move(at); button = false; }
    public void Key(Key key, bool down) { if (down) keys.Add(key); else keys.Remove(key); }
}
