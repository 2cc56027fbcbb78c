using Ember;

namespace Lumentrack.Drive;

/// <summary>Forgets the drive's statics that outlive a scene when the engine is reset, so a new run starts on the title.</summary>
internal static class DriveReset
{
    static readonly ResetHook hook = new(static () =>
    {
        TitleUI.Main.ResetStatics();
        Field.StationSerach.ResetStatics();
    });

    public static void Install() => hook.Install();
}
