using System.Numerics;
using System.Text.Json.Nodes;
using static Lumentrack.EndToEnd.CatchSessionTests;
using static Lumentrack.EndToEnd.DriveSessionTests;

namespace Lumentrack.EndToEnd;

/// <summary>
/// A small child's first play through the real executable, from a fresh start: the hand shows the lever and then a
/// ghost, and a whole catch is made with taps that land up to 40 pixels beside the ghosts.
/// </summary>
public class FirstPlaySessionTests
{
    const string Ghost = "Lumentrack.Drive.Field.Character";
    const string Guide = "Lumentrack.Drive.TrainControlUI.Guide";
    const string Result = "Lumentrack.Drive.TrainControlUI.Result";
    const float Offset = 40f;

    // Eight ways round a ghost, 40 pixels out.
    static readonly Vector2[] Ways = Enumerable.Range(0, 8)
        .Select(k => new Vector2(MathF.Cos(k * MathF.PI / 4f), MathF.Sin(k * MathF.PI / 4f)) * Offset).ToArray();

    static string? Showing(AppClient app)
    {
        var node = app.Get(app.Find(component: Guide)[0]!["path"]!.GetValue<string>(), Guide, "Showing");
        return node?.GetValue<string>();
    }

    /// <summary>
    /// A point 40 pixels from the ghost's centre, in open view and as far as can be from every other ghost, so the
    /// finger is nearer to this one than to any other.
    /// </summary>
    static Vector2? Beside(Rect body, IReadOnlyList<Vector2> others, List<Rect> instruments)
    {
        Vector2? best = null;
        float room = 0f;
        foreach (var way in Ways)
        {
            var p = body.Centre + way;
            if (!InOpenView(p, instruments)) continue;
            float nearest = float.PositiveInfinity;
            foreach (var o in others) nearest = MathF.Min(nearest, Vector2.Distance(o, p));
            if (nearest <= Offset + 20f || nearest <= room) continue;
            room = nearest;
            best = p;
        }
        return best;
    }

    readonly record struct Seen(string Name, string Path, Rect Body, string Point, bool InReach);

    /// <summary>
    /// The ghosts in view, each read in one gap between two frames: in the window the game runs on between
    /// requests, so reads spread over many frames would describe a scene that has moved on. Null when a ghost
    /// jumped between the two gaps; the caller looks again.
    /// </summary>
    static List<Seen>? Look(AppClient app)
    {
        try
        {
            var found = app.SendTogether(("find", new JsonObject { ["component"] = Ghost }), ("find", new JsonObject { ["name"] = "Body" }));
            var bodies = new Dictionary<string, Rect>();
            foreach (var b in found[1]!.AsArray())
                if (b!["screen"] is JsonObject) bodies[b["path"]!.GetValue<string>()] = ScreenOf(b);
            var inView = new List<(string name, string path, Rect body)>();
            foreach (var g in found[0]!.AsArray())
            {
                var path = g!["path"]!.GetValue<string>();
                if (bodies.TryGetValue(path + "/Body", out var body)) inView.Add((g["name"]!.GetValue<string>(), path, body));
            }
            var reads = new List<(string, JsonObject?)>();
            foreach (var (_, path, _) in inView)
            {
                reads.Add(("get", new JsonObject { ["path"] = path, ["component"] = Ghost, ["member"] = "Point" }));
                reads.Add(("get", new JsonObject { ["path"] = path, ["component"] = Ghost, ["member"] = "TapSerach.IsFind" }));
            }
            var values = reads.Count > 0 ? app.SendTogether(reads.ToArray()) : [];
            var seen = new List<Seen>();
            for (int i = 0; i < inView.Count; i++)
                seen.Add(new Seen(inView[i].name, inView[i].path, inView[i].body, values[2 * i]!.GetValue<string>(), values[2 * i + 1]!.GetValue<bool>()));
            return seen;
        }
        catch (AutomationError e) when (e.Message.StartsWith("no object", StringComparison.Ordinal))
        {
            return null;
        }
    }

    /// <summary>
    /// Taps beside a ghost, the offset taken from where the ghost is as the finger goes down. False when the ghost
    /// has left the screen since it was seen.
    /// </summary>
    static bool TapBeside(AppClient app, Seen ghost, Vector2 p)
    {
        var offset = p - ghost.Body.Centre;
        try
        {
            app.Send("tap", new JsonObject { ["path"] = ghost.Path + "/Body", ["offset"] = new JsonArray(offset.X, offset.Y) });
        }
        catch (AutomationError e) when (e.Message.StartsWith("no object", StringComparison.Ordinal) || e.Message.Contains("no rectangle on screen"))
        {
            return false;
        }
        app.Step(2);
        return true;
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_a_fresh_start_the_hand_guides_and_taps_beside_the_ghosts_make_a_catch(bool windowed)
    {
        if (windowed) Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        using var app = AppClient.Start(windowed);
        app.WaitUntil(() => app.ActiveScene() == "Drive" && !app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>(),
            "the title over the drive", maxFrames: 1500, stepFrames: 20);
        Assert.Null(Showing(app));
        app.Send("tap", new JsonObject { ["path"] = app.Find(name: "PlayButton")[0]!["path"]!.GetValue<string>() });
        app.Step(45);
        app.WaitUntil(() => Showing(app) == "Lever", "the hand on the lever", maxFrames: 60);
        app.Step(20);
        if (windowed) Shot(app, "guide-lever.png");

        FullForward(app);
        var instruments = Instruments(app);
        Assert.NotEqual("Lever", Showing(app));
        Assert.Equal(1, app.Send("prefs")!["Lumentrack.Drive.Guide.Lever"]!.GetValue<int>());

        // The hand moves on to a waiting ghost in reach; a finger 40 pixels beside a ghost in reach boards it.
        app.WaitUntil(() => Showing(app) == "Ghost", "the hand on a ghost", maxFrames: 60 * 60, stepFrames: 4);
        app.Step(12);
        if (windowed) Shot(app, "guide-ghost.png");
        string code = "";
        int tries = 0;
        app.WaitUntil(() =>
        {
            if (Look(app) is not { } seen) return false;
            foreach (var ghost in seen)
            {
                if (ghost.Point != "Field" || !ghost.InReach) continue;
                var others = seen.Where(s => s.Name != ghost.Name).Select(s => s.Body.Centre).ToList();
                if (Beside(ghost.Body, others, instruments) is not { } p) continue;
                tries++;
                if (!TapBeside(app, ghost, p) || Point(app, ghost.Name) != "Ride") continue;
                code = ghost.Name;
                return true;
            }
            return false;
        }, "a waiting ghost in reach to tap beside", maxFrames: 60 * 60, stepFrames: 4);
        // Without a window the game stands still between requests: the first tap beside a ghost counts.
        if (!windowed) Assert.Equal(1, tries);
        app.Step(70);
        Assert.Equal("Ride", Point(app, code));

        // At a station, a finger 40 pixels beside the rider sets it down: a catch.
        tries = 0;
        app.WaitUntil(() =>
        {
            if (app.GetStatic("Lumentrack.Drive.Field.StationSerach", "Current") is null) return false;
            if (Look(app) is not { } seen) return false;
            var rider = seen.FindIndex(s => s.Name == code);
            if (rider < 0) return false;
            var others = seen.Where(s => s.Name != code).Select(s => s.Body.Centre).ToList();
            if (Beside(seen[rider].Body, others, instruments) is not { } p) return false;
            tries++;
            return TapBeside(app, seen[rider], p) && Point(app, code) == "Station";
        }, "the train at a station with its rider in view", maxFrames: 60 * 90, stepFrames: 4);
        if (!windowed) Assert.Equal(1, tries);
        Assert.Equal(1, app.Send("prefs")![$"Lumentrack.Utility.CharacterData.{code}.State"]!.GetValue<int>());

        // The result shows one of the twenty found.
        app.WaitUntil(() => app.Find(name: "CloseButton").Count > 0, "the catch result's close button", maxFrames: 180);
        var count = app.Find(name: "FoundCount")[0]!["path"]!.GetValue<string>();
        Assert.Equal(1, app.Get(count, "Lumentrack.Drive.TrainControlUI.FoundCount", "Found")!.GetValue<int>());
        app.Step(30);
        if (windowed) Shot(app, "catch-count.png");
        app.Send("tap", new JsonObject { ["path"] = app.Find(name: "CloseButton")[0]!["path"]!.GetValue<string>() });
        app.Step(120);
        var prefs = app.Send("prefs")!;
        foreach (var step in new[] { "Lever", "Ghost", "Rider" }) Assert.Equal(1, prefs["Lumentrack.Drive.Guide." + step]!.GetValue<int>());
        Assert.Null(Showing(app));
        Assert.Equal(0, app.Quit());
    }
}
