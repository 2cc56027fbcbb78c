namespace Ember;

/// <summary>
/// Finds the ffmpeg program for the movies and the cameras. A family that unpacked an ffmpeg beside the game
/// is served first; then the PATH; then, on macOS, the package managers' folders, which a program started
/// from the Finder does not have on its PATH.
/// </summary>
public static class FfmpegLocator
{
    /// <summary>What a search looks at; the machine's own unless a test gives another.</summary>
    public sealed record Places(string GameFolder, string? PathVariable, bool Windows, bool Mac)
    {
        public static Places OfThisMachine() => new(AppContext.BaseDirectory, Environment.GetEnvironmentVariable("PATH"),
            OperatingSystem.IsWindows(), OperatingSystem.IsMacOS());
    }

    static readonly string[] MacFolders = { "/opt/homebrew/bin", "/usr/local/bin", "/opt/local/bin" };

    /// <summary>The full path of <paramref name="program"/> (a name, or a path taken as it is), or null.</summary>
    public static string? Locate(string program, Places? places = null)
    {
        ArgumentNullException.ThrowIfNull(program);
        var p = places ?? Places.OfThisMachine();
        if (program.Length == 0) return null;
        if (program.Contains('/') || program.Contains('\\') || Path.IsPathRooted(program))
            return File.Exists(program) ? Path.GetFullPath(program) : null;

        var names = p.Windows && !program.EndsWith(".exe", StringComparison.OrdinalIgnoreCase) ? new[] { program + ".exe", program } : new[] { program };
        var folders = new List<string> { p.GameFolder };
        // The Windows builds of ffmpeg unpack as a folder with the program in bin.
        if (p.Windows) folders.Add(Path.Combine(p.GameFolder, "ffmpeg", "bin"));
        folders.AddRange((p.PathVariable ?? "").Split(p.Windows ? ';' : ':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(d => d.Trim('"')));
        if (p.Mac) folders.AddRange(MacFolders);

        foreach (var dir in folders)
        {
            if (dir.Length == 0) continue;
            foreach (var name in names)
            {
                var full = Path.Combine(dir, name);
                if (File.Exists(full)) return Path.GetFullPath(full);
            }
        }
        return null;
    }
}
