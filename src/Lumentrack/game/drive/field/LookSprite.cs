using Ember;

namespace Lumentrack.Drive.Field;

/// <summary>A billboard of the drive: it faces the camera the child is looking through.</summary>
public class LookSprite : Kiln.LookSprite
{
    /// <summary>The current train camera, or none while there is no train; setting it changes nothing.</summary>
    public override Camera? Camera
    {
        get => Train.Main.Instance is { } main ? main.MainCamera : null;
        set => base.Camera = value;
    }
}
