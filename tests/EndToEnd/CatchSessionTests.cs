using System.Text.Json.Nodes;
using static Lumentrack.EndToEnd.DriveSessionTests;

namespace Lumentrack.EndToEnd;

/// <summary>A child's first catch, through the real executable: a waiting ghost tapped aboard, set down at a station, the result closed.</summary>
public class CatchSessionTests
{
    const string Ghost = "Lumentrack.Drive.Field.Character";
    const string Train = "Lumentrack.Drive.Train.Main";
    const string Result = "Lumentrack.Drive.TrainControlUI.Result";

    // A ghost is named by its code; its path changes as it jumps aboard and off.
    internal static string? PathOf(AppClient app, string code)
    {
        var found = app.Find(name: code);
        return found.Count == 0 ? null : found[0]!["path"]!.GetValue<string>();
    }

    // In the window the game runs on between two requests: a ghost found may have jumped elsewhere since.
    internal static T? Read<T>(AppClient app, string code, Func<string, T?> read)
    {
        try
        {
            var path = code.Contains('/') ? code : PathOf(app, code);
            return path != null ? read(path) : default;
        }
        catch (AutomationError e) when (e.Message.StartsWith("no object", StringComparison.Ordinal))
        {
            return default;
        }
    }

    internal static bool Member(AppClient app, string code, string member) =>
        Read(app, code, path => app.Get(path, Ghost, member)!.GetValue<bool>());

    internal static string? Point(AppClient app, string code) =>
        Read(app, code, path => app.Get(path, Ghost, "Point")!.GetValue<string>());

    /// <summary>The middle of a ghost's body on the screen, or none when it is not in view.</summary>
    internal static DriveSessionTests.Rect? Body(AppClient app, string code) => Read<DriveSessionTests.Rect?>(app, code, path =>
    {
        var found = app.Find(path: path + "/Body");
        if (found.Count == 0 || found[0]!["screen"] is not JsonObject) return null;
        return ScreenOf(found[0]!);
    });

    /// <summary>The panel's instruments: a touch that begins on one of them is the panel's.</summary>
    internal static List<DriveSessionTests.Rect> Instruments(AppClient app)
    {
        var list = new List<DriveSessionTests.Rect>();
        foreach (var name in new[] { "Lever", "HornButton", "CameraButton", "Attention" })
            foreach (var found in app.Find(name: name))
                if (found!["screen"] is JsonObject) list.Add(ScreenOf(found));
        return list;
    }

    List<DriveSessionTests.Rect> instruments = new();

    // On the screen and clear of the panel's instruments, with a margin for the train moving on meanwhile.
    bool InOpenView(DriveSessionTests.Rect r) => InOpenView(r.Centre, instruments);

    internal static bool InOpenView(System.Numerics.Vector2 c, List<DriveSessionTests.Rect> instruments)
    {
        if (c.X is < 30 or > 994 || c.Y is < 30 or > 738) return false;
        foreach (var i in instruments)
            if (c.X > i.X - 30 && c.X < i.X + i.W + 30 && c.Y > i.Y - 30 && c.Y < i.Y + i.H + 30) return false;
        return true;
    }

    static void Tap(AppClient app, DriveSessionTests.Rect r)
    {
        app.Send("tap", new JsonObject { ["x"] = r.Centre.X, ["y"] = r.Centre.Y });
        app.Step(2);
    }

    internal static List<string> Ghosts(AppClient app)
    {
        var list = new List<string>();
        foreach (var g in app.Find(component: Ghost)) list.Add(g!["name"]!.GetValue<string>());
        return list;
    }

    internal static List<int> Seats(AppClient app)
    {
        var seats = new List<int>();
        for (int i = 0; i < 6; i++)
            seats.Add(app.Send("call", new JsonObject
            {
                ["type"] = "Lumentrack.Utility.Recode",
                ["member"] = "Instance.PlayData.GetSmallAudience",
                ["args"] = new JsonArray(i),
            })!.GetValue<int>());
        seats.Add(app.Send("call", new JsonObject
        {
            ["type"] = "Lumentrack.Utility.Recode",
            ["member"] = "Instance.PlayData.GetBigAudience",
            ["args"] = new JsonArray(),
        })!.GetValue<int>());
        return seats;
    }

    static bool Standing(AppClient app) => !app.GetStatic(Train, "Instance.IsUpdate")!.GetValue<bool>();

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ghost_tapped_aboard_and_set_down_at_a_station_is_caught_and_the_train_waits_for_the_result(bool windowed)
    {
        if (windowed) Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        using var app = AppClient.Start(windowed);
        app.WaitUntil(() => app.ActiveScene() == "Drive" && !app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>(),
            "the title over the drive", maxFrames: 1500, stepFrames: 20);
        app.Send("tap", new JsonObject { ["path"] = app.Find(name: "PlayButton")[0]!["path"]!.GetValue<string>() });
        app.Step(45);
        FullForward(app);
        instruments = Instruments(app);

        // A waiting ghost within reach, in view: tap it where it stands.
        string code = "";
        bool shotWaiting = false;
        app.WaitUntil(() =>
        {
            foreach (var g in app.Find(component: Ghost))
            {
                var path = g!["path"]!.GetValue<string>();
                if (g["screen"] is not JsonObject) continue;
                var name = g["name"]!.GetValue<string>();
                if (Read(app, path, p => app.Get(p, Ghost, "Point")!.GetValue<string>()) != "Field") continue;
                if (!Read(app, path, p => app.Get(p, Ghost, "TapSerach.IsFind")!.GetValue<bool>())) continue;
                if (windowed && !shotWaiting)
                {
                    // The picture away from the stations, where no roof hides the ghost, once its mark is up.
                    if (app.GetStatic("Lumentrack.Drive.Field.StationSerach", "Current") is not null) return false;
                    app.Step(30);
                    Shot(app, "ghost-waiting.png");
                    shotWaiting = true;
                    return false;
                }
                if (Body(app, name) is not { } body || !InOpenView(body)) continue;
                Tap(app, body);
                if (Point(app, name) != "Ride") continue;
                code = name;
                return true;
            }
            return false;
        }, "a waiting ghost in reach to tap", maxFrames: 60 * 60, stepFrames: 4);

        // It rides: its code is in the play record's seats.
        app.Step(70);
        Assert.Contains(Array.IndexOf(Codes, code), Seats(app));
        Assert.Equal("Ride", Point(app, code));
        if (windowed) Shot(app, "ghosts-riding.png");

        // At a station, tap the rider.
        app.WaitUntil(() =>
        {
            if (app.GetStatic("Lumentrack.Drive.Field.StationSerach", "Current") is null) return false;
            if (Body(app, code) is not { } body || !InOpenView(body)) return false;
            Tap(app, body);
            return Point(app, code) == "Station";
        }, "the train at a station with its rider in view", maxFrames: 60 * 90, stepFrames: 4);

        var key = $"Lumentrack.Utility.CharacterData.{code}.State";
        Assert.Equal(1, app.Send("prefs")![key]!.GetValue<int>());
        Assert.True(Standing(app));
        app.WaitUntil(() => app.Find(name: "CloseButton").Count > 0, "the catch result's close button", maxFrames: 180);
        var card = app.Find(component: Result)[0]!["path"]!.GetValue<string>();
        Assert.True(app.Get(card, Result, "IsRunning")!.GetValue<bool>());
        app.Step(30);
        Assert.True(Standing(app), "the train moved on under the result");
        if (windowed) Shot(app, "catch-result.png");

        app.Send("tap", new JsonObject { ["path"] = app.Find(name: "CloseButton")[0]!["path"]!.GetValue<string>() });
        app.Step(20);
        Assert.False(app.Get(card, Result, "IsRunning")!.GetValue<bool>());
        Assert.False(Standing(app));
        var before = app.GetStatic("Lumentrack.Utility.Recode", "Instance.PlayData.Position")!.ToJsonString();
        app.Step(30);
        Assert.NotEqual(before, app.GetStatic("Lumentrack.Utility.Recode", "Instance.PlayData.Position")!.ToJsonString());
        Assert.Equal(0, app.Quit());
    }

    /// <summary>The ghost codes in the order of their values.</summary>
    static readonly string[] Codes = Enumerable.Range(1, 16).Select(i => $"Yok_m_{i:00}").Concat(new[] { "Yok_l_02", "Yok_l_01", "Yok_l_03", "Yok_l_04" }).ToArray();
}
