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
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(Color.Red, back.GetPixel(0, 0));
        Assert.Equal(Color.Blue, back.GetPixel(2, 1));
        var top = Ember.Imaging.Png.Decode(png);
        Assert.Equal(new Color32(0, 0, 255, 255), top.Pixels[2]); // PNG rows run top down
    }

    [Fact]
    public void An_undecodable_image_leaves_the_texture_as_it_was()
    {
        var t = new Texture2D(2, 2);
        t.Fill(new Color32(1, 2, 3, 4));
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
