using System.Numerics;
using System.Text.Json.Nodes;
using TestSupport;
using static Lumentrack.EndToEnd.DriveSessionTests;
using static Lumentrack.EndToEnd.ScreenCheck;

namespace Lumentrack.EndToEnd;

/// <summary>
/// A window resized while the child drives: at every lever position the knob stays on its dial, where the lever's
/// value puts it, and the finger still drives it; pictures of full forward after each resize are kept.
/// </summary>
public class ResizeWhileDrivingTests
{
    const string Accel = "Lumentrack.Drive.TrainControlUI.Accel";

    static readonly float[] Notches = { -1f, 0f, 0.5f, 0.75f, 1f };

    /// <summary>Where the lever's value puts the knob: its angle about the pivot, degrees.</summary>
    static float Angle(float lever)
    {
        float f = lever >= 0f ? lever * (1f - 0.325f) + 0.325f : (lever + 1f) * 0.325f;
        return -171f + 162f * f;
    }

    sealed record Dial(Vector2 Pivot, Vector2 Knob, Rect Plate, float Lever);

    static Dial Read(AppClient app)
    {
        var lever = app.Find(component: Accel)[0]!;
        var path = lever["path"]!.GetValue<string>();
        return new Dial(ScreenOf(lever).Centre, ScreenOf(app.Find(path: path + "/Knob")[0]!).Centre,
            ScreenOf(app.Find(name: "Lever")[0]!), app.Get(path, Accel, "Lever")!.GetValue<float>());
    }

    /// <summary>The knob on its dial: inside the lever's plate, at the radius the plate's size gives, at the lever's angle.</summary>
    static void AssertOnDial(AppClient app, float radiusPerPlateWidth, string when)
    {
        var d = Read(app);
        float radius = radiusPerPlateWidth * d.Plate.W;
        float a = Angle(d.Lever) * MathF.PI / 180f;
        var expected = d.Pivot + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        // The panel trembles with the train's speed between two reads: a few pixels.
        float slack = 6f + radius * 0.02f;
        Assert.True(Vector2.Distance(d.Knob, expected) < slack,
            $"{when}: the knob is at {d.Knob}, {Vector2.Distance(d.Knob, expected):0.0} px from {expected} where lever {d.Lever} puts it on a dial of radius {radius:0.0}");
        Assert.True(d.Knob.X > d.Plate.X && d.Knob.X < d.Plate.X + d.Plate.W && d.Knob.Y > d.Plate.Y && d.Knob.Y < d.Plate.Y + d.Plate.H,
            $"{when}: the knob at {d.Knob} is off its dial {d.Plate}");
    }

    /// <summary>
    /// A finger on the knob, drawn round the lever's arc to about -8°, past the forward end (-9°) yet clear of the
    /// pivot's height by more than the panel trembles while the train runs.
    /// </summary>
    static void FingerToFullForward(AppClient app)
    {
        var d = Read(app);
        float r = Vector2.Distance(d.Knob, d.Pivot);
        Vector2 At(float degrees) => d.Pivot + new Vector2(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f)) * r;
        float from = MathF.Atan2(d.Knob.Y - d.Pivot.Y, d.Knob.X - d.Pivot.X) * 180f / MathF.PI;
        app.Send("press", DriveSessionTests.At(At(from)));
        app.Step(1);
        for (int i = 1; i <= 12; i++)
        {
            app.Send("move", DriveSessionTests.At(At(from + (-8f - from) * i / 12f)));
            app.Step(1);
        }
        // A little more past the end, so that one lost move (a window's frame can drop one) still ends at full forward.
        foreach (var end in new[] { -8.4f, -7.8f })
        {
            app.Send("move", DriveSessionTests.At(At(end)));
            app.Step(1);
        }
        app.Send("release", DriveSessionTests.At(At(-7.8f)));
        app.Step(1);
    }

    static void Key(AppClient app, string key)
    {
        app.Send("key", new JsonObject { ["key"] = key });
        app.Step(3);
    }

    [SkippableFact]
    public void The_knob_stays_on_its_dial_at_every_lever_position_after_each_resize()
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        Skip.IfNot(AppClient.CanMakeScreens(out reason), $"window test skipped: {reason}");
        using var app = AppClient.StartOnScreen(1920, 1080, null, "--window", "1024x768");
        app.WaitUntil(() => app.ActiveScene() == "Drive" && !app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>(),
            "the title over the drive", maxFrames: 1500, stepFrames: 20);
        app.Send("tap", new JsonObject { ["path"] = app.Find(name: "PlayButton")[0]!["path"]!.GetValue<string>() });
        app.Step(45);

        // The dial as the design screen has it: the knob hangs below the pivot at neutral.
        var start = Read(app);
        float radiusPerPlateWidth = Vector2.Distance(start.Knob, start.Pivot) / start.Plate.W;
        Assert.InRange(Vector2.Distance(start.Knob, start.Pivot), 140f, 160f);
        FullForward(app);

        foreach (var (shape, w, h) in new[] { ("16x9", 1920, 1080), ("3x4", 768, 1024), ("21x9", 1920, 823), ("4x3", 1024, 768) })
        {
            app.Send("window", new JsonObject { ["width"] = w, ["height"] = h });
            WindowOptionTests.WaitForSize(app, w, h, fullscreen: false);
            app.Step(5);
            Assert.Equal(1f, Read(app).Lever, 3);
            AssertOnDial(app, radiusPerPlateWidth, $"full forward after the resize to {w}x{h}");
            if (shape != "4x3") ScreenCheck.Shot(app, $"resize-{shape}-drive-full-forward.png");
            WaitMarkAtRest(app);
            AssertLaidOut(app, $"the drive resized to {w}x{h}", "Lever", "HornButton", "CameraButton");

            // Down through every notch to full reverse and up again.
            for (int i = Notches.Length - 2; i >= 0; i--)
            {
                Key(app, "Down");
                Assert.Equal(Notches[i], Read(app).Lever, 3);
                AssertOnDial(app, radiusPerPlateWidth, $"lever {Notches[i]} at {w}x{h}");
            }
            for (int i = 1; i < Notches.Length - 1; i++) Key(app, "Up");
            Assert.Equal(Notches[^2], Read(app).Lever, 3);

            // The finger finds the knob where it is drawn and takes it to full forward.
            FingerToFullForward(app);
            Assert.True(MathF.Abs(Read(app).Lever - 1f) < 1e-3f, $"the finger left the lever at {Read(app).Lever} at {w}x{h}");
            Assert.Equal(1f, app.Get(app.Find(component: Accel)[0]!["path"]!.GetValue<string>(), Accel, "Rate")!.GetValue<float>(), 2);
            AssertOnDial(app, radiusPerPlateWidth, $"full forward by the finger at {w}x{h}");
        }
        Assert.Equal(0, app.Quit());
    }
}

/// <summary>
/// A resize at the awkward moments, on the headless host (whose screen a resize changes at once): during a change of
/// scene, with the child lock and a native dialog open, in the gallery's zoom and over a catch result. Each time the
/// layout at the new size is checked, and going back to the first size gives back the very same layout: nothing
/// measured at the old size was kept.
/// </summary>
public class ResizeAtAnyMomentTests
{
    const string Result = "Lumentrack.Drive.TrainControlUI.Result";

    static bool Settled(AppClient app, string scene) =>
        app.ActiveScene() == scene && !app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>();

    static void Tap(AppClient app, string name) =>
        app.Send("tap", new JsonObject { ["path"] = app.Find(name: name)[0]!["path"]!.GetValue<string>() });

    static void Resize(AppClient app, int w, int h)
    {
        app.Send("window", new JsonObject { ["width"] = w, ["height"] = h });
        app.Step(2);
        Assert.Equal((w, h), Size(app));
    }

    static Rect Of(AppClient app, string path) => ScreenOf(app.Find(path: path)[0]!);

    static void AssertCentred(AppClient app, string path, bool vertically = true)
    {
        var (w, h) = Size(app);
        var c = Of(app, path).Centre;
        Assert.True(MathF.Abs(c.X - w / 2f) < 2f && (!vertically || MathF.Abs(c.Y - h / 2f) < 40f), $"{path} is at {c} on the {w}x{h} screen, not in its middle");
    }

    /// <summary>Checks the layout at another size, then that the first size gives back the layout it had.</summary>
    static void RoundTrip(AppClient app, string state, int w, int h, Action? atOtherSize = null)
    {
        var (w0, h0) = Size(app);
        var before = Targets(app);
        Resize(app, w, h);
        AssertLaidOut(app, $"{state}, resized");
        atOtherSize?.Invoke();
        Resize(app, w0, h0);
        var after = Targets(app);
        Assert.Equal(before.Select(t => t.Path), after.Select(t => t.Path));
        for (int i = 0; i < before.Count; i++)
        {
            var (a, b) = (before[i].Screen, after[i].Screen);
            Assert.True(MathF.Abs(a.X - b.X) < 0.5f && MathF.Abs(a.Y - b.Y) < 0.5f && MathF.Abs(a.W - b.W) < 0.5f && MathF.Abs(a.H - b.H) < 0.5f,
                $"{state}: {before[i].Path} was at {a} and is at {b} after a resize to {w}x{h} and back");
        }
    }

    [Fact]
    public void After_a_resize_at_any_moment_everything_is_laid_out_from_the_new_size()
    {
        using var server = new TestHttpServer((req, res) => res.Send(200, """
            {"contact_page_url": "https://example.org/c", "license_page_url": "https://example.org/l",
             "traderule_page_url": "https://example.org/t", "appid": "org.example.lumentrack"}
            """, "application/json"));
        var data = Path.Combine(Path.GetTempPath(), "lumentrack-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """
            {"format":"ember-prefs","version":1,"entries":[{"key":"Lumentrack.Utility.CharacterData.Yok_m_01.State","type":"int","value":1}]}
            """);
        using var app = AppClient.Start(false, data, "--window", "1024x768", "--url-opener", "none", "--remote-config", server.Url("/config.json"));
        var until = DateTime.UtcNow.AddSeconds(60);
        app.StepUntil(() => Settled(app, "Drive"), until, 20);
        Assert.True(Settled(app, "Drive"), "the home scene never showed");
        app.Step(30);

        // During the change of scene to the parents' page: the capture is up when the window changes.
        Tap(app, "ParentButton");
        app.Step(3);
        Assert.True(app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>());
        Resize(app, 768, 1024);
        var capture = Of(app, "Core/CoreCanvas/Capture");
        Assert.True(capture.X <= 0.5f && capture.Y <= 0.5f && capture.X + capture.W >= 767.5f && capture.Y + capture.H >= 1023.5f,
            $"the capture at {capture} does not cover the resized screen");
        app.WaitUntil(() => Settled(app, "support") && app.GetStatic("Wicket.Contents.Support", "instance.Enabled")!.GetValue<bool>(),
            "the parents' page", maxFrames: 1200, stepFrames: 10);
        app.Step(10);
        AssertLaidOut(app, "the parents' page after a resize during the change", "HomeButton", "LicenseButton");
        Resize(app, 1024, 768);

        // The child lock, then the native dialog behind it.
        Tap(app, "LicenseButton");
        app.Step(30);
        var lockPanel = app.Find(name: "ChildLock")[0]!["path"]!.GetValue<string>() + "/Panel";
        RoundTrip(app, "the child lock", 2560, 1080, () => AssertCentred(app, lockPanel));
        RoundTrip(app, "the child lock", 768, 1024, () => AssertCentred(app, lockPanel));
        var lockPath = app.Find(name: "ChildLock")[0]!["path"]!.GetValue<string>();
        var passcode = app.Get(lockPath, "Wicket.Childlock", "passcode")!.AsArray().Select(n => n!.GetValue<int>()).ToList();
        bool more = app.Get(lockPath, "Wicket.Childlock", "moreless")!.GetValue<string>() == "More";
        foreach (var digit in more ? passcode.OrderDescending() : passcode.Order())
        {
            app.Send("tap", new JsonObject { ["path"] = $"{lockPath}/Panel/Digit@{passcode.IndexOf(digit)}" });
            app.Step(5);
        }
        app.Step(10);
        Assert.Single(app.Find(name: "NativeDialog"));
        RoundTrip(app, "the native dialog", 800, 600, () => AssertCentred(app, "NativeDialog/Panel"));
        RoundTrip(app, "the native dialog", 3840, 2160, () => AssertCentred(app, "NativeDialog/Panel"));
        app.Send("tap", new JsonObject { ["path"] = "NativeDialog/Panel/Buttons/No" });
        app.Step(5);
        Tap(app, "HomeButton");
        app.WaitUntil(() => Settled(app, "Drive"), "home", maxFrames: 1200, stepFrames: 10);
        app.Step(30);

        // The gallery's zoom, resized in the middle of the zoom and at rest.
        Tap(app, "PlayButton");
        WaitForStationMark(app);
        app.Step(60);

        // Over the catch result, resized while it comes up; the train stands at the station meanwhile.
        var card = app.Find(component: Result)[0]!["path"]!.GetValue<string>();
        app.Send("call", new JsonObject { ["path"] = card, ["component"] = Result, ["member"] = "Create", ["args"] = new JsonArray("Yok_m_01") });
        app.Step(5);
        Resize(app, 768, 1024);
        app.WaitUntil(() => app.Find(name: "CloseButton").Count > 0, "the catch result's close button", maxFrames: 180);
        app.Step(10);
        AssertLaidOut(app, "the catch result resized as it came up", "CloseButton", "Lever");
        AssertCentred(app, card, vertically: false);
        Resize(app, 1024, 768);
        RoundTrip(app, "the catch result", 2560, 1080, () => AssertCentred(app, card, vertically: false));
        Tap(app, "CloseButton");
        app.Step(20);

        Tap(app, "Attention");
        app.WaitUntil(() => Settled(app, "Collection") && app.Get("Collection/GalleryCanvas/Scroll/Grid", "Lumentrack.Collection.ThumbnailGroup", "interactable")!.GetValue<bool>(),
            "the gallery", maxFrames: 1200, stepFrames: 20);
        app.Step(20);
        var figure = app.Find(component: "Lumentrack.View.Character")[0]!["path"]!.GetValue<string>();
        app.Send("tap", new JsonObject { ["path"] = figure });
        app.Step(12);
        Resize(app, 2560, 1080);
        app.Step(40);
        var zoomed = app.Find(component: "Lumentrack.View.Character").First(f => f!["path"]!.GetValue<string>().Contains("/Zoom/", StringComparison.Ordinal))!;
        var zoomedPath = zoomed["path"]!.GetValue<string>();
        AssertCentred(app, zoomedPath, vertically: false);
        AssertLaidOut(app, "the zoom resized as it zoomed", "BackButton", "StartButton");
        Resize(app, 1024, 768);
        AssertCentred(app, zoomedPath, vertically: false);
        RoundTrip(app, "the zoom", 768, 1024, () => AssertCentred(app, zoomedPath, vertically: false));

        // Back to the grid at another size, and the first size again: the figure goes home to its cell.
        Resize(app, 768, 1024);
        Tap(app, "BackButton");
        app.Step(60);
        Resize(app, 1024, 768);
        app.Step(5);
        AssertLaidOut(app, "the gallery after the zoom", "HomeButton");
        var home = Of(app, figure).Centre;
        var cell = Of(app, figure[..figure.LastIndexOf('/')]).Centre;
        Assert.True(MathF.Abs(home.X - cell.X) < 6f && home.Y < cell.Y, $"the first ghost went back to {home}, not onto its cell at {cell}");
        Assert.Equal(0, app.Quit());
    }
}
