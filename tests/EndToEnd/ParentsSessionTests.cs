/*
 * Serves a remote configuration from a local HTTP server and walks the real app through the
 * parents' path, headless and in a window. Puzzle reads the lock's state out of the app and Order
 * turns it into the tap sequence, first to make a deliberate mistake and then to solve the redrawn
 * puzzle. After the confirmed page has reached the opener, two Escapes end the app, and a second
 * start on the same data folder proves that the stored preferences survived.
 */
using System.Text.Json.Nodes;
using TestSupport;

namespace Lumentrack.EndToEnd;

/// <summary>
/// A parent on the real executable: the parents' button, the child lock solved by reading its puzzle, the
/// contact page confirmed and handed to the opener; then Escape home, and Escape again to quit.
/// </summary>
public class ParentsSessionTests
{
    const string Lock = "Wicket.Childlock";
    const string Contact = "https://example.org/lumentrack/contact";

    /// <summary>
    /// The contact address goes in through the same constant that is later compared with the app's
    /// configuration and with the opened address.
    /// </summary>
    static string Config => $$"""
        {"contact_page_url": "{{Contact}}", "license_page_url": "https://example.org/lumentrack/license",
         "traderule_page_url": "https://example.org/lumentrack/traderule", "appid": "org.example.lumentrack"}
        """;

    static bool AtHome(AppClient app) =>
        app.ActiveScene() == "Drive" && app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>() == false;

    static void Tap(AppClient app, string path) => app.Send("tap", new JsonObject { ["path"] = path });

    /// <summary>
    /// Taps go by path, so a name must match exactly one object; none or several fails here with
    /// the count instead of tapping the wrong one.
    /// </summary>
    static string PathOf(AppClient app, string name)
    {
        var found = app.Find(name: name);
        Assert.True(found.Count == 1, $"{found.Count} objects named {name}");
        return found[0]!["path"]!.GetValue<string>();
    }

    static void Shot(AppClient app, string name)
    {
        var dir = Environment.GetEnvironmentVariable("LUMENTRACK_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "lumentrack-screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        app.Send("screenshot", new JsonObject { ["path"] = path });
        AppSessionTests.AssertPicture(path, minColours: 6);
    }

    static (List<int> passcode, string moreless) Puzzle(AppClient app, string lockPath) =>
        (app.Get(lockPath, Lock, "passcode")!.AsArray().Select(n => n!.GetValue<int>()).ToList(),
         app.Get(lockPath, Lock, "moreless")!.GetValue<string>());

    /// <summary>
    /// The passcode [3, 8, 1, 5] gives 8, 5, 3, 1 for "More" and 1, 3, 5, 8 for any other word.
    /// </summary>
    static List<int> Order((List<int> passcode, string moreless) p) =>
        p.moreless == "More" ? p.passcode.OrderDescending().ToList() : p.passcode.Order().ToList();

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_parent_solves_the_lock_opens_the_contact_page_and_escape_goes_home_then_quits(bool windowed)
    {
        if (windowed) Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        // Declared before the app, so it is disposed after it and can answer for as long as the
        // app runs.
        using var server = new TestHttpServer((req, res) => res.Send(200, Config, "application/json"));
        using var app = AppClient.Start(windowed, null, "--url-opener", "none", "--remote-config", server.Url("/config.json"));
        // The fetch runs in real time while a headless clock moves only when stepped.
        var until = DateTime.UtcNow.AddSeconds(60);
        // The limit is wall-clock time, not a frame count: headless frames could run out before
        // the download is finished.
        app.StepUntil(() => AtHome(app), until, 20);
        Assert.True(AtHome(app), "the home scene never showed");
        Assert.Equal(Contact, app.GetStatic("Wicket.Core", "Analytics.AppConfig.ContactPageUrl")!.GetValue<string>());

        Tap(app, PathOf(app, "ParentButton"));
        app.WaitUntil(() => app.ActiveScene() == "support" && app.GetStatic("Wicket.Contents.Support", "instance.Enabled")!.GetValue<bool>(),
            "the parents' page", maxFrames: 1200, stepFrames: 10);
        if (windowed) Shot(app, "parents-page.png");

        Tap(app, PathOf(app, "InquiryButton"));
        app.Step(30);
        var lockPath = PathOf(app, "ChildLock");
        if (windowed) Shot(app, "child-lock.png");

        // One wrong digit: the plate goes red, the dialog shakes and a new puzzle is drawn.
        var first = Puzzle(app, lockPath);
        // The second digit of the right order is a wrong first tap as long as the digits differ.
        int wrong = Order(first)[1];
        // Digit@n counts the buttons in drawn order, so a digit is turned into its place in the
        // passcode: in [3, 8, 1, 5] the digit 1 is Digit@2.
        Tap(app, $"{lockPath}/Panel/Digit@{first.passcode.IndexOf(wrong)}");
        app.Step(120);
        var second = Puzzle(app, lockPath);
        // A new word with the same digits, or new digits with the same word, is change enough;
        // only both staying the same fails.
        Assert.False(first.passcode.SequenceEqual(second.passcode) && first.moreless == second.moreless, "the puzzle did not change");
        Assert.Equal(4, app.Get(lockPath, Lock, "corrects")!.AsArray().Count);

        foreach (var digit in Order(second))
        {
            Tap(app, $"{lockPath}/Panel/Digit@{second.passcode.IndexOf(digit)}");
            app.Step(5);
        }
        app.Step(10);
        Assert.Empty(app.Find(name: "ChildLock"));

        Assert.Single(app.Find(name: "NativeDialog"));
        // Solving the lock must not open the page by itself; that waits for Yes in the dialog.
        Assert.Empty(app.Send("opened")!.AsArray());
        if (windowed) Shot(app, "confirm-dialog.png");
        Tap(app, "NativeDialog/Panel/Buttons/Yes");
        app.Step(3);
        var opened = app.Send("opened")!.AsArray();
        Assert.Single(opened);
        Assert.Equal(Contact, opened[0]!["url"]!.GetValue<string>());
        Assert.True(opened[0]!["accepted"]!.GetValue<bool>());

        // Taken before the Escapes, to be compared with what the next start loads.
        var prefs = app.Send("prefs")!.AsObject();
        app.Send("key", new JsonObject { ["key"] = "Escape", ["frames"] = 1 });
        app.WaitUntil(() => AtHome(app), "home after Escape", maxFrames: 1200, stepFrames: 10);

        // The app ends while the key or the next step is answered (a window runs on by itself), or just after.
        try
        {
            app.Send("key", new JsonObject { ["key"] = "Escape", ["frames"] = 1 });
            app.Step(5);
        }
        catch (Exception e) when (e is IOException or AggregateException or AutomationError or InvalidOperationException) { }
        // Escape has already ended the app, so the test waits for the exit code rather than asking
        // it to quit.
        Assert.Equal(0, app.WaitForExit());

        // Started on the same folder only after the first process has ended.
        using var again = AppClient.Start(false, app.DataDir);
        var after = again.Send("prefs")!.AsObject();
        foreach (var (key, value) in prefs)
            Assert.True(after[key]?.ToJsonString() == value?.ToJsonString(), $"the store lost {key}");
        again.Quit();
    }
}
