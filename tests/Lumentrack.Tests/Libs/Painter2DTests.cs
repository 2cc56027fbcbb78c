/*
 * Checks a small pixel painter: single pixels, points, lines, clearing, and saving to and loading
 * from PNG. Painted turns the canvas into a list of coordinates that can be compared with an
 * expected shape. The constructor captures the log, since a failed load must return false and also
 * leave a line there.
 */
using Ember;
using Wicket.Harrow.Libs;

namespace Lumentrack.Tests.Libs;

public sealed class Painter2DTests : LumenTest
{
    static readonly Color32 Red = new(255, 0, 0, 255);
    readonly List<string> log = new();

    public Painter2DTests()
    {
        Log.Enabled = true;
        Log.Sink = (_, text) => log.Add(text);
    }

    /// <summary>
    /// A pixel counts as painted when its alpha is not zero. Rows are scanned from y = 0 with x
    /// running fastest, so a horizontal line comes out in order of x.
    /// </summary>
    static List<(int x, int y)> Painted(Painter2D p)
    {
        var list = new List<(int, int)>();
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
                if (p.GetPixel(x, y).a != 0) list.Add((x, y));
        return list;
    }

    [Fact]
    public void Pixels_Points_AndLines()
    {
        var p = new Painter2D(32, 32);
        // Begins from an applied texture, so IsUpdated shows whether a SetPixel changed anything;
        // coordinates outside 0 to 31 are ignored.
        p.Apply();
        p.SetPixel(-1, 0, Red);
        p.SetPixel(32, 5, Red);
        Assert.False(p.IsUpdated);
        p.SetPixel(3, 4, default); // already that colour
        Assert.False(p.IsUpdated);

        p.PutPoint(10, 10, 1, Red);
        Assert.Equal(new[] { (10, 10) }, Painted(p));
        Assert.True(p.IsUpdated && p.IsPainted);

        p.ClearFill();
        // Both ends are included, so 0 to 10 paints eleven pixels.
        p.DrawLine(0, 0, 10, 0, 1, Red);
        Assert.Equal(Enumerable.Range(0, 11).Select(x => (x, 0)), Painted(p));

        // Size 8: a stride of 2, so discs at every third pixel of the walk.
        var wide = new Painter2D(40, 40);
        wide.DrawLine(0, 20, 10, 20, 8, Red);
        var expected = new HashSet<(int, int)>();
        // Each disc holds the offsets with a squared distance below 64. The one at x = 2 would
        // reach from -5 to 9, and its part left of 0 is cut off.
        foreach (int cx in new[] { 2, 5, 8 })
            for (int dy = -8; dy < 8; dy++)
                for (int dx = -8; dx < 8; dx++)
                    if (dx * dx + dy * dy < 64 && cx + dx >= 0) expected.Add((cx + dx, 20 + dy));
        Assert.Equal(expected.OrderBy(q => q), Painted(wide).OrderBy(q => q));

        wide.ClearFill();
        Assert.Empty(Painted(wide));
        Assert.False(wide.IsPainted);
        // Clearing makes pixels transparent but keeps the pen's red value in them.
        Assert.Equal(Painter2D.PenColor.r, wide.GetPixel(0, 0).r);
    }

    [Fact]
    public void SaveAndLoad_GoThroughPng()
    {
        var path = Path.Combine(DataPath, "faces", "yok_m_01.png");
        var p = new Painter2D(16, 8, path);
        Assert.False(p.IsLoaded);
        p.PutPoint(4, 4, 2, Red);
        // The faces folder does not exist yet, so saving has to create it.
        Assert.True(p.Save());

        var again = new Painter2D(16, 8, path);
        Assert.True(again.IsLoaded);
        Assert.Equal(Painted(p), Painted(again));
        // Pixels lie row by row: x + y * width, here 4 + 4 * 16 = 68.
        Assert.Equal(Red, again.Texture!.GetPixels32()[4 + 4 * 16]);
        Assert.Empty(log);
    }

    [Fact]
    public void AnUndecodablePng_IsAPlainFalseWithALogLine()
    {
        var path = Path.Combine(DataPath, "bad.png");
        Directory.CreateDirectory(DataPath);
        // Begins like a PNG but breaks off at once, so the decoder has to give up.
        File.WriteAllBytes(path, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 });
        var p = new Painter2D(8, 8, path);
        Assert.False(p.IsLoaded);
        Assert.False(p.Load());
        Assert.NotEmpty(log);
        Assert.Contains(log, l => l.StartsWith("Painter2D.Load"));
        // A failed load leaves a usable texture of the requested size.
        Assert.Equal(8, p.Texture!.width);
        // No path was given, so there is nowhere to save.
        Assert.False(new Painter2D(4, 4).Save());
    }
}
