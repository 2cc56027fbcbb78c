using System.Diagnostics;

namespace Lumentrack.Bench;

/// <summary>Frame times and managed allocation of the main thread over a run of frames.</summary>
sealed class FrameMeter
{
    readonly double[] ms;
    int count;
    long allocStart, allocEnd;
    readonly Stopwatch sw = new();

    public FrameMeter(int frames) => ms = new double[frames];

    public void Begin()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
    }

    TimeSpan cpuStart, cpuEnd;

    /// <summary>
    /// Processor time of the whole process per frame, the software renderer's threads included: the work a
    /// frame costs, which other load on the machine stretches much less than it stretches the frame's wall time.
    /// </summary>
    public double CpuMsPerFrame => count == 0 ? 0 : (cpuEnd - cpuStart).TotalMilliseconds / count;

    public void Frame(Action step)
    {
        sw.Restart();
        step();
        ms[count++] = sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Starts timing the frames that follow; each <see cref="Lap"/> ends one.</summary>
    public void BeginLaps()
    {
        Begin();
        sw.Restart();
    }

    /// <summary>Records the time since the last lap as one frame.</summary>
    public void Lap()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (count > 0 && now - lastAlloc - excludedSinceLap > 0 && allocating.Count < 32) allocating.Add((count, now - lastAlloc - excludedSinceLap));
        lastAlloc = now;
        excludedSinceLap = 0;
        ms[count++] = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
    }

    long lastAlloc, excludedSinceLap;
    readonly List<(int frame, long bytes)> allocating = new(32);

    /// <summary>The first frames that allocated, and how much (the bench's own recording left out).</summary>
    public IReadOnlyList<(int frame, long bytes)> AllocatingFrames => allocating;

    /// <summary>Stops the clock of the frame under way, for work that is not the frame's (the bench's own recording).</summary>
    public void Pause() => sw.Stop();

    public void Resume() => sw.Start();

    /// <summary>Bytes the bench itself allocated during the run, left out of the per-frame figure.</summary>
    public void ExcludeAlloc(long bytes)
    {
        excluded += bytes;
        excludedSinceLap += bytes;
    }

    long excluded;

    public bool Full => count == ms.Length;

    public void End()
    {
        allocEnd = GC.GetAllocatedBytesForCurrentThread();
        cpuEnd = Process.GetCurrentProcess().TotalProcessorTime;
    }

    public int Frames => count;

    /// <summary>The recorded frame times, in order.</summary>
    public double[] Times => ms[..count];
    public double Percentile(double p)
    {
        var sorted = ms[..count];
        Array.Sort(sorted);
        if (sorted.Length == 0) return double.NaN;
        int i = Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    /// <summary>The median and the slowest frame of each of <paramref name="parts"/> equal runs of frames, in order.</summary>
    public IEnumerable<(double p50, double max)> Parts(int parts)
    {
        for (int k = 0; k < parts; k++)
        {
            int from = count * k / parts, to = count * (k + 1) / parts;
            if (to <= from) continue;
            var part = ms[from..to];
            Array.Sort(part);
            yield return (part[part.Length / 2], part[^1]);
        }
    }

    public double AllocPerFrame => count == 0 ? 0 : (double)(allocEnd - allocStart - excluded) / count;

    /// <summary>The p-th percentile of a set of times.</summary>
    public static double Percentile(double[] values, double p)
    {
        if (values.Length == 0) return double.NaN;
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int i = Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }
}
