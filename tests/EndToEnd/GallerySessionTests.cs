/*
 * Runs three windowed sessions against the real executable, each starting from a prefs file that
 * Store writes into a fresh data folder before launch. Two of them pass through OpenGallery, which
 * goes from the drive to the gallery, and then follow the State value through List, Zoom and
 * Camera; the third goes to the train select. Results are checked in the app's own values, in
 * files on disk and in screenshot pixels, read through ffmpeg or the PNG decoder. Taps go to
 * objects that must already be on screen, so steps and waits come before them.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Lumentrack.EndToEnd;

/// <summary>
/// The gallery and the train select through the real executable in its window, with the built-in test-pattern
/// camera: a face from the live picture, shot, kept across a visit home, taken off; then the second train chosen.
/// </summary>
public class GallerySessionTests
{
    const string GalleryMain = "Lumentrack.Collection.Main";
    const string GhostView = "Lumentrack.View.Character";

    /// <summary>
    /// Tests take slices of this list: the first two entries are Yok_m_01 and Yok_m_02, and the
    /// photo test expects the first to be Yok_m_01, so the order at the front matters.
    /// </summary>
    static readonly string[] Ghosts =
    {
        "Yok_m_01", "Yok_m_02", "Yok_m_03", "Yok_m_04", "Yok_m_05", "Yok_m_06", "Yok_m_07", "Yok_m_08",
        "Yok_m_09", "Yok_m_10", "Yok_m_11", "Yok_m_12", "Yok_m_13", "Yok_m_14", "Yok_m_15", "Yok_m_16",
        "Yok_l_02", "Yok_l_01", "Yok_l_03", "Yok_l_04",
    };

    /// <summary>A data folder whose store says these ghosts are caught (and, with all twenty, the second train open).</summary>
    static string Store(IEnumerable<string> caught, bool secondTrain = false)
    {
        // A new GUID for each call keeps one test's saved state out of another's.
        var dir = Path.Combine(Path.GetTempPath(), "lumentrack-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var entries = new JsonArray();
        // A caught ghost is an int entry of 1; one that is not caught simply has no entry.
        foreach (var c in caught)
            entries.Add(new JsonObject { ["key"] = $"Lumentrack.Utility.CharacterData.{c}.State", ["type"] = "int", ["value"] = 1 });
        if (secondTrain)
            entries.Add(new JsonObject { ["key"] = "Lumentrack.Utility.TrainData.Train_m_02.State", ["type"] = "int", ["value"] = 1 });
        var store = new JsonObject { ["format"] = "ember-prefs", ["version"] = 1, ["entries"] = entries };
        File.WriteAllText(Path.Combine(dir, "prefs.json"), store.ToJsonString());
        return dir;
    }

    /// <summary>
    /// Reads from the object named Collection, so call it only once OpenGallery has returned.
    /// </summary>
    static string State(AppClient app) => app.Get("Collection", GalleryMain, "State")!.GetValue<string>();

    /// <summary>
    /// The scene's name alone is not enough, as the capture flag can still be on when the name
    /// already matches. The flag is read only after the name fits.
    /// </summary>
    static bool Settled(AppClient app, string scene) =>
        app.ActiveScene() == scene && !app.GetStatic("Wicket.Core", "Scene.Capture.Enabled")!.GetValue<bool>();

    /// <summary>
    /// Taps the first object of that name; when there is none, the index throws and the test ends
    /// there.
    /// </summary>
    static void Tap(AppClient app, string name) =>
        app.Send("tap", new JsonObject { ["path"] = app.Find(name: name)[0]!["path"]!.GetValue<string>() });

    static void TapPath(AppClient app, string path) => app.Send("tap", new JsonObject { ["path"] = path });

    /// <summary>
    /// Kept apart from Shot so that the flash test can put the screenshot request into a batch of
    /// its own.
    /// </summary>
    static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("LUMENTRACK_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "lumentrack-screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// Gives back the file's path so that a caller can go on to compare pixels.
    /// </summary>
    static string Shot(AppClient app, string name)
    {
        var path = ShotPath(name);
        app.Send("screenshot", new JsonObject { ["path"] = path });
        AppSessionTests.AssertPicture(path, minColours: 12);
        return path;
    }

    /// <summary>From the title into the drive and through the station mark into the gallery.</summary>
    static void OpenGallery(AppClient app, bool fromTitle)
    {
        // Only the first visit has a title to leave; on coming back from the gallery the drive is
        // already running, and there is no PlayButton to tap.
        if (fromTitle)
        {
            app.WaitUntil(() => Settled(app, "Drive"), "the title over the drive", maxFrames: 1500, stepFrames: 20);
            Tap(app, "PlayButton");
        }
        else app.WaitUntil(() => Settled(app, "Drive"), "back in the drive", maxFrames: 1500, stepFrames: 20);
        // The train starts at the town station: the mark slides in.
        DriveSessionTests.WaitForStationMark(app);
        // The wait above ends as soon as the mark has its item, which can be while it still moves;
        // these frames let it come to rest before the tap.
        app.Step(40);
        Tap(app, "Attention");
        // The grid is asked for only once the Collection scene has settled, since its path belongs
        // to that scene. Waiting for interactable keeps the next tap from landing on a grid that
        // does not take input yet.
        app.WaitUntil(() => Settled(app, "Collection") && app.Get("Collection/GalleryCanvas/Scroll/Grid", "Lumentrack.Collection.ThumbnailGroup", "interactable")!.GetValue<bool>(),
            "the gallery", maxFrames: 1200, stepFrames: 20);
        app.Step(20);
    }

    /// <summary>The path of the first ghost figure of the grid: Yok_m_01's.</summary>
    static string FirstFigure(AppClient app) => app.Find(component: GhostView)[0]!["path"]!.GetValue<string>();

    /// <summary>Pixels of a region of a screenshot, decoded by ffmpeg (rows from the top, RGB).</summary>
    static byte[] Region(string png, int x, int yFromTop, int w, int h)
    {
        // The output is bare RGB with no header or row padding, so the result holds w * h * 3
        // bytes and the pixel at column c, row r starts at (r * w + c) * 3. The region must lie
        // inside the picture.
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-i", png, "-vf", $"crop={w}:{h}:{x}:{yFromTop}", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Errors are read in the background while the picture is copied; reading the two pipes one
        // after the other could leave ffmpeg blocked on a full one.
        var errors = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == 0, $"ffmpeg could not read {w}x{h} at {x},{yFromTop} of {png}: {errors.Result}");
        return ms.ToArray();
    }

    /// <summary>Width, height and pixel format of an image file as ffmpeg's decoder reads it ("1024,768,rgb24").</summary>
    static string Probe(string file)
    {
        // The null output makes ffmpeg decode the whole picture and throw it away, so a damaged
        // file shows up as well as a wrong size.
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // No -v error here, unlike in Region: the stream line matched below is part of the normal
        // log and would be silenced.
        foreach (var a in new[] { "-hide_banner", "-i", file, "-f", "null", "-" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.True(p.ExitCode == 0, $"ffmpeg could not decode {file}: {errors.Result}");
        // From "Video: png, rgb24(pc), 1024x768" the groups are rgb24, 1024 and 768; the part in
        // brackets is skipped. They are put back together as width, height, format.
        var m = Regex.Match(errors.Result, @"Video: png, (\w+)[^,]*, (\d+)x(\d+)");
        Assert.True(m.Success, $"ffmpeg saw no picture in {file}: {errors.Result}");
        return $"{m.Groups[2].Value},{m.Groups[3].Value},{m.Groups[1].Value}";
    }

    /// <summary>
    /// Looks in two fixed places only; with ffmpeg installed elsewhere the camera test is skipped.
    /// </summary>
    static bool HasFfmpeg() => File.Exists("/usr/bin/ffmpeg") || File.Exists("/usr/local/bin/ffmpeg");

    [SkippableFact]
    public void A_face_from_the_live_camera_is_shot_kept_across_a_visit_home_and_taken_off()
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        Skip.IfNot(HasFfmpeg(), "needs Debian's ffmpeg (installed by .ci/run)");
        using var app = AppClient.Start(true, Store(Ghosts[..2]), "--camera", "test-pattern");
        OpenGallery(app, fromTitle: true);
        Assert.Equal("List", State(app));
        Shot(app, "gallery-grid.png");

        var figure = FirstFigure(app);
        TapPath(app, figure);
        app.Step(45);
        Assert.Equal("Zoom", State(app));
        Tap(app, "StartButton");
        app.Step(5);
        // The question, whether the camera may be used, has to be up before Enter is sent, as
        // Enter is what answers it.
        Assert.Equal("カメラを使ってもいいですか？", app.GetStatic("Ember.NativeDialogs", "Top.Spec.Message")!.GetValue<string>());
        Shot(app, "gallery-permission-dialog.png");
        app.Send("key", new JsonObject { ["key"] = "Enter", ["frames"] = 2 });
        app.WaitUntil(() => State(app) == "Camera", "the camera", maxFrames: 120, stepFrames: 5);
        app.Step(20);

        // The face shows the moving picture: the same place on screen, a second apart, differs.
        // The face: the middle of the upper half of the zoomed figure.
        var zoomed = app.Find(component: GhostView).First(f => f!["path"]!.GetValue<string>().Contains("/Zoom/", StringComparison.Ordinal));
        // This is the figure under Zoom, not the one of the same ghost in the grid.
        var body = zoomed!["screen"]!;
        float bx = body["x"]!.GetValue<float>(), by = body["y"]!.GetValue<float>(), bw = body["width"]!.GetValue<float>(), bh = body["height"]!.GetValue<float>();
        // Takes the middle 30% of the width, from 35% to 65%, and 30% of the height.
        int fx = (int)(bx + bw * 0.35f), fw = (int)(bw * 0.3f), fh = (int)(bh * 0.3f);
        // Screen rectangles count y from the bottom, picture rows from the top, hence the turn at
        // the window's height of 768. A body at y 100 and 500 high has its top edge at row 168; a
        // fifth of its height further down gives row 268, and the region runs 150 rows from there.
        int fyTop = (int)(768 - (by + bh) + bh * 0.2f);
        var first = Shot(app, "gallery-camera-1.png");
        app.Step(60);
        var second = Shot(app, "gallery-camera-2.png");
        var a = Region(first, fx, fyTop, fw, fh);
        var b = Region(second, fx, fyTop, fw, fh);
        int changed = 0;
        // Goes pixel by pixel, three bytes at a time. The differences of the three channels are
        // added: 20 in each makes 60 and does not count, 21 in each makes 63 and does.
        for (int i = 0; i < a.Length; i += 3)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 60) changed++;
        // More than a fiftieth of the pixels must differ: for a region of 100 by 150 that is more
        // than 300 of 15000, so a few stray pixels do not pass for a moving picture.
        Assert.True(changed > a.Length / 3 / 50, $"only {changed} of {a.Length / 3} face pixels changed in a second");

        Tap(app, "ShootButton");
        app.Step(5);
        Assert.Equal("Zoom", State(app));
        // The file name is in lower case although the ghost's code is Yok_m_01, which matters on a
        // file system that tells case apart.
        var photo = Path.Combine(app.DataDir, "Character", "Texture", "yok_m_01.png");
        Assert.True(File.Exists(photo));
        Assert.Equal("1024,768,rgb24", Probe(photo));
        // Decoding in full must yield 2359296 bytes, three for each pixel.
        Assert.Equal(1024 * 768 * 3, Region(photo, 0, 0, 1024, 768).Length);
        Shot(app, "gallery-zoom-photo-face.png");

        // Home and back: the face comes from the file.
        Tap(app, "BackButton");
        // The zoom closes first; HomeButton is tapped only once the state is List again.
        app.Step(45);
        Assert.Equal("List", State(app));
        Tap(app, "HomeButton");
        OpenGallery(app, fromTitle: false);
        // The scene has been loaded anew, so the figure is looked up again, and a width of 1024
        // matches the saved photo.
        Assert.Equal(1024, app.Get(FirstFigure(app), GhostView, "FaceTexture.width")!.GetValue<int>());

        TapPath(app, FirstFigure(app));
        app.Step(45);
        // Taking the face off must remove both the file and the texture on the figure; either one
        // left behind fails the checks below.
        Tap(app, "FaceButton");
        app.Step(2);
        Assert.False(File.Exists(photo));
        Assert.Null(app.Get(FirstFigure(app), GhostView, "FaceTexture"));
        Assert.Equal(0, app.Quit());
    }

    /// <summary>The mean brightness (0 to 255) of a band of a screenshot, whichever way up its rows are.</summary>
    static double Brightness(string png, int x, int w)
    {
        // Samples every fourth pixel of every fourth row over the full height, so the order of
        // rows cannot change the mean. A band 200 wide in a picture 768 high gives 50 * 192 = 9600
        // samples. Keep x + w within the width, or the index runs on into the next row.
        var img = Ember.Imaging.Png.Decode(File.ReadAllBytes(png));
        double sum = 0;
        int n = 0;
        for (int y = 0; y < img.Height; y += 4)
            for (int i = x; i < x + w; i += 4)
            {
                var p = img.Pixels[y * img.Width + i];
                sum += (p.r + p.g + p.b) / 3.0;
                n++;
            }
        return sum / n;
    }

    [SkippableFact]
    public void After_a_catch_the_gallery_opens_on_the_new_ghost_and_the_photo_flashes()
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        using var app = AppClient.Start(true, Store(Ghosts[..3].Append("Yok_m_13")), "--camera", "test-pattern");
        app.WaitUntil(() => Settled(app, "Drive"), "the title over the drive", maxFrames: 1500, stepFrames: 20);
        // The catch of the fifth row's ghost, as the drive records it.
        app.Send("set", new JsonObject { ["type"] = "Lumentrack.Utility.Recode", ["member"] = "Instance.PlayData.NewCharacter", ["value"] = "Yok_m_13" });
        // The new ghost is set before this call, because the gallery picks the place to open on
        // from it.
        OpenGallery(app, fromTitle: true);
        var cell = app.Find(component: "Lumentrack.Collection.Thumbnail").First(c => c!["path"]!.GetValue<string>().EndsWith("/Yok_m_13", StringComparison.Ordinal))!;
        var screen = cell["screen"]!;
        float y = screen["y"]!.GetValue<float>(), h = screen["height"]!.GetValue<float>();
        // The whole cell must be visible, not just a part: one at y 700 and 100 high would end at
        // 800 and fail.
        Assert.True(y >= 0 && y + h <= 768, $"the new ghost's cell stands at {y}..{y + h}");
        Assert.True(app.Get(cell["path"]!.GetValue<string>(), "Lumentrack.Collection.Thumbnail", "IsHighlighted")!.GetValue<bool>());
        Shot(app, "gallery-new-ghost.png");

        // The slash after the code selects the figure inside the cell, where the search above, by
        // the path's end, selects the cell itself.
        var figure = app.Find(component: GhostView).First(f => f!["path"]!.GetValue<string>().Contains("/Yok_m_13/", StringComparison.Ordinal))!;
        TapPath(app, figure["path"]!.GetValue<string>());
        app.Step(45);
        Assert.Equal("Zoom", State(app));
        Tap(app, "StartButton");
        app.Step(5);
        app.Send("key", new JsonObject { ["key"] = "Enter", ["frames"] = 2 });
        // Camera state alone does not end the wait; the button must take input too, or the press
        // below might do nothing. The button is looked up only after the state fits.
        app.WaitUntil(() => State(app) == "Camera" && app.Get(PathOf(app, "ShootButton"), "Ember.UI.Button", "interactable")!.GetValue<bool>(),
            "the camera's first picture", maxFrames: 240, stepFrames: 5);
        var before = Shot(app, "gallery-camera-before-shot.png");

        // Pressed, then released: the frame drawn next is the one of the shot.
        var shoot = app.Find(name: "ShootButton")[0]!["screen"]!;
        float sx = shoot["x"]!.GetValue<float>() + shoot["width"]!.GetValue<float>() / 2, sy = shoot["y"]!.GetValue<float>() + shoot["height"]!.GetValue<float>() / 2;
        // Press and release are sent apart, so that the release can share a batch with the
        // screenshot.
        app.Send("press", new JsonObject { ["x"] = sx, ["y"] = sy });
        app.Step(2);
        var flash = ShotPath("gallery-flash.png");
        // In a window the game runs on between requests, so a screenshot sent separately could
        // come after the flash has faded.
        app.SendTogether(("release", new JsonObject { ["x"] = sx, ["y"] = sy }), ("screenshot", new JsonObject { ["path"] = flash }));
        // Asks for 4 colours instead of the usual 12, since the flash washes most of the picture
        // out.
        AppSessionTests.AssertPicture(flash, minColours: 4);
        // The left of the screen is the dark room behind the ghost; the flash whitens it.
        double dark = Brightness(before, 0, 200), lit = Brightness(flash, 0, 200);
        // From a room at 30, the flash must lift the mean above 130.
        Assert.True(lit > dark + 100, $"the flash brightens the room from {dark:0} to only {lit:0}");
        app.Step(60);
        Assert.Equal("Zoom", State(app));
        // Sixty frames later the same band must be back within 20 of where it began, below 50 for
        // a room at 30, so a flash that stays on fails.
        Assert.True(Brightness(Shot(app, "gallery-after-flash.png"), 0, 200) < dark + 20, "the flash clears");
        Assert.Equal(0, app.Quit());
    }

    /// <summary>
    /// Throws when nothing has that name, so callers that poll must first make sure the object is
    /// there.
    /// </summary>
    static string PathOf(AppClient app, string name) => app.Find(name: name)[0]!["path"]!.GetValue<string>();

    [SkippableFact]
    public void With_all_twenty_caught_the_second_train_is_chosen_and_driven()
    {
        Skip.IfNot(AppClient.HasDisplay(out var reason), $"window test skipped: {reason} (CI runs it under xvfb-run)");
        // The store has to carry the second train's own entry besides the twenty ghosts; the
        // ghosts' entries do not write it.
        using var app = AppClient.Start(true, Store(Ghosts, secondTrain: true));
        app.WaitUntil(() => Settled(app, "Drive"), "the title over the drive", maxFrames: 1500, stepFrames: 20);
        // The staging place's mark calls this on the driver.
        app.Send("call", new JsonObject { ["path"] = "Drive", ["component"] = "Lumentrack.Drive.Main", ["member"] = "OnTrainSelect" });
        // Besides the settled scene, the whole screen's group must take input before NextButton is
        // tapped.
        app.WaitUntil(() => Settled(app, "TrainSelect") && app.Get("TrainSelect", "Ember.UI.CanvasGroup", "interactable")!.GetValue<bool>(),
            "the train select", maxFrames: 1200, stepFrames: 20);
        app.Step(30);
        Shot(app, "train-select.png");
        Tap(app, "NextButton");
        // Gives the slide time to reach the next train before its code is read.
        app.Step(40);
        Assert.Equal("Train_m_02", app.Get("Slide", "Lumentrack.TrainSelect.Slide", "Current.Code")!.GetValue<string>());
        Shot(app, "train-select-second.png");
        Tap(app, "Go");
        app.WaitUntil(() => Settled(app, "Drive"), "the drive with the chosen train", maxFrames: 1200, stepFrames: 20);
        // The choice is checked in three places: the number in the saved prefs, the code in the
        // play data, and the train that the drive has actually built.
        Assert.Equal(1, app.Send("prefs")!["Lumentrack.Utility.PlayData+PlayDataConst.Code"]!.GetValue<int>());
        Assert.Equal("Train_m_02", app.GetStatic("Lumentrack.Utility.Recode", "Instance.PlayData.Code")!.GetValue<string>());
        Assert.Equal("Train_m_02", app.GetStatic("Lumentrack.Drive.Train.Main", "Instance.View.Data.Code")!.GetValue<string>());
        Shot(app, "drive-second-train.png");
        Assert.Equal(0, app.Quit());
    }
}
