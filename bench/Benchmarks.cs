/*
 * Picks a bench by the first argument and hands the whole argument array, name included, to that
 * bench's own Run, whose result becomes the exit code.
 */
namespace Lumentrack.Bench;

static partial class Benchmarks
{
    public static int Run(string[] args)
    {
        switch (args[0])
        {
            case "startup": return Startup.Run(args);
            case "preview": return Preview.Run(args);
            case "drive": return Drive.Run(args);
            case "world": return World.Run(args);
            case "shots": return LoopShots.Run(args);
            case "png": return PngBench.Run(args);
            case "monkey": return Monkey.Run(args);
            case "fuzz": return Fuzz.Fuzzer.Run(args);
            case "camera": return Camera.Run(args);
            case "showcase": return Showcase.Run(args);
            case "memory": return Memory.Run(args);
            case "icons": return Icons.Run(args);
            case "readytorun": return ReadyToRunCheck.Run(args);
            case "winexe": return WindowsExeCheck.Run(args);
            default:
                // Names match exactly, case included, so "Drive" lands here. The caller must pass
                // at least one argument, because args[0] chooses the case.
                Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
                return 2;
        }
    }
}
