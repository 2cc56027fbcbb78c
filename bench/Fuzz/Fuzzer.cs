using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lumentrack.Bench.Fuzz;

/// <summary>
/// One gate where outside bytes enter: seeds to start from, a mutator that knows the format, and the check of one
/// input. The check returns normally, or throws one of the gate's own clear errors; anything else it throws is a
/// failure, and so is an input that takes too long or allocates without bound.
/// </summary>
sealed class FuzzTarget
{
    public required string Name { get; init; }
    public required string What { get; init; }
    public required Func<List<byte[]>> Seeds { get; init; }
    public required Func<Random, byte[], byte[]> Mutate { get; init; }
    /// <summary>Runs one input; returns a short word for what happened (inputs with a new word join the corpus).</summary>
    public required Func<byte[], string> Check { get; init; }
    /// <summary>The gate's own clear errors.</summary>
    public required Type[] Clear { get; init; }
    public Action? Setup { get; init; }
    public Action? Teardown { get; init; }
    public long MaxAllocatedBytes { get; init; } = 1L << 30;
}

/// <summary>
/// A seeded, structure-aware mutation fuzzer: <c>bench -- fuzz TARGET --seconds N --seed S</c>. Each round takes an
/// input of the corpus, applies one to four mutations of its format, and runs the gate on it. An input whose
/// outcome is new is kept in the corpus. Failures are written to artifacts/fuzz/TARGET/ with their exception.
/// </summary>
static class Fuzzer
{
    const int MaxCorpus = 512;
    static readonly TimeSpan HangAfter = TimeSpan.FromSeconds(20);

    public static int Run(string[] args)
    {
        if (args.Length < 2 || args[1] is "--help" or "-h")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- fuzz TARGET|all [--seconds N] [--seed S] [--out DIR]");
            Console.WriteLine("targets:");
            foreach (var t in FuzzTargets.All) Console.WriteLine($"  {t.Name,-12} {t.What}");
            return args.Length < 2 ? 2 : 0;
        }
        // The gates' own log lines would drown the fuzzer's; what matters is what they throw.
        Ember.Log.Enabled = false;
        Ember.Log.Sink = (_, _) => { };
        double seconds = DoubleArg(args, "--seconds", 60);
        int seed = (int)DoubleArg(args, "--seed", 1);
        string outDir = StringArg(args, "--out") ?? Path.Combine("artifacts", "fuzz");
        var targets = args[1] == "all" ? FuzzTargets.All : FuzzTargets.All.Where(t => t.Name == args[1]).ToList();
        if (targets.Count == 0)
        {
            Console.Error.WriteLine($"fuzz: no target '{args[1]}'; the targets are {string.Join(", ", FuzzTargets.All.Select(t => t.Name))}");
            return 2;
        }
        int failed = 0;
        foreach (var t in targets) failed += RunTarget(t, seconds, seed, outDir) ? 0 : 1;
        return failed == 0 ? 0 : 1;
    }

    static bool RunTarget(FuzzTarget target, double seconds, int seed, string outDir)
    {
        var rng = new Random(seed);
        var corpus = target.Seeds();
        var outcomes = new HashSet<string>(StringComparer.Ordinal);
        var failures = new Dictionary<string, int>(StringComparer.Ordinal);
        long inputs = 0, failuresTotal = 0;
        target.Setup?.Invoke();
        var clock = Stopwatch.StartNew();
        long current = 0;
        byte[]? running = null;
        using var stop = new CancellationTokenSource();
        // A watchdog: an input that never returns cannot be stopped, but it is written down before the run gives up.
        var watchdog = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                long started = Interlocked.Read(ref current);
                if (started != 0 && Stopwatch.GetElapsedTime(started) > HangAfter && Volatile.Read(ref running) is { } hung)
                {
                    var where = Save(outDir, target.Name, hung, $"hang: no answer within {HangAfter.TotalSeconds} s");
                    Console.WriteLine($"fuzz: target={target.Name} seed={seed} seconds={clock.Elapsed.TotalSeconds:0} inputs={inputs} failures={failuresTotal + 1} " +
                        $"unique_failures={failures.Count + 1} (a hang, kept at {where})");
                    Environment.Exit(1);
                }
                stop.Token.WaitHandle.WaitOne(500);
            }
        })
        { IsBackground = true, Name = "fuzz watchdog" };
        watchdog.Start();
        try
        {
            // The seeds themselves first: they must pass.
            var queue = new Queue<byte[]>(corpus);
            while (clock.Elapsed.TotalSeconds < seconds || queue.Count > 0)
            {
                byte[] input;
                if (queue.Count > 0) input = queue.Dequeue();
                else
                {
                    input = corpus[rng.Next(corpus.Count)];
                    int rounds = 1 + rng.Next(rng.Next(4) == 0 ? 8 : 3);
                    for (int i = 0; i < rounds; i++) input = target.Mutate(rng, input);
                }
                inputs++;
                Volatile.Write(ref running, input);
                Interlocked.Exchange(ref current, Stopwatch.GetTimestamp());
                long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                string? failure = null;
                string outcome;
                try
                {
                    outcome = "ok:" + target.Check(input);
                }
                catch (Exception e) when (target.Clear.Any(c => c.IsInstanceOfType(e)))
                {
                    outcome = "clear:" + e.GetType().Name + ":" + Shape(e.Message);
                }
                catch (Exception e)
                {
                    outcome = "fail";
                    failure = $"{e.GetType().FullName}: {e.Message}\n{e.StackTrace}";
                }
                Interlocked.Exchange(ref current, 0);
                long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                if (failure == null && allocated > target.MaxAllocatedBytes)
                    failure = $"allocated {allocated} bytes for an input of {input.Length} (bound {target.MaxAllocatedBytes})";
                if (failure != null)
                {
                    failuresTotal++;
                    // One file per kind of failure: the exception's type and the first frame of its stack.
                    var kind = failure.Split('\n')[0].Split(':')[0] + "@" + (failure.Split('\n').Skip(1).FirstOrDefault(l => l.Contains(" at ", StringComparison.Ordinal))?.Trim() ?? "");
                    if (!failures.TryGetValue(kind, out int n))
                    {
                        var where = Save(outDir, target.Name, input, failure);
                        Console.Error.WriteLine($"fuzz: {target.Name}: {failure.Split('\n')[0]} (kept at {where})");
                    }
                    failures[kind] = n + 1;
                    continue;
                }
                if (outcomes.Add(outcome) && corpus.Count < MaxCorpus) corpus.Add(input);
            }
        }
        finally
        {
            stop.Cancel();
            target.Teardown?.Invoke();
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"fuzz: target={target.Name} seed={seed} seconds={elapsed:0} inputs={inputs} inputs_per_s={inputs / Math.Max(elapsed, 1e-9):0} " +
            $"outcomes={outcomes.Count} corpus={corpus.Count} failures={failuresTotal} unique_failures={failures.Count}");
        return failuresTotal == 0 && inputs > 0;
    }

    /// <summary>An error message with its numbers and quoted names taken out, so one kind of outcome is one word.</summary>
    static string Shape(string message)
    {
        var sb = new StringBuilder();
        bool quoted = false;
        foreach (var c in message.Length > 80 ? message[..80] : message)
        {
            if (c == '\'') { quoted = !quoted; continue; }
            if (quoted) continue;
            sb.Append(char.IsDigit(c) ? '#' : c);
        }
        return sb.ToString();
    }

    static string Save(string outDir, string target, byte[] input, string failure)
    {
        var dir = Path.Combine(outDir, target);
        Directory.CreateDirectory(dir);
        var name = Convert.ToHexStringLower(SHA256.HashData(input))[..16];
        var path = Path.Combine(dir, $"failure-{name}.bin");
        File.WriteAllBytes(path, input);
        File.WriteAllText(Path.ChangeExtension(path, ".txt"), failure);
        return path;
    }

    static double DoubleArg(string[] args, string name, double dflt)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : dflt;
    }

    static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
