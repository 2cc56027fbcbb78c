/*
 * Drives one running app through its automation channel, once headless and once in a window, and
 * reads back what the bridge reports. The order matters: the app is first stepped to the home
 * scene, then its facts and URL record are checked, then two dialogs are opened and closed in
 * turn. The play button ties the dialog steps together, because the same tap must do nothing under
 * a dialog and start the drive once the dialogs are gone.
 */
using System.Text.Json.Nodes;

namespace Lumentrack.EndToEnd;

/// <summary>The native bridge of the real executable: app facts, the offline switch, the URL opener's record and the dialogs.</summary>
public class NativeSessionTests
{
    const string Title = "Lumentrack.Drive.TitleUI.Main";
    const string Bridge = "Wicket.Native.Application";

    /// <summary>
    /// The scene name alone is not enough: the capture flag must be off as well before the title
    /// counts as reached.
    /// </summary>
    static bool AtHome(AppClient app) =>
        app.ActiveScene() == "Drive" && app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>() == false;

    static JsonNode? Call(AppClient app, string type, string member, params JsonNode?[] args) =>
        app.Send("call", new JsonObject { ["type"] = type, ["member"] = member, ["args"] = new JsonArray(args) });

    static void Tap(AppClient app, string path) => app.Send("tap", new JsonObject { ["path"] = path });

    /// <summary>
    /// The app writes the file itself, so the folder must exist before the request. AssertPicture
    /// then wants at least six colours, which a blank window would not give.
    /// </summary>
    static void Shot(AppClient app, string name)
    {
        var dir = Environment.GetEnvironmentVariable("LUMENTRACK_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "lumentrack-screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        app.Send("screenshot", new JsonObject { ["path"] = path });
        AppSessionTests.AssertPicture(path, minColours: 6);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bridge_answers_offline_records_what_it_is_asked_to_open_and_its_dialogs_hold_the_touches(bool windowed)
    {
        if (windowed) Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        // With the opener set to none the test reads the requested addresses back through "opened"
        // instead of watching a browser.
        using var app = AppClient.Start(windowed, null, "--url-opener", "none", "--network", "offline", "--camera", "test-pattern");
        app.WaitUntil(() => AtHome(app), "the home scene", maxFrames: 1200, stepFrames: 20);

        Assert.False(app.GetStatic(Bridge, "UseNetworking")!.GetValue<bool>());
        Assert.Equal("TestPattern", app.GetStatic("Ember.CameraDevices", "Source")!.GetValue<string>());
        Assert.Equal("com.lumentrack.app", app.GetStatic(Bridge, "BundleIdentifier")!.GetValue<string>());
        Assert.Equal("1.0.0", app.GetStatic(Bridge, "ViewVersion")!.GetValue<string>());
        Assert.Matches("^[0-9A-F-]{36}$", app.GetStatic(Bridge, "Guid")!.GetValue<string>());
        // The id the bridge reports must be the one kept in the store under UUID, not one made up
        // for each question.
        Assert.Equal(app.GetStatic(Bridge, "Guid")!.GetValue<string>(), app.Send("prefs")!["UUID"]!.GetValue<string>());

        Call(app, "Ember.Application", "OpenURL", "https://example.com/contact?from=app");
        Call(app, "Ember.Application", "OpenURL", "file:///etc/passwd");
        var opened = app.Send("opened")!.AsArray();
        // A refused address is recorded too, in call order, so two calls give two entries and only
        // the accepted flag tells them apart.
        Assert.Equal(2, opened.Count);
        Assert.Equal(("https://example.com/contact?from=app", true), (opened[0]!["url"]!.GetValue<string>(), opened[0]!["accepted"]!.GetValue<bool>()));
        Assert.Equal(("file:///etc/passwd", false), (opened[1]!["url"]!.GetValue<string>(), opened[1]!["accepted"]!.GetValue<bool>()));

        // A two-button dialog with a title over the title screen: the play button below takes no tap.
        var play = app.Find(name: "PlayButton")[0]!["path"]!.GetValue<string>();
        Call(app, "Wicket.Native.Dialog", "ShowSelectDialog", "ネットワーク", "インターネットにつながっていません。もういちどためしますか？", "はい", "いいえ", null);
        app.Step(3);
        Assert.Single(app.Find(name: "NativeDialog"));
        if (windowed) Shot(app, "dialog-two-button.png");
        Tap(app, play);
        // Ten frames leave time for a drive to begin, so a tap that leaked through the dialog
        // would show in IsPlaying.
        app.Step(10);
        Assert.False(app.GetStatic(Title, "IsPlaying")!.GetValue<bool>(), "a tap went through the dialog");
        Tap(app, "NativeDialog/Panel/Buttons/No");
        app.Step(3);
        Assert.Empty(app.Find(name: "NativeDialog"));

        // A one-button dialog without a title, closed by Enter.
        Call(app, "Wicket.Native.Dialog", "ShowSubmitDialog", "カメラへのアクセスが許可されていません。", "閉じる", null);
        app.Step(3);
        Assert.Single(app.Find(path: "NativeDialog/Panel/Buttons/Close"));
        if (windowed) Shot(app, "dialog-one-button.png");
        // No button path is tapped here: the key alone has to close the dialog.
        app.Send("key", new JsonObject { ["key"] = "Enter" });
        app.Step(3);
        Assert.Empty(app.Find(name: "NativeDialog"));

        // With the dialogs gone the same tap starts the drive.
        Tap(app, play);
        app.Step(30);
        Assert.True(app.GetStatic(Title, "IsPlaying")!.GetValue<bool>());
        Assert.Equal(0, app.Quit());
    }
}
