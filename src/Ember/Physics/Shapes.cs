/*
 * Holds world-space geometry tests for boxes, spheres and capsules, and a triangle tree for meshes
 * that answers rays only. A shape is a plain value tagged with its kind; Raycast and Overlap pick
 * the routine for that kind or pair of kinds. Ray directions must have unit length, since the
 * sphere and capsule tests rely on it. A mesh goes through Build once, which fills the tree
 * recursively; later rays only read it, pruning nodes with the same box test that Shapes exposes.
 * Squared distances are compared with squared radii, so shapes that just touch count as
 * overlapping.
 */
using System.Numerics;

namespace Ember;

/// <summary>
/// The order matters: Overlap sorts its two arguments by this value and its switch lists only the
/// sorted pairs. Empty is zero, so a default WorldShape touches nothing.
/// </summary>
internal enum ShapeKind : byte { Empty, Box, Sphere, Capsule }

/// <summary>A collider's shape in world space: an oriented box, a sphere or a capsule.</summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which of the fields below carry meaning; the factory methods leave the others at
    /// zero.
    /// </summary>
    public ShapeKind kind;
    public Vector3 center;
    // Box: unit axes and the half size along each.
    public Vector3 ax, ay, az, extents;
    // Sphere and capsule radius; capsule segment ends.
    public float radius;
    public Vector3 p0, p1;

    public static WorldShape Empty(Vector3 at) => new() { kind = ShapeKind.Empty, center = at };

    /// <summary>
    /// With row vectors, the first three rows of the matrix are the images of the local axes, so a
    /// row's length is the scale along it. A half size of 0.5 on a row of length 2 gives an extent
    /// of 1.
    /// </summary>
    public static WorldShape Box(in Matrix4x4 m, Vector3 localCenter, Vector3 halfSize)
    {
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        float lx = rx.Length(), ly = ry.Length(), lz = rz.Length();
        // An axis scaled to nothing has no direction to divide out, so a world axis stands in to
        // keep NaN out of the later dot products; its extent stays near zero.
        return new WorldShape
        {
            kind = ShapeKind.Box,
            center = Vector3.Transform(localCenter, m),
            ax = lx > 1e-12f ? rx / lx : Vector3.UnitX,
            ay = ly > 1e-12f ? ry / ly : Vector3.UnitY,
            az = lz > 1e-12f ? rz / lz : Vector3.UnitZ,
            extents = new Vector3(halfSize.X * lx, halfSize.Y * ly, halfSize.Z * lz),
        };
    }

    public static WorldShape Sphere(Vector3 c, float r) => new() { kind = ShapeKind.Sphere, center = c, radius = r };

    public static WorldShape Capsule(Vector3 a, Vector3 b, float r) =>
        new() { kind = ShapeKind.Capsule, center = (a + b) * 0.5f, p0 = a, p1 = b, radius = r };

    public readonly Vector3 Axis(int i) => i == 0 ? ax : i == 1 ? ay : az;
    public readonly float Extent(int i) => i == 0 ? extents.X : i == 1 ? extents.Y : extents.Z;

    /// <summary>
    /// Meant for boxes only, as the other kinds leave the axes at zero. Each axis adds its absolute
    /// reach along X, Y and Z: a cube of half size 1 turned 45 degrees about Z reaches 0.707 +
    /// 0.707 = 1.414 along X, and the size passed on is twice that.
    /// </summary>
    public readonly Bounds BoxBounds()
    {
        var e = Vector3.Abs(ax * extents.X) + Vector3.Abs(ay * extents.Y) + Vector3.Abs(az * extents.Z);
        return new Bounds(center, e * 2f);
    }
}

/// <summary>Ray and overlap tests between world shapes. A ray that starts inside a solid shape does not hit it.</summary>
internal static class Shapes
{
    static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>Entry distance of a ray into an axis-aligned box (0 when it starts inside).</summary>
    public static bool RayAabb(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        // A little slack so flat boxes (a floor) and rays along their faces are not lost to rounding.
        var pad = (Vector3.Abs(min) + Vector3.Abs(max)) * 1e-6f + new Vector3(1e-6f);
        min -= pad; max += pad;
        // Starting at 0 rather than minus infinity does two things: an origin inside yields 0, and
        // a box wholly behind has a negative exit, so tmin > tmax rejects it.
        float tmin = 0f, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = Comp(o, i), di = Comp(d, i), lo = Comp(min, i), hi = Comp(max, i);
            // A ray parallel to this pair of faces never crosses them, so it only has to lie
            // between them; dividing could give 0 times infinity, which is NaN.
            if (MathF.Abs(di) < 1e-20f)
            {
                if (oi < lo || oi > hi) { t = 0f; return false; }
                continue;
            }
            float inv = 1f / di;
            float t1 = (lo - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The ray is inside the box from its latest entry to its earliest exit. From x = -3
            // heading +X at a box of -1 to 1, the X faces give 2 and 4, so t is 2, less the slack.
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { t = 0f; return false; }
        }
        t = tmin;
        return true;
    }

    /// <summary>
    /// The out values count only when this returns true: a hit beyond maxDistance still leaves its
    /// distance and normal set.
    /// </summary>
    public static bool Raycast(in WorldShape s, in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        bool hit = s.kind switch
        {
            ShapeKind.Box => RayBox(s, ray.origin, ray.direction, out distance, out normal),
            ShapeKind.Sphere => RaySphere(s.center, s.radius, ray.origin, ray.direction, out distance, out normal),
            ShapeKind.Capsule => RayCapsule(s, ray.origin, ray.direction, out distance, out normal),
            _ => Miss(out distance, out normal),
        };
        return hit && distance <= maxDistance;
    }

    static bool Miss(out float distance, out Vector3 normal)
    {
        distance = 0f; normal = default;
        return false;
    }

    /// <summary>
    /// The slab method in the box's own axes. Unlike RayAabb it lets tmin go negative, which is how
    /// a start inside is told from a hit. With extent 1, an origin at -3 heading along +ax gives 2
    /// and 4, so distance 2 and normal -ax; an origin at the centre gives tmin = -1 and no hit.
    /// </summary>
    static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = default;
        var rel = o - s.center;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            var a = s.Axis(i);
            float e = s.Extent(i), oi = Vector3.Dot(rel, a), di = Vector3.Dot(d, a);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -e || oi > e) return false;
                continue;
            }
            float t1 = (-e - oi) / di, t2 = (e - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The face entered last is the one actually struck, so the normal follows tmin; its
            // sign is chosen to oppose the ray.
            if (t1 > tmin)
            {
                tmin = t1;
                normal = di > 0f ? -a : a;
            }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (tmin < 0f) return false; // starts inside, or the box is behind
        distance = tmin;
        return true;
    }

    /// <summary>
    /// Solves t² + 2bt + cc = 0, whose leading term is 1 only because d has unit length. From 5
    /// away, straight at a sphere of radius 1: b = -5, cc = 24, disc = 1, so the entry is at 5 - 1
    /// = 4.
    /// </summary>
    static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = default;
        var m = o - c;
        float b = Vector3.Dot(m, d);
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc < 0f || b > 0f) return false; // inside, or pointing away from it
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry. After the checks above it can be negative only through
        // rounding, for an origin on the surface, hence the clamp.
        distance = MathF.Max(0f, -b - MathF.Sqrt(disc));
        normal = Mathx.NormalizeSafe(o + d * distance - c);
        return true;
    }

    /// <summary>
    /// Takes the nearest hit among the two end spheres and the side of the cylinder between them.
    /// For radius 1, ends (0,0,0) and (0,4,0), and a ray from (-3,2,0) along +X, both spheres are
    /// missed and the side is met at t = 2 with normal -X.
    /// </summary>
    static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = default;
        float r = s.radius;
        var axis = s.p1 - s.p0;
        float len = axis.Length();
        // The whole capsule must be tested here: RaySphere rejects only starts inside its own
        // sphere, so a ray starting in the middle of the cylinder would otherwise hit an end
        // sphere from within.
        if (SqDistPointSegment(o, s.p0, s.p1) < r * r) return false;
        float best = float.PositiveInfinity;
        if (RaySphere(s.p0, r, o, d, out float t0, out var n0) && t0 < best) { best = t0; normal = n0; }
        // When the ends coincide the capsule is just the first sphere, and there is no axis
        // direction to divide out.
        if (len > 1e-9f && RaySphere(s.p1, r, o, d, out float t1, out var n1) && t1 < best) { best = t1; normal = n1; }
        if (len > 1e-9f)
        {
            var u = axis / len;
            var m = o - s.p0;
            // Removing the part along the axis turns the cylinder into a circle in a plane. The
            // flattened direction is shorter than 1, so the quadratic keeps its leading term a;
            // when a is near zero the ray runs along the axis and can enter only through an end.
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            float a = Vector3.Dot(dp, dp);
            if (a > 1e-12f)
            {
                float b = Vector3.Dot(mp, dp), c = Vector3.Dot(mp, mp) - r * r;
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    if (t >= 0f && t < best)
                    {
                        var p = o + d * t;
                        float along = Vector3.Dot(p - s.p0, u);
                        // The quadratic describes an endless cylinder; a hit past either end of
                        // the segment is left to the end spheres.
                        if (along >= 0f && along <= len)
                        {
                            best = t;
                            normal = Mathx.NormalizeSafe(p - (s.p0 + u * along));
                        }
                    }
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        return true;
    }

    // ---- overlaps ----

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // Must come before the sort and the switch, because Empty has the lowest value and would
        // be paired with every other kind.
        if (a.kind == ShapeKind.Empty || b.kind == ShapeKind.Empty) return false;
        if (a.kind > b.kind) return Overlap(b, a);
        // a.kind <= b.kind: Box < Sphere < Capsule
        return (a.kind, b.kind) switch
        {
            (ShapeKind.Box, ShapeKind.Box) => BoxBox(a, b),
            (ShapeKind.Box, ShapeKind.Sphere) => SqDistPointBox(b.center, a) <= b.radius * b.radius,
            (ShapeKind.Box, ShapeKind.Capsule) => SqDistSegmentBox(b.p0, b.p1, a) <= b.radius * b.radius,
            (ShapeKind.Sphere, ShapeKind.Sphere) => Vector3.DistanceSquared(a.center, b.center) <= Sq(a.radius + b.radius),
            (ShapeKind.Sphere, ShapeKind.Capsule) => SqDistPointSegment(a.center, b.p0, b.p1) <= Sq(a.radius + b.radius),
            (ShapeKind.Capsule, ShapeKind.Capsule) => SqDistSegmentSegment(a.p0, a.p1, b.p0, b.p1) <= Sq(a.radius + b.radius),
            _ => false,
        };
    }

    static float Sq(float v) => v * v;

    /// <summary>Separating-axis test of two oriented boxes (the 15 candidate axes).</summary>
    static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // When two edges are almost parallel their cross product is almost zero and both sides of
        // the comparison shrink to rounding noise; this margin keeps that from passing for a gap.
        const float eps = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Entry i * 3 + j is axis i of A against axis j of B, so a row expresses an A axis
                // in B's frame and a column expresses a B axis in A's.
                r[i * 3 + j] = Vector3.Dot(a.Axis(i), b.Axis(j));
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        var d = b.center - a.center;
        Span<float> t = stackalloc float[3];
        t[0] = Vector3.Dot(d, a.ax); t[1] = Vector3.Dot(d, a.ay); t[2] = Vector3.Dot(d, a.az);
        float ea0 = a.extents.X, ea1 = a.extents.Y, ea2 = a.extents.Z;
        float eb0 = b.extents.X, eb1 = b.extents.Y, eb2 = b.extents.Z;

        // Axes of A: the boxes are apart if the centre offset exceeds the sum of their reaches
        // along the axis. Two aligned boxes of half size 1 are apart at 2.5, yet overlap at
        // exactly 2.
        for (int i = 0; i < 3; i++)
        {
            float ra = a.Extent(i), rb = eb0 * ar[i * 3] + eb1 * ar[i * 3 + 1] + eb2 * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea0 * ar[j] + ea1 * ar[3 + j] + ea2 * ar[6 + j], rb = b.Extent(j);
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + rb) return false;
        }
        // Cross products of the axes of A and B.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // The axis is Ai x Bj, which is perpendicular to both Ai and Bj, so only the other
                // two extents of each box add to its reach.
                float ra = a.Extent(i1) * ar[i2 * 3 + j] + a.Extent(i2) * ar[i1 * 3 + j];
                float rb = b.Extent(j1) * ar[i * 3 + j2] + b.Extent(j2) * ar[i * 3 + j1];
                float tv = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tv) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Sums the squared excess beyond each pair of faces, and gives 0 for a point inside. With
    /// extents of 1, the local point (3, 0.5, -2) gives 4 + 0 + 1 = 5.
    /// </summary>
    static float SqDistPointBox(Vector3 p, in WorldShape b)
    {
        var d = p - b.center;
        float sq = 0f;
        for (int i = 0; i < 3; i++)
        {
            float v = Vector3.Dot(d, b.Axis(i)), e = b.Extent(i);
            if (v > e) sq += Sq(v - e);
            else if (v < -e) sq += Sq(v + e);
        }
        return sq;
    }

    static float SqDistPointSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Projects onto the line and clamps to the segment; a segment of almost no length is
        // treated as the point a, avoiding a division by zero.
        float t = len2 > 1e-12f ? Mathx.Clamp01(Vector3.Dot(p - a, ab) / len2) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Closest distance between two segments, squared.</summary>
    static float SqDistSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        // Minimises over s on the first segment and t on the second, both kept in 0..1. The early
        // cases treat a segment of almost no length as a point, so no later division is by a
        // near-zero length.
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f) { s = 0f; t = Mathx.Clamp01(f / e); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Mathx.Clamp01(-c / a); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                // Parallel segments have no single best s, so 0 is taken and the steps below
                // correct it. For x from 0 to 4 at y = 0 and x from 6 to 8 at y = 1: t = -3
                // becomes 0, s is then clamped from 1.5 to 1, and the result is 4 + 1 = 5.
                s = denom > 1e-12f ? Mathx.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped, the old s no longer fits it, so s is solved again for that
                // end of the second segment.
                if (t < 0f) { t = 0f; s = Mathx.Clamp01(-c / a); }
                else if (t > 1f) { t = 1f; s = Mathx.Clamp01((b - c) / a); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>
    /// Closest distance between a segment and a box, squared. The distance to a convex set along a
    /// segment is convex, so a golden-section search finds its minimum.
    /// </summary>
    static float SqDistSegmentBox(Vector3 a, Vector3 b, in WorldShape box)
    {
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        var ab = b - a;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = SqDistPointBox(a + ab * x1, box), f2 = SqDistPointBox(a + ab * x2, box);
        // Each round keeps one probe and evaluates one new one, shrinking the range by g; 40
        // rounds leave about 4e-9 of the segment. A probe at 0 is already inside the box, so
        // nothing smaller can be found.
        for (int i = 0; i < 40 && f1 > 0f && f2 > 0f; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - g * (hi - lo); f1 = SqDistPointBox(a + ab * x1, box); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + g * (hi - lo); f2 = SqDistPointBox(a + ab * x2, box); }
        }
        float best = MathF.Min(f1, f2);
        // The probes only approach the ends of the segment, so the ends are measured exactly in
        // case the minimum lies there.
        best = MathF.Min(best, SqDistPointBox(a, box));
        return MathF.Min(best, SqDistPointBox(b, box));
    }
}

/// <summary>A bounding volume tree over a mesh's triangles, in the mesh's own space.</summary>
internal sealed class MeshTree
{
    struct Node
    {
        public Vector3 min, max;
        public int first, count; // a leaf when count > 0; otherwise children at first and first + 1
    }

    const int LeafSize = 4;
    /// <summary>
    /// Corners are stored in leaf order, not mesh order, so a leaf is one contiguous run starting
    /// at its first.
    /// </summary>
    readonly Vector3[] va, vb, vc;
    readonly int[] source; // triangle index in the mesh, for the hit record
    Node[] nodes = Array.Empty<Node>();
    int nodeCount;

    public int TriangleCount => va.Length;
    /// <summary>
    /// An empty tree reports zero for both corners; TriangleCount tells it apart from a real box at
    /// the origin.
    /// </summary>
    public Vector3 Min => nodeCount > 0 ? nodes[0].min : Vector3.Zero;
    public Vector3 Max => nodeCount > 0 ? nodes[0].max : Vector3.Zero;

    MeshTree(int n)
    {
        va = new Vector3[n]; vb = new Vector3[n]; vc = new Vector3[n];
        source = new int[n];
    }

    public static MeshTree Build(Vector3[] verts, int[] rawTris)
    {
        // Vertices may have been replaced by fewer since the triangles were set: skip what points past them.
        var tris = rawTris;
        for (int i = 0; i < rawTris.Length; i++)
        {
            // The unsigned cast catches negative indices along with those too large. The first bad
            // one triggers a single pass that drops whole triangles, and the loop then ends.
            if ((uint)rawTris[i] < (uint)verts.Length) continue;
            var kept = new List<int>(rawTris.Length);
            for (int t = 0; t + 2 < rawTris.Length; t += 3)
                if ((uint)rawTris[t] < (uint)verts.Length && (uint)rawTris[t + 1] < (uint)verts.Length && (uint)rawTris[t + 2] < (uint)verts.Length)
                    kept.AddRange(new[] { rawTris[t], rawTris[t + 1], rawTris[t + 2] });
            tris = kept.ToArray();
            break;
        }
        int n = tris.Length / 3;
        var perm = new int[n];
        var centroid = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            perm[i] = i;
            centroid[i] = (verts[tris[3 * i]] + verts[tris[3 * i + 1]] + verts[tris[3 * i + 2]]) / 3f;
        }
        var tree = new MeshTree(n);
        if (n == 0) return tree;
        // Every leaf holds at least one triangle and every inner node has two children, so 2n - 1
        // nodes are the most that can be needed and the array never grows.
        tree.nodes = new Node[2 * n];
        var keys = new float[n];
        // The root's slot must be taken before Split runs, because Split hands out child slots
        // from nodeCount.
        tree.nodeCount = 1;
        tree.Split(0, 0, n, perm, centroid, keys, verts, tris);
        // Only now is perm final: Split reorders it while the leaves record their ranges.
        for (int i = 0; i < n; i++)
        {
            int t = perm[i];
            tree.va[i] = verts[tris[3 * t]];
            tree.vb[i] = verts[tris[3 * t + 1]];
            tree.vc[i] = verts[tris[3 * t + 2]];
            tree.source[i] = t;
        }
        return tree;
    }

    /// <summary>
    /// Covers perm[start..end), end excluded. The node's box encloses whole triangles, while the
    /// split axis comes from the spread of their centroids, which are what gets divided.
    /// </summary>
    void Split(int node, int start, int end, int[] perm, Vector3[] centroid, float[] keys, Vector3[] verts, int[] tris)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var cmin = min; var cmax = max;
        for (int i = start; i < end; i++)
        {
            int t = perm[i];
            for (int k = 0; k < 3; k++)
            {
                var v = verts[tris[3 * t + k]];
                min = Vector3.Min(min, v); max = Vector3.Max(max, v);
            }
            cmin = Vector3.Min(cmin, centroid[t]); cmax = Vector3.Max(cmax, centroid[t]);
        }
        nodes[node].min = min;
        nodes[node].max = max;
        int count = end - start;
        if (count <= LeafSize)
        {
            nodes[node].first = start;
            nodes[node].count = count;
            return;
        }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        for (int i = start; i < end; i++)
        {
            var c = centroid[perm[i]];
            keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        // Splitting by count, not by position, leaves both halves non-empty even when all
        // centroids coincide, so the recursion ends. Five triangles become leaves of 2 and 3.
        int mid = start + count / 2;
        SelectMedian(keys, perm, start, end - 1, mid);
        // Both child slots are reserved before either recursion, since Raycast finds the second
        // child at first + 1.
        int left = nodeCount;
        nodeCount += 2;
        nodes[node].first = left;
        nodes[node].count = 0;
        Split(left, start, mid, perm, centroid, keys, verts, tris);
        Split(left + 1, mid, end, perm, centroid, keys, verts, tris);
    }

    /// <summary>
    /// Reorders keys[lo..hi] (with perm alongside) so that position k holds the key a sort would put there, none
    /// greater before it and none smaller after: a split needs the halves, not their order, and this is linear.
    /// </summary>
    static void SelectMedian(float[] keys, int[] perm, int lo, int hi, int k)
    {
        while (hi > lo)
        {
            float a = keys[lo], b = keys[lo + (hi - lo) / 2], c = keys[hi];
            // The median of three keys, which keeps already sorted input from giving lopsided
            // partitions. For 5, 1, 4, 2, 3 the samples are 5, 4 and 3, so the pivot is 4.
            float pivot = MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
            int i = lo, j = hi;
            while (i <= j)
            {
                while (keys[i] < pivot) i++;
                while (keys[j] > pivot) j--;
                if (i > j) break;
                (keys[i], keys[j]) = (keys[j], keys[i]);
                (perm[i], perm[j]) = (perm[j], perm[i]);
                i++;
                j--;
            }
            // Now lo..j holds nothing above the pivot and i..hi nothing below it. Only the side
            // containing k is worked on further; if k falls between them it already holds the
            // pivot and the work is done.
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    /// <summary>
    /// Nearest triangle along a ray. <paramref name="cullSide"/> 1 keeps front faces only (clockwise),
    /// -1 keeps back faces only (a mirrored transform), 0 keeps both.
    /// </summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, float cullSide, out float distance, out int triangle, out Vector3 normal)
    {
        distance = 0f; triangle = -1; normal = default;
        if (nodeCount == 0) return false;
        float best = maxT;
        int bestIndex = -1;
        // Each level of descent adds at most one waiting node, and halving the count keeps the
        // depth near 30 even for the largest arrays, so 64 slots suffice.
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            ref readonly var node = ref nodes[stack[--sp]];
            // A node entered beyond the best hit so far cannot hold a nearer one. Best starts at
            // maxT, so the range limit prunes in the same way.
            if (!Shapes.RayAabb(o, d, node.min, node.max, out float enter) || enter > best) continue;
            if (node.count > 0)
            {
                for (int i = node.first; i < node.first + node.count; i++)
                {
                    if (RayTriangle(o, d, va[i], vb[i], vc[i], cullSide, out float t) && t <= best)
                    {
                        best = t;
                        bestIndex = i;
                    }
                }
            }
            else if (sp + 2 <= stack.Length)
            {
                stack[sp++] = node.first + 1;
                stack[sp++] = node.first;
            }
        }
        if (bestIndex < 0) return false;
        distance = best;
        triangle = source[bestIndex];
        // Left unnormalised and in mesh space: its length is twice the triangle's area, and it
        // points to the front side even when the back was hit.
        normal = Vector3.Cross(vb[bestIndex] - va[bestIndex], vc[bestIndex] - va[bestIndex]);
        return true;
    }

    /// <summary>
    /// Solves for the distance t and the weights u of b and v of c. With a = (0,0,0), b = (0,1,0),
    /// c = (1,0,0) and a ray from (0.25,0.25,-2) along +Z: det = 1, u = v = 0.25 and t = 2.
    /// </summary>
    static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float cullSide, out float t)
    {
        t = 0f;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p); // = -dot(d, front normal): positive when the ray meets the front
        // Zero means a ray parallel to the plane or a triangle without area. With cullSide 0 the
        // product is never negative, so both faces pass.
        if (det == 0f || det * cullSide < 0f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        const float tol = 1e-6f;
        // The tolerance lets neighbouring triangles overlap slightly, so a ray at their shared
        // edge does not slip between them.
        if (u < -tol || u > 1f + tol) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -tol || u + v > 1f + tol) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0f;
    }
}
