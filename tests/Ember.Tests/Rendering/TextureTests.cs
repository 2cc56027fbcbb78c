/*
 * Checks the pixel side of Texture2D without a window: row order through PNG, clipping in
 * ReadPixels, failed decoding and refused reads. Textures store the bottom row first while PNG
 * stores the top row first, and the tests pin down where the two meet.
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
        // Starts at another size on purpose, as loading must resize it to 3 by 2.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(Color.Red, back.GetPixel(0, 0));
        Assert.Equal(Color.Blue, back.GetPixel(2, 1));
        var top = Ember.Imaging.Png.Decode(png);
        // Index 2 is the last pixel of the first PNG row, which is the texture's top-right pixel
        // (2, 1).
        Assert.Equal(new Color32(0, 0, 255, 255), top.Pixels[2]); // PNG rows run top down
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
        // Red runs from 1 to 12, so each screen pixel can be recognised where it lands.
        for (int i = 0; i < screen.Length; i++) screen[i] = new Color32((byte)(i + 1), 0, 0, 255);
        // The provider is static, so the old one is put back in the finally block even when an
        // assertion fails.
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
                    int ssx = x - dx + sx, ssy = y - dy + sy;
                    // Works out the expected copy pixel by pixel. In the fourth case target (0, 1)
                    // reads screen (3, 0), red 4, while target (1, 1) would need column 4 and so
                    // keeps its fill.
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
        // The data starts like a PNG and then breaks off, so the decoder is entered and fails. The
        // result must be false, not an exception.
        Assert.False(t.LoadImage(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 }));
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixels32()[3]);
    }

    [Fact]
    public void A_non_readable_texture_refuses_pixel_reads()
    {
        var t = new Texture2D(2, 2);
        t.Apply(false, makeNoLongerReadable: true);
        Assert.Throws<InvalidOperationException>(() => t.GetPixel(0, 0));
        Assert.Throws<InvalidOperationException>(() => t.EncodeToPNG());
    }
}
