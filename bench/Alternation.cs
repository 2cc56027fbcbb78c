using Ember;

namespace Lumentrack.Bench;

/// <summary>
/// Two ways of drawing the same drive taking turns in blocks of frames, for measuring one change against the
/// other in one run: whatever the machine does reaches both alike. usage: --alternate scale=A:B | fold | hide=NAME
/// (B: 3D views at scale B instead of A; the sky not folded behind the world; the object NAME switched off).
/// </summary>
sealed class Alternation
{
    public const int Block = 30;
    readonly string spec;
    readonly float scaleA = 1f, scaleB = 1f;

    Alternation(string spec)
    {
        this.spec = spec;
        if (spec.StartsWith("scale=", StringComparison.Ordinal))
        {
            var parts = spec[6..].Split(':');
            scaleA = float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            scaleB = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (spec != "fold" && !spec.StartsWith("hide=", StringComparison.Ordinal)) throw new ArgumentException($"--alternate: unknown change '{spec}'");
    }

    public static Alternation? Parse(string[] args)
    {
        int i = Array.IndexOf(args, "--alternate");
        return i >= 0 && i + 1 < args.Length ? new Alternation(args[i + 1]) : null;
    }

    /// <summary>Whether measured frame n is drawn the second way.</summary>
    public static bool IsB(int frame) => frame / Block % 2 == 1;

    GameObject? hidden;

    public void Apply(bool b)
    {
        if (spec.StartsWith("scale=", StringComparison.Ordinal)) RenderPipeline.Resolution.Fixed = b ? scaleB : scaleA;
        else if (spec.StartsWith("hide=", StringComparison.Ordinal))
        {
            hidden ??= GameObject.Find(spec[5..]);
            hidden?.SetActive(!b);
        }
        else RenderPipeline.FoldBackdrops = !b;
    }

    /// <summary>The two ways' percentiles and the ratio of the second to the first.</summary>
    public string Report(double[] times)
    {
        var a = new List<double>();
        var b = new List<double>();
        for (int i = 0; i < times.Length; i++) (IsB(i) ? b : a).Add(times[i]);
        double a50 = FrameMeter.Percentile(a.ToArray(), 50), a99 = FrameMeter.Percentile(a.ToArray(), 99);
        double b50 = FrameMeter.Percentile(b.ToArray(), 50), b99 = FrameMeter.Percentile(b.ToArray(), 99);
        var (s50, s99) = PairedFloor.Spread(b.ToArray(), a.ToArray());
        return $"alternate {spec}: A p50={a50:0.00} p99={a99:0.00} B p50={b50:0.00} p99={b99:0.00} B/A p50={b50 / a50:0.00} p99={b99 / a99:0.00} spread p50={s50:0.00} p99={s99:0.00}";
    }
}
