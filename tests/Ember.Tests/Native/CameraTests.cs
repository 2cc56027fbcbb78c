using System.Diagnostics;

namespace Ember.Tests.Native;

public sealed class CameraTests : EngineTest
{
    readonly List<string> log = new();
    readonly string dir = Directory.CreateTempSubdirectory("lumentrack-camera-").FullName;

    /// <summary>
    /// The base constructor has already run and set a silent sink, so this one replaces it. Field
    /// initialisers run before both, so the list exists by then. The lock allows lines to arrive
    /// from several threads.
    /// </summary>
    public CameraTests() => Log.Sink = (_, text) => { lock (log) log.Add(text); };

    public override void Dispose()
    {
        // The engine is reset before the folder goes, because feeds and device settings may still
        // refer to files in it.
        base.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    static string? Ffmpeg()
    {
        CameraDevices.FfmpegProgram = null;
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(d, "ffmpeg"))) return Path.Combine(d, "ffmpeg");
        return null;
    }

    /// <summary>A system source with no real devices, so only the devices a test adds exist.</summary>
    void NoSystemDevices()
    {
        CameraDevices.Source = CameraSource.System;
        // Neither folder is created here. A test that wants video nodes has to fill them itself.
        CameraDevices.DeviceClassFolder = Path.Combine(dir, "sys");
        CameraDevices.DeviceNodeFolder = Path.Combine(dir, "dev");
    }

    /// <summary>Steps the headless host until the condition holds; the feed runs in real time, so the bound is real time.</summary>
    void StepUntil(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The collected log goes into the failure message, since it usually holds the reason
            // why a feed never got there.
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"{what}: not within {seconds} s; log: {string.Join(" | ", log)}");
            Host.Step();
            Thread.Yield();
        }
    }

    [Fact]
    public void The_test_pattern_is_a_camera_whose_pictures_move_on_the_engines_clock()
    {
        CameraDevices.Source = CameraSource.TestPattern;
        Assert.Equal(new[] { new WebCamDevice(CameraDevices.TestPatternName, false) }, WebCamTexture.devices);
        var cam = new WebCamTexture(WebCamTexture.devices[0].name);
        // Until the first picture arrives the texture reports 16x16. The real size is known only
        // after a step.
        Assert.Equal((16, 16), (cam.width, cam.height));
        cam.Play();
        Assert.True(cam.isPlaying);
        Host.Step();
        Assert.Equal((640, 480), (cam.width, cam.height));
        var first = cam.GetPixels32();

        int updates = 0;
        for (int i = 0; i < 60; i++)
        {
            Host.Step();
            if (cam.didUpdateThisFrame) updates++;
        }
        Assert.InRange(updates, 29, 31); // 30 pictures a second on a 60 Hz clock
        var later = cam.GetPixels32();
        // Counts the pixels that differ in rows y0 up to but not including y1. Rows 160 to 299
        // hold 140 * 640 = 89600 pixels, so the check for the bars wants about a ninth of them
        // changed.
        int Changed(int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = 0; x < 640; x++)
                    if (!first[y * 640 + x].Equals(later[y * 640 + x])) n++;
            return n;
        }
        Assert.True(Changed(160, 300) > 10000, "the bars did not move");
        Assert.True(Changed(376, 440) > 100, "the clock did not run");

        // The same running time gives the same picture: a second feed started now matches the first at its start.
        var again = new WebCamTexture(CameraDevices.TestPatternName);
        again.Play();
        Host.Step();
        Assert.Equal(first, again.GetPixels32());

        // A paused camera keeps its last picture: ten more steps must not change a pixel.
        cam.Pause();
        Assert.False(cam.isPlaying);
        var kept = cam.GetPixels32();
        Host.Step(10);
        Assert.Equal(kept, cam.GetPixels32());
    }

    [Fact]
    public void Two_test_patterns_are_a_back_and_a_front_camera_with_different_pictures()
    {
        CameraDevices.Source = CameraSource.TestPattern;
        CameraDevices.TestPatternCount = 2;
        var devices = WebCamTexture.devices;
        // The first device faces back and the second front.
        Assert.Equal(new[] { false, true }, devices.Select(d => d.isFrontFacing));
        var back = new WebCamTexture(devices[0].name);
        var front = new WebCamTexture(devices[1].name);
        back.Play();
        front.Play();
        Host.Step(20);
        Assert.NotEqual(back.GetPixels32(), front.GetPixels32());
    }

    [Fact]
    public void Without_a_camera_a_feed_does_not_start_and_says_why_once()
    {
        NoSystemDevices();
        Assert.Empty(WebCamTexture.devices);
        var cam = new WebCamTexture();
        cam.Play();
        Host.Step(3);
        Assert.False(cam.isPlaying);
        Assert.NotNull(cam.LastError);
        // Three steps have passed since Play, so a single line shows that the failure is not
        // reported again on each step.
        Assert.Single(log, l => l.Contains("camera"));

        // With the source set to None, even a device added by hand must stay out of the list.
        CameraDevices.Source = CameraSource.None;
        CameraDevices.AddFfmpegDevice("lavfi", false, new[] { "-f", "lavfi", "-i", "testsrc" });
        Assert.Empty(WebCamTexture.devices);
    }

    [Fact]
    public void Without_the_ffmpeg_program_the_machines_cameras_are_absent_with_one_log_line()
    {
        NoSystemDevices();
        CameraDevices.FfmpegProgram = Path.Combine(dir, "no-ffmpeg-here");
        CameraDevices.AddFfmpegDevice("lavfi", false, new[] { "-f", "lavfi", "-i", "testsrc" });
        Assert.Empty(WebCamTexture.devices);
        Host.Step(200); // the list is asked again later
        Assert.Empty(WebCamTexture.devices);
        Assert.Single(log, l => l.Contains("ffmpeg"));
        // Asking for the device by name must not get round the missing program.
        var cam = new WebCamTexture("lavfi");
        cam.Play();
        Assert.False(cam.isPlaying);
    }

    [Fact]
    public void The_video_devices_are_the_capture_nodes_named_by_their_driver()
    {
        NoSystemDevices();
        var fake = Path.Combine(dir, "ffmpeg");
        // The empty file only has to exist. It cannot be run, so a list that still comes back was
        // read from the folders and not asked of ffmpeg.
        File.WriteAllText(fake, "");
        CameraDevices.FfmpegProgram = fake;
        // Writes what Linux shows for one video node: a folder with its index and name, and the
        // node itself. The device number n and the index differ: video1 has index 1, a further
        // node of the same camera.
        void Node(int n, int index, string name)
        {
            var d = Directory.CreateDirectory(Path.Combine(dir, "sys", $"video{n}")).FullName;
            File.WriteAllText(Path.Combine(d, "index"), $"{index}\n");
            File.WriteAllText(Path.Combine(d, "name"), name + "\n");
            Directory.CreateDirectory(Path.Combine(dir, "dev"));
            File.WriteAllText(Path.Combine(dir, "dev", $"video{n}"), "");
        }
        Node(2, 0, "USB Camera");
        Node(0, 0, "Integrated Camera");
        Node(1, 1, "Integrated Camera");
        Node(10, 0, "Capture Card");
        File.Delete(Path.Combine(dir, "dev", "video10")); // listed, but the node is gone
        // video1 is left out for its index and video10 for its missing node. The others come in
        // order of number, although video2 was made first, and the number in the name tells
        // cameras with the same driver name apart.
        Assert.Equal(new[] { "Integrated Camera (video0)", "USB Camera (video2)" }, WebCamTexture.devices.Select(d => d.name));
    }

    [SkippableFact]
    public void A_real_capture_through_ffmpeg_arrives_upright_at_its_own_size()
    {
        Skip.If(Ffmpeg() == null, "needs Debian's ffmpeg program (.ci/run installs it)");
        NoSystemDevices();
        // The top half blue, the bottom half red, as ffmpeg sees it.
        CameraDevices.AddFfmpegDevice("bars", false, new[]
        {
            "-re", "-f", "lavfi", "-i", "color=c=red:s=320x240:r=30,drawbox=x=0:y=0:w=320:h=120:color=blue:t=fill",
        });
        var cam = new WebCamTexture("bars");
        cam.Play();
        StepUntil(() => cam.FrameCount >= 3, "three pictures");
        Assert.Equal((320, 240), (cam.width, cam.height));
        // Texture rows count from the bottom and ffmpeg's from the top, so y = 230 is ffmpeg's row
        // 239 - 230 = 9, inside the blue box. A picture that was not flipped would have the two
        // colours the other way round.
        var bottom = cam.GetPixel(160, 10);
        var top = cam.GetPixel(160, 230);
        Assert.True(bottom.r > 0.8f && bottom.b < 0.2f, $"bottom {bottom}");
        Assert.True(top.b > 0.8f && top.r < 0.2f, $"top {top}");
        cam.Stop();
        Assert.False(cam.isPlaying);
        // Stop has to take the feed off the playing list at once, with no step in between.
        Assert.Equal(0, CameraFeeds.PlayingCount);

        // Straight back on: the new reader waits for the old one to let go of the device.
        cam.Play();
        StepUntil(() => cam.FrameCount >= 2, "pictures after a restart");
        cam.Stop();
    }

    [Fact]
    public void A_program_that_cannot_start_ends_the_feed_with_a_log_line()
    {
        NoSystemDevices();
        var notRunnable = Path.Combine(dir, "ffmpeg");
        // The file exists, so the device is offered and Play goes ahead. The failure comes only
        // when the program is started, which is why the test steps until the feed ends.
        File.WriteAllText(notRunnable, "not a program");
        CameraDevices.FfmpegProgram = notRunnable;
        CameraDevices.AddFfmpegDevice("cam", false, new[] { "-f", "lavfi", "-i", "testsrc" });
        var cam = new WebCamTexture("cam");
        cam.Play();
        StepUntil(() => !cam.isPlaying, "the feed's end", seconds: 10);
        Assert.Contains("cannot start ffmpeg", cam.LastError);
        Assert.Contains(log, l => l.Contains("'cam' stopped") && l.Contains("without a camera"));
        // After the failure the device is gone from the list, although nobody removed it.
        Assert.Empty(WebCamTexture.devices);
    }

    [SkippableTheory]
    [InlineData("ends", "stopped sending")]
    [InlineData("broken", "stopped")]
    public void A_camera_that_vanishes_mid_feed_or_never_answers_leaves_a_log_line_and_no_camera(string kind, string expected)
    {
        Skip.If(Ffmpeg() == null, "needs Debian's ffmpeg program (.ci/run installs it)");
        NoSystemDevices();
        // The first input sends 0.6 s at 30 pictures a second, about 18, and then ends normally.
        // The second names a video node that does not exist, so no picture ever comes.
        var input = kind == "ends"
            ? new[] { "-re", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=30", "-t", "0.6" }
            : new[] { "-f", "v4l2", "-i", Path.Combine(dir, "video-that-is-not-there") };
        CameraDevices.AddFfmpegDevice(kind, false, input);
        var cam = new WebCamTexture(kind);
        cam.Play();
        // Play reports a running feed before any picture has arrived, so this holds even for the
        // input that cannot be opened.
        Assert.True(cam.isPlaying);
        StepUntil(() => !cam.isPlaying, "the feed's end");
        if (kind == "ends") Assert.True(cam.FrameCount > 0);
        Assert.Contains(expected, cam.LastError);
        Assert.Contains(log, l => l.Contains($"'{kind}' stopped"));
        Assert.Empty(WebCamTexture.devices);
        cam.Play(); // the gone device does not come back
        Assert.False(cam.isPlaying);
    }

    [Fact]
    public void A_destroyed_camera_texture_stops_its_feed()
    {
        CameraDevices.Source = CameraSource.TestPattern;
        var cam = new WebCamTexture();
        cam.Play();
        Host.Step();
        // Stop is not called here. Destroying the texture has to end the feed by the next step,
        // and the count shows that none is left playing.
        EngineObject.Destroy(cam);
        Host.Step();
        Assert.False(cam.isPlaying);
        Assert.Equal(0, CameraFeeds.PlayingCount);
    }

    /// <summary>A stand-in ffmpeg that notes its arguments and answers a device listing as a Mac's ffmpeg does.</summary>
    string MacFfmpeg(string argsFile)
    {
        var fake = Path.Combine(dir, "ffmpeg");
        // With two dollar signs only doubled braces are filled in, so the shell's own $* stays as
        // it is. Arguments are appended, which keeps the listing call and the later capture call
        // in one file. Carriage returns are removed because one after /bin/sh would become part of
        // the interpreter's name.
        File.WriteAllText(fake, $$"""
            #!/bin/sh
            printf '%s\n' "$*" >> '{{argsFile}}'
            cat >&2 <<'LIST'
            [AVFoundation indev @ 0x1] AVFoundation video devices:
            [AVFoundation indev @ 0x1] [0] FaceTime HD Camera
            [AVFoundation indev @ 0x1] [1] Capture screen 0
            [AVFoundation indev @ 0x1] AVFoundation audio devices:
            [AVFoundation indev @ 0x1] [0] MacBook Pro Microphone
            LIST
            exit 1
            """.Replace("\r", ""));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return fake;
    }

    [SkippableFact]
    public void On_a_Mac_the_cameras_are_those_ffmpeg_lists_and_one_opens_by_its_name()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the stand-in ffmpeg is a shell script");
        var args = Path.Combine(dir, "args.txt");
        // Makes the engine take the Mac path on a Linux machine. Without it the cameras would be
        // looked for as video nodes.
        DesktopCameras.InputFormatForTests = "avfoundation";
        CameraDevices.FfmpegProgram = MacFfmpeg(args);
        CameraDevices.Source = CameraSource.System;

        Assert.Equal(new[] { "FaceTime HD Camera" }, WebCamTexture.devices.Select(d => d.name));
        Assert.Contains("-f avfoundation -list_devices true -i", File.ReadAllText(args));

        var cam = new WebCamTexture("FaceTime HD Camera");
        cam.Play();
        StepUntil(() => !cam.isPlaying, "the stand-in's feed to end", seconds: 10);
        Assert.Contains("-f avfoundation -framerate 30 -i FaceTime HD Camera:none", File.ReadAllText(args));
        Assert.Equal(0, CameraFeeds.PlayingCount);
    }

    [Fact]
    public void On_Windows_without_ffmpeg_there_is_no_camera_at_once_and_one_log_line()
    {
        DesktopCameras.InputFormatForTests = "dshow";
        CameraDevices.FfmpegProgram = Path.Combine(dir, "no-ffmpeg-here");
        CameraDevices.Source = CameraSource.System;

        // Without the program nothing is started, so the answer is there on the first ask.
        Assert.Empty(WebCamTexture.devices);
        Host.Step(200);
        Assert.Empty(WebCamTexture.devices);
        // Both queries and the 200 steps between them may log only one line, and it has to tell
        // the player where ffmpeg can be put.
        Assert.Single(log, l => l.Contains("ffmpeg") && l.Contains("beside the game"));
    }
}
