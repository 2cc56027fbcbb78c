namespace Lumentrack.Collection;

/// <summary>What the gallery shows.</summary>
public enum State
{
    List = 0,
    Zoom = 1,
    Camera = 2,
}

/// <summary>Which failure dialog the gallery shows.</summary>
public enum Dialog
{
    Save = 0,
    Delete = 1,
}
