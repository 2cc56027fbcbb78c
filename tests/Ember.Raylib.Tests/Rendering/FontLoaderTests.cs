using Ember;
using Ember.Raylib;

namespace Ember.Raylib.Tests.Rendering;

/// <summary>Font loading rasterizes on the CPU, so it runs without a window. It uses the font the app bundles.</summary>
public class FontLoaderTests
{
    static string FontFile() => Path.Combine(AppContext.BaseDirectory, "Fixtures", "LumentrackGothic.ttf");

    [Fact]
    public void Glyphs_sit_on_the_baseline_with_their_pictures_in_the_atlas()
    {
        var font = RaylibFonts.Load(FontFile(), 48, "Agx".Select(c => (int)c).ToArray());
        Assert.Equal(48, font.baseSize);
        Assert.InRange(font.ascent, 30f, 48f);
        Assert.InRange(font.lineHeight, 48f - 0.01f, 70f);
        var atlas = Assert.IsType<Texture2D>(font.atlas);

        Assert.True(font.TryGetGlyph('A', out var a));
        Assert.True(font.TryGetGlyph('g', out var g));
        Assert.True(font.TryGetGlyph(' ', out var space));
        Assert.True(a.advance > 20 && space.advance > 5);
        // 'A' stands on the baseline; 'g' hangs below it.
        Assert.True(font.TryGetGlyph('x', out var xg));
        // 'A' and 'x' stand on the baseline (some fonts lift them a pixel or two); 'g' hangs below it.
        Assert.InRange(a.offset.Y, -1f, 3f);
        Assert.InRange(xg.offset.Y - a.offset.Y, -1f, 1f);
        Assert.True(g.offset.Y < a.offset.Y - 4, $"g should descend, offset {g.offset}");
        Assert.InRange(a.size.Y, 25f, 48f);

        // The rectangle holds the glyph's ink: the apex of 'A' is at the top of its rectangle, and the atlas is white.
        int x0 = (int)(a.uv.xMin * atlas.width), y0 = (int)(a.uv.yMin * atlas.height);
        int w = (int)a.size.X, h = (int)a.size.Y;
        float topInk = 0, bottomRowInk = 0;
        for (int x = 0; x < w; x++)
        {
            topInk += atlas.GetPixel(x0 + x, y0 + h - 2).a;
            bottomRowInk += atlas.GetPixel(x0 + x, y0 + 1).a;
        }
        Assert.True(topInk > 0.3f, "ink near the top of 'A'");
        Assert.True(bottomRowInk > topInk, "'A' is wider at its feet than at its apex");
        Assert.Equal(1f, atlas.GetPixel(x0 + w / 2, y0 + h / 2).r);
        Assert.Equal(font.MeasureLine("Ax", 24), (a.advance + font.MeasureLine("x", 48)) / 2f, 3);
    }

    [Theory]
    [InlineData("Ab", "Ab", true)]
    [InlineData("Ab", "Abc", false)] // other codepoints than were prepared: rasterized again, with the ones asked for
    public void A_prepared_font_is_taken_when_its_codepoints_match(string prepared, string loaded, bool taken)
    {
        int asked = 0;
        RaylibFonts.Prepare(FontFile(), 31, () => { asked++; return prepared.Select(c => (int)c).ToArray(); });
        var font = RaylibFonts.Load(FontFile(), 31, loaded.Select(c => (int)c).ToArray());
        var fresh = RaylibFonts.Load(FontFile(), 31, loaded.Select(c => (int)c).ToArray());
        Assert.Equal(1, asked);
        Assert.Equal(fresh.GlyphCount, font.GlyphCount);
        Assert.Equal(fresh.MeasureLine(loaded, 31), font.MeasureLine(loaded, 31));
        var a = (Texture2D)font.atlas!;
        var b = (Texture2D)fresh.atlas!;
        Assert.Equal((b.width, b.height), (a.width, a.height));
        Assert.True(a.PixelData.SequenceEqual(b.PixelData), taken ? "the prepared atlas" : "the atlas made again");
    }

    [Fact]
    public void A_codepoint_the_font_lacks_is_left_out()
    {
        var font = RaylibFonts.Load(FontFile(), 24, new[] { (int)'B', 0x10FFFD });
        Assert.True(font.TryGetGlyph('B', out _));
        Assert.Equal(2, font.GlyphCount); // 'B' and the space that is always loaded
    }

    [Fact]
    public void A_file_that_is_no_font_is_refused()
    {
        var path = Path.Combine(Path.GetTempPath(), $"not-a-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, new byte[64]);
        try
        {
            Assert.Throws<InvalidDataException>(() => RaylibFonts.Load(path, 24, new[] { (int)'A' }));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
