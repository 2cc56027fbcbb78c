using System.Numerics;

namespace Ember;

public enum Key { None, Escape, Space, Enter, Backspace, Tab, Left, Right, Up, Down, F1, F2, F3, F4, F5, F12, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z }

/// <summary>What the host reports of the pointer and keys at the start of a frame.</summary>
public interface IInputSource
{
    /// <summary>Pointer position in window pixels, origin bottom-left.</summary>
    Vector2 PointerPosition { get; }
    bool IsPointerDown(int button);
    bool IsKeyDown(Key key);
    /// <summary>Wheel movement since the last frame.</summary>
    float Wheel { get; }
}

/// <summary>The primary pointer (the left mouse button is the one touch) and the keys, read once per frame.</summary>
public static class Input
{
    const int Buttons = 3;
    static readonly bool[] now = new bool[Buttons], before = new bool[Buttons];
    static readonly bool[] keysNow = new bool[64], keysBefore = new bool[64];

    public static Vector2 mousePosition { get; private set; }
    public static float mouseScrollDelta => PointerBlocked ? 0f : scroll;
    /// <summary>One touch only; kept for the start-up settings.</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    public static bool GetMouseButton(int b) => !PointerBlocked && RawButton(b);
    public static bool GetMouseButtonDown(int b) => !PointerBlocked && RawButtonDown(b);
    public static bool GetMouseButtonUp(int b) => !PointerBlocked && RawButtonUp(b);

    public static bool GetKey(Key k) => !KeysBlocked && keysNow[(int)k];
    public static bool GetKeyDown(Key k) => !KeysBlocked && RawKeyDown(k);
    public static bool GetKeyUp(Key k) => !KeysBlocked && !keysNow[(int)k] && keysBefore[(int)k];

    /// <summary>Touches: one while the primary button is held (or released this frame).</summary>
    public static int touchCount => !PointerBlocked && (now[0] || before[0]) ? 1 : 0;

    // ---- modal windows ----
    // A modal window (a native dialog) takes the pointer and keys from everything else, as a phone's
    // system dialog does. The frame it closes in stays blocked, and so does a press that was held
    // while it closed, so the game never sees half of a touch that belonged to the dialog.

    static int modalCount;
    static int modalEndFrame = -1;
    static bool pointerLatched;
    static float scroll;

    /// <summary>True while a modal window holds the input.</summary>
    public static bool IsModal => modalCount > 0;

    static bool PointerBlocked => modalCount > 0 || Time.frameCount == modalEndFrame || pointerLatched;
    static bool KeysBlocked => modalCount > 0 || Time.frameCount == modalEndFrame;

    internal static void BeginModal() => modalCount++;

    internal static void EndModal()
    {
        if (modalCount == 0) return;
        if (--modalCount > 0) return;
        modalEndFrame = Time.frameCount;
        pointerLatched = now[0] || before[0];
    }

    // The input as the host reported it, for the modal window itself.
    internal static bool RawButton(int b) => b is >= 0 and < Buttons && now[b];
    internal static bool RawButtonDown(int b) => b is >= 0 and < Buttons && now[b] && !before[b];
    internal static bool RawButtonUp(int b) => b is >= 0 and < Buttons && !now[b] && before[b];
    internal static bool RawKeyDown(Key k) => keysNow[(int)k] && !keysBefore[(int)k];

    internal static void Read(IInputSource? src)
    {
        Array.Copy(now, before, Buttons);
        Array.Copy(keysNow, keysBefore, keysNow.Length);
        if (src == null) return;
        mousePosition = src.PointerPosition;
        scroll = src.Wheel;
        for (int b = 0; b < Buttons; b++) now[b] = src.IsPointerDown(b);
        for (int k = 1; k < keysNow.Length && k <= (int)Key.Z; k++) keysNow[k] = src.IsKeyDown((Key)k);
        if (pointerLatched && !now[0] && !before[0]) pointerLatched = false;
    }

    internal static void Reset()
    {
        Array.Clear(now); Array.Clear(before); Array.Clear(keysNow); Array.Clear(keysBefore);
        mousePosition = default;
        scroll = 0;
        modalCount = 0;
        modalEndFrame = -1;
        pointerLatched = false;
        multiTouchEnabled = true;
    }
}

/// <summary>Scripted pointer and keys, for the headless host and the automation interface.</summary>
public sealed class ScriptedInput : IInputSource, IGestureInput
{
    readonly bool[] buttons = new bool[3];
    readonly HashSet<Key> keys = new();
    public Vector2 PointerPosition { get; set; }
    public float Wheel { get; set; }
    public bool IsPointerDown(int button) => button is >= 0 and < 3 && buttons[button];
    public bool IsKeyDown(Key key) => keys.Contains(key);
    public void SetButton(int button, bool down) => buttons[button] = down;
    public void SetKey(Key key, bool down) { if (down) keys.Add(key); else keys.Remove(key); }

    public void Press(Vector2 at) { PointerPosition = at; buttons[0] = true; }
    public void Move(Vector2 to) => PointerPosition = to;
    public void Release(Vector2 at) { PointerPosition = at; buttons[0] = false; }
    public void Key(Key key, bool down) => SetKey(key, down);
}
