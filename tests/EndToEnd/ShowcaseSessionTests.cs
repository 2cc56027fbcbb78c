/*
 * Makes its own movies and pictures with ffmpeg, serves them from a local HTTP server and plays
 * one long session in a window against them. The server's handler records each request target,
 * which later proves what the app downloaded. The session follows one chain: banner button,
 * showcase, drag, child lock, banner page, store. The index of the tile centred after the drag is
 * read once and then decides which banner, store address and event are expected.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Ember.Imaging;
using TestSupport;

namespace Lumentrack.EndToEnd;

/// <summary>
/// An installer's remote configuration with three apps, on the real executable: the title's banner button with
/// its downloaded picture, the showcase dragged by a tile and a half with the centred movie playing, the child
/// lock, the banner page that asks for its banner with the media query, and the store address handed to the opener.
/// </summary>
public class ShowcaseSessionTests
{
    const string Lock = "Wicket.Childlock";
    const string Panel = "Wicket.AppMovieContainer";
    /// <summary>
    /// One index ties everything together: 1 is app-river, the second pattern, /movie/1.mp4,
    /// /thumb/1.png and /banner/1.png. The handler counts to three by itself, so another app needs
    /// changes there too.
    /// </summary>
    static readonly string[] Ids = { "app-moon", "app-river", "app-forest" };
    static readonly string[] Patterns = { "testsrc=size=320x240:rate=25", "testsrc2=size=320x240:rate=25", "smptebars=size=320x240:rate=25" };

    /// <summary>
    /// Makes a two-second clip with a tone. The faststart flag puts the index at the front of the
    /// file, so a player can begin before it has the whole movie. A null result is taken by the
    /// test to mean that ffmpeg is missing.
    /// </summary>
    static byte[]? Movie(string pattern) =>
        FfmpegMedia.Make("mp4", "-f", "lavfi", "-i", pattern, "-f", "lavfi", "-i", "sine=frequency=523:sample_rate=44100",
            "-t", "2", "-c:v", "mpeg4", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", "-movflags", "+faststart");

    static byte[]? Picture(string colour, string size) =>
        FfmpegMedia.Make("png", "-f", "lavfi", "-i", $"color=c={colour}:s={size}", "-frames:v", "1", "-pix_fmt", "rgb24");

    static string Store(int i) => $"https://example.org/store/{Ids[i]}";

    static void Tap(AppClient app, string path) => app.Send("tap", new JsonObject { ["path"] = path });

    static string PathOf(AppClient app, string name)
    {
        var found = app.Find(name: name);
        Assert.True(found.Count == 1, $"{found.Count} objects named {name}");
        return found[0]!["path"]!.GetValue<string>();
    }

    /// <summary>
    /// Returns the decoded picture as well, so that two shots can be compared pixel by pixel.
    /// </summary>
    static Image Shot(AppClient app, string name)
    {
        var dir = Environment.GetEnvironmentVariable("LUMENTRACK_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "lumentrack-screenshots");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        app.Send("screenshot", new JsonObject { ["path"] = path });
        AppSessionTests.AssertPicture(path, minColours: 6);
        return Png.Decode(File.ReadAllBytes(path));
    }

    static (List<int> passcode, string moreless) Puzzle(AppClient app, string lockPath) =>
        (app.Get(lockPath, Lock, "passcode")!.AsArray().Select(n => n!.GetValue<int>()).ToList(),
         app.Get(lockPath, Lock, "moreless")!.GetValue<string>());

    /// <summary>
    /// True only when the strip stands still and its current movie plays. While the panel or the
    /// movie does not exist yet the query throws, and that counts as not yet, so the method can be
    /// polled from the start.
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
            return false; // no panel or no playing tile yet
        }
    }

    [SkippableFact]
    public void The_showcase_glides_plays_the_centred_movie_and_a_tapped_app_goes_through_the_lock_to_its_store()
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        var movies = Patterns.Select(Movie).ToArray();
        Skip.If(movies.Any(m => m == null), "ffmpeg is not installed (apt-get install ffmpeg)");
        // The null checks can be dropped here because the movies have already shown that ffmpeg
        // works.
        var thumbs = new[] { "0x3050A0", "0x308050", "0xA05030" }.Select(c => Picture(c, "320x240")!).ToArray();
        var banners = new[] { "0x6040C0", "0x40A060", "0xC06040" }.Select(c => Picture(c, "600x200")!).ToArray();
        var button = Picture("0xE0A040", "240x100")!;

        var requests = new ConcurrentQueue<string>();
        // The handler needs the server's address, which is known only once the server exists. The
        // lambda captures the variable, not its value, so Base must be set before the app is
        // started and asks for the configuration.
        string Base = "";
        using var server = new TestHttpServer((req, res) =>
        {
            // The target is kept with its query, which the banner check near the end relies on.
            requests.Enqueue(req.Target);
            var parts = req.Path.Trim('/').Split('/');
            if (req.Path == "/config.json")
            {
                var list = new JsonArray();
                for (int i = 0; i < 3; i++)
                    list.Add(new JsonObject
                    {
                        ["id"] = Ids[i],
                        ["movie"] = $"{Base}/movie/{i}.mp4",
                        ["image"] = $"{Base}/thumb/{i}.png",
                        ["banner"] = $"{Base}/banner/{i}.png",
                        ["store"] = Store(i),
                    });
                // The app list is put in as a string of JSON inside the JSON, not as a nested
                // object, hence the inner ToJsonString.
                var config = new JsonObject
                {
                    ["banner_btn_url"] = $"{Base}/button.png",
                    ["app_movie"] = new JsonObject { ["data"] = list }.ToJsonString(),
                };
                return res.Send(200, config.ToJsonString(), "application/json");
            }
            if (req.Path == "/button.png") return res.Send(200, button, "image/png");
            // /movie/1.mp4 splits into "movie" and 1; /movie/3.mp4 or a name that is no number
            // falls through to the 404.
            if (parts.Length == 2 && int.TryParse(Path.GetFileNameWithoutExtension(parts[1]), out int n) && n is >= 0 and < 3)
                return parts[0] switch
                {
                    "movie" => res.Send(200, movies[n]!, "video/mp4"),
                    "thumb" => res.Send(200, thumbs[n], "image/png"),
                    "banner" => res.Send(200, banners[n], "image/png"),
                    _ => res.Send(404, "no"),
                };
            return res.Send(404, "no");
        });
        Base = server.Url("").TrimEnd('/');

        using var app = AppClient.Start(true, null, "--url-opener", "none", "--remote-config", server.Url("/config.json"));
        var until = DateTime.UtcNow.AddSeconds(60);
        // The order of the conditions matters: PathOf fails the test unless exactly one banner
        // button exists, so it is asked only once the title stands.
        bool Ready() => app.ActiveScene() == "Drive" && !app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>() &&
            app.Get(PathOf(app, "BannerButton"), "Lumentrack.Drive.TitleUI.BannerButton", "Visible")!.GetValue<bool>();
        app.StepUntil(() => Ready(), until, 20);
        Assert.True(Ready(), "the title with its banner button never showed");
        Assert.Contains(requests, t => t.StartsWith("/button.png", StringComparison.Ordinal));
        var bannerButton = app.Find(name: "BannerButton")[0]!["screen"]!;
        // The picture was made 240 by 100, and the button has to take that size on screen, give or
        // take one pixel.
        Assert.Equal(240f, bannerButton["width"]!.GetValue<float>(), 1f);
        Assert.Equal(100f, bannerButton["height"]!.GetValue<float>(), 1f);

        Tap(app, PathOf(app, "BannerButton"));
        until = DateTime.UtcNow.AddSeconds(60);
        app.StepUntil(() => CentredPlays(app), until, 5);
        // Prints the player's state before the assertion fails. Each value has its own try, so one
        // that cannot be read does not hide the others.
        if (!CentredPlays(app))
        {
            foreach (var m in new[] { "instance.slider.current", "instance.slider.prev", "instance.slider.isMove", "instance.Enabled", "instance.slider.currentMovie.isReady", "instance.slider.currentMovie.movieURL", "instance.slider.currentMovie.player.isPrepared", "instance.slider.currentMovie.player.isPlaying", "instance.slider.currentMovie.player.url" })
                try { Console.WriteLine($"{m} = {app.GetStatic(Panel, m)?.ToJsonString()}"); } catch (AutomationError e) { Console.WriteLine($"{m}: {e.Message}"); }
            Console.WriteLine("STDERR " + app.StdErr.Replace("\n", "\nSTDERR "));
            Console.WriteLine("REQ " + string.Join(" ", requests));
        }
        Assert.True(CentredPlays(app), "the first tile never played: " + string.Join("\n", app.StdErr.Split('\n').Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)).TakeLast(15)));
        Assert.Equal(0, app.GetStatic(Panel, "instance.slider.current")!.GetValue<int>());
        Assert.Equal(3, app.Find(name: "AppMovie").Count);

        // A tile and a half to the left: the strip glides on and snaps the next tile but one... or the next.
        app.Send("drag", new JsonObject { ["from"] = new JsonArray(800, 420), ["to"] = new JsonArray(230, 420), ["frames"] = 40 });
        until = DateTime.UtcNow.AddSeconds(60);
        // Two frames pass before the first poll, so that it judges the strip after the release.
        app.Step(2);
        app.StepUntil(() => CentredPlays(app), until, 5);
        if (!CentredPlays(app))
        {
            Shot(app, "showcase-after-drag.png");
            foreach (var m in new[] { "instance.slider.current", "instance.slider.prev", "instance.slider.isMove", "instance.slider.currentMovie.isReady", "instance.slider.currentMovie.player.isPrepared", "instance.slider.currentMovie.player.isPlaying" })
                try { Console.WriteLine($"{m} = {app.GetStatic(Panel, m)?.ToJsonString()}"); } catch (AutomationError e) { Console.WriteLine($"{m}: {e.Message}"); }
        }
        Assert.True(CentredPlays(app), "no tile played after the drag");
        // The drag may settle on either of the other tiles, so the rest of the session follows
        // this index instead of a fixed one.
        int centred = app.GetStatic(Panel, "instance.slider.current")!.GetValue<int>();
        Assert.NotEqual(0, centred);

        // The centred tile's picture moves: the same place, a second apart, differs.
        var movie = app.Find(name: "Movie").OrderBy(f => Math.Abs(f!["screen"]!["x"]!.GetValue<float>() + f["screen"]!["width"]!.GetValue<float>() / 2 - 512)).First()!;
        var s = movie["screen"]!;
        float mx = s["x"]!.GetValue<float>(), my = s["y"]!.GetValue<float>(), mw = s["width"]!.GetValue<float>(), mh = s["height"]!.GetValue<float>();
        Assert.InRange(mx + mw / 2, 500f, 524f);
        var first = Shot(app, "showcase-playing-1.png");
        app.Step(60);
        var second = Shot(app, "showcase-playing-2.png");
        // Screen positions count from the bottom and picture rows from the top, so the upper edge
        // is flipped over the height of 768: with my 300 and mh 240 it is row 228.
        int changed = 0, total = 0, top = (int)(768 - (my + mh));
        // Ten pixels are left out at each edge, and every second row and column is sampled, about
        // a quarter of the inner area.
        for (int y = top + 10; y < top + (int)mh - 10; y += 2)
            for (int x = (int)mx + 10; x < (int)(mx + mw) - 10; x += 2, total++)
            {
                var a = first.Pixels[y * first.Width + x];
                var b = second.Pixels[y * second.Width + x];
                // The three channel differences are added: a grey going from 100 to 120 makes 60
                // and does not count, one going to 121 makes 63 and does.
                if (Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) > 60) changed++;
            }
        // More than a fiftieth must change. A tile of 320 by 240 gives 150 by 110, or 16,500
        // samples, so at least 331 of them.
        Assert.True(changed > total / 50, $"only {changed} of {total} pixels of the centred movie changed in a second");

        app.Send("tap", new JsonObject { ["x"] = mx + mw / 2, ["y"] = my + mh / 2 });
        app.Step(30);
        var lockPath = PathOf(app, "ChildLock");
        var puzzle = Puzzle(app, lockPath);
        // The digits are tapped in sorted order, but the button number is the digit's place in the
        // unsorted passcode.
        foreach (var digit in puzzle.moreless == "More" ? puzzle.passcode.OrderDescending() : puzzle.passcode.Order())
        {
            Tap(app, $"{lockPath}/Panel/Digit@{puzzle.passcode.IndexOf(digit)}");
            app.Step(5);
        }
        app.Step(10);
        Assert.Empty(app.Find(name: "ChildLock"));
        until = DateTime.UtcNow.AddSeconds(30);
        // For tile 2 this is /banner/2.png?alt=media. It is matched as a prefix, so further query
        // parameters may follow.
        string wanted = $"/banner/{centred}.png?alt=media";
        app.StepUntil(() => requests.Any(t => t.StartsWith(wanted, StringComparison.Ordinal)), until, 5);
        Assert.Contains(requests, t => t.StartsWith(wanted, StringComparison.Ordinal));
        // The request alone does not prove the picture is shown; the page is ready when its
        // loading image is switched off.
        app.WaitUntil(() => app.Get(PathOf(app, "AppBanner") + "/Plate/Loading", "Ember.UI.Image", "enabled")?.GetValue<bool>() == false,
            "the banner picture", maxFrames: 600, stepFrames: 5);
        Shot(app, "showcase-banner-page.png");

        Tap(app, PathOf(app, "NextButton"));
        app.Step(5);
        var opened = app.Send("opened")!.AsArray();
        // A single entry also shows that nothing was opened earlier, by the banner button or by
        // solving the lock.
        Assert.Single(opened);
        Assert.Equal(Store(centred), opened[0]!["url"]!.GetValue<string>());
        Assert.Contains(Ids[centred], app.Send("events")!.ToJsonString(), StringComparison.Ordinal);

        // The showcase plays on; a tap outside the carousel slides it away and the title takes touches again.
        until = DateTime.UtcNow.AddSeconds(30);
        app.StepUntil(() => CentredPlays(app), until, 5);
        Assert.True(CentredPlays(app), "the showcase did not play on after the banner page");
        // Counted from the bottom, 730 is close to the top edge, above the carousel.
        app.Send("tap", new JsonObject { ["x"] = 512, ["y"] = 730 });
        app.Step(60);
        Assert.True(app.GetStatic(Panel, "instance.transform.localPosition.Y")!.GetValue<float>() < -700f, "the showcase did not slide away");
        Assert.Equal(0, app.Quit());
    }
}
