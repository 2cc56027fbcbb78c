using System.Text.Json.Nodes;
using Ember.Imaging;

namespace Lumentrack.EndToEnd;

/// <summary>
/// What a child sees of the layout: the touch targets in view (the automation interface's "targets"), checked to lie
/// wholly on the screen and, among those that take a touch now, to leave each other alone; and the screenshots kept.
/// </summary>
internal static class ScreenCheck
{
    public readonly record struct Target(string Path, DriveSessionTests.Rect Screen, bool Live)
    {
        public string Name => Path[(Path.LastIndexOf('/') + 1)..];
    }

    public static List<Target> Targets(AppClient app) =>
        app.Send("targets")!.AsArray().Select(t => new Target(t!["path"]!.GetValue<string>(), DriveSessionTests.ScreenOf(t), t["live"]!.GetValue<bool>())).ToList();

    public static (int w, int h) Size(AppClient app)
    {
        var r = app.Send("window")!;
        return (r["width"]!.GetValue<int>(), r["height"]!.GetValue<int>());
    }

    /// <summary>
    /// Every target in view lies inside the screen (a target as big as the screen, a catcher behind everything, is
    /// left out; the drive's panel may tremble a few pixels over an edge), and no two that take a touch now overlap by
    /// more than a pixel each way. A control still sliding in or out (the station mark as the train passes a station)
    /// is given a few moments to come to rest before it counts. Gives the targets.
    /// </summary>
    public static List<Target> AssertLaidOut(AppClient app, string state, params string[] expected)
    {
        List<string> problems = new();
        List<Target> targets = new();
        for (int attempt = 0; attempt < 6; attempt++)
        {
            if (attempt > 0) app.Step(15);
            (targets, problems) = Problems(app, expected);
            if (problems.Count == 0) break;
        }
        var (w, h) = Size(app);
        Assert.True(problems.Count == 0, $"{state} at {w}x{h}:\n  " + string.Join("\n  ", problems));
        return targets;
    }

    const float Tremble = 3f;

    static (List<Target>, List<string>) Problems(AppClient app, string[] expected)
    {
        var (w, h) = Size(app);
        var targets = Targets(app);
        var problems = new List<string>();
        foreach (var t in targets)
        {
            var r = t.Screen;
            if (r.W >= w - 1 && r.H >= h - 1) continue;
            if (r.X < -Tremble || r.Y < -Tremble || r.X + r.W > w + Tremble || r.Y + r.H > h + Tremble)
                problems.Add($"{t.Path} at {r} leaves the {w}x{h} screen");
        }
        var live = targets.Where(t => t.Live && !(t.Screen.W >= w - 1 && t.Screen.H >= h - 1)).ToList();
        for (int i = 0; i < live.Count; i++)
            for (int j = i + 1; j < live.Count; j++)
            {
                var a = live[i].Screen;
                var b = live[j].Screen;
                float ix = MathF.Min(a.X + a.W, b.X + b.W) - MathF.Max(a.X, b.X);
                float iy = MathF.Min(a.Y + a.H, b.Y + b.H) - MathF.Max(a.Y, b.Y);
                if (ix > 1f && iy > 1f) problems.Add($"{live[i].Path} at {a} overlaps {live[j].Path} at {b}");
            }
        foreach (var name in expected)
            if (!targets.Any(t => t.Name == name)) problems.Add($"{name} is not in view (in view: {string.Join(", ", targets.Select(t => t.Name))})");
        return (targets, problems);
    }

    /// <summary>Waits until the drive's station mark is wholly in view or wholly out of it, not sliding across the edge.</summary>
    public static void WaitMarkAtRest(AppClient app)
    {
        var (w, _) = Size(app);
        app.WaitUntil(() =>
        {
            var r = DriveSessionTests.ScreenOf(app.Find(name: "Attention")[0]!);
            return r.X >= w - 1f || r.X + r.W <= w + 0.5f;
        }, "the station mark at rest", maxFrames: 600, stepFrames: 5);
    }

    public static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("LUMENTRACK_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "lumentrack-screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>A screenshot of the window, checked to be a real picture of the window's size.</summary>
    public static void Shot(AppClient app, string name, int minColours = 6)
    {
        var path = ShotPath(name);
        app.Send("screenshot", new JsonObject { ["path"] = path });
        var img = Png.Decode(File.ReadAllBytes(path));
        Assert.Equal(Size(app), (img.Width, img.Height));
        var colours = new HashSet<int>();
        for (int i = 0; i < img.Pixels.Length; i += 97)
        {
            var p = img.Pixels[i];
            colours.Add((p.r >> 3) << 10 | (p.g >> 3) << 5 | (p.b >> 3));
        }
        Assert.True(colours.Count >= minColours, $"{path} has only {colours.Count} colours");
    }
}
