/*
 * Runs the built app as a separate process and judges it from outside. AppSessionTests holds a
 * live connection through AppClient: it steps frames until the home scene shows, taps, reads
 * members and stored values, and asks the app to quit. CommandLineTests passes plain arguments
 * through Run, waits for the process to end by itself and looks at the exit code, the output and
 * the files left behind. Window tests are skipped where no display opens, and both classes check
 * screenshots with AssertPicture.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Ember.Imaging;

namespace Lumentrack.EndToEnd;

/// <summary>The real executable driven through its automation interface, headless and in a window.</summary>
public class AppSessionTests
{
    const string Title = "Lumentrack.Drive.TitleUI.Main";

    static void SkipWithoutDisplay(bool windowed)
    {
        // Headless cases return before the display is probed. For window cases the skip ends the
        // test by throwing, so this has to be called before the app is started.
        if (!windowed) return;
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
    }

    /// <summary>
    /// Steps no frames itself, so it has to be polled. The static member is asked for only once the
    /// "Drive" scene is active, which saves a request while another scene is up.
    /// </summary>
    static bool AtHome(AppClient app) =>
        app.ActiveScene() == "Drive" && app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>() == false;

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_up_reaches_the_title_and_a_tap_on_play_starts_the_drive(bool windowed)
    {
        SkipWithoutDisplay(windowed);
        using var app = AppClient.Start(windowed);
        // Taken before any waiting, while the start-up picture is still expected on screen.
        if (windowed) Shot(app, "session-splash.png", minColours: 8);
        // At 20 frames a step the condition is tested up to 60 times, and once more at the end
        // before the wait fails.
        app.WaitUntil(() => AtHome(app), "the home scene", maxFrames: 1200, stepFrames: 20);
        var button = app.Find(name: "PlayButton");
        Assert.Single(button);
        Assert.NotNull(button[0]!["screen"]);
        // Checked before the tap, so that the true value further down can only have come after it.
        Assert.False(app.GetStatic(Title, "IsPlaying")!.GetValue<bool>());
        // The path comes from the search result, so the tap goes to the very object that was
        // found.
        app.Send("tap", new JsonObject { ["path"] = button[0]!["path"]!.GetValue<string>() });
        app.Step(30);
        Assert.True(app.GetStatic(Title, "IsPlaying")!.GetValue<bool>(), "the tap on play did not start the drive");
        if (windowed) Shot(app, "session-home.png", minColours: 4);
        Assert.Equal(0, app.Quit());
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_the_game_stores_is_read_back_after_quitting_and_starting_again(bool windowed)
    {
        SkipWithoutDisplay(windowed);
        string data;
        // The drive's train reads the play record at once, which stores the first train as the chosen one.
        const string key = "Lumentrack.Utility.PlayData+PlayDataConst.Code";
        // The block ends the first app before the second starts on the same folder. Disposing the
        // client does not delete that folder, so its path can be carried over in data.
        using (var first = AppClient.Start(windowed))
        {
            data = first.DataDir;
            first.WaitUntil(() => AtHome(first), "the home scene", maxFrames: 1200, stepFrames: 20);
            Assert.Equal(0, first.Send("prefs")![key]!.GetValue<int>());
            // Quit returns only after the process has ended, so the file check below does not race
            // with the app's last writes.
            Assert.Equal(0, first.Quit());
        }
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        using var second = AppClient.Start(windowed, data);
        // Asked for straight after the start, without waiting for the home scene, because the
        // drive stores this key itself and would hide a lost file.
        var prefs = second.Send("prefs")!.AsObject();
        Assert.True(prefs.ContainsKey(key), "the stored records did not survive the restart");
        second.Quit();
    }

    [Fact]
    public void An_unreachable_remote_configuration_still_lets_the_app_start()
    {
        using var app = AppClient.Start(false, null, "--remote-config", "http://127.0.0.1:9/config.json");
        // The fetch fails in real time while the headless clock only moves when stepped.
        var until = DateTime.UtcNow.AddSeconds(20);
        // Bounded by real time, not by frames as WaitUntil is: stepped frames could run out before
        // the fetch has failed. The sleep leaves the fetch time between steps.
        while (!AtHome(app) && DateTime.UtcNow < until) { app.Step(20); Thread.Sleep(20); }
        Assert.True(AtHome(app), "the home scene never showed");
        Assert.Equal("", app.GetStatic("Wicket.Core", "Analytics.AppConfig.ContactPageUrl")!.GetValue<string>());
        app.Quit();
    }

    static void Shot(AppClient app, string name, int minColours)
    {
        // The variable lets a run collect its pictures in a chosen folder. File names are fixed,
        // so a later run writes to the same paths.
        var dir = Environment.GetEnvironmentVariable("LUMENTRACK_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "lumentrack-screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        // The picture is read as soon as the answer arrives, which relies on the app having
        // written the file before it replies.
        app.Send("screenshot", new JsonObject { ["path"] = path });
        AssertPicture(path, minColours);
    }

    /// <summary>A real picture of the window's size: not blank, not one colour.</summary>
    internal static void AssertPicture(string path, int minColours, int width = 1024, int height = 768)
    {
        var img = Png.Decode(File.ReadAllBytes(path));
        Assert.Equal((width, height), (img.Width, img.Height));
        var colours = new HashSet<int>();
        // Every 97th pixel is enough: 1024 x 768 gives 8,108 samples. As 97 shares no factor with
        // the width, the samples shift from row to row and do not stay in the same columns.
        for (int i = 0; i < img.Pixels.Length; i += 97)
        {
            var p = img.Pixels[i];
            // Dropping the low three bits leaves 32 levels per channel, packed into 15 bits, so
            // faint shading does not count as many colours: 200 and 207 both become 25, while 208
            // becomes 26.
            colours.Add((p.r >> 3) << 10 | (p.g >> 3) << 5 | (p.b >> 3));
        }
        Assert.True(colours.Count >= minColours, $"{path} has only {colours.Count} colours");
    }
}

/// <summary>The command line: help, bad options, no display, a headless run.</summary>
public class CommandLineTests
{
    static (int code, string stdout, string stderr) Run(IDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppClient.AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A null value removes the variable from the child's environment, any other value sets it,
        // and a null dictionary leaves the inherited environment as it is.
        if (env != null) foreach (var (k, v) in env) { if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v; }
        using var p = Process.Start(psi)!;
        // Both reads start before the wait; otherwise a full pipe would block the app and the wait
        // would run out.
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the app did not end");
        return (p.ExitCode, o.Result, e.Result);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, stdout, _) = Run(null, "--help");
        Assert.Equal(0, code);
        foreach (var opt in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--remote-config", "--analytics-url", "--verbose", "--automation", "--language" })
            Assert.Contains(opt, stdout);
    }

    [Theory]
    [InlineData("--fly")]
    [InlineData("--frames", "zero")]
    [InlineData("--remote-config", "file:///etc/passwd")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--language", "fr")]
    public void Bad_options_give_the_usage_and_a_failing_code(params string[] args)
    {
        var (code, _, stderr) = Run(null, args);
        // Code 2 stands for a bad command line and differs from the 3 expected when there is no
        // display, so a script can tell them apart.
        Assert.Equal(2, code);
        Assert.Contains("Usage:", stderr);
    }

    [Fact]
    public void Without_a_display_the_app_says_so_in_one_line_and_fails_cleanly()
    {
        var data = Directory.CreateTempSubdirectory("lt-nodisplay-").FullName;
        // Both variables are removed so the test also holds on a desktop that has a display, and
        // needs no skip.
        var (code, _, stderr) = Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--data-dir", data, "--frames", "5");
        Assert.Equal(3, code);
        // Empty entries are dropped so the final line break does not count as a second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
        Assert.Contains("--headless", lines[0]);
    }

    [SkippableFact]
    public void A_window_run_writes_the_frame_asked_for_and_ends()
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        var data = Directory.CreateTempSubdirectory("lt-shot-").FullName;
        var dir = Environment.GetEnvironmentVariable("LUMENTRACK_SCREENSHOTS") ?? data;
        var path = Path.Combine(dir, "cli-splash-frame-90.png");
        var (code, _, stderr) = Run(null, "--frames", "90", "--screenshot", path, "--data-dir", data);
        // The app's error output is the failure message, so a bad exit code explains itself in the
        // test report.
        Assert.True(code == 0, stderr);
        AppSessionTests.AssertPicture(path, minColours: 8);
    }

    [Fact]
    public void A_corrupt_store_is_set_aside_with_a_clear_line_and_the_game_starts_with_defaults()
    {
        var data = Directory.CreateTempSubdirectory("lt-corrupt-").FullName;
        // The text stops in the middle of an entry, as a half-written file would, so it has a
        // plausible start but cannot be parsed.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"format\":\"ember-prefs\",\"entries\":[{\"key\":");
        var (code, _, stderr) = Run(null, "--headless", "--frames", "600", "--data-dir", data);
        Assert.True(code == 0, stderr);
        Assert.Contains("corrupt", stderr);
        // The damaged file must survive under a new name, exactly once, beside the new prefs.json
        // checked below.
        Assert.Single(Directory.GetFiles(data, "prefs.json.corrupt-*"));
        Assert.Contains("PlayDataConst.Code", File.ReadAllText(Path.Combine(data, "prefs.json"))); // a fresh store with the first-launch records
    }

    [Fact]
    public void A_headless_run_of_some_frames_ends_well_and_leaves_its_data_in_the_data_folder()
    {
        // A new, empty folder, so the files found afterwards can only come from this run.
        var data = Directory.CreateTempSubdirectory("lt-headless-").FullName;
        var (code, _, stderr) = Run(null, "--headless", "--frames", "600", "--data-dir", data);
        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(data, "analytics.db")));
    }
}
