namespace Kiln;

/// <summary>The cameras registered by key; switches them on and off together.</summary>
public class CameraManager : ClassManager<ICamera>
{
    protected CameraManager() { }

    /// <summary>Switches on every camera under the key (every registered camera for none).</summary>
    public static void SetActive(string? key = null) => SetEnabled(key, true);

    public static void SetDeactive(string? key = null) => SetEnabled(key, false);

    static void SetEnabled(string? key, bool on)
    {
        var list = GetList(key);
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            var cam = c.Camera;
            if (cam != null) cam.enabled = on;
        }
    }
}
