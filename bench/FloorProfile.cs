/*
 * Replays sample frames of a DrawList through RawFloor and prints what each view costs on the GPU.
 * Print finds glFinish, times empty frames for the base cost, then spreads its samples evenly over
 * the recording and times each view between two glFinish calls. For one view of the middle sample
 * it also lists the meshes with the most triangles (Heaviest) and the time saved by leaving out
 * each material (ByMaterial). The window must still be open and the list must hold at least one
 * frame.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Ember;
using RL = Raylib_cs.Raylib;

namespace Lumentrack.Bench;

/// <summary>
/// Where a recorded frame's time goes: each view of a few sample frames replayed on its own with the GL
/// pipeline drained at its end, so its time is its own rasterising; printed with what the view drew.
/// </summary>
static unsafe class FloorProfile
{
    /// <summary>
    /// The first repeat of each sample is a warm-up and is not summed, so the averages divide by
    /// repeats - 1 and repeats must be at least 2.
    /// </summary>
    public static void Print(DrawList list, RawFloor floor, int samples = 6, int repeats = 15)
    {
        var finish = Finish();
        if (finish == null)
        {
            Console.Error.WriteLine("profile: no glFinish entry point");
            return;
        }
        var empty = new double[120];
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < empty.Length; i++)
        {
            clock.Restart();
            RL.BeginDrawing();
            RL.ClearBackground(Raylib_cs.Color.Black);
            RL.EndDrawing();
            empty[i] = clock.Elapsed.TotalMilliseconds;
        }
        Console.WriteLine($"empty frame (clear and present only): p50 {FrameMeter.Percentile(empty, 50):0.00} ms, p99 {FrameMeter.Percentile(empty, 99):0.00} ms");
        var frameStarts = new List<int>();
        for (int i = 0; i < list.Ops.Count; i++) if (list.Ops[i].Kind == DrawList.Kind.Frame) frameStarts.Add(i);
        // The end of the list closes the last frame, so frame f always runs from frameStarts[f] up
        // to frameStarts[f + 1].
        frameStarts.Add(list.Ops.Count);
        for (int s = 0; s < samples; s++)
        {
            // Spreads the samples from the first frame to the last: 4200 frames and 6 samples give
            // frames 0, 839, 1679, 2519, 3359 and 4199. The product is taken as a long so that it
            // can't overflow.
            int f = (int)((long)(frameStarts.Count - 2) * s / Math.Max(1, samples - 1));
            int from = frameStarts[f], to = frameStarts[f + 1];
            var views = new List<(int begin, int end)>();
            int open = -1;
            for (int i = from; i < to; i++)
            {
                if (list.Ops[i].Kind == DrawList.Kind.BeginView) open = i;
                if (list.Ops[i].Kind == DrawList.Kind.EndView && open >= 0) { views.Add((open, i)); open = -1; }
            }
            Console.WriteLine($"frame {f}:");
            var times = new double[views.Count];
            var geometry = new double[views.Count];
            var sw = new Stopwatch();
            for (int r = 0; r < repeats; r++)
            {
                RL.BeginDrawing();
                for (int v = 0; v < views.Count; v++)
                {
                    // Work still queued from before is drained first, or it would be charged to
                    // this view.
                    finish();
                    sw.Restart();
                    // The range starts where the previous view ended, so lighting or scissor
                    // operations recorded between two views are replayed with the later one.
                    floor.ReplayRange(from, views[v].end + 1);
                    finish();
                    if (r > 0) times[v] += sw.Elapsed.TotalMilliseconds;
                    sw.Restart();
                    floor.ReplayRange(from, views[v].end + 1, onePixel: true);
                    finish();
                    if (r > 0) geometry[v] += sw.Elapsed.TotalMilliseconds;
                    // Moved on only after both replays, since they must cover the same range; it
                    // goes back to the frame's start for the next repeat.
                    from = views[v].end + 1;
                }
                from = frameStarts[f];
                RL.EndDrawing();
            }
            for (int v = 0; v < views.Count; v++)
            {
                var (b, e) = views[v];
                var desc = list.Views[list.Ops[b].Index];
                int meshes = 0, tris = 0, quads = 0;
                double area = 0;
                for (int i = b; i < e; i++)
                {
                    var op = list.Ops[i];
                    if (op.Kind == DrawList.Kind.Mesh) { meshes++; tris += list.Meshes[op.Index].Mesh.triangles.Length / 3; }
                    if (op.Kind == DrawList.Kind.Quad)
                    {
                        quads++;
                        var q = list.Quads[op.Index].Quad;
                        // Area of the box between two opposite corners, in the quad's own units:
                        // 200 by 50 adds 10,000. Overlapping quads all count in full, and scissors
                        // are not taken into account.
                        area += Math.Abs((q.p2.X - q.p0.X) * (q.p2.Y - q.p0.Y));
                    }
                }
                // The detailed lists are costly to measure and long to print, so they are made for
                // one view only: index 1 of the middle sample (sample 3 of 0 to 5).
                if (s == samples / 2 && v == 1)
                {
                    Heaviest(list, b, e);
                    ByMaterial(list, floor, finish, frameStarts[f], b, e);
                }
                Console.WriteLine($"  view {v}: {times[v] / (repeats - 1):0.00} ms (one pixel {geometry[v] / (repeats - 1):0.00} ms) clear={desc.Clear} target={(desc.Target == null ? "screen" : $"{desc.Target.width}x{desc.Target.height}")} vp={desc.Viewport.width}x{desc.Viewport.height} depth={desc.DepthTest} meshes={meshes} tris={tris} quads={quads} quadArea={area:0}");
            }
        }
    }

    /// <summary>What leaving out each material's draws saves of one view, replayed alone.</summary>
    static void ByMaterial(DrawList list, RawFloor floor, delegate* unmanaged<void> finish, int frameStart, int b, int e)
    {
        var materials = new List<Material>();
        for (int i = b; i < e; i++)
            if (list.Ops[i].Kind == DrawList.Kind.Mesh && !materials.Contains(list.Meshes[list.Ops[i].Index].Material))
                materials.Add(list.Meshes[list.Ops[i].Index].Material);
        // Average time of the view with one material's meshes left out, or with all of them when
        // null. Nine rounds run and the first is dropped, hence the division by 8.
        double Time(Material? without)
        {
            var sw = new Stopwatch();
            double total = 0;
            for (int r = 0; r < 9; r++)
            {
                RL.BeginDrawing();
                // The frame up to this view is replayed untimed, so the view starts from the
                // targets and state it had when recorded.
                floor.ReplayRange(frameStart, b);
                finish();
                sw.Restart();
                floor.ReplayRange(b, e + 1, without: without);
                finish();
                if (r > 0) total += sw.Elapsed.TotalMilliseconds;
                RL.EndDrawing();
            }
            return total / 8;
        }
        double all = Time(null);
        // A view of 4.0 ms that takes 3.2 ms without a material credits it with 0.8 ms. Noise can
        // make a small saving negative. The query is lazy, so the replays run while the rows are
        // printed below.
        var rows = materials.Select(m => (m, saved: all - Time(m))).OrderByDescending(r => r.saved).Take(10);
        Console.WriteLine($"    view alone {all:0.00} ms; left out, each saves:");
        foreach (var (m, saved) in rows) Console.WriteLine($"      {saved,6:0.00} ms {m.name} ({m.shader})");
    }

    static void Heaviest(DrawList list, int b, int e)
    {
        var rows = new List<(int tris, string what)>();
        for (int i = b; i < e; i++)
        {
            var op = list.Ops[i];
            if (op.Kind != DrawList.Kind.Mesh) continue;
            var d = list.Meshes[op.Index];
            rows.Add((d.Mesh.triangles.Length / 3, $"{d.Mesh.name} mat={d.Material.name} at={d.Model.Translation}"));
        }
        foreach (var r in rows.OrderByDescending(r => r.tris).Take(25)) Console.WriteLine($"    {r.tris,7} {r.what}");
    }

    /// <summary>
    /// The exported symbol is a variable holding the function's address, not the function itself,
    /// so it is read through once. Gives null when the library or symbol is not found, and Print
    /// then stops with a message.
    /// </summary>
    static delegate* unmanaged<void> Finish()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib)
            && NativeLibrary.TryGetExport(lib, "glad_glFinish", out var slot))
            return (delegate* unmanaged<void>)*(IntPtr*)slot;
        return null;
    }
}
