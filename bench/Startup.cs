using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Lumentrack.Bench;

/// <summary>
/// Starts the real executable several times in its window and reports the median time from the
/// process start to the first drawn splash frame and to the home scene being shown.
/// </summary>
static partial class Startup
{
    [GeneratedRegex(@"timing: (?<what>.+) at (?<ms>\d+) ms")]
    private static partial Regex Line();

    public static int Run(string[] args)
    {
        int runs = 5;
        var firstFrame = new List<double>();
        var shown = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var data = Directory.CreateTempSubdirectory("lt-bench-startup-").FullName;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lumentrack.dll"));
            foreach (var a in new[] { "--frames", "480", "--verbose", "--data-dir", data }) psi.ArgumentList.Add(a);
            if (args.Contains("--headless")) psi.ArgumentList.Add("--headless");
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine(err.Result);
                return 1;
            }
            foreach (Match m in Line().Matches(err.Result))
            {
                double ms = double.Parse(m.Groups["ms"].Value, CultureInfo.InvariantCulture);
                var what = m.Groups["what"].Value;
                if (what == "first frame drawn") firstFrame.Add(ms);
                else if (what == "scene 'Drive' shown") shown.Add(ms);
            }
            Directory.Delete(data, true);
        }
        Console.WriteLine($"startup: runs={runs} first_frame_ms_p50={Median(firstFrame):0} home_shown_ms_p50={Median(shown):0}");
        return 0;
    }

    static double Median(List<double> v)
    {
        if (v.Count == 0) return double.NaN;
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }
}
