/*
 * Checks how Texture2D stores its pixels: row order through PNG, arrays shared between textures,
 * release of the memory, and copies from the screen. Pixels run from the bottom row up, so pixel
 * (x, y) is at y × width + x. Tests that read the screen replace the static ScreenCapture.Provider
 * and put the former one back in a finally block, so that a failed assertion cannot leave it
 * changed for other tests.
 */
using Ember;

namespace Ember.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Png_round_trip_keeps_the_bottom_row_first_order()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);   // bottom-left
        t.SetPixel(2, 1, Color.Blue);  // top-right
        var png = t.EncodeToPNG();
        // Starts at another size on purpose, so the test also shows that LoadImage takes over the
        // picture's size.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(Color.Red, back.GetPixel(0, 0));
        Assert.Equal(Color.Blue, back.GetPixel(2, 1));
        var top = Ember.Imaging.Png.Decode(png);
        // Decode keeps the file's order, where the first row is the top one, so the top right
        // pixel of a picture 3 wide is at index 2.
        Assert.Equal(new Color32(0, 0, 255, 255), top.Pixels[2]); // PNG rows run top down
    }

    /// <summary>
    /// Each name selects a way of writing in the switch; "ReadPixels" is the one that falls to the
    /// default branch.
    /// </summary>
    public static TheoryData<string> Writes => new() { "SetPixel", "SetPixels32", "Fill", "ReadPixels" };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Textures_over_shared_pixels_read_them_in_place_and_a_write_goes_to_a_copy(string write)
    {
        // Four different reds, so a change to any one pixel of the shared array would show.
        var painted = new Color32[] { new(1, 0, 0, 255), new(2, 0, 0, 255), new(3, 0, 0, 255), new(4, 0, 0, 255) };
        var a = Texture2D.Share(2, 2, painted);
        var b = Texture2D.Share(2, 2, painted);
        // Comparing spans with == tests that they cover the same memory, not that their contents
        // are equal.
        Assert.True(a.PixelData == painted.AsSpan()); // no copy
        int version = a.Version;
        var before = ScreenCapture.Provider;
        // Only the ReadPixels case takes pixels from here.
        ScreenCapture.Provider = () => new ScreenPixels(2, 2, new Color32[] { new(9, 9, 9, 9), new(9, 9, 9, 9), new(9, 9, 9, 9), new(9, 9, 9, 9) });
        try
        {
            switch (write)
            {
                case "SetPixel": a.SetPixel(0, 0, Color.White); break;
                case "SetPixels32": a.SetPixels32(new Color32[4]); break;
                case "Fill": a.Fill(default); break;
                default: a.ReadPixels(new Rect(0, 0, 1, 1), 0, 0); break;
            }
        }
        finally { ScreenCapture.Provider = before; }

        // The writer sees its own change, while the source array and the second texture over it
        // keep the old pixels.
        Assert.NotEqual(new Color32(1, 0, 0, 255), a.GetPixels32()[0]);
        Assert.Equal(new Color32(1, 0, 0, 255), painted[0]);
        Assert.Equal(painted, b.GetPixels32());
        a.Apply();
        Assert.True(a.Version > version);
        // A size of 3 by 2 needs 6 pixels and the array has 4.
        Assert.Throws<ArgumentException>(() => Texture2D.Share(3, 2, painted));
    }

    [Fact]
    public void Only_a_texture_that_is_not_readable_lets_its_pixels_go()
    {
        var t = new Texture2D(4, 4);
        // The texture is still readable, so the request is refused and all 16 pixels stay.
        Assert.False(t.ReleasePixels());
        Assert.Equal(16, t.PixelData.Length);

        // Giving up readability only permits the release; ReleasePixels does it. The size outlives
        // the pixels.
        t.Apply(false, makeNoLongerReadable: true);
        Assert.True(t.ReleasePixels());
        Assert.True(t.PixelsReleased);
        Assert.Equal(0, t.PixelData.Length);
        Assert.Equal((4, 4), (t.width, t.height));
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));

        // New pixels come back with a picture loaded into it.
        var png = new Texture2D(2, 3).EncodeToPNG();
        Assert.True(t.LoadImage(png));
        Assert.False(t.PixelsReleased);
        // The loaded picture is 2 by 3, so 6 pixels replace the former 4 by 4.
        Assert.Equal(6, t.PixelData.Length);
    }

    [Theory]
    [InlineData(0, 0, 4, 3, 0, 0)]   // the whole screen
    [InlineData(1, 1, 2, 2, 3, 2)]   // a corner, placed at an offset
    [InlineData(-2, -1, 5, 5, 0, 0)] // partly outside the screen
    [InlineData(2, 0, 4, 3, -1, 1)]  // partly outside the texture
    [InlineData(9, 9, 2, 2, 0, 0)]   // wholly outside: nothing moves
    public void Reading_the_screen_copies_what_lies_inside_both_pictures(int sx, int sy, int w, int h, int dx, int dy)
    {
        var screen = new Color32[4 * 3];
        // Reds from 1 to 12 tell the screen's pixels apart, and none equals the fill colour, whose
        // red is 0.
        for (int i = 0; i < screen.Length; i++) screen[i] = new Color32((byte)(i + 1), 0, 0, 255);
        var before = ScreenCapture.Provider;
        ScreenCapture.Provider = () => new ScreenPixels(4, 3, screen);
        try
        {
            var t = new Texture2D(5, 4);
            t.Fill(new Color32(0, 9, 0, 9));
            t.ReadPixels(new Rect(sx, sy, w, h), dx, dy);
            var got = t.GetPixels32();
            for (int y = 0; y < 4; y++)
                for (int x = 0; x < 5; x++)
                {
                    // Works back from a texture pixel to its screen pixel. For the case (2, 0, 4,
                    // 3, -1, 1), pixel (0, 1) comes from screen (3, 0), red 4, while (1, 1) would
                    // need screen x = 4, which is outside, and so keeps the fill.
                    int ssx = x - dx + sx, ssy = y - dy + sy;
                    bool copied = x - dx >= 0 && x - dx < w && y - dy >= 0 && y - dy < h && ssx >= 0 && ssx < 4 && ssy >= 0 && ssy < 3;
                    var want = copied ? screen[ssy * 4 + ssx] : new Color32(0, 9, 0, 9);
                    Assert.True(want.Equals(got[y * 5 + x]), $"pixel ({x}, {y})");
                }
        }
        finally
        {
            ScreenCapture.Provider = before;
        }
    }

    [Fact]
    public void An_undecodable_image_leaves_the_texture_as_it_was()
    {
        var t = new Texture2D(2, 2);
        t.Fill(new Color32(1, 2, 3, 4));
        // Begins as a PNG does and then goes wrong, so it must be refused with false and not with
        // an exception.
        Assert.False(t.LoadImage(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 }));
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixels32()[3]);
    }

    [Fact]
    public void A_non_readable_texture_refuses_pixel_reads()
    {
        var t = new Texture2D(2, 2);
        t.Apply(false, makeNoLongerReadable: true);
        // Reads are refused as soon as Apply has run, even though ReleasePixels was not called.
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => t.EncodeToPNG());
    }
}
