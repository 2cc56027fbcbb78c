/*
 * Checks the video player against real movies and against addresses that must fail. Most tests
 * serve a movie from a local HTTP server, wire a player to an audio source through Player, and
 * step the host through StepUntil, because decoding runs beside the frames in real time. The
 * constructor sends the engine's log into a list and clears the static program path, which some
 * tests point at a missing file; Dispose clears it again. The last test leaves the player out and
 * drives MovieDecoder directly. Tests that need a movie are skipped where ffmpeg is missing.
 */
using System.Diagnostics;
using TestSupport;

namespace Ember.Tests.Video;

/// <summary>Movies made by ffmpeg, served over HTTP on the loopback, played by the engine's video player.</summary>
public sealed class VideoPlayerTests : EngineTest
{
    /// <summary>
    /// Static and lazy, so the movie is encoded once, on first use, and shared by the tests,
    /// although the test class is created anew for each one. It holds about 25 pictures: one second
    /// at 25 a second.
    /// </summary>
    static readonly Lazy<byte[]?> Movie = new(() => Make("testsrc=size=160x120:rate=25", withTone: true));
    readonly List<string> log = new();
    readonly List<IDisposable> owned = new();

    public VideoPlayerTests()
    {
        // The lock keeps lines logged from different threads from corrupting the list.
        Log.Sink = (_, text) => { lock (log) log.Add(text); };
        VideoPlayer.FfmpegProgram = null;
    }

    public override void Dispose()
    {
        // The base goes first, so the servers are still up while it shuts down. The program path
        // is static and would otherwise carry over into the next test.
        base.Dispose();
        foreach (var o in owned) o.Dispose();
        VideoPlayer.FfmpegProgram = null;
    }

    /// <summary>A one-second movie with a tone, or null where ffmpeg is missing.</summary>
    static byte[]? Make(string source, bool withTone)
    {
        var args = new List<string> { "-f", "lavfi", "-i", source };
        if (withTone) args.AddRange(new[] { "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100" });
        // In ffmpeg, options apply to the next file named, so these must follow the inputs to act
        // on the output. The test picture and the tone have no end of their own; "-t 1" cuts them
        // to one second.
        args.AddRange(new[] { "-t", "1", "-c:v", "mpeg4", "-pix_fmt", "yuv420p", "-c:a", "aac" });
        return FfmpegMedia.Make("mp4", args.ToArray());
    }

    string Serve(byte[] movie)
    {
        // Only one path has a movie. The 404 for any other path is what the "missing" case below
        // relies on.
        var server = new TestHttpServer((req, resp) => req.Path == "/movie.mp4" ? resp.Send(200, movie, "video/mp4") : resp.Send(404, "no"));
        owned.Add(server);
        return server.Url("/movie.mp4");
    }

    (VideoPlayer player, AudioSource sound) Player(string url, bool loop = false)
    {
        var go = new GameObject("movie");
        // Kept inactive until playOnAwake is off and the address is set, so the components do not
        // come alive half configured and playback waits for the test's own call.
        go.SetActive(false);
        var sound = go.AddComponent<AudioSource>();
        sound.playOnAwake = false;
        var player = go.AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        player.isLooping = loop;
        player.SetTargetAudioSource(0, sound);
        player.url = url;
        go.SetActive(true);
        return (player, sound);
    }

    /// <summary>Steps until the condition holds; the decoder works in real time, so the bound is real time.</summary>
    void StepUntil(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds costs no frame.
        // The yield offers the processor to the decoder's threads between frames.
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"{what}: not within {seconds} s; log: {string.Join(" | ", log)}");
            Host.Step();
            Thread.Yield();
        }
    }

    [SkippableFact]
    public void A_streamed_movie_prepares_plays_its_pictures_on_the_clock_with_its_sound_and_reports_its_end()
    {
        Skip.If(Movie.Value == null, "ffmpeg is not installed (apt-get install ffmpeg)");
        var (player, sound) = Player(Serve(Movie.Value!));
        int prepared = 0, ended = 0;
        player.prepareCompleted += _ => prepared++;
        player.loopPointReached += _ => ended++;
        player.Prepare();
        StepUntil(() => player.isPrepared, "prepared");
        Assert.Equal(1, prepared);
        Assert.Equal((160, 120), (player.width, player.height));
        Assert.Equal(25, player.frameRate, 1);
        // Kept to show later that the texture's content really changed, not just the frame number.
        var first = player.texture!.GetPixels32();

        player.Play();
        // Both states must turn true within Play itself, as no frame is stepped in between.
        Assert.True(player.isPlaying);
        Assert.True(sound.isPlaying);
        // The sound streams through a short looping clip, never the whole movie's sound at once.
        Assert.InRange(sound.clip!.length, 0.5f, MovieDecoder.SoundAheadSeconds);
        Assert.True(sound.loop);
        // Picture 12 at 25 a second is due at 12 / 25 = 0.48 s, which is why the time checked
        // below must lie between 0.45 and 0.6.
        StepUntil(() => player.frame >= 12, "half a second of pictures");
        Assert.NotEqual(first, player.texture!.GetPixels32());
        Assert.InRange(player.time, 0.45, 0.6); // the clock waits for pictures still on their way

        player.Pause();
        long at = player.frame;
        // Thirty frames pass while paused; a clock that kept running would move the picture on.
        Host.Step(30);
        Assert.Equal(at, player.frame);
        Assert.False(sound.isPlaying);
        player.Play();
        StepUntil(() => ended == 1, "the end");
        Assert.False(player.isPlaying);
        // About 25 pictures counted from zero end near 24; the range leaves room for a few that
        // were not shown.
        Assert.InRange(player.frame, 20, 26);
    }

    [SkippableFact]
    public void A_looping_movie_starts_its_next_pass_from_the_beginning()
    {
        Skip.If(Movie.Value == null, "ffmpeg is not installed (apt-get install ffmpeg)");
        var (player, _) = Player(Serve(Movie.Value!), loop: true);
        // Played without a call to Prepare, so Play has to get the movie ready by itself.
        player.Play();
        StepUntil(() => player.frame >= 20, "most of the first pass");
        // The wait above ended at picture 20 or later, so a number below 10 while playing means a
        // new pass has begun.
        StepUntil(() => player.frame is >= 0 and < 10 && player.isPlaying, "the second pass");
        Assert.Null(player.LastError);
    }

    [SkippableTheory]
    [InlineData("missing")]
    [InlineData("refused")]
    [InlineData("no program")]
    public void A_movie_that_cannot_be_had_leaves_a_log_line_and_an_error_and_never_prepares(string kind)
    {
        // The "no program" case needs no movie, so it also runs on machines without ffmpeg.
        Skip.If(kind != "no program" && Movie.Value == null, "ffmpeg is not installed (apt-get install ffmpeg)");
        // Three different failures: a live server that answers 404, a port nobody listens on, and
        // an address that hardly matters because the program itself is missing.
        string url = kind switch
        {
            "missing" => Serve(new byte[1]).Replace("movie.mp4", "gone.mp4", StringComparison.Ordinal),
            "refused" => $"http://127.0.0.1:{TestHttpServer.ClosedPort()}/movie.mp4",
            _ => "http://127.0.0.1:1/movie.mp4",
        };
        if (kind == "no program") VideoPlayer.FfmpegProgram = "/nonexistent/ffmpeg";
        var (player, _) = Player(url);
        string? error = null;
        player.errorReceived += (_, e) => error = e;
        player.Play();
        StepUntil(() => error != null, "the error");
        // Ten more frames give a repeated log line or a late change of state the chance to show up
        // before the checks.
        Host.Step(10);
        Assert.False(player.isPrepared);
        Assert.False(player.isPlaying);
        Assert.Single(log, l => l.StartsWith("movie ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_program_every_movie_reports_it_and_the_log_says_it_once()
    {
        // The path does not exist anywhere, so the test behaves the same with or without ffmpeg
        // installed and needs no skip.
        VideoPlayer.FfmpegProgram = "/nonexistent/ffmpeg";
        var errors = new List<string>();
        foreach (var url in new[] { "http://127.0.0.1:1/a.mp4", "http://127.0.0.1:1/b.mp4", "http://127.0.0.1:1/c.mp4" })
        {
            var (player, _) = Player(url);
            player.errorReceived += (_, e) => errors.Add(e);
            player.Play();
        }
        StepUntil(() => errors.Count == 3, "three errors");
        Host.Step(10);

        Assert.All(errors, e => Assert.Contains("ffmpeg program was not found", e));
        // Three players give three errors, yet exactly one log line may carry the message; a
        // second one fails here as surely as none.
        Assert.Single(log, l => l.Contains("ffmpeg program was not found"));
    }

    // Addresses that once reached ffmpeg as they stood: each is refused before any program starts.
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("concat:/etc/passwd|/etc/hostname")]
    [InlineData("subfile,,start,0,end,100,,:/etc/passwd")]
    [InlineData("pipe:0")]
    [InlineData("tcp://127.0.0.1:9/")]
    [InlineData("data:text/plain;base64,aGVsbG8=")]
    [InlineData("ftp://127.0.0.1/movie.mp4")]
    [InlineData(" http://127.0.0.1/movie.mp4")]
    public void A_movie_address_that_is_not_http_or_https_is_refused_before_ffmpeg_starts(string address)
    {
        // Compared with the count afterwards instead of with zero, so child processes already
        // running do not disturb the test.
        int before = ChildProcesses.Running;
        var (player, _) = Player(address);
        string? error = null;
        player.errorReceived += (_, e) => error = e;
        player.Play();
        // A fixed three steps and no real-time wait: the refusal must not depend on a process or
        // the network. If no error came, the null fails the next check.
        Host.Step(3);
        Assert.Contains("refused", error);
        Assert.False(player.isPrepared);
        Assert.Equal(before, ChildProcesses.Running);
    }

    [SkippableFact]
    public void A_redirect_from_the_movie_server_to_a_local_file_is_not_followed()
    {
        Skip.If(Movie.Value == null, "ffmpeg is not installed (apt-get install ffmpeg)");
        var secret = Path.Combine(Path.GetTempPath(), $"lt-secret-{Guid.NewGuid():N}.mp4");
        // The target is a playable movie, so a followed redirect would let the player prepare. An
        // unreadable file would give an error either way and prove nothing.
        File.WriteAllBytes(secret, Movie.Value!);
        try
        {
            var server = new TestHttpServer((req, resp) => resp.Send(302, [], headers: [new("Location", "file://" + secret)]));
            owned.Add(server);
            var (player, _) = Player(server.Url("/movie.mp4"));
            string? error = null;
            player.errorReceived += (_, e) => error = e;
            player.Play();
            StepUntil(() => error != null, "the error");
            Assert.False(player.isPrepared);
        }
        finally
        {
            File.Delete(secret);
        }
    }

    [SkippableFact]
    public void A_long_movie_keeps_only_a_little_of_its_sound_ahead_and_holds_ffmpeg_back()
    {
        // A minute of sound is 21 MB of samples; the decoder may hold two seconds of it.
        var movie = FfmpegMedia.Make("mp4", "-f", "lavfi", "-i", "color=c=blue:s=32x32:r=5", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100",
            "-t", "60", "-c:v", "mpeg4", "-c:a", "aac", "-ac", "2", "-movflags", "+faststart");
        Skip.If(movie == null, "ffmpeg is not installed (apt-get install ffmpeg)");
        var ffmpeg = CameraDevices.Locate("ffmpeg")!;
        using var d = MovieDecoder.Start(ffmpeg, Serve(movie!), withSound: true, out var error)!;
        Assert.Null(error);
        // Counted in single samples over two channels. At 44,100 a second, two seconds are 176,400
        // samples, against 5,292,000 for the whole minute.
        int capacity = MovieDecoder.SoundAheadSeconds * MovieDecoder.SampleRate * 2;
        var clock = Stopwatch.StartNew();
        while (d.SoundWaiting < capacity - 16 * 1024 && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(10);
        // The loop above also ends when its 60 seconds run out, so this is the check that fails if
        // the buffer never filled. It allows 16,384 samples short of the bound and none beyond it.
        Assert.InRange(d.SoundWaiting, capacity - 16 * 1024, capacity);
        // Nothing taken: the decoding waits at the bound, far from the minute's end.
        Assert.False(d.SoundFinished);

        // Taking sound lets the decoding go on.
        var taken = new float[capacity];
        // The array is as large as the bound, so a single call has room for all the sound that is
        // waiting.
        Assert.True(d.TakeSound(taken) > 0);
        // Restarted so that the second wait has its own 60 seconds, whatever the first one used.
        clock.Restart();
        while (d.SoundWaiting < capacity / 2 && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(10);
        Assert.True(d.SoundWaiting >= capacity / 2, "the decoding did not go on after sound was taken");
    }
}
