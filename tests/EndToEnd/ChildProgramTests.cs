/*
 * Starts the real game against a local HTTP server whose movie sends headers and then no body, so
 * that the ffmpeg processes playing it hang. The test opens the showcase from the title, notes the
 * game's ffmpeg children from /proc, ends the game in one of three ways and waits for those
 * processes to disappear. The children must be collected while the game lives, since afterwards
 * their parent id no longer leads to them.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using TestSupport;

namespace Lumentrack.EndToEnd;

/// <summary>
/// The ffmpeg programs the game starts for the showcase's movie end when the game ends, however it ends,
/// even while the movie's server stalls and ffmpeg would wait for ever.
/// </summary>
public class ChildProgramTests
{
    /// <summary>The running ffmpeg processes whose parent is the given process (Linux: read from /proc).</summary>
    static List<int> FfmpegChildren(int parent)
    {
        var found = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            // Skips entries of /proc that are not processes, whose names are not numbers.
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            var stat = ReadStat(pid);
            // State Z is a process that has ended but has not been reaped by its parent, so it
            // does not count as running.
            if (stat is { } s && s.Parent == parent && s.Name == "ffmpeg" && s.State != 'Z') found.Add(pid);
        }
        return found;
    }

    /// <summary>
    /// Splits the line around the last closing bracket, because the name may itself hold spaces or
    /// brackets. From "4242 (ffmpeg) S 4200" it gives ffmpeg, S and 4200. A process that ends
    /// between listing and reading gives null.
    /// </summary>
    static (string Name, char State, int Parent)? ReadStat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            int open = text.IndexOf('('), close = text.LastIndexOf(')');
            var rest = text[(close + 2)..].Split(' ');
            return (text[(open + 1)..close], rest[0][0], int.Parse(rest[1]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// The name is checked again in case the pid has passed to another program; a null stat counts
    /// as ended.
    /// </summary>
    static bool Alive(int pid) => ReadStat(pid) is { State: not 'Z' and not 'X', Name: "ffmpeg" };

    /// <summary>
    /// Checks only that the kill command finishes, not its exit code, so a process that is already
    /// gone is no failure.
    /// </summary>
    static void Signal(int pid, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, pid.ToString() }, UseShellExecute = false })!;
        Assert.True(kill.WaitForExit(10_000));
    }

    [SkippableTheory]
    [InlineData("quit")]
    [InlineData("SIGTERM")]
    [InlineData("SIGKILL")]
    public void Every_ffmpeg_of_a_stalled_movie_ends_with_the_game(string how)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "reads the processes from /proc");
        // Making one tiny picture doubles as the test for an installed ffmpeg.
        Skip.If(FfmpegMedia.Make("png", "-f", "lavfi", "-i", "color=c=red:s=8x8", "-frames:v", "1") == null, "ffmpeg is not installed (apt-get install ffmpeg)");
        // Filled in once the server has its address; the handler reads it at request time, after
        // that.
        string Base = "";
        using var server = new TestHttpServer(async (req, res) =>
        {
            if (req.Path == "/config.json")
            {
                var list = new JsonArray
                {
                    new JsonObject { ["id"] = "stall", ["movie"] = $"{Base}/movie.mp4", ["image"] = $"{Base}/thumb.png", ["banner"] = $"{Base}/banner.png", ["store"] = "https://example.org/store" },
                };
                // The value of app_movie is a string holding JSON, not a nested object, hence the
                // two serialisations.
                await res.Send(200, new JsonObject { ["app_movie"] = new JsonObject { ["data"] = list }.ToJsonString() }.ToJsonString(), "application/json");
                return;
            }
            if (req.Path == "/movie.mp4")
            {
                // Headers and then nothing: ffmpeg waits on the body.
                await res.SendHead(200, 50_000_000, "video/mp4");
                await res.Stall();
                return;
            }
            await res.Send(404, "no");
        });
        Base = server.Url("").TrimEnd('/');

        using var app = AppClient.Start(false, null, "--url-opener", "none", "--remote-config", server.Url("/config.json"));
        var until = DateTime.UtcNow.AddSeconds(90);
        string? button = null;
        // Also stores the button's path, which the tap below needs.
        bool TitleReady()
        {
            if (app.ActiveScene() != "Drive" || app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>()) return false;
            var found = app.Find(name: "BannerButton");
            if (found.Count != 1) return false;
            button = found[0]!["path"]!.GetValue<string>();
            return app.Get(button, "Lumentrack.Drive.TitleUI.BannerButton", "Visible")!.GetValue<bool>();
        }
        app.StepUntil(TitleReady, until, 20);
        Assert.True(TitleReady(), "the title never showed its showcase button");
        app.Send("tap", new JsonObject { ["path"] = button });

        List<int> children = [];
        // Stepping goes on until at least two ffmpeg processes run, and the list keeps the last
        // look.
        app.StepUntil(() => (children = FfmpegChildren(app.Pid)).Count >= 2, DateTime.UtcNow.AddSeconds(60), 10);
        if (children.Count < 2)
            foreach (var m in new[] { "instance.slider.currentMovie.isReady", "instance.slider.currentMovie.movieURL", "instance.slider.currentMovie.player.url", "instance.Enabled" })
                try { Console.WriteLine($"{m} = {app.GetStatic("Wicket.AppMovieContainer", m)?.ToJsonString()}"); } catch (AutomationError e) { Console.WriteLine($"{m}: {e.Message}"); }
        Assert.True(children.Count >= 2, $"the movie's ffmpeg processes never started; stderr:\n{app.StdErr}");

        switch (how)
        {
            // Only a quit by request has its exit code checked.
            case "quit": Assert.Equal(0, app.Quit()); break;
            case "SIGTERM": Signal(app.Pid, "TERM"); app.WaitForExit(); break;
            default: app.Kill(); break;
        }
        var clock = Stopwatch.StartNew();
        while (children.Any(Alive) && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
        // Survivors are killed before the assertion, so a failing run leaves none behind.
        var left = children.Where(Alive).ToList();
        foreach (var pid in left) Signal(pid, "KILL");
        Assert.True(left.Count == 0, $"{left.Count} ffmpeg process(es) outlived the game ({how})");
    }
}
