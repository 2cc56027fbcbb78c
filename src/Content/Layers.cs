using Ember;

namespace Lumentrack.Content;

/// <summary>
/// The physics and render layers the content uses, named in one place. The train feels its way
/// along "Floor" and "Wall", the outside camera backs off from "Mountain", touchable 3D objects
/// sit on "Button", and the sky dome and stars sit on "Background" so a background camera can
/// draw them alone. "CameraObstacle" holds the invisible outlines of houses and trees that the swung
/// outside camera comes in front of, so none of them stands between it and the train.
/// </summary>
public static class Layers
{
    public const int Floor = 8;
    public const int Wall = 9;
    public const int Mountain = 10;
    public const int Button = 11;
    public const int Background = 12;
    public const int CameraObstacle = 13;

    public const string FloorName = "Floor";
    public const string WallName = "Wall";
    public const string MountainName = "Mountain";
    public const string ButtonName = "Button";
    public const string BackgroundName = "Background";
    public const string CameraObstacleName = "CameraObstacle";

    /// <summary>Names the layers; safe to call any number of times.</summary>
    public static void Define()
    {
        LayerMask.Define(Floor, FloorName);
        LayerMask.Define(Wall, WallName);
        LayerMask.Define(Mountain, MountainName);
        LayerMask.Define(Button, ButtonName);
        LayerMask.Define(Background, BackgroundName);
        LayerMask.Define(CameraObstacle, CameraObstacleName);
    }
}
