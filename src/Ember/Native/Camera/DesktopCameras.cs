using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ember;

/// <summary>
/// The cameras of Windows and macOS, through ffmpeg's own capture inputs: DirectShow ("dshow") on Windows,
/// AVFoundation on macOS. ffmpeg lists the devices on its standard error when asked; the list is read once a run,
/// off the main thread, since starting the program costs a noticeable moment.
/// </summary>
internal static partial class DesktopCameras
{
    /// <summary>The capture input of this system, or null where the cameras are read otherwise (Linux).</summary>
    public static string? InputFormat => InputFormatForTests ?? (OperatingSystem.IsWindows() ? "dshow" : OperatingSystem.IsMacOS() ? "avfoundation" : null);

    /// <summary>Makes this machine list and open its cameras as Windows or macOS would, with a stand-in ffmpeg.</summary>
    internal static string? InputFormatForTests { get; set; }

    /// <summary>The arguments that make ffmpeg list the devices of <paramref name="format"/>.</summary>
    public static string[] ListArguments(string format) =>
        new[] { "-hide_banner", "-nostdin", "-f", format, "-list_devices", "true", "-i", format == "dshow" ? "dummy" : "" };

    /// <summary>The input arguments that open the named camera.</summary>
    public static string[] InputArguments(string format, string name) => format == "dshow"
        ? new[] { "-f", "dshow", "-i", "video=" + name }
        // The Mac's cameras take 30 frames a second but not ffmpeg's default of 29.97.
        : new[] { "-f", "avfoundation", "-framerate", "30", "-i", name + ":none" };

    [GeneratedRegex("^\\[[^\\]]*\\]\\s*\"(?<name>[^\"]+)\"\\s*(?:\\((?<kind>[a-z, ]+)\\))?\\s*$")]
    private static partial Regex DshowDevice();

    [GeneratedRegex("^\\[[^\\]]*\\]\\s*\\[(?<index>\\d+)\\]\\s+(?<name>.+?)\\s*$")]
    private static partial Regex AvFoundationDevice();

    /// <summary>The video devices in ffmpeg's listing (its standard error), in its order, each once.</summary>
    public static IReadOnlyList<string> Parse(string format, string listing)
    {
        var names = new List<string>();
        bool videoSection = false;
        foreach (var raw in listing.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Contains("video devices", StringComparison.OrdinalIgnoreCase)) { videoSection = true; continue; }
            if (line.Contains("audio devices", StringComparison.OrdinalIgnoreCase)) { videoSection = false; continue; }
            if (format == "dshow")
            {
                var m = DshowDevice().Match(line);
                if (!m.Success) continue;
                // Newer ffmpeg marks each device's kind; older ones group them under section lines.
                var kind = m.Groups["kind"].Success ? m.Groups["kind"].Value : null;
                bool video = kind != null ? kind.Contains("video", StringComparison.Ordinal) : videoSection;
                if (video) Add(m.Groups["name"].Value);
            }
            else if (videoSection)
            {
                var m = AvFoundationDevice().Match(line);
                // The screens are listed as video devices too; they are no camera for a face.
                if (m.Success && !m.Groups["name"].Value.StartsWith("Capture screen", StringComparison.Ordinal)) Add(m.Groups["name"].Value);
            }
        }
        return names;

        void Add(string name)
        {
            if (name.Length > 0 && name.Length <= 256 && !name.Any(char.IsControl) && !names.Contains(name)) names.Add(name);
        }
    }

    /// <summary>Asks ffmpeg for the devices; an empty list when it cannot say within a few seconds.</summary>
    public static IReadOnlyList<string> Query(string ffmpeg, string format)
    {
        Process? p = null;
        try
        {
            p = FfmpegLauncher.Start(FfmpegOutput.StartInfo(ffmpeg, ListArguments(format)));
            p.StandardInput.Close();
            var stderr = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(10_000))
            {
                Log.Warning("camera: ffmpeg did not list the cameras within 10 seconds");
                return Array.Empty<string>();
            }
            return Parse(format, stderr.Result);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning($"camera: cannot ask ffmpeg for the cameras: {e.Message}");
            return Array.Empty<string>();
        }
        finally
        {
            if (p != null)
            {
                FfmpegLauncher.Stop(p);
                p.Dispose();
            }
        }
    }
}
