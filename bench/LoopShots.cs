using System.Numerics;
using Ember;
using Ember.Raylib;
using Lumentrack.App;
using Lumentrack.Drive.Train;
using Engine = Ember.Engine;

namespace Lumentrack.Bench;

/// <summary>
/// Pictures of the drive all round the loop: the bench's drive in the window, a PNG every so many frames,
/// with the outside camera held at a chosen swing and tilt (the drag angles).
/// usage: shots DIR [--every N] [--frames N] [--yaw DEG] [--pitch DEG] [--window WxH]
/// </summary>
static class LoopShots
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: shots DIR [--every N] [--frames N] [--yaw DEG] [--pitch DEG] [--window WxH]");
            return 2;
        }
        string dir = args[1];
        Directory.CreateDirectory(dir);
        int every = Arg(args, "--every", 90), total = Arg(args, "--frames", 3780);
        float? yaw = args.Contains("--yaw") ? Arg(args, "--yaw", 0) : null;
        float? pitch = args.Contains("--pitch") ? Arg(args, "--pitch", 9) : null;

        int shots = 0;
        var lap = new WindowLap();
        var path = lap.Path;
        int code = lap.Run(args, "lt-bench-shots-", n =>
        {
            if (Main.Instance?.cameraManager?.Current is OutsideCamera outside)
            {
                var rig = outside.transform;
                if (yaw is { } y) rig.localEulerAngles = new Vector3(rig.localEulerAngles.X, y < 0 ? y + 360f : y, rig.localEulerAngles.Z);
                if (pitch is { } p && outside.childTransform is { } c) c.localEulerAngles = new Vector3(p < 0 ? p + 360f : p, c.localEulerAngles.Y, c.localEulerAngles.Z);
            }
            if (n % every == 0 && Engine.Host is DesktopHost host)
            {
                var field = Lumentrack.Utility.Recode.Instance.PlayData.Field;
                host.SaveScreenshot(Path.Combine(dir, $"{shots++:000}-d{path.Distance:0000}-{field}.png"));
            }
            if (n >= total) Application.Quit();
        }, started: path.ResetDistance);
        if (path.Failure != null) Console.Error.WriteLine($"shots: {path.Failure}");
        Console.WriteLine($"shots: {shots} pictures in {dir}, laps={path.Laps:0.00}");
        return code != 0 || path.Failure != null ? 1 : 0;
    }

    /// <summary>
    /// Gives the fallback when the option is absent or is the last argument; a value that is not a
    /// whole number throws.
    /// </summary>
    static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1]) : fallback;
    }
}
