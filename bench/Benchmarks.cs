namespace Lumentrack.Bench;

static partial class Benchmarks
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
        return 2;
    }
}
