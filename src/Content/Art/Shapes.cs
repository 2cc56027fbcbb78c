using System.Numerics;
using Ember;

namespace Lumentrack.Content.Art;

/// <summary>Small geometry helpers on top of <see cref="MeshBuilder"/> shared by the world and the trains.</summary>
internal static class Shapes
{
    public static Quaternion Yaw(float degrees) => Mathx.Euler(0f, degrees, 0f);

    /// <summary>A quad through four corners in order round its edge, wound so its front faces <paramref name="facing"/>.</summary>
    public static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 facing)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        bool flip = Vector3.Dot(n, facing) < 0f;
        var nn = Mathx.NormalizeSafe(flip ? -n : n);
        int a = b.AddVertex(p0, nn, new Vector2(0, 0));
        int c1 = b.AddVertex(p1, nn, new Vector2(0, 1));
        int c2 = b.AddVertex(p2, nn, new Vector2(1, 1));
        int c3 = b.AddVertex(p3, nn, new Vector2(1, 0));
        if (flip) b.AddQuad(a, c3, c2, c1);
        else b.AddQuad(a, c1, c2, c3);
    }

    /// <summary>A triangle wound so its front faces <paramref name="facing"/>.</summary>
    public static void Tri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 facing)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        bool flip = Vector3.Dot(n, facing) < 0f;
        var nn = Mathx.NormalizeSafe(flip ? -n : n);
        int a = b.AddVertex(p0, nn, Vector2.Zero);
        int c1 = b.AddVertex(p1, nn, Vector2.UnitY);
        int c2 = b.AddVertex(p2, nn, Vector2.One);
        if (flip) b.AddTriangle(a, c2, c1);
        else b.AddTriangle(a, c1, c2);
    }

    /// <summary>A box of a colour with its centre at a point.</summary>
    public static void Box(MeshBuilder b, Vector3 center, Vector3 size, Color c)
    {
        b.Color = c.ToColor32();
        b.AddBox(size, center);
    }

    /// <summary>A box turned about its vertical axis.</summary>
    public static void Box(MeshBuilder b, Vector3 center, Vector3 size, float yaw, Color c)
    {
        b.PushTransform(center, Yaw(yaw), Vector3.One);
        Box(b, Vector3.Zero, size, c);
        b.PopTransform();
    }

    /// <summary>A primitive added under a local transform.</summary>
    public static void With(MeshBuilder b, Vector3 position, Quaternion rotation, Vector3 scale, Color c, Action<MeshBuilder> add)
    {
        b.Color = c.ToColor32();
        b.PushTransform(position, rotation, scale);
        add(b);
        b.PopTransform();
    }

    /// <summary>An upright rectangle facing a horizontal direction, centred at a point.</summary>
    public static void Panel(MeshBuilder b, Vector3 center, Vector3 facing, float width, float height, Color c, Rect? uv = null)
    {
        var f = Vector3.Normalize(facing);
        var right = Vector3.Normalize(Vector3.Cross(f, Vector3.UnitY)) * (width * 0.5f);
        var up = new Vector3(0, height * 0.5f, 0);
        b.Color = c.ToColor32();
        b.AddFace(center, right, up, uv);
    }

    /// <summary>Two upright quads crossing at right angles and one flat one: a glow that reads from every side.</summary>
    public static void CrossedQuads(MeshBuilder b, Vector3 center, float size, Color c, bool flat = true)
    {
        b.Color = c.ToColor32();
        float h = size * 0.5f;
        for (int k = 0; k < 2; k++)
        {
            var right = k == 0 ? new Vector3(h, 0, 0) : new Vector3(0, 0, h);
            b.AddFace(center, right, new Vector3(0, h, 0));
            b.AddFace(center, -right, new Vector3(0, h, 0));
        }
        if (flat)
        {
            b.AddFace(center, new Vector3(h, 0, 0), new Vector3(0, 0, h));
            b.AddFace(center, new Vector3(h, 0, 0), new Vector3(0, 0, -h));
        }
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Mathx.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smooth value noise in [0, 1], fixed for a seed.</summary>
    public static float Noise(float x, float z, int seed = 0)
    {
        int xi = (int)MathF.Floor(x), zi = (int)MathF.Floor(z);
        float fx = x - xi, fz = z - zi;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        float a = Hash(xi, zi, seed), b = Hash(xi + 1, zi, seed), c = Hash(xi, zi + 1, seed), d = Hash(xi + 1, zi + 1, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    /// <summary>Two octaves of <see cref="Noise"/>.</summary>
    public static float Fbm(float x, float z, int seed = 0) => Noise(x, z, seed) * 0.65f + Noise(x * 2.1f, z * 2.1f, seed + 17) * 0.35f;

    static float Hash(int x, int z, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + z * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>A colour moved a little at random round a base, for variety between copies.</summary>
    public static Color Vary(Color c, Random rng, float amount)
    {
        float k = 1f + ((float)rng.NextDouble() * 2f - 1f) * amount;
        return new Color(Mathx.Clamp01(c.r * k), Mathx.Clamp01(c.g * k), Mathx.Clamp01(c.b * k), c.a);
    }

    /// <summary>
    /// Bakes a fixed light into the vertex colours, for unlit models that move and turn (the trains):
    /// each colour is scaled by the ambient plus the light by the normal's angle to it, in the mesh's own space.
    /// </summary>
    public static void BakeLight(Mesh m, Vector3 towardLight, Color ambient, Color light)
    {
        var l = Vector3.Normalize(towardLight);
        var n = m.normals;
        var c = m.colors32;
        for (int i = 0; i < c.Length && i < n.Length; i++)
        {
            float d = MathF.Max(0f, Vector3.Dot(n[i], l));
            // A little light wraps round from below so undersides are not black.
            float wrap = MathF.Max(0f, -n[i].Y) * 0.12f;
            var k = ambient + light * d + new Color(wrap, wrap, wrap * 1.3f, 0f);
            var src = c[i].ToColor();
            c[i] = new Color(Mathx.Clamp01(src.r * k.r), Mathx.Clamp01(src.g * k.g), Mathx.Clamp01(src.b * k.b), src.a).ToColor32();
        }
        m.colors32 = c;
    }
}
