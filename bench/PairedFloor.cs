namespace Lumentrack.Bench;

/// <summary>How far the game's ratio to its paired floor can be trusted within one run.</summary>
static class PairedFloor
{
    /// <summary>Frames per block; block k goes to set k mod <see cref="Sets"/>, so every set spans the whole run.</summary>
    public const int Block = 60, Sets = 5;

    /// <summary>
    /// The range (largest minus smallest) of the p50 and p99 ratios computed on each of the sets: the game's
    /// and the floor's times of the same frames, split in interleaved blocks.
    /// </summary>
    public static (double p50, double p99) Spread(double[] game, double[] floor)
    {
        int n = Math.Min(game.Length, floor.Length);
        var lo = (p50: double.MaxValue, p99: double.MaxValue);
        var hi = (p50: double.MinValue, p99: double.MinValue);
        for (int s = 0; s < Sets; s++)
        {
            var g = new List<double>();
            var f = new List<double>();
            for (int i = 0; i < n; i++)
            {
                if (i / Block % Sets != s) continue;
                g.Add(game[i]);
                f.Add(floor[i]);
            }
            if (g.Count == 0) continue;
            double r50 = FrameMeter.Percentile(g.ToArray(), 50) / FrameMeter.Percentile(f.ToArray(), 50);
            double r99 = FrameMeter.Percentile(g.ToArray(), 99) / FrameMeter.Percentile(f.ToArray(), 99);
            lo = (Math.Min(lo.p50, r50), Math.Min(lo.p99, r99));
            hi = (Math.Max(hi.p50, r50), Math.Max(hi.p99, r99));
        }
        return hi.p50 < lo.p50 ? (double.NaN, double.NaN) : (hi.p50 - lo.p50, hi.p99 - lo.p99);
    }
}
