/*
 * Plays the bench's lap in a window and, once the frame number reaches the limit, prints one
 * report and asks the app to quit. The report reads the C allocator, the process, the garbage
 * collector, the window host's private resource lists and the kernel's list of mappings. Off Linux
 * it stops after resident memory and the managed heap.
 */
using System.Diagnostics;
using System.Reflection;
using Ember;
using Ember.Raylib;
using Lumentrack.App;

namespace Lumentrack.Bench;

/// <summary>
/// Where the window's memory goes after the drive's lap: resident memory, the managed heap, the textures and
/// meshes on the GPU, the C heap, and the mappings that hold the most. usage: memory [--window WxH] [--frames N]
/// </summary>
static class Memory
{
    public static int Run(string[] args)
    {
        int frames = 4200;
        int fi = Array.IndexOf(args, "--frames");
        if (fi >= 0 && fi + 1 < args.Length) frames = int.Parse(args[fi + 1], System.Globalization.CultureInfo.InvariantCulture);
        return new WindowLap().Run(args, "lt-bench-mem-", n =>
        {
            if (n < frames) return;
            Report();
            Application.Quit();
        });
    }

    /// <summary>
    /// Mirrors glibc's struct of ten size_t fields, which is returned by value, so the order,
    /// number and width of the fields must stay as they are.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct MallInfo2 { public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost; }

    /// <summary>
    /// Bound when first called, so only the Linux branch of Report needs the library to have it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallinfo2")]
    static extern MallInfo2 MallInfo();

    static void Report()
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine($"memory: rss_mb={Environment.WorkingSet / 1048576.0:0} heap_mb={GC.GetTotalMemory(false) / 1048576.0:0}");
            return;
        }
        var mi = MallInfo();
        Console.WriteLine($"c heap: arena {mi.arena / 1048576.0:0.0} MB in use {mi.uordblks / 1048576.0:0.0} MB free {mi.fordblks / 1048576.0:0.0} MB mmapped {mi.hblkhd / 1048576.0:0.0} MB in {mi.hblks} blocks, top keep {mi.keepcost / 1048576.0:0.0} MB");
        Console.WriteLine($"memory: rss_mb={Process.GetCurrentProcess().WorkingSet64 / 1048576.0:0} heap_mb={GC.GetTotalMemory(false) / 1048576.0:0}");
        var host = (DesktopHost)Engine.Host!;
        // The private fields are looked up by name. Renaming one in the host still compiles, and
        // then fails here at run time on a null.
        var res = typeof(DesktopHost).GetField("resources", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(host)!;
        var texList = (System.Collections.IEnumerable)res.GetType().GetField("textures", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(res)!;
        var meshList = (System.Collections.IEnumerable)res.GetType().GetField("meshes", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(res)!;
        long texBytes = 0, texCount = 0;
        var rows = new List<(long bytes, string what)>();
        foreach (var gt in texList)
        {
            // The list holds its textures weakly. One whose owner has been collected still counts,
            // at four bytes a pixel and with an empty name.
            var owner = (WeakReference<Texture>)gt.GetType().GetField("Owner")!.GetValue(gt)!;
            int w = (int)gt.GetType().GetField("Width")!.GetValue(gt)!, h = (int)gt.GetType().GetField("Height")!.GetValue(gt)!;
            owner.TryGetTarget(out var t);
            // Worked out from the size alone: 1024x1024 is 4 MB, or 1 MB as Alpha8. The cast to
            // long keeps the product from overflowing an int.
            long bytes = (long)w * h * (t is Texture2D { format: TextureFormat.Alpha8 } ? 1 : 4);
            texBytes += bytes;
            texCount++;
            rows.Add((bytes, $"{t?.GetType().Name} '{t?.name}' {w}x{h}{(t is Texture2D { PixelsReleased: true } ? " (GPU only)" : "")}"));
        }
        Console.WriteLine($"gpu textures: {texCount}, {texBytes / 1048576.0:0.0} MB");
        foreach (var r in rows.OrderByDescending(r => r.bytes).Take(15)) Console.WriteLine($"  {r.bytes / 1048576.0,6:0.0} MB {r.what}");
        long meshGpu = 0, meshManaged = 0, meshCount = 0;
        foreach (var gm in meshList)
        {
            var owner = (WeakReference<Mesh>)gm.GetType().GetField("Owner")!.GetValue(gm)!;
            // Unlike a texture, a mesh is measured through its owner, so one whose owner is gone
            // is left out of the count too.
            if (!owner.TryGetTarget(out var m)) continue;
            meshCount++;
            int v = m.vertexCount, idx = m.triangles.Length;
            // A mesh of 1,000 vertices and 3,000 indices comes to 42,000 bytes on the GPU and
            // 48,000 managed, as an index takes two bytes there and four here.
            meshGpu += v * 36L + idx * 2L;
            meshManaged += v * (12L + 12 + 8 + 4) + idx * 4L;
        }
        Console.WriteLine($"meshes: {meshCount}, gpu {meshGpu / 1048576.0:0.0} MB, managed {meshManaged / 1048576.0:0.0} MB");
        var info = GC.GetGCMemoryInfo();
        Console.WriteLine($"gc: heap {info.HeapSizeBytes / 1048576.0:0} MB committed {info.TotalCommittedBytes / 1048576.0:0} MB fragmented {info.FragmentedBytes / 1048576.0:0} MB");
        var maps = new List<(long rss, string name)>();
        string? current = null;
        long rss = 0;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // A mapping starts with a line such as "7f00-7f10 r-xp ...". The hyphen is needed as
            // well as the hex digit, because attribute lines such as "Anonymous:" also begin with
            // one.
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal))
            {
                // A mapping is stored when the next one begins, since its Rss line comes after its
                // header; the last is stored after the loop.
                if (current != null) maps.Add((rss, current));
                // At most six parts, so a path with spaces stays whole in the last one.
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                current = parts.Length >= 6 ? parts[5].Trim() : "[anon]";
                rss = 0;
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal)) rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        }
        if (current != null) maps.Add((rss, current));
        // One file is often mapped in several pieces, so they are summed by name before ranking.
        // The kernel gives kB, hence the division by 1024.
        foreach (var g in maps.GroupBy(m => m.name).Select(g => (kb: g.Sum(x => x.rss), g.Key)).OrderByDescending(x => x.kb).Take(15))
            Console.WriteLine($"  {g.kb / 1024.0,7:0.0} MB {g.Key}");
    }
}
