using System.Text.Json.Nodes;

namespace Lumentrack.EndToEnd;

/// <summary>
/// Pictures of the outside camera at six points round the loop, both tunnel mouths among them, each also
/// swung to the side, kept for a person to look at: the camera shows the train and the world, never the
/// inside of the train or of the mountain.
/// </summary>
public class OutsideCameraShotsTests
{
    const string Title = "Lumentrack.Drive.TitleUI.Main";
    const string Panel = "Lumentrack.Drive.TrainControlUI.Main";

    static string Field(AppClient app) => app.GetStatic("Lumentrack.Utility.Recode", "Instance.PlayData.Field")!.GetValue<string>();

    static float HeadX(AppClient app) => app.GetStatic("Lumentrack.Drive.Train.Main", "Instance.DistanceTarget.position")![0]!.GetValue<float>();

    [SkippableFact]
    public void The_outside_camera_round_the_loop()
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        using var app = AppClient.Start(windowed: true);
        app.WaitUntil(() => app.ActiveScene() == "Drive" && !app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>(),
            "the title over the drive", maxFrames: 1500, stepFrames: 20);
        app.Send("call", new JsonObject { ["type"] = Title, ["member"] = "Instance.OnPlay" });
        app.WaitUntil(() => app.GetStatic(Panel, "Instance.CanvasGroup.interactable")!.GetValue<bool>(), "the panel", maxFrames: 300);
        app.Send("set", new JsonObject { ["type"] = Panel, ["member"] = "Instance.Accel.Rate", ["value"] = 1 });
        var rig = app.Find(component: "Lumentrack.Drive.Train.OutsideCamera")[0]!["path"]!.GetValue<string>();

        app.Step(240);
        Shots(app, rig, "1-leaving-the-town");
        app.WaitUntil(() => Field(app) == "Cave", "the east mouth", maxFrames: 60 * 80, stepFrames: 10);
        Shots(app, rig, "2-east-mouth");
        // The train runs west through the tunnel, from x 190 to x -130.
        app.WaitUntil(() => HeadX(app) < 40f, "the middle of the tunnel", maxFrames: 60 * 20, stepFrames: 5);
        Shots(app, rig, "3-in-the-tunnel");
        app.WaitUntil(() => Field(app) == "Normal", "the west mouth", maxFrames: 60 * 40, stepFrames: 10);
        Shots(app, rig, "4-west-mouth");
        app.Step(30);
        Shots(app, rig, "5-after-the-tunnel");
        app.Step(240);
        Shots(app, rig, "6-forest");
        Assert.Equal(0, app.Quit());
    }

    /// <summary>The camera as it stands, then swung to either side at the ends of its tilt; back as it was.</summary>
    static void Shots(AppClient app, string rig, string name)
    {
        Shot(app, $"outside-{name}.png");
        var angles = app.Get(rig, "Ember.Transform", "localEulerAngles")!.ToJsonString();
        var tilt = app.Get(rig + "/OutsideChild", "Ember.Transform", "localEulerAngles")!.ToJsonString();
        foreach (var (yaw, pitch, side) in new[] { (110f, 4f, "left"), (250f, 35f, "right") })
        {
            app.Send("set", new JsonObject { ["path"] = rig, ["component"] = "Ember.Transform", ["member"] = "localEulerAngles", ["value"] = new JsonArray(0f, yaw, 0f) });
            app.Send("set", new JsonObject { ["path"] = rig + "/OutsideChild", ["component"] = "Ember.Transform", ["member"] = "localEulerAngles", ["value"] = new JsonArray(pitch, 0f, 0f) });
            Shot(app, $"outside-{name}-{side}.png");
        }
        app.Send("set", new JsonObject { ["path"] = rig, ["component"] = "Ember.Transform", ["member"] = "localEulerAngles", ["value"] = JsonNode.Parse(angles) });
        app.Send("set", new JsonObject { ["path"] = rig + "/OutsideChild", ["component"] = "Ember.Transform", ["member"] = "localEulerAngles", ["value"] = JsonNode.Parse(tilt) });
    }

    static void Shot(AppClient app, string name)
    {
        var dir = Environment.GetEnvironmentVariable("LUMENTRACK_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "lumentrack-screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        app.Send("screenshot", new JsonObject { ["path"] = path });
        AppSessionTests.AssertPicture(path, minColours: 12);
    }
}
