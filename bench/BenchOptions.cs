using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Lumentrack.Bench;

/// <summary>
/// Options every window bench shares: <c>--window WxH</c>, the size its window opens at, and <c>--cores N</c>,
/// the processors the whole process (the software renderer's threads included) may run on.
/// </summary>
static class BenchOptions
{
    const string HeldMarker = "LUMENTRACK_BENCH_CORES";

    /// <summary>The window size asked for with --window WxH, or 1024 × 768.</summary>
    public static (int Width, int Height) Window(string[] args)
    {
        int i = Array.IndexOf(args, "--window");
        if (i < 0) return (1024, 768);
        if (i + 1 < args.Length && TryParseSize(args[i + 1], out var size)) return size;
        throw new ArgumentException("--window needs a size such as 3840x2160");
    }

    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 320 || h < 240 || w > 16384 || h > 16384) return false;
        size = (w, h);
        return true;
    }

    /// <summary>
    /// With --cores N, runs the bench again as a child process held to the first N processors this one may use,
    /// with the software renderer told to start N threads, and returns its exit code; null when there is
    /// nothing to do (no option, or this is that child). The mask is set before any window exists, so every
    /// thread the GL driver starts later inherits it.
    /// </summary>
    public static int? HoldToCores(string[] args)
    {
        int i = Array.IndexOf(args, "--cores");
        if (i < 0) return null;
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
        {
            Console.Error.WriteLine("--cores needs a whole number of at least 1");
            return 2;
        }
        if (Environment.GetEnvironmentVariable(HeldMarker) == n.ToString(CultureInfo.InvariantCulture)) return null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows())
        {
            Console.Error.WriteLine("--cores: this system does not let a process choose its processors");
            return 2;
        }
        var self = Process.GetCurrentProcess();
        ulong allowed = (ulong)self.ProcessorAffinity, mask = 0;
        for (int bit = 0, taken = 0; bit < 64 && taken < n; bit++)
        {
            if ((allowed & (1UL << bit)) == 0) continue;
            mask |= 1UL << bit;
            taken++;
        }
        if (BitOperations.PopCount(mask) < n)
        {
            Console.Error.WriteLine($"--cores {n}: only {BitOperations.PopCount(allowed)} processors are available");
            return 2;
        }
        // On Linux this holds the calling thread, and a child started from it inherits the mask.
        self.ProcessorAffinity = (nint)mask;

        string host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(host) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(BenchOptions).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[HeldMarker] = n.ToString(CultureInfo.InvariantCulture);
        psi.Environment["LP_NUM_THREADS"] = n.ToString(CultureInfo.InvariantCulture);
        using var child = Process.Start(psi)!;
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>The processors the process may run on, as the drive line reports them.</summary>
    public static int Cores => Environment.ProcessorCount;
}
