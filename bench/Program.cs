/*
 * Runs the benchmark named by the first argument: Main answers help requests itself, lets
 * BenchOptions end the run early, and otherwise returns the exit code of Benchmarks.Run.
 */
namespace Lumentrack.Bench;

/// <summary>Benchmarks of the game; each prints one summary line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench -- <startup|drive|world> [--headless] [--window WxH] [--cores N] | shots ... | preview SCENE PATH [FRAMES] | png [PATH] | monkey --seed S --events N [--window] | fuzz TARGET|all --seconds N --seed S | memory [--window WxH] | camera | showcase | icons DIR | readytorun DIR RID | winexe FILE");
            return args.Length == 0 ? 2 : 0;
        }
        // A code from HoldToCores ends the process here; only null lets the benchmark start.
        if (BenchOptions.HoldToCores(args) is { } code) return code;
        return Benchmarks.Run(args);
    }
}
