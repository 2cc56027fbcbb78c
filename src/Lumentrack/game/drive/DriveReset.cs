using Ember;

namespace Lumentrack.Drive;

/// <summary>Forgets the drive's statics that outlive a scene when the engine is reset, so a new run starts on the title.</summary>
internal sealed class DriveReset : IFrameSystem
{
    static readonly DriveReset system = new();

    public static void Install() => Engine.AddSystem(system);

    public void Run(FramePhase phase) { }

    public void Reset()
    {
        TitleUI.Main.ResetStatics();
        Field.StationSerach.ResetStatics();
    }
}
