using Wicket;

namespace Lumentrack.App;

/// <summary>
/// How this machine's window was left, kept with the machine's other settings (settings.json in the data folder),
/// apart from the child's progress in the preference store, because it belongs to the screen and not to the player.
/// </summary>
public static class WindowSettings
{
    public const string FullscreenKey = "fullscreen";

    /// <summary>The remembered fullscreen choice, or null when none was made or the settings do not read.</summary>
    public static bool? ReadFullscreen() => MachineSettings.Get(FullscreenKey) switch
    {
        "true" => true,
        "false" => false,
        _ => null,
    };

    /// <summary>Remembers the choice; a folder that cannot be written only costs the memory of it (false).</summary>
    public static bool WriteFullscreen(bool fullscreen) => MachineSettings.Set(FullscreenKey, fullscreen ? "true" : "false");
}
