using System.Numerics;
using System.Text.Json.Nodes;
using static Lumentrack.EndToEnd.DriveSessionTests;

namespace Lumentrack.EndToEnd;

/// <summary>
/// Pictures of what the drive shows where it used to hide things, kept for a person to look at: a ghost waiting at
/// the start station, and a camera swung to the side before the tunnel, back behind the train inside it.
/// </summary>
public class DriveViewShotsTests
{
    const string Ghost = "Lumentrack.Drive.Field.Character";
    const string Outside = "Lumentrack.Drive.Train.OutsideCamera";

    static string Field(AppClient app) => app.GetStatic("Lumentrack.Utility.Recode", "Instance.PlayData.Field")!.GetValue<string>();

    static float HeadX(AppClient app) => app.GetStatic("Lumentrack.Drive.Train.Main", "Instance.DistanceTarget.position")![0]!.GetValue<float>();

    static float Yaw(AppClient app, string rig)
    {
        float y = app.Get(rig, "Ember.Transform", "localEulerAngles")![1]!.GetValue<float>();
        return y > 180f ? y - 360f : y;
    }

    [SkippableFact]
    public void A_ghost_waits_in_view_at_the_start_station_and_a_swung_camera_comes_back_to_the_train_in_the_tunnel()
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        using var app = AppClient.Start(windowed: true);
        app.WaitUntil(() => app.ActiveScene() == "Drive" && !app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>(),
            "the title over the drive", maxFrames: 1500, stepFrames: 20);
        app.Send("tap", new JsonObject { ["path"] = app.Find(name: "PlayButton")[0]!["path"]!.GetValue<string>() });
        app.Step(45);

        // The platform's place at the start station; the draw of places may have left it empty, so a waiting ghost
        // is stood there for the picture.
        var place = app.Find(path: "Drive/NightWorld/FieldPoints/FieldPoint20")[0]!["path"]!.GetValue<string>();
        var at = app.Get(place, "Ember.Transform", "position")!;
        string? there = null;
        foreach (var g in app.Find(component: Ghost))
        {
            var path = g!["path"]!.GetValue<string>();
            if (app.Get(path, Ghost, "Point")!.GetValue<string>() != "Field") continue;
            var p = app.Get(path, "Ember.Transform", "position")!;
            float dx = p[0]!.GetValue<float>() - at[0]!.GetValue<float>(), dz = p[2]!.GetValue<float>() - at[2]!.GetValue<float>();
            if (dx * dx + dz * dz < 1f) there = path;
            there ??= null;
        }
        if (there == null)
        {
            there = app.Find(component: Ghost).Select(g => g!["path"]!.GetValue<string>())
                .First(p => app.Get(p, Ghost, "Point")!.GetValue<string>() == "Field");
            app.Send("set", new JsonObject { ["path"] = there, ["component"] = "Ember.Transform", ["member"] = "position", ["value"] = JsonNode.Parse(at.ToJsonString()) });
        }
        app.Step(40);
        Assert.True(app.Get(there, Ghost, "TapSerach.IsFind")!.GetValue<bool>(), "the ghost at the start station is not in reach");
        var body = app.Find(path: there + "/Body")[0]!;
        Assert.True(body["screen"] is JsonObject, "the ghost at the start station is not on the screen");
        Shot(app, "start-station-ghost.png");

        // Full forward, and the view swung to the side by a finger on the open screen before the tunnel.
        FullForward(app);
        var rig = app.Find(component: Outside)[0]!["path"]!.GetValue<string>();
        app.WaitUntil(() => HeadX(app) > 240f, "the way to the tunnel", maxFrames: 60 * 40, stepFrames: 30);
        app.WaitUntil(() => HeadX(app) < 330f && Field(app) == "Normal", "near the east mouth", maxFrames: 60 * 60, stepFrames: 10);
        app.Send("drag", new JsonObject { ["from"] = new JsonArray(300, 420), ["to"] = new JsonArray(760, 420), ["frames"] = 30 });
        app.Step(2);
        float swung = Yaw(app, rig);
        Assert.True(MathF.Abs(swung) > 30f, $"the drag swung the view by only {swung}°");
        app.WaitUntil(() => Field(app) == "Cave", "the tunnel", maxFrames: 60 * 30, stepFrames: 5);
        app.Step(100);
        Shot(app, "tunnel-swung.png");
        float back = Yaw(app, rig);
        Assert.True(MathF.Abs(back) < 8f, $"the view swung by {swung}° is still {back}° off behind the train in the tunnel");
        Assert.Equal(0, app.Quit());
    }
}
