using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Lumentrack.Bench;

/// <summary>
/// Starts the real executable several times in its window, each with a fresh data folder, and reports the
/// median time from the process start to the first drawn splash frame and to the drive's title taking a
/// tap, without a tap and with the first logo tapped at once (the splash's skip). A start that exits
/// with an error, or never reaches the title, fails the run.
/// </summary>
static partial class Startup
{
    [GeneratedRegex(@"timing: (?<what>.+) at (?<ms>\d+) ms")]
    private static partial Regex Line();

    [GeneratedRegex(@"automation: listening on 127\.0\.0\.1:(?<port>\d+)")]
    private static partial Regex PortLine();

    public static int Run(string[] args)
    {
        int runs = 5;
        var firstFrame = new List<double>();
        var playable = new List<double>();
        var skipped = new List<double>();
        bool headless = args.Contains("--headless");
        // Handed on to the app, whose own option opens its window at that size.
        int wi = Array.IndexOf(args, "--window");
        string? window = wi >= 0 && wi + 1 < args.Length ? args[wi + 1] : null;
        for (int i = 0; i < runs * 2; i++)
        {
            bool tap = i % 2 == 1;
            var times = Once(headless, tap, window, out string? error);
            if (error != null)
            {
                Console.Error.WriteLine($"startup: run {i + 1}{(tap ? " (tapped)" : "")}: {error}");
                return 1;
            }
            if (!tap) firstFrame.Add(times["first frame drawn"]);
            (tap ? skipped : playable).Add(times["title playable"]);
        }
        Console.WriteLine($"startup: runs={runs}{(window != null ? $" window={window}" : "")} cores={Environment.ProcessorCount} first_frame_ms_p50={Median(firstFrame):0} title_playable_ms_p50={Median(playable):0} " +
            $"title_playable_skipped_ms_p50={Median(skipped):0}{(headless ? " headless" : "")}");
        return 0;
    }

    static Dictionary<string, double> Once(bool headless, bool tap, string? window, out string? error)
    {
        error = null;
        var data = Directory.CreateTempSubdirectory("lt-bench-startup-").FullName;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumentrack.dll"));
        foreach (var a in new[] { "--frames", "600", "--verbose", "--data-dir", data }) psi.ArgumentList.Add(a);
        if (headless) psi.ArgumentList.Add("--headless");
        if (window != null) { psi.ArgumentList.Add("--window"); psi.ArgumentList.Add(window); }
        if (tap) { psi.ArgumentList.Add("--automation"); psi.ArgumentList.Add("0"); }
        var times = new Dictionary<string, double>();
        try
        {
            using var p = Process.Start(psi)!;
            // A start that hangs fails the run instead of holding it for ever.
            bool hung = false;
            using var watchdog = new Timer(_ =>
            {
                hung = true;
                try { p.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
            }, null, TimeSpan.FromSeconds(120), Timeout.InfiniteTimeSpan);
            var err = p.StandardError.ReadToEndAsync();
            TcpClient? client = null;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                var m = PortLine().Match(line);
                if (!tap || client != null || !m.Success) continue;
                // A finger on the first logo as soon as the app listens: the press and release go in on the first frames.
                client = new TcpClient("127.0.0.1", int.Parse(m.Groups["port"].Value, CultureInfo.InvariantCulture));
                client.GetStream().Write(Encoding.UTF8.GetBytes("{\"id\": 1, \"cmd\": \"tap\", \"x\": 512, \"y\": 384}\n"));
            }
            p.WaitForExit();
            client?.Dispose();
            foreach (Match m in Line().Matches(err.Result))
                times.TryAdd(m.Groups["what"].Value, double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture));
            watchdog.Dispose();
            if (hung) error = $"the app did not end within 120 s\n{err.Result}";
            else if (p.ExitCode != 0) error = $"the app exited with {p.ExitCode}\n{err.Result}";
            else if (!times.ContainsKey("title playable") || !times.ContainsKey("first frame drawn")) error = $"the title never took a tap within 600 frames\n{err.Result}";
        }
        finally
        {
            Directory.Delete(data, true);
        }
        return times;
    }

    static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}
