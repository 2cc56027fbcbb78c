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
    public static float mouseScrollDelta { get; private set; }
    /// <summary>One touch only; kept for the start-up settings.</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    public static bool GetMouseButton(int b) => b is >= 0 and < Buttons && now[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < Buttons && now[b] && !before[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < Buttons && !now[b] && before[b];

    public static bool GetKey(Key k) => keysNow[(int)k];
    public static bool GetKeyDown(Key k) => keysNow[(int)k] && !keysBefore[(int)k];
    public static bool GetKeyUp(Key k) => !keysNow[(int)k] && keysBefore[(int)k];

    /// <summary>Touches: one while the primary button is held (or released this frame).</summary>
    public static int touchCount => now[0] || before[0] ? 1 : 0;

    internal static void Read(IInputSource? src)
    {
        Array.Copy(now, before, Buttons);
        Array.Copy(keysNow, keysBefore, keysNow.Length);
        if (src == null) return;
        mousePosition = src.PointerPosition;
        mouseScrollDelta = src.Wheel;
        for (int b = 0; b < Buttons; b++) now[b] = src.IsPointerDown(b);
        for (int k = 1; k < keysNow.Length && k <= (int)Key.Z; k++) keysNow[k] = src.IsKeyDown((Key)k);
    }

    internal static void Reset()
    {
        Array.Clear(now); Array.Clear(before); Array.Clear(keysNow); Array.Clear(keysBefore);
        mousePosition = default;
        mouseScrollDelta = 0;
        multiTouchEnabled = true;
    }
}

/// <summary>Scripted pointer and keys, for the headless host and the automation interface.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly bool[] buttons = new bool[3];
    readonly HashSet<Key> keys = new();
    public Vector2 PointerPosition { get; set; }
    public float Wheel { get; set; }
    public bool IsPointerDown(int button) => button is >= 0 and < 3 && buttons[button];
    public bool IsKeyDown(Key key) => keys.Contains(key);
    public void SetButton(int button, bool down) => buttons[button] = down;
    public void SetKey(Key key, bool down) { if (down) keys.Add(key); else keys.Remove(key); }
}
