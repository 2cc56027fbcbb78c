/*
 * Reads one Windows executable and reports what it lacks. Run loads the file once; PEReader
 * supplies the header and directory offsets, and ResourceTypes reads the root of the resource tree
 * straight from the same bytes. Findings gather in a list, so one run reports them together, with
 * exit code 0 for none, 1 for some and 2 for wrong usage.
 */
using System.Reflection.PortableExecutable;

namespace Lumentrack.Bench;

/// <summary>
/// Checks the Windows executable of a package: a windowed program (no console window) carrying an icon and
/// version details among its resources.
/// </summary>
static class WindowsExeCheck
{
    const int Icon = 3, IconGroup = 14, Version = 16;

    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: winexe FILE");
            return 2;
        }
        var bytes = File.ReadAllBytes(args[1]);
        using var pe = new PEReader(new MemoryStream(bytes));
        var header = pe.PEHeaders.PEHeader!;
        var types = ResourceTypes(pe, bytes);
        var problems = new List<string>();
        if (header.Subsystem != Subsystem.WindowsGui) problems.Add($"the subsystem is {header.Subsystem}, not WindowsGui");
        if (!types.Contains(Icon) || !types.Contains(IconGroup)) problems.Add("there is no icon among the resources");
        if (!types.Contains(Version)) problems.Add("there are no version details among the resources");
        foreach (var p in problems) Console.Error.WriteLine($"winexe: {p}");
        Console.WriteLine($"winexe: {args[1]}: subsystem {header.Subsystem}, resources {string.Join(' ', types.Order())}, {problems.Count} problems");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>The type ids at the root of the resource tree.</summary>
    static List<int> ResourceTypes(PEReader pe, byte[] bytes)
    {
        var types = new List<int>();
        var dir = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        // A file without resources gives an empty list, which Run reports as both a missing icon
        // and missing version details.
        if (dir.Size == 0 || !pe.PEHeaders.TryGetDirectoryOffset(dir, out int at)) return types;
        int named = BitConverter.ToUInt16(bytes, at + 12), ids = BitConverter.ToUInt16(bytes, at + 14);
        // Entries of 8 bytes follow a 16-byte header, named ones first, and only numbered ones
        // carry a type id: with 1 named and 2 numbered, the loop reads at + 24 and at + 32.
        for (int i = named; i < named + ids; i++)
            types.Add((int)(BitConverter.ToUInt32(bytes, at + 16 + 8 * i) & 0xFFFF));
        return types;
    }
}
