using Ember.Raylib;
using Ember.Raylib.Tests.Rendering;
using Ember.UI;

namespace Ember.Raylib.Tests.Native;

/// <summary>A camera picture on screen: the running test pattern drawn by a raw image in the window.</summary>
[Collection("Window")]
public sealed class CameraWindowTests : WindowTest
{
    public CameraWindowTests(WindowFixture window) : base(window) { }

    [SkippableFact]
    public void The_test_pattern_is_drawn_upright_and_moving()
    {
        DesktopHost host = window.Host;
        Engine.Start(host);
        host.InstallServices();
        CameraDevices.Source = CameraSource.TestPattern;
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().backgroundColor = Color.Black;
        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        var imageGo = GameObject.CreateUI("Feed", canvasGo.transform);
        imageGo.rectTransform!.Stretch();
        var cam = new WebCamTexture();
        imageGo.AddComponent<RawImage>().texture = cam;
        cam.Play();

        host.RunFrames(3);
        var dir = Environment.GetEnvironmentVariable("LUMENTRACK_SCREENSHOTS") ?? Path.Combine(Path.GetTempPath(), "lumentrack-screenshots");
        host.SaveScreenshot(Path.Combine(dir, "camera-test-pattern.png"));
        var a = host.Capture()!;
        // Bottom third: the grey ramp, dark at the left and light at the right; the clock's plate near the top.
        var left = a.Pixels[(a.Height / 6) * a.Width + 20];
        var right = a.Pixels[(a.Height / 6) * a.Width + a.Width - 20];
        Assert.True(left.r < 40 && right.r > 210, $"the ramp: {left} .. {right}");
        var plate = a.Pixels[(a.Height * 447 / 480) * a.Width + a.Width / 2];
        Assert.True(plate.r < 10 && plate.g < 10 && plate.b < 10, $"the clock's plate: {plate}");

        // Real frames pass in the window; wait on the picture count, with a bound.
        int before = cam.FrameCount;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (cam.FrameCount < before + 10 && clock.Elapsed < TimeSpan.FromSeconds(20)) host.RunFrame();
        var b = host.Capture()!;
        int changed = 0;
        for (int i = 0; i < a.Pixels.Length; i += 31) if (!a.Pixels[i].Equals(b.Pixels[i])) changed++;
        Assert.True(changed > 1000, $"only {changed} sampled pixels changed");
    }
}
