using System.Numerics;
using Ember;

namespace Lumentrack.Content.Art;

/// <summary>
/// Paints the game's pictures in code: soft-edged shapes, gradients and glows blended into a
/// texture. Coordinates are pixels with the origin at the bottom-left, like the texture.
/// </summary>
public sealed class Painter
{
    readonly int w, h;
    readonly Vector4[] px; // premultiplied-free straight RGBA in floats while painting

    public Painter(int width, int height, Color? background = null)
    {
        w = width;
        h = height;
        px = new Vector4[w * h];
        if (background is { } bg) Array.Fill(px, bg.ToVector4());
    }

    public int Width => w;
    public int Height => h;

    /// <summary>Blends a colour into one pixel with a coverage in [0, 1].</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h || coverage <= 0f) return;
        float a = c.a * MathF.Min(coverage, 1f);
        ref var d = ref px[y * w + x];
        float outA = a + d.W * (1f - a);
        if (outA <= 1e-6f) { d = Vector4.Zero; return; }
        var src = new Vector3(c.r, c.g, c.b);
        var dst = new Vector3(d.X, d.Y, d.Z);
        var rgb = (src * a + dst * d.W * (1f - a)) / outA;
        d = new Vector4(rgb, outA);
    }

    /// <summary>Adds light: brightens without covering (glows, stars).</summary>
    public void Add(int x, int y, Color c, float amount)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h || amount <= 0f) return;
        ref var d = ref px[y * w + x];
        float k = amount * c.a;
        d = new Vector4(MathF.Min(1, d.X + c.r * k), MathF.Min(1, d.Y + c.g * k), MathF.Min(1, d.Z + c.b * k), MathF.Min(1, d.W + k));
    }

    /// <summary>Fills by a signed distance function (negative inside), with a one-pixel soft edge.</summary>
    public void FillSdf(Func<Vector2, float> sdf, Color c, Rect bounds, float softness = 1f)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(bounds.xMin - 2)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(bounds.xMax + 2));
        int y0 = Math.Max(0, (int)MathF.Floor(bounds.yMin - 2)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(bounds.yMax + 2));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = sdf(new Vector2(x + 0.5f, y + 0.5f));
                float cov = Mathx.Clamp01(0.5f - d / MathF.Max(softness, 1e-3f));
                if (cov > 0f) Blend(x, y, c, cov);
            }
    }

    /// <summary>Keeps the painting only inside a rounded rectangle: glows that spread past its edge are cut there.</summary>
    public void ClipToRoundRect(Rect r, float radius, float softness = 1f)
    {
        var centre = r.center;
        var half = new Vector2(r.width, r.height) * 0.5f - new Vector2(radius);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var q = Vector2.Abs(new Vector2(x + 0.5f, y + 0.5f) - centre) - half;
                float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
                px[y * w + x].W *= Mathx.Clamp01(0.5f - d / MathF.Max(softness, 1e-3f));
            }
    }

    public void Circle(Vector2 centre, float radius, Color c, float softness = 1f) =>
        FillSdf(p => Vector2.Distance(p, centre) - radius, c, new Rect(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), softness);

    public void Ellipse(Vector2 centre, Vector2 radii, Color c, float softness = 1f) =>
        FillSdf(p =>
        {
            var q = (p - centre) / radii;
            float k = q.Length();
            return (k - 1f) * MathF.Min(radii.X, radii.Y);
        }, c, new Rect(centre.X - radii.X, centre.Y - radii.Y, radii.X * 2, radii.Y * 2), softness);

    public void Ring(Vector2 centre, float radius, float thickness, Color c) =>
        FillSdf(p => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness * 0.5f, c,
            new Rect(centre.X - radius - thickness, centre.Y - radius - thickness, (radius + thickness) * 2, (radius + thickness) * 2));

    public void RoundRect(Rect r, float radius, Color c, float softness = 1f)
    {
        var centre = r.center;
        var half = new Vector2(r.width, r.height) * 0.5f - new Vector2(radius);
        FillSdf(p =>
        {
            var q = Vector2.Abs(p - centre) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }, c, r, softness);
    }

    /// <summary>A thick line with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        var ab = b - a;
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        var min = Vector2.Min(a, b) - new Vector2(thickness);
        var max = Vector2.Max(a, b) + new Vector2(thickness);
        FillSdf(p =>
        {
            float t = Mathx.Clamp01(Vector2.Dot(p - a, ab) / len2);
            return Vector2.Distance(p, a + ab * t) - thickness * 0.5f;
        }, c, Rect.MinMax(min.X, min.Y, max.X, max.Y));
    }

    /// <summary>A filled polygon (any winding), anti-aliased at its edges.</summary>
    public void Polygon(ReadOnlySpan<Vector2> pts, Color c)
    {
        var poly = pts.ToArray();
        var min = poly[0]; var max = poly[0];
        foreach (var p in poly) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        FillSdf(p => PolygonSdf(poly, p), c, Rect.MinMax(min.X, min.Y, max.X, max.Y));
    }

    static float PolygonSdf(Vector2[] v, Vector2 p)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var wv = p - v[i];
            var b = wv - e * Mathx.Clamp01(Vector2.Dot(wv, e) / MathF.Max(Vector2.Dot(e, e), 1e-9f));
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * wv.Y > e.Y * wv.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>A soft radial glow that adds light, brightest at the centre.</summary>
    public void Glow(Vector2 centre, float radius, Color c, float strength = 1f)
    {
        int x0 = Math.Max(0, (int)(centre.X - radius)), x1 = Math.Min(w - 1, (int)(centre.X + radius));
        int y0 = Math.Max(0, (int)(centre.Y - radius)), y1 = Math.Min(h - 1, (int)(centre.Y + radius));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) / radius;
                if (d >= 1f) continue;
                float k = (1f - d) * (1f - d) * strength;
                Add(x, y, c, k);
            }
    }

    /// <summary>A vertical gradient over the whole picture, bottom colour to top colour.</summary>
    public void VerticalGradient(Color bottom, Color top)
    {
        for (int y = 0; y < h; y++)
        {
            var c = Color.Lerp(bottom, top, h <= 1 ? 0f : (float)y / (h - 1));
            for (int x = 0; x < w; x++) px[y * w + x] = c.ToVector4();
        }
    }

    /// <summary>
    /// A moon on a clear square of <paramref name="size"/> pixels, for a sky that keeps its moon as an element of its own:
    /// its glow fills the square, its disc is <paramref name="disc"/> of the glow's radius.
    /// </summary>
    public static Painter Moon(int size, float disc, Color discColour, Color glowColour, float glowStrength)
    {
        var p = new Painter(size, size);
        var c = new Vector2(size / 2f, size / 2f);
        float radius = size / 2f;
        // On a clear picture the glow is colour with a fading cover, not added light (which would darken it when laid over a sky).
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c) / radius;
                if (d < 1f) p.Blend(x, y, glowColour, (1f - d) * (1f - d) * glowStrength);
            }
        p.Circle(c, disc * radius, discColour);
        return p;
    }

    /// <summary>Scatters small stars with a fixed seed so the sky looks the same every run.</summary>
    public void Stars(int count, int seed, Color c, float minY = 0f)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var p = new Vector2((float)rng.NextDouble() * w, minY + (float)rng.NextDouble() * (h - minY));
            float r = 0.6f + (float)rng.NextDouble() * 1.6f;
            Glow(p, r * 2.5f, c, 0.5f + (float)rng.NextDouble() * 0.5f);
        }
    }

    /// <summary>The painting as 8-bit pixels, bottom row first.</summary>
    public Color32[] Pixels32()
    {
        var data = new Color32[w * h];
        for (int i = 0; i < data.Length; i++)
        {
            var v = px[i];
            data[i] = new Color(v.X, v.Y, v.Z, v.W).ToColor32();
        }
        return data;
    }

    public Texture2D ToTexture(string name, FilterMode filter = FilterMode.Bilinear) => new Picture(this).ToTexture(name, filter);

    public Sprite ToSprite(string name, float pixelsPerUnit = 100f, Vector4 border = default) => new Picture(this).ToSprite(name, pixelsPerUnit, border);
}

/// <summary>
/// A finished painting in 8-bit pixels: plain data that any thread may make (a start-up worker, say); the
/// textures and sprites of it are made on the main thread over its pixels, which are never changed (a texture
/// written to takes a copy of its own first).
/// </summary>
public sealed class Picture(Painter painting)
{
    readonly Color32[] pixels = painting.Pixels32();

    public int Width { get; } = painting.Width;
    public int Height { get; } = painting.Height;

    public Texture2D ToTexture(string name, FilterMode filter = FilterMode.Bilinear)
    {
        var t = Texture2D.Share(Width, Height, pixels);
        t.name = name;
        t.filterMode = filter;
        return t;
    }

    public Sprite ToSprite(string name, float pixelsPerUnit = 100f, Vector4 border = default) =>
        Sprite.Create(ToTexture(name), new Rect(0, 0, Width, Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border);

    /// <summary>A copy as an image, top row first, the way image files and window systems want it.</summary>
    public Ember.Imaging.Image ToImage()
    {
        var top = new Color32[pixels.Length];
        for (int y = 0; y < Height; y++)
            Array.Copy(pixels, y * Width, top, (Height - 1 - y) * Width, Width);
        return new Ember.Imaging.Image(Width, Height, top);
    }
}
