/*
 * Provides the shapes for spatial queries, a ray and an axis-aligned box, together with the layer
 * masks that filter objects. The box stores only its centre and half size; min, max and size are
 * derived on each read, and growing it goes through SetMinMax. LayerMask keeps one static name
 * table for the whole process, so a name must be defined before a mask is built from it.
 */
using System.Numerics;

namespace Ember;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // Unit length makes the distances of GetPoint and IntersectRay real lengths. A direction
        // shorter than about 1e-6 becomes zero, and GetPoint then stays at the origin.
        this.direction = Mathx.NormalizeSafe(direction);
    }

    public readonly Vector3 origin;
    public readonly Vector3 direction;
    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Ray({origin}, {direction})";
}

/// <summary>An axis-aligned box by centre and extents.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        // The corners are not sorted: min must not exceed max on any axis, or the extents turn
        // negative and Contains fails for every point.
        center = (min + max) * 0.5f;
        extents = (max - min) * 0.5f;
    }

    /// <summary>
    /// Grows from the current box, so a default one keeps the zero point: adding (4, 0, 0) gives
    /// centre 2 and extent 2 on X.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b)
    {
        Encapsulate(b.min);
        Encapsulate(b.max);
    }

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>Squared distance from a point to the nearest point of the box; zero inside it.</summary>
    public readonly float SqrDistance(Vector3 p)
    {
        // Per axis, this is how far the point lies beyond the face, or zero within the slab. With
        // extents of 1 and an offset of (3, 0.5, 0), d is (2, 0, 0) and the result 4.
        var d = Vector3.Max(Vector3.Abs(p - center) - extents, Vector3.Zero);
        return d.LengthSquared();
    }

    public readonly bool Intersects(Bounds b) =>
        min.X <= b.max.X && max.X >= b.min.X && min.Y <= b.max.Y && max.Y >= b.min.Y && min.Z <= b.max.Z && max.Z >= b.min.Z;

    /// <summary>Distance along the ray to the box, or false when it misses.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // The range of distances inside all slabs so far. Starting at 0 rejects boxes behind the
        // origin and gives distance 0 when the ray starts inside.
        float tmin = 0f, tmax = float.MaxValue;
        var lo = min; var hi = max;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? ray.origin.X : i == 1 ? ray.origin.Y : ray.origin.Z;
            float d = i == 0 ? ray.direction.X : i == 1 ? ray.direction.Y : ray.direction.Z;
            float a = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float b = i == 0 ? hi.X : i == 1 ? hi.Y : hi.Z;
            // A ray parallel to this slab never crosses its faces, and dividing by d could give
            // infinity or NaN; it misses unless its origin already lies between them.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < a || o > b) { distance = 0; return false; }
                continue;
            }
            float t1 = (a - o) / d, t2 = (b - o) / d;
            // A negative direction meets the high face first, so the swap keeps t1 as entry and t2
            // as exit.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) { distance = 0; return false; }
        }
        distance = tmin;
        return true;
    }

    /// <summary>The box that holds this box after a transform.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var ax = Vector3.TransformNormal(new Vector3(extents.X, 0, 0), m);
        var ay = Vector3.TransformNormal(new Vector3(0, extents.Y, 0), m);
        var az = Vector3.TransformNormal(new Vector3(0, 0, extents.Z), m);
        // Summing the absolute half axes gives the furthest reach of any corner: a cube with
        // extents of 1, turned 45° about Z, gets about 1.414 on X and Y. Repeated transforms can
        // therefore inflate the box.
        var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
        return new Bounds(c, e * 2f);
    }

    public override readonly string ToString() => $"Bounds(center {center}, extents {extents})";
}

/// <summary>Named layers 0..31 and masks of them, shared by cameras and physics.</summary>
public struct LayerMask
{
    static readonly string?[] names = new string?[32];

    static LayerMask()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    public int value;
    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public const int Everything = ~0;

    /// <summary>Gives a layer index a name (content does this at start).</summary>
    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        // Replaces any earlier name. Masks already built hold bits, not names, so they don't
        // change.
        names[layer] = name;
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            // Each layer sets its own bit, so repeats are harmless: "Default" and "UI" give 1 | 32
            // = 33.
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    /// <summary>
    /// Needs a layer in 0..31, because C# uses only the low five bits of the shift count and 32
    /// would test bit 0. Comparing with != 0 matters for layer 31, whose bit makes the int
    /// negative.
    /// </summary>
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
