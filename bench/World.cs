using System.Numerics;
using Ember;
using Ember.Raylib;
using Lumentrack.Content.World;

namespace Lumentrack.Bench;

/// <summary>
/// The world preview (the night world with a train running round it and a following camera) for a
/// run of frames: draw calls and triangles per frame, frame time and allocation. In a window by
/// default; with --headless the pipeline draws into a counting backend, so the counts stand but the
/// times leave out the GPU.
/// </summary>
static class World
{
    sealed class NoGraphics : IGraphics
    {
        public void BeginView(in ViewDesc view) { }
        public void EndView() { }
        public void SetLighting(in SceneLighting lighting) { }
        public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material) { }
        public void DrawQuad(Texture? texture, in Quad quad, BlendKind blend = BlendKind.Alpha) { }
        public void SetScissor(Rect? pixels) { }
    }

    public static int Run(string[] args)
    {
        const int warmup = 60, frames = 900;
        bool headless = args.Contains("--headless");
        Engine.Reset(clearRegistries: true);
        Log.Sink = (_, _) => { };
        DesktopHost? window = null;
        HeadlessHost? stub = null;
        if (!headless)
        {
            if (!DisplayProbe.TryOpen(out var reason))
            {
                Console.Error.WriteLine($"world: no display ({reason}); run under xvfb-run or with --headless");
                return 1;
            }
            window = new DesktopHost(DisplayProbe.TryOpen, "Lumentrack world bench", 1024, 768, resizable: false);
            Engine.Start(window);
        }
        else
        {
            stub = new HeadlessHost();
            var g = new NoGraphics();
            stub.OnDraw = () => RenderPipeline.Render(g, stub.Width, stub.Height);
            Engine.Start(stub);
        }
        // Uncapped: the window would otherwise wait for 60 fps and the figure would be the cap.
        Application.targetFrameRate = headless ? 60 : 100000;
        Action step = window != null ? window.RunFrame : stub!.Step;
        WorldPreview.Register();
        SceneManager.LoadScene(WorldPreview.SceneName);
        for (int i = 0; i < warmup; i++) step();

        var meter = new FrameMeter(frames);
        var calls = new int[frames];
        var triangles = new int[frames];
        meter.Begin();
        for (int i = 0; i < frames; i++)
        {
            meter.Frame(step);
            calls[i] = RenderPipeline.Stats.drawCalls;
            triangles[i] = RenderPipeline.Stats.triangles;
        }
        meter.End();
        Array.Sort(calls);
        Array.Sort(triangles);
        Console.WriteLine($"world: frames={frames} draw_calls_p50={calls[frames / 2]} draw_calls_max={calls[^1]} " +
            $"triangles_p50={triangles[frames / 2]} frame_ms_p50={meter.Percentile(50):0.00} frame_ms_p95={meter.Percentile(95):0.00} " +
            $"alloc_bytes_per_frame={meter.AllocPerFrame:0} {(headless ? "headless" : "window")}");
        window?.Dispose();
        Engine.Reset(clearRegistries: true);
        if (triangles[frames / 2] == 0)
        {
            Console.Error.WriteLine("world: nothing was drawn");
            return 1;
        }
        return 0;
    }
}
