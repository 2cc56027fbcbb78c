using System.Diagnostics;

namespace Ember;

/// <summary>Where the cameras come from.</summary>
public enum CameraSource
{
    /// <summary>The machine's video devices, read by ffmpeg (Linux: V4L2 nodes; Windows: DirectShow; macOS: AVFoundation).</summary>
    System,
    /// <summary>Only the built-in test pattern: moving colour bars and a clock, made from the engine's clock.</summary>
    TestPattern,
    /// <summary>No camera at all.</summary>
    None,
}

/// <summary>
/// The cameras of this machine. Real devices are read by the <c>ffmpeg</c> program (Debian's, or one on the
/// PATH or beside the game), started with its arguments as a list (no shell) and writing raw RGBA frames to a
/// pipe; without the program there are no real cameras, which one log line says.
/// </summary>
public static class CameraDevices
{
    public const string TestPatternName = "Test pattern";
    public const string TestPatternFrontName = "Test pattern (front)";

    sealed record Extra(WebCamDevice Device, IReadOnlyList<string> FfmpegInput);

    static readonly List<Extra> extras = new();
    static readonly HashSet<string> gone = new();
    static string? ffmpegFound;
    static bool ffmpegLooked, missingLogged;
    static WebCamDevice[]? cached;
    static Task<IReadOnlyList<string>>? desktopListing;
    static readonly Stopwatch cacheAge = new();

    static CameraSource source = CameraSource.None;
    static int testPatternCount = 1;

    /// <summary>None until the app says otherwise, so no test ever sees the cameras of the machine it runs on.</summary>
    public static CameraSource Source
    {
        get => source;
        set
        {
            source = value;
            cached = null;
            // Windows and macOS list their cameras through ffmpeg, which takes a moment: start now, not when asked.
            if (value == CameraSource.System) StartDesktopListing();
        }
    }

    /// <summary>Test-pattern devices with <see cref="CameraSource.TestPattern"/>: 1, or 2 (a back one, then a front one).</summary>
    public static int TestPatternCount
    {
        get => testPatternCount;
        set { testPatternCount = Math.Clamp(value, 1, 2); cached = null; }
    }

    static string? ffmpegProgram;
    static string deviceClassFolder = "/sys/class/video4linux", deviceNodeFolder = "/dev";

    /// <summary>The ffmpeg program; null looks for "ffmpeg" on the PATH.</summary>
    public static string? FfmpegProgram
    {
        get => ffmpegProgram;
        set { ffmpegProgram = value; ffmpegLooked = false; missingLogged = false; cached = null; desktopListing = null; }
    }

    /// <summary>Where the system's video devices are listed (Linux sysfs).</summary>
    public static string DeviceClassFolder
    {
        get => deviceClassFolder;
        set { deviceClassFolder = value; cached = null; }
    }

    /// <summary>Where the device nodes are.</summary>
    public static string DeviceNodeFolder
    {
        get => deviceNodeFolder;
        set { deviceNodeFolder = value; cached = null; }
    }

    /// <summary>The cameras in the system's order. Re-read at most once a second; a device that failed is left out for the run.</summary>
    public static IReadOnlyList<WebCamDevice> List()
    {
        if (cached != null && cacheAge.Elapsed < TimeSpan.FromSeconds(1)) return cached;
        var list = new List<WebCamDevice>();
        switch (Source)
        {
            case CameraSource.TestPattern:
                list.Add(new WebCamDevice(TestPatternName, false));
                if (TestPatternCount > 1) list.Add(new WebCamDevice(TestPatternFrontName, true));
                break;
            case CameraSource.System when DesktopCameras.InputFormat != null:
                if (Ffmpeg() != null)
                {
                    foreach (var name in DesktopListing()) list.Add(new WebCamDevice(name, false));
                    foreach (var e in extras) list.Add(e.Device);
                }
                break;
            case CameraSource.System:
                var nodes = SystemNodes();
                // Only a machine with cameras needs the program, and only then is its absence worth a line.
                if ((extras.Count > 0 || nodes.Count > 0) && Ffmpeg() != null)
                {
                    foreach (var (_, label) in nodes) list.Add(new WebCamDevice(label, false));
                    foreach (var e in extras) list.Add(e.Device);
                }
                break;
        }
        list.RemoveAll(d => gone.Contains(d.name));
        cached = list.ToArray();
        cacheAge.Restart();
        return cached;
    }

    /// <summary>Adds a device read by ffmpeg from these input arguments (a file, a stream, a lavfi source); for tests.</summary>
    public static void AddFfmpegDevice(string name, bool isFrontFacing, IReadOnlyList<string> ffmpegInput)
    {
        extras.Add(new Extra(new WebCamDevice(name, isFrontFacing), ffmpegInput.ToArray()));
        cached = null;
    }

    /// <summary>The path of the ffmpeg program, or null (logged once) when it is missing.</summary>
    public static string? Ffmpeg()
    {
        if (!ffmpegLooked)
        {
            ffmpegLooked = true;
            ffmpegFound = Locate(FfmpegProgram ?? "ffmpeg");
        }
        if (ffmpegFound == null && !missingLogged)
        {
            missingLogged = true;
            Log.Warning(DesktopCameras.InputFormat == null
                ? "camera: the ffmpeg program was not found (Debian package 'ffmpeg'); the cameras of this machine are not available"
                : "camera: the ffmpeg program was not found (on the PATH or beside the game); the cameras of this machine are not available");
        }
        return ffmpegFound;
    }

    internal static string? Locate(string program) => FfmpegLocator.Locate(program);

    static void StartDesktopListing()
    {
        if (DesktopCameras.InputFormat is not { } format || desktopListing != null) return;
        // Quietly: a missing program is said once, when the cameras are first asked for.
        var ffmpeg = Locate(FfmpegProgram ?? "ffmpeg");
        desktopListing = ffmpeg == null ? Task.FromResult<IReadOnlyList<string>>(Array.Empty<string>()) : Task.Run(() => DesktopCameras.Query(ffmpeg, format));
    }

    /// <summary>The cameras ffmpeg listed on Windows or macOS; the first ask waits for the listing started with the source.</summary>
    static IReadOnlyList<string> DesktopListing()
    {
        StartDesktopListing();
        return desktopListing!.Result;
    }

    /// <summary>
    /// The V4L2 capture nodes: /dev/videoN whose sysfs entry has index 0 (further indexes of one camera are
    /// its metadata nodes), named by the driver's name for the camera.
    /// </summary>
    static List<(string node, string label)> SystemNodes()
    {
        var nodes = new List<(string, string)>();
        if (!OperatingSystem.IsLinux()) return nodes;
        try
        {
            if (!Directory.Exists(DeviceClassFolder)) return nodes;
            var entries = Directory.GetDirectories(DeviceClassFolder, "video*")
                .Select(d => (dir: d, n: int.TryParse(Path.GetFileName(d)[5..], out var n) ? n : -1))
                .Where(e => e.n >= 0).OrderBy(e => e.n);
            foreach (var (dir, n) in entries)
            {
                var index = ReadLine(Path.Combine(dir, "index"));
                if (index != null && index != "0") continue;
                var node = Path.Combine(DeviceNodeFolder, $"video{n}");
                if (!File.Exists(node)) continue;
                var label = ReadLine(Path.Combine(dir, "name")) ?? $"video{n}";
                nodes.Add((node, $"{label} (video{n})"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"camera: cannot list the video devices: {e.Message}");
        }
        return nodes;
    }

    static string? ReadLine(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path).Trim() : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Opens a running feed of the named device, or gives null with the reason.</summary>
    internal static ICameraFeed? Open(string name, out string? error)
    {
        error = null;
        if (!List().Any(d => d.name == name))
        {
            error = $"there is no camera named '{name}'";
            return null;
        }
        if (Source == CameraSource.TestPattern)
            return new TestPatternFeed(name, front: name == TestPatternFrontName);

        var ffmpeg = Ffmpeg();
        if (ffmpeg == null)
        {
            error = "the ffmpeg program is missing";
            return null;
        }
        IReadOnlyList<string>? input = extras.FirstOrDefault(e => e.Device.name == name)?.FfmpegInput;
        if (input == null && DesktopCameras.InputFormat is { } format)
            input = DesktopCameras.InputArguments(format, name);
        if (input == null)
        {
            var node = SystemNodes().FirstOrDefault(n => n.label == name).node;
            if (node == null)
            {
                error = $"the camera '{name}' is gone";
                return null;
            }
            input = new[] { "-f", "v4l2", "-i", node };
        }
        return FfmpegFeed.Start(ffmpeg, name, input);
    }

    /// <summary>Leaves a device that failed out of the list for the rest of the run.</summary>
    internal static void MarkGone(string name)
    {
        gone.Add(name);
        cached = null;
    }

    /// <summary>Forgets what this run learnt (failed devices, the program's place) and the devices added for tests.</summary>
    internal static void ResetRun()
    {
        gone.Clear();
        extras.Clear();
        cached = null;
        desktopListing = null;
        ffmpegLooked = false;
        missingLogged = false;
    }

    public static void Reset()
    {
        ResetRun();
        Source = CameraSource.None;
        TestPatternCount = 1;
        FfmpegProgram = null;
        DesktopCameras.InputFormatForTests = null;
        DeviceClassFolder = "/sys/class/video4linux";
        DeviceNodeFolder = "/dev";
    }
}
