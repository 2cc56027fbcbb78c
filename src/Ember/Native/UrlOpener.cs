using System.Diagnostics;

namespace Ember;

/// <summary>What the URL opener does with an address it accepts.</summary>
public enum UrlOpenerMode
{
    /// <summary>Start the desktop's own opener with the address.</summary>
    System,
    /// <summary>Record the address and start nothing (tests, kiosks).</summary>
    None,
}

/// <summary>One address handed to the opener in this run.</summary>
public readonly record struct OpenedUrl(string Url, bool Accepted, float Time);

/// <summary>
/// The system's URL opener. Every address it is handed is recorded for the run. Only web and store
/// addresses are opened, by starting the desktop's opener program with the address as its one
/// argument; no shell ever sees it, so nothing in an address can become a command.
/// </summary>
public static class UrlOpener
{
    static readonly object gate = new();
    static readonly List<OpenedUrl> opened = new();

    /// <summary>None until the app says otherwise, so a test or a tool never starts a browser by accident.</summary>
    public static UrlOpenerMode Mode { get; set; } = UrlOpenerMode.None;

    /// <summary>The opener program; the platform's own when null (xdg-open, open or explorer).</summary>
    public static string? Program { get; set; }

    /// <summary>The addresses handed to the opener so far, oldest first.</summary>
    public static IReadOnlyList<OpenedUrl> Opened
    {
        get { lock (gate) return opened.ToArray(); }
    }

    public static string DefaultProgram =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Web pages and app-store pages; nothing that runs or reads something on this machine.</summary>
    public static bool IsOpenable(string url, out Uri? uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri)
        && uri.Scheme is "http" or "https" or "market" or "amzn" or "itms-apps" or "itms-appss"
        && !string.IsNullOrEmpty(uri.Host);

    /// <summary>How the opener program is started for an accepted address: no shell, the address as one argument.</summary>
    public static ProcessStartInfo StartInfo(Uri uri)
    {
        var psi = new ProcessStartInfo(Program ?? DefaultProgram)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    /// <summary>Records the address and, when it is a web or store address and the mode allows, opens it. False when refused or not started.</summary>
    public static bool Open(string? url)
    {
        url ??= "";
        bool accepted = IsOpenable(url, out var uri);
        lock (gate) opened.Add(new OpenedUrl(url, accepted, Time.realtimeSinceStartup));
        if (!accepted)
        {
            Log.Warning($"refusing to open '{url}': only web and store addresses are opened");
            return false;
        }
        if (Mode == UrlOpenerMode.None) return true;
        try
        {
            using var p = Process.Start(StartInfo(uri!));
            return p != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"could not open '{url}': {e.Message}");
            return false;
        }
    }

    /// <summary>Forgets the record and the settings, between tests or runs.</summary>
    public static void Reset()
    {
        lock (gate) opened.Clear();
        Mode = UrlOpenerMode.None;
        Program = null;
    }
}
