/*
 * Starts the real app with --language en and compares the labels it shows with fixed English
 * strings. One test, run headless and windowed, goes from the drive to the parents' page, through
 * the child lock to the confirmation; the other needs a display and goes from the gallery to the
 * camera question. Both wait for a scene to settle, look up an object's path, tap it, step some
 * frames and read the text. The steps build on each other: the confirmation is looked for only
 * once SolveLock has cleared the lock. Shots resizes the window between steps and puts it back.
 */
using System.Text.Json.Nodes;
using TestSupport;

namespace Lumentrack.EndToEnd;

/// <summary>
/// The grown-ups' side of the real executable in English: started with --language en and no stored choice, the
/// parents' page, the child lock, a confirmation and the camera question read in English, in the window at 4:3
/// and at 16:9 (kept as screenshots), and the run stores nothing.
/// </summary>
public class LanguageSessionTests
{
    const string Lock = "Wicket.Childlock";
    const string Text = "Ember.UI.Text";

    static string Config => """
        {"contact_page_url": "https://example.org/lumentrack/contact", "license_page_url": "https://example.org/lumentrack/license",
         "traderule_page_url": "https://example.org/lumentrack/traderule", "appid": "org.example.lumentrack"}
        """;

    /// <summary>
    /// The first entry must stay the size the window opens at, since Shots goes back to Aspects[0]
    /// when it is done.
    /// </summary>
    static readonly (int width, int height, string name)[] Aspects = { (1024, 768, "4x3"), (1024, 576, "16x9") };

    static void Tap(AppClient app, string path) => app.Send("tap", new JsonObject { ["path"] = path });

    /// <summary>
    /// Looks the object up by name and fails unless exactly one has it, so that a tap or a read
    /// can't land on the wrong one of two.
    /// </summary>
    static string PathOf(AppClient app, string name)
    {
        var found = app.Find(name: name);
        Assert.True(found.Count == 1, $"{found.Count} objects named {name}");
        return found[0]!["path"]!.GetValue<string>();
    }

    static string TextOf(AppClient app, string path) => app.Get(path, Text, "text")!.GetValue<string>();

    // Opened straight away, a scene may show before anything has asked for the framework's root.
    static bool Settled(AppClient app, string scene) =>
        app.ActiveScene() == scene && app.GetStatic("Wicket.Core", "isReady")!.GetValue<bool>()
        && !app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>();

    /// <summary>
    /// Sets the window's size through the automation's "window" command, as a user dragging its corner would, and
    /// waits until the app has taken it; false where the app has no such command yet.
    /// </summary>
    static bool Resize(AppClient app, int width, int height)
    {
        // Only the "unknown command" error turns into false; any other automation error goes on up
        // and fails the test.
        try
        {
            app.Send("window", new JsonObject { ["width"] = width, ["height"] = height });
        }
        catch (AutomationError e) when (e.Message.Contains("unknown command", StringComparison.Ordinal))
        {
            return false;
        }
        // The size is polled from the app itself, and both sides must match before a picture may
        // be taken.
        app.WaitUntil(() => app.GetStatic("Ember.Screen", "width")!.GetValue<int>() == width && app.GetStatic("Ember.Screen", "height")!.GetValue<int>() == height,
            $"the window at {width} x {height}", maxFrames: 120, stepFrames: 2);
        // A few more frames, so that the layout has time to follow the new size.
        app.Step(5);
        return true;
    }

    /// <summary>The screenshot at each aspect (the window resized while the screen is open), back at 4:3 after.</summary>
    static void Shots(AppClient app, string name)
    {
        // A headless run leaves here, before the folder is made or the size touched.
        if (!app.Windowed) return;
        var dir = Environment.GetEnvironmentVariable("LUMENTRACK_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "lumentrack-screenshots");
        Directory.CreateDirectory(dir);
        foreach (var (w, h, aspect) in Aspects)
        {
            // The window opens at 4:3; another aspect needs the resize.
            if ((app.GetStatic("Ember.Screen", "width")!.GetValue<int>(), app.GetStatic("Ember.Screen", "height")!.GetValue<int>()) != (w, h) && !Resize(app, w, h)) continue;
            var path = Path.Combine(dir, $"{name}-en-{aspect}.png");
            app.Send("screenshot", new JsonObject { ["path"] = path });
            // The picture must have the size asked for, so a shot taken at the old size fails.
            AppSessionTests.AssertPicture(path, minColours: 6, w, h);
        }
        // The result is not needed: where the command is unknown, the window never left its first
        // size.
        Resize(app, Aspects[0].width, Aspects[0].height);
    }

    /// <summary>
    /// Reads the digits and the asked order from the lock itself and taps them in that order. With
    /// passcode 7, 2, 9 and "More" it taps 9, 7, 2, which are Digit@2, Digit@0 and Digit@1.
    /// </summary>
    static void SolveLock(AppClient app)
    {
        var lockPath = PathOf(app, "ChildLock");
        var passcode = app.Get(lockPath, Lock, "passcode")!.AsArray().Select(n => n!.GetValue<int>()).ToList();
        bool more = app.Get(lockPath, Lock, "moreless")!.GetValue<string>() == "More";
        // The caption must ask for the same order as the lock's own field, or a child would be
        // told the wrong thing.
        Assert.Equal(more ? "Tap the numbers from biggest to smallest" : "Tap the numbers from smallest to biggest", TextOf(app, $"{lockPath}/Panel/Caption"));
        foreach (var digit in more ? passcode.OrderDescending() : passcode.Order())
        {
            // The number after Digit@ is the place in the passcode, not the digit shown. IndexOf
            // gives the first place, so this relies on no digit coming twice.
            Tap(app, $"{lockPath}/Panel/Digit@{passcode.IndexOf(digit)}");
            app.Step(5);
        }
        app.Step(10);
        // The lock being gone is the proof that the order was accepted.
        Assert.Empty(app.Find(name: "ChildLock"));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_language_en_and_no_stored_choice_the_parents_page_lock_and_dialogs_read_in_english(bool windowed)
    {
        // Only the windowed case needs a display; the headless one runs without this check.
        if (windowed) Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        // Each request gets the same configuration from this local server.
        using var server = new TestHttpServer((req, res) => res.Send(200, Config, "application/json"));
        using var app = AppClient.Start(windowed, null, "--language", "en", "--url-opener", "none", "--remote-config", server.Url("/config.json"));
        // This wait is bound by the clock, 60 seconds, and the assertion after it names the
        // failure if the scene has not settled by then.
        var until = DateTime.UtcNow.AddSeconds(60);
        app.StepUntil(() => Settled(app, "Drive"), until, 20);
        Assert.True(Settled(app, "Drive"), "the home scene never showed");
        Assert.Equal("en", app.GetStatic("Wicket.Core", "language")!.GetValue<string>());

        Tap(app, PathOf(app, "ParentButton"));
        // The scene's name alone is not enough: the page must also be enabled before its texts are
        // read.
        app.WaitUntil(() => app.ActiveScene() == "support" && app.GetStatic("Wicket.Contents.Support", "instance.Enabled")!.GetValue<bool>(),
            "the parents' page", maxFrames: 1200, stepFrames: 10);
        var page = PathOf(app, "Parent");
        Assert.Equal("For grown-ups", TextOf(app, $"{page}/Title"));
        Assert.Equal("Contact us", TextOf(app, $"{page}/Actions/InquiryButton/Label"));
        Assert.Equal("About this app", TextOf(app, $"{page}/AboutColumn/About/Section0/Heading"));
        // The page marks English as selected although no choice was stored.
        Assert.True(app.Get($"{page}/LanguageChoice/Language@en", "Wicket.UI.SelectedButton", "Selected")!.GetValue<bool>());
        Shots(app, "parents-page");

        Tap(app, $"{page}/Actions/LicenseButton");
        app.Step(30);
        Assert.Equal("For grown-ups", TextOf(app, $"{PathOf(app, "ChildLock")}/Panel/Title"));
        Shots(app, "child-lock");
        SolveLock(app);

        Assert.Equal("Leaving the app", TextOf(app, "NativeDialog/Panel/Title"));
        Assert.Equal("Open", TextOf(app, "NativeDialog/Panel/Buttons/Yes/Label"));
        Shots(app, "confirm-dialog");
        Tap(app, "NativeDialog/Panel/Buttons/No");
        app.Step(3);
        // The answer was No, so the list of opened pages must be empty.
        Assert.Empty(app.Send("opened")!.AsArray());

        // A run's language is not a choice: nothing is stored for the next run.
        Assert.False(File.Exists(Path.Combine(app.DataDir, "settings.json")));
        Assert.Equal(0, app.Quit());
    }

    [SkippableFact]
    public void With_language_en_the_camera_question_and_its_refusal_read_in_english()
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        // A new folder for each run, so that no run sees another's preferences.
        var data = Path.Combine(Path.GetTempPath(), "lumentrack-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Written before the start, because the app is handed this folder as it starts.
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            """{"format": "ember-prefs", "version": 1, "entries": [{"key": "Lumentrack.Utility.CharacterData.Yok_m_01.State", "type": "int", "value": 1}]}""");
        using var app = AppClient.Start(true, data, "--language", "en", "--scene", "Collection", "--camera", "test-pattern");
        // Waits for the grid to take touches as well as for the scene, as the next step taps a
        // figure in it.
        app.WaitUntil(() => Settled(app, "Collection") && app.Get("Collection/GalleryCanvas/Scroll/Grid", "Lumentrack.Collection.ThumbnailGroup", "interactable")!.GetValue<bool>(),
            "the gallery", maxFrames: 1200, stepFrames: 20);
        app.Step(20);
        Tap(app, app.Find(component: "Lumentrack.View.Character")[0]!["path"]!.GetValue<string>());
        app.Step(45);
        Tap(app, PathOf(app, "StartButton"));
        app.Step(5);
        Assert.Equal("May this app use the camera?", TextOf(app, "NativeDialog/Panel/Message"));
        // The apostrophe in the second label is the curly one; a straight one would not match.
        Assert.Equal(("Allow", "Don’t allow"), (TextOf(app, "NativeDialog/Panel/Buttons/Yes/Label"), TextOf(app, "NativeDialog/Panel/Buttons/No/Label")));
        Shots(app, "camera-question");

        // The refusal shows at the same path as the question, with Close for its button, so the
        // message is read afresh.
        Tap(app, "NativeDialog/Panel/Buttons/No");
        app.Step(5);
        Assert.Equal("This app is not allowed to use the camera.", TextOf(app, "NativeDialog/Panel/Message"));
        Assert.Equal("Close", TextOf(app, "NativeDialog/Panel/Buttons/Close/Label"));
        Assert.Equal(0, app.Quit());
    }
}
