/*
 * Checks the quads an Image builds for its drawing modes, and its native size, alpha hit test and
 * sprite override. The quads are read straight from GetLocalQuads without drawing, in units of the
 * image's own rectangle measured from its pivot. Box leaves the pivot at the bottom left, so
 * coordinates start at zero; tests that move it to the centre get coordinates on both sides of
 * zero. Corner p0 of an unrotated rectangle is its bottom left and p2 its top right. Where the
 * split into quads does not matter, the tests add up areas instead.
 */
using System.Numerics;
using Ember.UI;

namespace Ember.Tests.UI;

public class ImageTests : UITest
{
    Image MakeImage(float w, float h, Sprite? sprite = null)
    {
        var canvas = MakeCanvas();
        var img = Box("img", canvas, 0, 0, w, h);
        img.sprite = sprite;
        return img;
    }

    /// <summary>
    /// Taking absolute values makes the winding irrelevant. A quad that repeats its last corner
    /// gives zero for the second triangle, so rectangles and triangles can be added up alike.
    /// </summary>
    static float Area(Quad q)
    {
        // a quad as two triangles split along p0-p2 (a triangle repeats its last corner)
        static float Tri(Vector3 a, Vector3 b, Vector3 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        return Tri(q.p0, q.p1, q.p2) + Tri(q.p0, q.p2, q.p3);
    }

    [Fact]
    public void Simple_fills_the_rectangle_with_the_sprite_part_of_its_texture()
    {
        var tex = new Texture2D(64, 32);
        var sprite = Sprite.Create(tex, new Rect(16, 0, 32, 16), new Vector2(0.5f, 0.5f));
        var img = MakeImage(200, 100, sprite);
        var q = Assert.Single(img.GetLocalQuads());
        Assert.Equal(new Vector3(0, 0, 0), q.p0);
        Assert.Equal(new Vector3(200, 100, 0), q.p2);
        // The sprite takes x from 16 to 48 of 64 and y from 0 to 16 of 32, which gives 0.25 to
        // 0.75 and 0 to 0.5.
        Assert.Equal(new Vector2(0.25f, 0f), q.uv0);
        Assert.Equal(new Vector2(0.75f, 0.5f), q.uv2);
        Assert.Same(tex, img.mainTexture);
    }

    [Fact]
    public void No_sprite_draws_a_plain_colour_rectangle()
    {
        var img = MakeImage(10, 10);
        Assert.Single(img.GetLocalQuads());
        // With no texture to sample, the quad shows the image's colour alone.
        Assert.Null(img.mainTexture);
    }

    [Theory]
    [InlineData(200, 100, 100, 100, 0, 25, 100, 50)]  // wide sprite in a square: full width, centred
    [InlineData(50, 100, 100, 100, 25, 0, 50, 100)]   // tall sprite: full height
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle(int sw, int sh, float w, float h, float x, float y, float dw, float dh)
    {
        var img = MakeImage(w, h, SolidSprite(sw, sh, Color.White));
        img.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        img.rectTransform.anchoredPosition = new Vector2(w / 2, h / 2);
        img.preserveAspect = true;
        var q = Assert.Single(img.GetLocalQuads());
        // The expected x and y count from the bottom left, the quad from the central pivot. In the
        // first row the 200 × 100 sprite shrinks to 100 × 50 with 25 free below, so p0 is (0 - 50,
        // 25 - 50) = (-50, -25).
        Assert.Equal(new Vector3(x - w / 2, y - h / 2, 0), q.p0);
        Assert.Equal(dw, q.p2.X - q.p0.X, 3);
        Assert.Equal(dh, q.p2.Y - q.p0.Y, 3);
    }

    [Fact]
    public void Sliced_keeps_the_borders_and_stretches_the_middle()
    {
        var img = MakeImage(200, 100, SolidSprite(30, 30, Color.White, new Vector4(10, 5, 10, 5)));
        img.type = Image.Type.Sliced;
        var quads = img.GetLocalQuads();
        // Three columns by three rows, listed from the bottom left, so index 0 is a corner and
        // index 4 the middle.
        Assert.Equal(9, quads.Count);
        Assert.Equal(new Vector3(10, 5, 0), quads[0].p2);          // bottom-left corner, one to one
        Assert.Equal(new Vector2(10f / 30, 5f / 30), quads[0].uv2);
        Assert.Equal(new Vector3(190, 95, 0), quads[4].p2);        // the middle ends where the top-right border starts
        // A sum equal to the whole rectangle means that the nine parts leave no gap and do not
        // overlap.
        Assert.Equal(200f * 100f, quads.Sum(Area), 2);

        img.fillCenter = false;
        Assert.Equal(8, img.GetLocalQuads().Count);
        img.rectTransform!.sizeDelta = new Vector2(10, 100); // narrower than both borders: they shrink in proportion
        img.fillCenter = true;
        // The borders want 10 + 10 = 20 units but have 10, so both are halved and the left one
        // ends at 5.
        Assert.Equal(5f, img.GetLocalQuads()[0].p2.X, 3);
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0f, 0f, 50f, 100f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 150f, 0f, 200f, 100f)]
    [InlineData(Image.FillMethod.Vertical, 0, 0f, 0f, 200f, 25f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0f, 75f, 200f, 100f)]
    public void Linear_fill_shows_the_filled_share_from_its_origin(Image.FillMethod method, int origin, float x0, float y0, float x1, float y1)
    {
        var img = MakeImage(200, 100, SolidSprite(8, 8, Color.White));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = 0.25f;
        var q = Assert.Single(img.GetLocalQuads());
        // A quarter of 200 is 50: origin 0 fills from the left or the bottom, origin 1 from the
        // right or the top, hence 150 to 200.
        Assert.Equal(new Vector3(x0, y0, 0), q.p0);
        Assert.Equal(new Vector3(x1, y1, 0), q.p2);
        // The texture is cut along with the rectangle and not squeezed into it: a fill that starts
        // at 150 of 200 starts at u = 0.75.
        Assert.Equal(x0 / 200f, q.uv0.X, 4);
        Assert.Equal(y1 / 100f, q.uv2.Y, 4);
    }

    [Theory]
    [InlineData(0.25f, 2, true, 1, 1)]   // from the top, clockwise: the top-right quarter
    [InlineData(0.25f, 2, false, -1, 1)] // from the top, anticlockwise: the top-left quarter
    [InlineData(0.25f, 0, true, -1, -1)] // from the bottom, clockwise: the bottom-left quarter
    public void Radial_fill_covers_the_share_of_the_rectangle_in_the_swept_quarter(float amount, int origin, bool clockwise, int sx, int sy)
    {
        var img = MakeImage(200, 100, SolidSprite(8, 8, Color.White));
        // Puts the centre of the sweep at (0, 0), so the signs of a point tell which quarter it is
        // in.
        img.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        var quads = img.GetLocalQuads();
        Assert.Equal(amount * 200f * 100f, quads.Sum(Area), 1);
        foreach (var q in quads)
            foreach (var p in new[] { q.p0, q.p1, q.p2, q.p3 })
            {
                // Multiplying by the expected signs makes points inside the quarter non-negative.
                // The small tolerance allows for rounding on the axes.
                Assert.True(p.X * sx >= -1e-3f && p.Y * sy >= -1e-3f, $"{p} outside the quarter");
            }
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.625f)]
    [InlineData(1f)]
    public void Radial_fill_in_eighths_covers_that_share_of_the_area(float amount)
    {
        var img = MakeImage(100, 100, SolidSprite(8, 8, Color.White));
        img.type = Image.Type.Filled;
        img.fillAmount = amount;
        // In a square the axes and diagonals cut eight equal parts of 1250 each, so in steps of an
        // eighth the area grows with the angle. For other amounts the two differ.
        Assert.Equal(amount * 100f * 100f, img.GetLocalQuads().Sum(Area), 1);
        img.fillAmount = 0f;
        // Nothing filled means no quads at all, not quads of zero size.
        Assert.Empty(img.GetLocalQuads());
    }

    [Fact]
    public void Radial_fill_sweeps_its_angle_in_proportion_to_the_amount()
    {
        var img = MakeImage(100, 100, SolidSprite(8, 8, Color.White));
        img.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        img.type = Image.Type.Filled;
        img.fillAmount = 0.6f; // from the bottom, clockwise, 216 degrees: the edge points at 54 degrees
        // Starting at 270 degrees and turning 216 clockwise ends at 54. That is steeper than the
        // diagonal, so the edge leaves through the top side at y = 50 and x = 50 / tan 54° = 36.3.
        var edge = new Vector2(50f * MathF.Cos(54f * Mathx.Deg2Rad) / MathF.Sin(54f * Mathx.Deg2Rad), 50f);
        var points = img.GetLocalQuads().SelectMany(q => new[] { q.p0, q.p1, q.p2, q.p3 });
        Assert.Contains(points, p => Vector2.Distance(new Vector2(p.X, p.Y), edge) < 1e-3f);
    }

    [Fact]
    public void Native_size_is_the_sprite_size_in_canvas_units()
    {
        var tex = new Texture2D(64, 64);
        var sprite = Sprite.Create(tex, new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f), 200f);
        var img = MakeImage(10, 10, sprite);
        img.SetNativeSize();
        Assert.Equal(new Vector2(20, 10), img.rectTransform!.rect.size); // 200 sprite pixels per unit against the canvas's 100
    }

    [Fact]
    public void The_alpha_test_on_a_sliced_image_maps_the_borders_one_to_one()
    {
        // 20 × 20 sprite with 5-pixel borders; only its bottom-left corner pixel is opaque
        var tex = new Texture2D(20, 20);
        // The remaining pixels are not written, so the test relies on a new texture being
        // transparent.
        tex.SetPixel(1, 1, Color.White);
        tex.Apply();
        var canvas = MakeCanvas();
        Box("back", canvas, 0, 0, 400, 400);
        var img = Box("front", canvas, 0, 0, 400, 200);
        img.sprite = Sprite.Create(tex, new Rect(0, 0, 20, 20), new Vector2(0.5f, 0.5f), 100f, new Vector4(5, 5, 5, 5));
        img.type = Image.Type.Sliced;
        img.alphaHitTestMinimumThreshold = 0.2f;

        // In the borders one unit is one pixel, so 1.5 falls in pixel 1, the opaque one. Stretched
        // over the full width a pixel would be 20 units wide and the point would fall in pixel 0.
        Assert.Equal("front", HitAt(1.5f, 1.5f)!.name);
        Assert.Equal("back", HitAt(3.5f, 1.5f)!.name);
        // The centre of the image maps to the stretched middle of the sprite, which is
        // transparent.
        Assert.Equal("back", HitAt(200, 100)!.name);
    }

    [Fact]
    public void Button_sprite_states_draw_the_override_sprite()
    {
        var a = SolidSprite(4, 4, Color.White);
        var b = SolidSprite(4, 4, Color.Red);
        var img = MakeImage(10, 10, a);
        img.overrideSprite = b;
        Assert.Same(b.texture, img.mainTexture);
        // The override changes what is drawn and leaves the sprite property alone, so clearing it
        // brings the first texture back.
        Assert.Same(a, img.sprite);
        img.overrideSprite = null;
        Assert.Same(a.texture, img.mainTexture);
    }
}
