using System.Reflection.PortableExecutable;

namespace Lumentrack.Bench;

/// <summary>
/// Checks a publish folder: every precompiled (ReadyToRun) assembly in it must be compiled for the runtime
/// identifier the folder is for, and the game's own assemblies must be precompiled (with --none: must not be).
/// </summary>
static class ReadyToRunCheck
{
    // A precompiled image for another system than Windows marks its machine with that system's constant.
    static readonly Dictionary<string, ushort> OsMarks = new() { ["win"] = 0, ["linux"] = 0x7B79, ["osx"] = 0x4644 };
    static readonly Dictionary<string, ushort> Machines = new() { ["x64"] = 0x8664, ["arm64"] = 0xAA64 };

    public static int Run(string[] args)
    {
        if (args.Length < 3 || args[2].Split('-') is not [var os, var arch] || !OsMarks.TryGetValue(os, out ushort mark) || !Machines.TryGetValue(arch, out ushort machineOf))
        {
            Console.Error.WriteLine("usage: readytorun DIR RID   (RID: win-x64, linux-x64, osx-x64, osx-arm64)");
            return 2;
        }
        bool expectCompiled = !args.Contains("--none");
        ushort wanted = (ushort)(machineOf ^ mark);
        int compiled = 0, plain = 0;
        var wrong = new List<string>();
        foreach (var path in Directory.EnumerateFiles(args[1], "*.dll").Order(StringComparer.Ordinal))
        {
            using var pe = new PEReader(File.OpenRead(path));
            if (!pe.HasMetadata) continue; // a native library
            string name = Path.GetFileName(path);
            bool image = pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0;
            bool ours = name.StartsWith("Lumentrack", StringComparison.Ordinal) || name.StartsWith("Ember", StringComparison.Ordinal);
            if (image)
            {
                compiled++;
                ushort machine = (ushort)pe.PEHeaders.CoffHeader.Machine;
                if (machine != wanted) wrong.Add($"{name} is compiled for machine 0x{machine:X4}, not 0x{wanted:X4}");
                // The runtime's own assemblies come precompiled for the target in any case.
                else if (ours && !expectCompiled) wrong.Add($"{name} is compiled, but no precompiled code was asked for");
            }
            else
            {
                plain++;
                if (ours && expectCompiled) wrong.Add($"{name} holds no precompiled code");
            }
        }
        foreach (var w in wrong.Take(10)) Console.Error.WriteLine($"readytorun: {w}");
        if (wrong.Count > 10) Console.Error.WriteLine($"readytorun: and {wrong.Count - 10} more");
        Console.WriteLine($"readytorun: {args[1]}: {compiled} assemblies compiled for {args[2]}, {plain} without precompiled code, {wrong.Count} problems");
        return wrong.Count == 0 && compiled + plain > 0 ? 0 : 1;
    }
}
