/*
 * Walks the app through its scenes and dialogs at several window shapes, checking the touch
 * targets and keeping a picture at each stop. The one test starts a Run for each entry of Shapes
 * on its own thread, and each Run has its own HTTP server, app and data folder, so the runs do not
 * disturb each other. Run is a single script: a stop waits for a state, steps some frames, then
 * calls Shot and AssertLaidOut. Each stop begins on the screen the one before it left, so the
 * order of the steps matters. The helpers before Run turn object names into paths, taps and
 * yes-or-no questions about the app's state.
 */
using System.Text.Json.Nodes;
using TestSupport;
using static Lumentrack.EndToEnd.ScreenCheck;

namespace Lumentrack.EndToEnd;

/// <summary>
/// One app in a window of one shape, on a virtual screen of that size, through every scene and dialog a child and a
/// parent meet: the splash, the title, the showcase with its child lock and banner page, the parents' page with its
/// child lock and native dialog, the drive at a station and at full forward, the catch result, the gallery and its
/// zoom, the train select, at five shapes at once (the apps run side by side). At each stop the touch targets in view are checked (on the screen, none over another
/// that takes touches) and a picture is kept as shape-ASPECT-STOP.png.
/// </summary>
public class ScreenShapeTests
{
    const string Lock = "Wicket.Childlock";
    const string Panel = "Wicket.AppMovieContainer";
    const string Accel = "Lumentrack.Drive.TrainControlUI.Accel";
    const string Result = "Lumentrack.Drive.TrainControlUI.Result";

    /// <summary>
    /// Two seconds of test picture and tone, cut to the shorter stream. The faststart flag puts the
    /// MP4 index ahead of the media data, so a player can begin before it has the whole file. A
    /// null result makes Run throw.
    /// </summary>
    static byte[]? Movie() =>
        FfmpegMedia.Make("mp4", "-f", "lavfi", "-i", "testsrc=size=320x240:rate=25", "-f", "lavfi", "-i", "sine=frequency=523:sample_rate=44100",
            "-t", "2", "-c:v", "mpeg4", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", "-movflags", "+faststart");

    /// <summary>
    /// A single frame of one flat colour, so "320x240" gives a PNG of exactly that size. Run gives
    /// each picture a different colour, which tells them apart in the kept screenshots.
    /// </summary>
    static byte[]? Picture(string colour, string size) =>
        FfmpegMedia.Make("png", "-f", "lavfi", "-i", $"color=c={colour}:s={size}", "-frames:v", "1", "-pix_fmt", "rgb24");

    /// <summary>A data folder whose store says the first two ghosts are caught, so the gallery has figures to zoom.</summary>
    static string CaughtTwo()
    {
        // The new GUID gives each call a folder of its own; the apps run at the same time and must
        // not write to one store.
        var dir = Path.Combine(Path.GetTempPath(), "lumentrack-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var entries = new JsonArray();
        // Each name becomes one int entry with the value 1, under a key such as
        // Lumentrack.Utility.CharacterData.Yok_m_01.State. Without these the gallery stop would
        // have no caught figure to tap.
        foreach (var c in new[] { "Yok_m_01", "Yok_m_02" })
            entries.Add(new JsonObject { ["key"] = $"Lumentrack.Utility.CharacterData.{c}.State", ["type"] = "int", ["value"] = 1 });
        File.WriteAllText(Path.Combine(dir, "prefs.json"), new JsonObject { ["format"] = "ember-prefs", ["version"] = 1, ["entries"] = entries }.ToJsonString());
        return dir;
    }

    /// <summary>
    /// The scene's name alone is not enough: Capture.Enabled must be false too. It is read only
    /// once the name matches, so a poll during a scene change stops at the first test.
    /// </summary>
    static bool Settled(AppClient app, string scene) =>
        app.ActiveScene() == scene && !app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>();

    /// <summary>
    /// Takes the first match when several objects share the name. The assertion makes a missing
    /// object fail with its name instead of an index error, so call this only where the object must
    /// already exist.
    /// </summary>
    static string PathOf(AppClient app, string name)
    {
        var found = app.Find(name: name);
        Assert.True(found.Count >= 1, $"no object named {name}");
        return found[0]!["path"]!.GetValue<string>();
    }

    static void Tap(AppClient app, string name) => app.Send("tap", new JsonObject { ["path"] = PathOf(app, name) });

    /// <summary>
    /// Takes window pixels, for a spot that a name does not single out, such as one of several
    /// tiles called Movie.
    /// </summary>
    static void TapAt(AppClient app, float x, float y) => app.Send("tap", new JsonObject { ["x"] = x, ["y"] = y });

    /// <summary>
    /// True only when the slider stands still and its current movie plays. A null on the way, or an
    /// AutomationError while the page is still being built, counts as not yet, so this can be
    /// polled from the moment the button is tapped.
    /// </summary>
    static bool CentredPlays(AppClient app)
    {
        try
        {
            return app.GetStatic(Panel, "instance.slider.isMove")?.GetValue<bool>() == false &&
                app.GetStatic(Panel, "instance.slider.currentMovie.isPlaying")?.GetValue<bool>() == true;
        }
        catch (AutomationError)
        {
            return false;
        }
    }

    /// <summary>
    /// A logo counts as up once its alpha is over 0.8, not merely when it exists. It can disappear
    /// between Find and Get, and that too must read as false for the polling to go on.
    /// </summary>
    static bool LogoUp(AppClient app, string name)
    {
        var found = app.Find(name: name);
        if (found.Count == 0) return false;
        try
        {
            return app.Get(found[0]!["path"]!.GetValue<string>(), "Ember.UI.CanvasGroup", "alpha")!.GetValue<float>() > 0.8f;
        }
        catch (AutomationError)
        {
            return false; // gone meanwhile
        }
    }

    /// <summary>
    /// Reads the passcode and the wanted direction from the lock itself, then taps the digits in
    /// that order. Buttons are addressed by their place in the passcode: for 4, 1, 7, 2 and "More"
    /// the order is 7, 4, 2, 1, which taps Digit@2, Digit@0, Digit@3 and Digit@1. IndexOf finds the
    /// first match, so the digits have to differ.
    /// </summary>
    static void SolveLock(AppClient app)
    {
        var lockPath = PathOf(app, "ChildLock");
        var passcode = app.Get(lockPath, Lock, "passcode")!.AsArray().Select(n => n!.GetValue<int>()).ToList();
        bool more = app.Get(lockPath, Lock, "moreless")!.GetValue<string>() == "More";
        foreach (var digit in more ? passcode.OrderDescending() : passcode.Order())
        {
            app.Send("tap", new JsonObject { ["path"] = $"{lockPath}/Panel/Digit@{passcode.IndexOf(digit)}" });
            app.Step(5);
        }
        app.Step(10);
        // The lock being gone is the sign that the answer was accepted; callers go straight on to
        // what lies behind it.
        Assert.Empty(app.Find(name: "ChildLock"));
    }

    static void Run(string aspect, int w, int h)
    {
        var movie = Movie() ?? throw new InvalidOperationException("ffmpeg made no movie");
        var thumb = Picture("0x3050A0", "320x240")!;
        var banner = Picture("0x6040C0", "600x200")!;
        var button = Picture("0xE0A040", "240x100")!;
        // The address is known only once the server has started, but the handler needs it inside
        // the config. The lambda captures the variable, not its value, so filling it in before the
        // app starts is enough.
        string root = "";
        using var server = new TestHttpServer((req, res) =>
        {
            switch (req.Path)
            {
                case "/config.json":
                    var list = new JsonArray();
                    // Three tiles share the same movie and pictures and differ only in id and
                    // store address.
                    for (int i = 0; i < 3; i++)
                        list.Add(new JsonObject
                        {
                            ["id"] = $"app-{i}",
                            ["movie"] = $"{root}/movie.mp4",
                            ["image"] = $"{root}/thumb.png",
                            ["banner"] = $"{root}/banner.png",
                            ["store"] = $"https://example.org/store/{i}",
                        });
                    // The app_movie member is JSON text held in a string, not a nested object, so
                    // the list is serialised once by itself and again with the config.
                    var config = new JsonObject
                    {
                        ["contact_page_url"] = "https://example.org/contact",
                        ["license_page_url"] = "https://example.org/license",
                        ["traderule_page_url"] = "https://example.org/traderule",
                        ["appid"] = "org.example.lumentrack",
                        ["banner_btn_url"] = $"{root}/button.png",
                        ["app_movie"] = new JsonObject { ["data"] = list }.ToJsonString(),
                    };
                    return res.Send(200, config.ToJsonString(), "application/json");
                case "/movie.mp4": return res.Send(200, movie!, "video/mp4");
                case "/thumb.png": return res.Send(200, thumb, "image/png");
                case "/banner.png": return res.Send(200, banner, "image/png");
                case "/button.png": return res.Send(200, button, "image/png");
                default: return res.Send(404, "no");
            }
        });
        root = server.Url("").TrimEnd('/');

        // Declared after the server, so it is disposed first and the server outlives the app's
        // requests. CaughtTwo runs before the launch, so the store is in place when the app opens
        // it.
        using var app = AppClient.StartOnScreen(w, h, CaughtTwo(), "--window", $"{w}x{h}", "--url-opener", "none",
            "--remote-config", server.Url("/config.json"), "--camera", "test-pattern");
        // Later taps and the tile check are worked out from w and h, so a window of another size
        // would spoil them all.
        Assert.Equal((w, h), Size(app));
        string Name(string stop) => $"shape-{aspect}-{stop}.png";

        // The splash: its logos in the middle, nothing to press but the screen itself; the picture once a logo is up.
        app.WaitUntil(() => LogoUp(app, "TitleLogo") || LogoUp(app, "TrainLogo"), "a logo of the splash", maxFrames: 600, stepFrames: 1);
        Shot(app, Name("splash"), minColours: 4);
        AssertLaidOut(app, "the splash");

        var until = DateTime.UtcNow.AddSeconds(90);
        // PathOf fails the test when the button is missing, so it must stay behind the Settled
        // check.
        bool Title() => Settled(app, "Drive") &&
            app.Get(PathOf(app, "BannerButton"), "Lumentrack.Drive.TitleUI.BannerButton", "Visible")!.GetValue<bool>();
        // The limit is clock time, 90 seconds, not a number of frames. The condition is asked
        // again afterwards to turn a timeout into a failure with a message.
        app.StepUntil(Title, until, 20);
        Assert.True(Title(), "the title with its banner button never showed");
        app.Step(40);
        Shot(app, Name("title"));
        AssertLaidOut(app, "the title", "PlayButton", "ParentButton", "BannerButton");

        // The showcase, its child lock and the banner page, then back to the title.
        Tap(app, "BannerButton");
        until = DateTime.UtcNow.AddSeconds(60);
        app.StepUntil(() => CentredPlays(app), until, 5);
        Assert.True(CentredPlays(app), "the showcase's first tile never played");
        Shot(app, Name("showcase"));
        AssertLaidOut(app, "the showcase", "SliderBase");
        // Several tiles are named Movie, so the one nearest the middle of the window is picked. It
        // must then lie within 4 pixels of the middle: 508 to 516 in a window 1024 wide.
        var tile = app.Find(name: "Movie").Select(f => DriveSessionTests.ScreenOf(f!)).OrderBy(r => MathF.Abs(r.Centre.X - w / 2f)).First();
        Assert.InRange(tile.Centre.X, w / 2f - 4, w / 2f + 4);
        TapAt(app, tile.Centre.X, tile.Centre.Y);
        app.Step(30);
        Shot(app, Name("showcase-lock"));
        AssertLaidOut(app, "the showcase's child lock", "Digit@0", "Digit@3", "CancelButton");
        SolveLock(app);
        // The Loading image is switched off when the banner picture is in. A null answer is not
        // equal to false, so the wait goes on.
        app.WaitUntil(() => app.Get(PathOf(app, "AppBanner") + "/Plate/Loading", "Ember.UI.Image", "enabled")?.GetValue<bool>() == false,
            "the banner picture", maxFrames: 600, stepFrames: 5);
        app.Step(10);
        Shot(app, Name("banner-page"));
        AssertLaidOut(app, "the banner page", "NextButton", "CancelButton");
        Tap(app, "CancelButton");
        app.Step(20);
        // A point in the middle, 2 per cent down (about y 15 of 768), leaves the showcase; the
        // title's buttons checked below show that it did.
        TapAt(app, w / 2f, h * 0.02f);
        app.Step(90);
        AssertLaidOut(app, "the title after the showcase", "PlayButton", "ParentButton", "BannerButton");

        // The parents' page, its child lock and the native dialog that asks before leaving the app.
        Tap(app, "ParentButton");
        app.WaitUntil(() => Settled(app, "support") && app.GetStatic("Wicket.Contents.Support", "instance.Enabled")!.GetValue<bool>(),
            "the parents' page", maxFrames: 1200, stepFrames: 10);
        app.Step(20);
        Shot(app, Name("parents"));
        AssertLaidOut(app, "the parents' page", "HomeButton", "InquiryButton", "ReviewButton", "LicenseButton", "TraderuleButton");
        Tap(app, "LicenseButton");
        app.Step(30);
        Shot(app, Name("parents-lock"));
        AssertLaidOut(app, "the parents' child lock", "Digit@0", "Digit@3", "CancelButton");
        SolveLock(app);
        app.Step(5);
        Assert.Single(app.Find(name: "NativeDialog"));
        Shot(app, Name("native-dialog"));
        AssertLaidOut(app, "the native dialog", "Yes", "No");
        // Answering No stays on the parents' page, where HomeButton is tapped next.
        app.Send("tap", new JsonObject { ["path"] = "NativeDialog/Panel/Buttons/No" });
        app.Step(5);
        Tap(app, "HomeButton");
        app.WaitUntil(() => Settled(app, "Drive"), "home from the parents' page", maxFrames: 1200, stepFrames: 10);
        app.Step(30);

        // Play: the train stands at the town station and its mark slides in; the mark opens the gallery.
        Tap(app, "PlayButton");
        DriveSessionTests.WaitForStationMark(app);
        app.Step(60);
        Shot(app, Name("drive-station"));
        AssertLaidOut(app, "the drive at the station", "Lever", "HornButton", "CameraButton", "Attention");

        // A catch result over the panel, at the station as a catch is.
        var card = app.Find(component: Result)[0]!["path"]!.GetValue<string>();
        // Calling Create on the card shows the result without having to play a catch.
        app.Send("call", new JsonObject { ["path"] = card, ["component"] = Result, ["member"] = "Create", ["args"] = new JsonArray("Yok_m_01") });
        app.WaitUntil(() => app.Find(name: "CloseButton").Count > 0, "the catch result's close button", maxFrames: 180);
        app.Step(10);
        Shot(app, Name("catch-result"));
        AssertLaidOut(app, "the catch result", "CloseButton", "Lever");
        Tap(app, "CloseButton");
        app.Step(20);
        Tap(app, "Attention");
        // Waits for the thumbnails to become interactable as well, because the next tap but one
        // picture is on a figure.
        app.WaitUntil(() => Settled(app, "Collection") && app.Get("Collection/GalleryCanvas/Scroll/Grid", "Lumentrack.Collection.ThumbnailGroup", "interactable")!.GetValue<bool>(),
            "the gallery", maxFrames: 1200, stepFrames: 20);
        app.Step(20);
        Shot(app, Name("gallery"));
        AssertLaidOut(app, "the gallery", "HomeButton");
        app.Send("tap", new JsonObject { ["path"] = app.Find(component: "Lumentrack.View.Character")[0]!["path"]!.GetValue<string>() });
        app.Step(50);
        Shot(app, Name("gallery-zoom"));
        AssertLaidOut(app, "the gallery's zoom", "BackButton", "StartButton");
        Tap(app, "BackButton");
        // Gives the zoom time to close before HomeButton, which belongs to the gallery beneath it,
        // is tapped.
        app.Step(45);
        Tap(app, "HomeButton");
        app.WaitUntil(() => Settled(app, "Drive"), "back in the drive", maxFrames: 1200, stepFrames: 20);
        app.Step(30);

        // The train select, opened as the staging place's mark opens it; go drives the train it shows.
        app.Send("call", new JsonObject { ["path"] = "Drive", ["component"] = "Lumentrack.Drive.Main", ["member"] = "OnTrainSelect" });
        app.WaitUntil(() => Settled(app, "TrainSelect") && app.Get("TrainSelect", "Ember.UI.CanvasGroup", "interactable")!.GetValue<bool>(),
            "the train select", maxFrames: 1200, stepFrames: 20);
        app.Step(30);
        Shot(app, Name("train-select"));
        AssertLaidOut(app, "the train select", "PrevButton", "NextButton", "Go");
        Tap(app, "Go");
        app.WaitUntil(() => Settled(app, "Drive"), "the drive after the train select", maxFrames: 1200, stepFrames: 20);
        app.Step(60);

        // Full forward, away from the station (the mark has slid out).
        DriveSessionTests.FullForward(app);
        // Proves the lever really reached the full rate, to three decimals, before the picture
        // claims full forward.
        Assert.Equal(1f, app.Get(app.Find(component: Accel)[0]!["path"]!.GetValue<string>(), Accel, "Rate")!.GetValue<float>(), 3);
        // The mark must have stopped moving before the picture; Attention is therefore not among
        // the targets expected here.
        WaitMarkAtRest(app);
        Shot(app, Name("drive"));
        AssertLaidOut(app, "the drive at full forward", "Lever", "HornButton", "CameraButton");
        Assert.Equal(0, app.Quit());
    }

    /// <summary>
    /// The aspect goes into the picture names, so it has to be unique or two runs would write the
    /// same files. The last shape is the only upright one.
    /// </summary>
    static readonly (string aspect, int w, int h)[] Shapes =
    {
        ("4x3", 1024, 768), ("16x10", 1280, 800), ("16x9", 1280, 720), ("21x9", 1680, 720), ("3x4", 768, 1024),
    };

    [SkippableFact]
    public void Every_scene_and_dialog_is_laid_out_at_every_screen_shape()
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        Skip.IfNot(AppClient.CanMakeScreens(out reason), $"window test skipped: {reason}");
        // Makes a tiny picture as a probe, so a machine without ffmpeg skips the test instead of
        // failing in every run.
        Skip.If(FfmpegMedia.Make("png", "-f", "lavfi", "-i", "color=c=black:s=8x8", "-frames:v", "1") == null, "ffmpeg is not installed (apt-get install ffmpeg)");
        // Run blocks for its whole length; LongRunning asks for a dedicated thread, so the runs do
        // not wait for the thread pool to grow.
        var runs = Shapes.Select(s => Task.Factory.StartNew(() => Run(s.aspect, s.w, s.h), TaskCreationOptions.LongRunning)).ToArray();
        var failures = new List<string>();
        for (int i = 0; i < runs.Length; i++)
        {
            // Each failure is collected rather than thrown, so one broken shape does not hide the
            // others. Wait wraps the real error in an AggregateException, hence the inner message.
            try { runs[i].Wait(); }
            catch (AggregateException e) { failures.Add($"{Shapes[i].aspect} ({Shapes[i].w}x{Shapes[i].h}): {e.InnerException?.Message}"); }
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }
}
