/*
 * Runs an endless yoyo scale tween on a plain transform or on a UI image and checks that stepping
 * and rendering 600 frames allocates nothing on this thread.
 */
using System.Numerics;
using Ember;
using Ember.Tweening;
using Ember.UI;

namespace Ember.Tests.Tweening;

/// <summary>
/// Shares the tween collection, which does not run in parallel with other tests, because the tween
/// engine is static.
/// </summary>
[Collection(TweenCollection.Name)]
public class YoyoProbe : EngineTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Probe(bool ui)
    {
        TweenSystem.Install();
        Transform t;
        if (ui)
        {
            var canvasGo = GameObject.CreateUI("canvas");
            canvasGo.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
            var img = GameObject.CreateUI("hand", canvasGo.transform);
            img.AddComponent<Image>().sprite = Sprite.Create(Texture2D.Solid(Color.White));
            t = img.transform;
        }
        else t = new GameObject("hand").transform;
        // -1 loops without end. One pass of 0.4 s is 24 frames, so the tween still runs after all
        // 630.
        var tw = t.TweenScale(new Vector3(1.2f, 1.2f, 1f), 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Host.FrameTime = 1f / 60f;
        // Frames to warm up, enough to include the first turn at frame 24 before counting starts.
        for (int i = 0; i < 30; i++) { Host.Step(); RenderPipeline.Render(NullGraphics.Instance, 1024, 768); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) { Host.Step(); RenderPipeline.Render(NullGraphics.Instance, 1024, 768); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(tw.IsActive);
        // Shows that the image really was drawn in the UI case.
        if (ui) Assert.True(RenderPipeline.Stats.quads > 0, $"ui {RenderPipeline.UI}");
    }
}
