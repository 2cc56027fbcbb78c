/*
 * Checks the glow image at three stages: the quads it builds, the values on its material and what
 * the canvas finally draws. Make puts a GlowImage with a sprite from Disc under a fresh canvas.
 * The frame tests read GetLocalQuads directly, through Corners or Extent, and need no shader. The
 * material and drawing tests call GlowPass.Register first, then pass a Quads recorder to
 * UIRenderer.DrawOverlay and look at what it collected.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Kiln;
using Lumentrack.Content.Art;

namespace Lumentrack.Tests.Toolkit;

/// <summary>The glow image's frame, its material's values and how the canvas draws it with the content's glow shader.</summary>
public class GlowImageTests : LumenTest
{
    /// <summary>Writes down the quads it is asked to draw.</summary>
    sealed class Quads : IGraphics
    {
        /// <summary>
        /// Entries stay in the order of the DrawQuad calls, and the tests rely on that: they tell
        /// the glow's quads from the sprite's by index.
        /// </summary>
        public readonly List<(Texture? texture, Quad quad)> Drawn = new();
        public void BeginView(in ViewDesc view) { }
        public void EndView() { }
        public void SetLighting(in SceneLighting lighting) { }
        public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material material) { }
        public void DrawQuad(Texture? texture, in Quad quad, BlendKind blend = BlendKind.Alpha) => Drawn.Add((texture, quad));
        public void SetScissor(Rect? pixels) { }
    }

    /// <summary>
    /// Fills the texture with an ellipse that touches all four sides. The offset from the centre is
    /// divided by the half size on each axis, so one radius of 1 serves any shape. In a 64 × 32
    /// picture the corner pixel gives about (-0.98, -0.97), which is longer than 1, so it is clear.
    /// </summary>
    static Sprite Disc(int w, int h, float pixelsPerUnit = 100f)
    {
        var t = new Texture2D(w, h) { name = "disc" };
        var c = new Vector2(w / 2f, h / 2f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var d = (new Vector2(x + 0.5f, y + 0.5f) - c) / c;
                t.SetPixel(x, y, d.LengthSquared() <= 1f ? Color.White : Color.Clear);
            }
        t.Apply();
        return Sprite.Create(t, pixelsPerUnit);
    }

    /// <summary>
    /// Glow size, quality and colour are left at their defaults, so a test that depends on one of
    /// them either sets it or checks the default itself.
    /// </summary>
    static GlowImage Make(Sprite sprite, Vector2 size)
    {
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var go = GameObject.CreateUI("Glow", canvas.transform);
        var rt = go.rectTransform!;
        rt.sizeDelta = size;
        var glow = go.AddComponent<GlowImage>();
        glow.sprite = sprite;
        return glow;
    }

    /// <summary>Every corner of the built quads as (position, uv), rounded, so the frame can be read whatever the quad order.</summary>
    static HashSet<(float, float, float, float)> Corners(GlowImage g)
    {
        // Tuples in the set are compared for exact equality, so computed and expected corners must
        // be rounded to the same four digits to meet.
        static float R(float v) => MathF.Round(v, 4);
        var set = new HashSet<(float, float, float, float)>();
        foreach (var q in g.GetLocalQuads())
            foreach (var (p, uv) in new[] { (q.p0, q.uv0), (q.p1, q.uv1), (q.p2, q.uv2), (q.p3, q.uv3) })
                set.Add((R(p.X), R(p.Y), R(uv.X), R(uv.Y)));
        return set;
    }

    /// <summary>The corners of a quad, whichever it starts from: lowest and highest position and uv.</summary>
    static (Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax) Extent(Quad q)
    {
        var p = new[] { q.p0, q.p1, q.p2, q.p3 }.Select(v => new Vector2(v.X, v.Y)).ToArray();
        var uv = new[] { q.uv0, q.uv1, q.uv2, q.uv3 };
        return (p.Aggregate(Vector2.Min), p.Aggregate(Vector2.Max), uv.Aggregate(Vector2.Min), uv.Aggregate(Vector2.Max));
    }

    /// <summary>
    /// At size 2 the margin goes 8, 12, 16 with the quality. It does not simply follow the size:
    /// Medium at size 6 reaches 16, not three times 12.
    /// </summary>
    [Theory]
    [InlineData(GlowQuality.Low, 2f, 100f, 8f)]
    [InlineData(GlowQuality.Medium, 2f, 100f, 12f)]   // no padding, one unit a sprite pixel: 12 units all round
    [InlineData(GlowQuality.High, 2f, 100f, 16f)]
    [InlineData(GlowQuality.Medium, 6f, 100f, 16f)]
    [InlineData(GlowQuality.Medium, 2f, 200f, 6f)]    // two sprite pixels a unit: half the margin
    public void The_frame_reaches_the_glow_margin_beyond_the_sprite_on_every_side(GlowQuality quality, float size, float spritePpu, float margin)
    {
        var g = Make(Disc(64, 32, spritePpu), new Vector2(100, 50));
        g.glowQuality = quality;
        g.glowSize = size;
        var quads = g.GetLocalQuads();
        Assert.Equal(5, quads.Count);
        // Units covered by one sprite pixel: 1 at 100 pixels a unit, 0.5 at 200.
        float k = 100f / spritePpu;
        // The rectangle is 100 × 50 round its centre.
        float w = 100f, h = 50f, x0 = -50f - margin, y0 = -25f - margin, x1 = 50f + margin, y1 = 25f + margin;
        // The low and high sides divide by different lengths. With a margin of 12 on a width of
        // 100, u0 is -12 / 112 = -0.1071 while u1 is 1 + 12 / 124 = 1.0968, so the uv frame is not
        // symmetrical although the positions are.
        float u0 = -margin / (w + margin), v0 = -margin / (h + margin);
        float u1 = 1f + margin / (w + 2f * margin), v1 = 1f + margin / (h + 2f * margin);
        var corners = Corners(g);
        foreach (var (x, y, u, v) in new[] { (x0, y0, u0, v0), (x0, y1, u0, v1), (x1, y1, u1, v1), (x1, y0, u1, v0) })
            Assert.Contains((MathF.Round(x, 4), MathF.Round(y, 4), MathF.Round(u, 4), MathF.Round(v, 4)), corners);
        // The inner quad, last, is the sprite, its uvs one unit in from each edge.
        var (min, max, uvMin, uvMax) = Extent(quads[^1]);
        Assert.Equal(new Vector2(-50, -25), min);
        Assert.Equal(new Vector2(50, 25), max);
        // With k = 1 the left uv is 1 / 100 = 0.01, and the top one is 1 - 1 / 50 = 0.98.
        Assert.Equal(k / w, uvMin.X, 4);
        Assert.Equal(1f - k / h, uvMax.Y, 4);
    }

    [Fact]
    public void Preserving_the_aspect_frames_the_sprite_where_the_pivot_puts_it()
    {
        // A 2:1 sprite in a 100 × 100 rectangle keeps the full width and takes 50 of the height.
        // The centred pivot leaves 25 units free above and below, hence -25 to 25.
        var g = Make(Disc(64, 32), new Vector2(100, 100));
        g.preserveAspect = true;
        var (min, max, _, _) = Extent(g.GetLocalQuads()[^1]);
        Assert.Equal(new Vector2(-50, -25), min);
        Assert.Equal(new Vector2(50, 25), max);
        // The sliced type builds no quads at all, so code that reads the last quad must not assume
        // there is one.
        g.type = Image.Type.Sliced;
        Assert.Empty(g.GetLocalQuads());
    }

    [Fact]
    public void The_material_carries_the_values_and_a_value_written_again_refreshes_nothing()
    {
        GlowPass.Register();
        var g = Make(Disc(32, 32), new Vector2(32, 32));
        g.glowColor = new Color(1f, 0.8f, 0.3f, 1f);
        g.glowIntensitive = 1.5f;
        g.glowQuality = GlowQuality.High;
        var m = g.materialForRendering!;
        Assert.Same(ShaderAsset.Find(GlowImage.ShaderName), m.shaderAsset);
        Assert.Same(m, g.materialForRendering);
        // glowSize was not set above, so this also pins its default of 2. The second write of 2
        // further down relies on it to count as no change.
        Assert.Equal(2f, m.GetFloat(GlowImage.BlurSize));
        Assert.Equal(1.5f, m.GetFloat(GlowImage.BlurIntensitive));
        Assert.Equal(new Color(1f, 0.8f, 0.3f, 1f), m.GetColor(GlowImage.BlurColor));
        Assert.True(m.IsKeywordEnabled("QUALITY_HIGH"));
        Assert.False(m.IsKeywordEnabled("QUALITY_MEDIUM"));
        Assert.False(m.IsKeywordEnabled("QUALITY_LOW"));

        var q = new Quads();
        // Drawing brings the material up to date and clears the dirty flag. Without this pass the
        // check after the repeated values could not tell an old change from a new one.
        UIRenderer.Current!.DrawOverlay(q, 1024, 768);
        Assert.False(g.IsMaterialDirty);
        g.glowQuality = GlowQuality.High;
        g.glowSize = 2f;
        Assert.False(g.IsMaterialDirty, "the same values again change nothing");
        g.glowQuality = GlowQuality.Low;
        Assert.True(g.IsMaterialDirty);
        UIRenderer.Current!.DrawOverlay(q, 1024, 768);
        // The keywords are read from the material fetched at the start: a change of quality
        // updates that same instance at the next draw, and the old keyword has to go when the new
        // one comes.
        Assert.True(m.IsKeywordEnabled("QUALITY_LOW"));
        Assert.False(m.IsKeywordEnabled("QUALITY_HIGH"));
    }

    [Fact]
    public void The_canvas_draws_the_blurred_glow_over_the_frame_then_the_sprite()
    {
        GlowPass.Register();
        var sprite = Disc(32, 32);
        var g = Make(sprite, new Vector2(32, 32));
        g.glowColor = new Color(1f, 0.5f, 0f, 1f);
        var q = new Quads();
        Canvas.ForceUpdateCanvases();
        UIRenderer.Current!.DrawOverlay(q, 1024, 768);
        // Five quads of glow come first and the sprite's own quad last, so the sprite covers the
        // glow behind it.
        Assert.Equal(6, q.Drawn.Count);
        var glow = q.Drawn[0].texture as Texture2D;
        Assert.NotNull(glow);
        Assert.NotSame(sprite.texture, glow);
        Assert.All(q.Drawn.Take(5), d => Assert.Same(glow, d.texture));
        // The tint travels in the quad's colour, which is why the picture itself is judged by its
        // alpha alone below.
        Assert.All(q.Drawn.Take(5), d => Assert.Equal(new Color(1f, 0.5f, 0f, 1f), d.quad.color));
        Assert.Same(sprite.texture, q.Drawn[5].texture);

        // The glow's picture: solid inside the disc, soft at its rim, clear where the frame ends.
        float At(float u, float v) => glow!.GetPixelBilinear(u, v).a;
        var frameEdge = q.Drawn.Take(5).SelectMany(d => new[] { d.quad.uv0, d.quad.uv1, d.quad.uv2, d.quad.uv3 }).ToArray();
        float uMin = frameEdge.Min(p => p.X);
        float spriteEdge = Extent(q.Drawn[4].quad).uvMin.X; // the inner quad, mapped into the glow's picture
        Assert.True(At(0.5f, 0.5f) > 0.95f, $"{At(0.5f, 0.5f)} in the middle");
        // At half height the disc is opaque right up to the sprite's left edge, so the blur has
        // solid pixels on one side and clear ones on the other, and the alpha falls somewhere
        // between.
        Assert.InRange(At(spriteEdge, 0.5f), 0.2f, 0.8f);
        Assert.True(At(uMin, 0.5f) < 0.02f, $"{At(uMin, 0.5f)} at the frame's edge");

        // Drawn again, the same picture serves and nothing is made.
        q.Drawn.Clear();
        // Clearing the list keeps its capacity, so the recorder can take the same six quads
        // without allocating, and a byte counted here comes from the drawing. The counter covers
        // this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        UIRenderer.Current!.DrawOverlay(q, 1024, 768);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(glow, q.Drawn[0].texture);
    }
}
