/*
 * Feeds fixed device listings to DesktopCameras.Parse and checks the names that come back, then
 * checks the argument arrays that DesktopCameras.InputArguments builds. Parse works on text alone,
 * so neither ffmpeg nor a camera is needed. Listings pairs the string constants, some of them
 * altered, with the names expected, and a random test adds text that no real listing would hold.
 * The tests share no mutable state and can run in any order.
 */
namespace Ember.Tests.Native;

/// <summary>The camera lists ffmpeg gives on Windows (DirectShow) and macOS (AVFoundation), and how a camera is opened.</summary>
public sealed class DesktopCamerasTests
{
    /// <summary>
    /// Each device line ends in its own kind, (video) or (audio), so the kind is decided line by
    /// line. The quoted Alternative name lines must not count as devices.
    /// </summary>
    const string DshowNew = """
        [dshow @ 000001c8d3f0a100] "Integrated Camera" (video)
        [dshow @ 000001c8d3f0a100]   Alternative name "@device_pnp_\\?\usb#vid_04f2&pid_b6dd&mi_00#6&1b0e5d2d&0&0000#{65e8773d-8f56-11d0-a3b9-00a0c9223196}\global"
        [dshow @ 000001c8d3f0a100] "OBS Virtual Camera" (video)
        [dshow @ 000001c8d3f0a100]   Alternative name "@device_sw_{860BB310-5D01-11D0-BD3B-00A0C911CE86}\{A3FCE0F5-3493-419F-958A-ABA1250EC20B}"
        [dshow @ 000001c8d3f0a100] "Microphone Array (Realtek(R) Audio)" (audio)
        [dshow @ 000001c8d3f0a100]   Alternative name "@device_cm_{33D9A762-90C8-11D0-BD43-00A0C911CE86}\wave_{D7B1}"
        [in#0 @ 000001c8d3f08c40] Error opening input: Immediate exit requested
        dummy: Immediate exit requested
        """;

    /// <summary>
    /// No device line carries a kind here; the heading above it decides. The video heading also
    /// contains the words "audio devices", so a plain search for them would end the video section
    /// too early.
    /// </summary>
    const string DshowOld = """
        [dshow @ 0000020a] DirectShow video devices (some may be both video and audio devices)
        [dshow @ 0000020a]  "USB2.0 HD UVC WebCam"
        [dshow @ 0000020a]     Alternative name "@device_pnp_\\?\usb#vid_13d3"
        [dshow @ 0000020a] DirectShow audio devices
        [dshow @ 0000020a]  "Microphone (USB2.0 HD UVC WebCam)"
        [dshow @ 0000020a]     Alternative name "@device_cm_{33D9A762}\wave_{1}"
        dummy: Immediate exit requested
        """;

    /// <summary>
    /// Names stand unquoted after an index that restarts at 0 under the audio heading. "Capture
    /// screen 0" is listed as video but is not expected as a camera.
    /// </summary>
    const string AvFoundation = """
        [AVFoundation indev @ 0x7f9b2c004440] AVFoundation video devices:
        [AVFoundation indev @ 0x7f9b2c004440] [0] FaceTime HD Camera
        [AVFoundation indev @ 0x7f9b2c004440] [1] iPhone Camera
        [AVFoundation indev @ 0x7f9b2c004440] [2] Capture screen 0
        [AVFoundation indev @ 0x7f9b2c004440] AVFoundation audio devices:
        [AVFoundation indev @ 0x7f9b2c004440] [0] MacBook Pro Microphone
        [in#0 @ 0x7f9b2c004140] Error opening input: Input/output error
        """;

    /// <summary>
    /// With the video heading replaced, the indexed lines belong to no video section and give no
    /// names.
    /// </summary>
    public static TheoryData<string, string, string[]> Listings() => new()
    {
        { "dshow", DshowNew, new[] { "Integrated Camera", "OBS Virtual Camera" } },
        { "dshow", DshowOld, new[] { "USB2.0 HD UVC WebCam" } },
        { "dshow", DshowNew.Replace("\n", "\r\n"), new[] { "Integrated Camera", "OBS Virtual Camera" } },
        { "avfoundation", AvFoundation, new[] { "FaceTime HD Camera", "iPhone Camera" } },
        { "avfoundation", AvFoundation.Replace("AVFoundation video devices:", "nothing"), Array.Empty<string>() },
        { "dshow", "", Array.Empty<string>() },
        { "dshow", "ffmpeg: unknown input format 'dshow'", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Listings))]
    public void The_cameras_are_the_video_devices_of_the_listing_in_its_order(string format, string listing, string[] expected)
    {
        Assert.Equal(expected, DesktopCameras.Parse(format, listing));
    }

    [Fact]
    public void Any_bytes_give_a_list_of_plain_names_and_never_an_exception()
    {
        // A fixed seed repeats the same texts on each run, so a failure can be reproduced.
        var rng = new Random(24);
        var pieces = new[] { "[dshow @ 1] ", "\"", "(video)", "(audio)", "[0] ", "video devices", "audio devices", "\n", "\r", "\0", "\u001b", "x", " ", "[AVFoundation indev @ 2] " };
        for (int round = 0; round < 2000; round++)
        {
            // Joins 0 to 39 pieces; about one in four is a random character below U+3000, the rest
            // are real listing markers that lead the parser into its branches.
            var text = string.Concat(Enumerable.Range(0, rng.Next(0, 40)).Select(_ => rng.Next(4) == 0 ? ((char)rng.Next(0, 0x3000)).ToString() : pieces[rng.Next(pieces.Length)]));
            foreach (var format in new[] { "dshow", "avfoundation" })
            {
                var names = DesktopCameras.Parse(format, text);
                Assert.All(names, n => Assert.True(n.Length > 0 && !n.Any(char.IsControl), $"'{n}' from '{text}'"));
                // A name that turns up twice in the text must be listed once.
                Assert.Equal(names.Count, names.Distinct().Count());
            }
        }
    }

    [Fact]
    public void A_camera_is_opened_by_its_name_in_one_argument()
    {
        const string name = "Cam \"Front\" & ; $(x)";

        // The name goes in unescaped: an array element is one argument, so quotes, & and $( ) need
        // no shell quoting.
        Assert.Equal(new[] { "-f", "dshow", "-i", "video=" + name }, DesktopCameras.InputArguments("dshow", name));
        var mac = DesktopCameras.InputArguments("avfoundation", name);
        Assert.Equal(name + ":none", mac[^1]);
        // IndexOf gives -1 for a missing flag; the check would then read element 0 instead of a
        // frame rate.
        Assert.Equal("30", mac[Array.IndexOf(mac, "-framerate") + 1]);
    }
}
