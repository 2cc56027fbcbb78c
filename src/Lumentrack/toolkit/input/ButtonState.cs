namespace Kiln;

/// <summary>What a touch button tells its listener.</summary>
public enum ButtonState
{
    Disable = 0,
    Enable = 1,
    Down = 2,
    Drag = 3,
    Enter = 4,
    Exit = 5,
    Up = 6,
    UpAsButton = 7,
    Over = 8,
}
