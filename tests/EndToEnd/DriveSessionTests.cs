/*
 * Plays the game from its title through one tunnel pass, with and without a window, by sending
 * input to an AppClient and polling its state. The test taps PlayButton, lets FullForward pull the
 * lever, then follows the Field value from Normal to Cave and back. FullForward looks the lever up
 * on screen, so it has to come after the tap and the frames in which the panel slides in. The
 * internal helpers also serve other test classes, so a change to them reaches those sessions too.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Lumentrack.EndToEnd;

/// <summary>A child's first drive, through the real executable: play, lever to full forward, round through the tunnel.</summary>
public class DriveSessionTests
{
    const string Accel = "Lumentrack.Drive.TrainControlUI.Accel";

    internal static Rect ScreenOf(JsonNode found)
    {
        // An object without a rectangle stops the test here with its path in the message, instead
        // of a bare null failure below.
        var s = found["screen"] ?? throw new InvalidOperationException($"{found["path"]} has no screen rectangle");
        return new Rect(s["x"]!.GetValue<float>(), s["y"]!.GetValue<float>(), s["width"]!.GetValue<float>(), s["height"]!.GetValue<float>());
    }

    internal readonly record struct Rect(float X, float Y, float W, float H)
    {
        public Vector2 Centre => new(X + W / 2, Y + H / 2);
    }

    static string Field(AppClient app) => app.GetStatic("Lumentrack.Utility.Recode", "Instance.PlayData.Field")!.GetValue<string>();

    internal static JsonObject At(Vector2 p) => new() { ["x"] = p.X, ["y"] = p.Y };

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_then_full_forward_takes_the_train_through_the_tunnel_and_out(bool windowed)
    {
        if (windowed) Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        using var app = AppClient.Start(windowed);
        app.WaitUntil(() => app.ActiveScene() == "Drive" && !app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>(),
            "the title over the drive", maxFrames: 1500, stepFrames: 20);
        Assert.False(app.GetStatic("Lumentrack.Drive.TitleUI.Main", "IsPlaying")!.GetValue<bool>());
        if (windowed) Shot(app, "drive-title.png");

        app.Send("tap", new JsonObject { ["path"] = app.Find(name: "PlayButton")[0]!["path"]!.GetValue<string>() });
        app.Step(45); // the title slides out, the panel slides in
        Assert.True(app.GetStatic("Lumentrack.Drive.TitleUI.Main", "IsPlaying")!.GetValue<bool>());

        FullForward(app);

        // Pins the starting value, so the Cave awaited next is a real change and not one already
        // there.
        Assert.Equal("Normal", Field(app));
        // Allows 4800 frames, polled every 60; a stay in Cave shorter than one poll step could
        // pass unseen.
        app.WaitUntil(() => Field(app) == "Cave", "the tunnel", maxFrames: 60 * 80, stepFrames: 60);
        if (windowed) Shot(app, "drive-tunnel.png");
        app.WaitUntil(() => Field(app) == "Normal", "out of the tunnel", maxFrames: 60 * 40, stepFrames: 30);
        if (windowed) Shot(app, "drive-running.png");
        Assert.True(app.GetStatic("Lumentrack.Drive.TitleUI.Main", "IsPlaying")!.GetValue<bool>(), "a moving train went back to the title");

        // Only events of kind screen are kept, in order, so an extra, missing or swapped screen
        // fails the comparison.
        var screens = new List<string>();
        foreach (var e in app.Send("events")!.AsArray())
            if (e!["kind"]!.GetValue<string>() == "screen") screens.Add(e["name"]!.GetValue<string>());
        Assert.Equal(new[] { "home", "field" }, screens);
        Assert.Equal(0, app.Quit());
    }

    /// <summary>A finger on the knob, drawn round the lever's arc to its forward end.</summary>
    /// <summary>Waits for the mark of the town station, where the train stands after Play, to slide in.</summary>
    internal static void WaitForStationMark(AppClient app) =>
        app.WaitUntil(() => app.Get("Drive/ControlPanel/Shake/Attention", "Lumentrack.Drive.TrainControlUI.Attention", "ItemId")?.GetValue<string>() == "station01",
            "the station mark", maxFrames: 600, stepFrames: 15);

    internal static void FullForward(AppClient app)
    {
        var lever = app.Find(component: Accel)[0]!;
        var pivot = ScreenOf(lever).Centre;
        var knob = ScreenOf(app.Find(path: lever["path"]!.GetValue<string>() + "/Knob")[0]!).Centre;
        // The radius is measured from the live rectangles, so the finger stays on the knob's own
        // circle at whatever size the panel is drawn.
        float r = Vector2.Distance(knob, pivot);
        app.Send("press", At(knob));
        app.Step(1);
        for (int i = 1; i <= 12; i++)
        {
            // The angle runs from -90 degrees, straight below the pivot, towards its right: step 1
            // gives about -82.8, step 6 gives -47 and step 12 gives -4. Each move gets its own
            // frame, so the lever is drawn round and does not jump.
            float a = (-90f + (86f * i / 12f)) * MathF.PI / 180f;
            app.Send("move", At(pivot + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r));
            app.Step(1);
        }
        // Lets go at -4 degrees, exactly where the last move ended, so the release adds no
        // movement.
        app.Send("release", At(pivot + new Vector2(MathF.Cos(-4f * MathF.PI / 180f), MathF.Sin(-4f * MathF.PI / 180f)) * r));
        app.Step(1);
    }

    internal static void Shot(AppClient app, string name)
    {
        var dir = Environment.GetEnvironmentVariable("LUMENTRACK_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "lumentrack-screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        app.Send("screenshot", new JsonObject { ["path"] = path });
        AppSessionTests.AssertPicture(path, minColours: 12);
    }
}
