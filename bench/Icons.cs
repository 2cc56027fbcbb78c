/*
 * Collects the sizes that the three outputs need, drops the duplicates and paints each remaining
 * size once, in parallel, into a dictionary of PNG bytes. The .ico, the .icns and the hicolor tree
 * are then assembled from that dictionary, so a new output must add its sizes to the list first or
 * its lookup throws.
 */
using Ember.Imaging;
using Lumentrack.Content.Art;

namespace Lumentrack.Bench;

/// <summary>Paints the app's icon headless in every size the packages need and writes the platforms' icon files.</summary>
static class Icons
{
    public static int Run(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: icons DIR");
            return 2;
        }
        string dir = args[1];
        var sizes = AppIcon.IcoSizes.Concat(AppIcon.HicolorSizes).Concat(IconFiles.IcnsSizes).Distinct().Order();
        var png = sizes.AsParallel().ToDictionary(s => s, s => Png.Encode(AppIcon.Paint(s).ToImage(), PngChannels.Rgba));

        Write(Path.Combine(dir, "lumentrack.ico"), IconFiles.Ico(AppIcon.IcoSizes.Select(s => png[s]).ToArray()));
        Write(Path.Combine(dir, "lumentrack.icns"), IconFiles.Icns(s => png[s]));
        foreach (var s in AppIcon.HicolorSizes)
            Write(Path.Combine(dir, "hicolor", $"{s}x{s}", "apps", "lumentrack.png"), png[s]);
        return 0;
    }

    static void Write(string path, byte[] bytes)
    {
        // GetFullPath comes first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"{path} {bytes.Length}");
    }
}
