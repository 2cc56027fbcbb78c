/*
 * Builds solids from 2D outlines, either by pushing a polygon along Z or by turning a profile
 * about the Y axis. An extrusion first makes its outline counterclockwise, because the wall
 * normals, the ear clipping and the cap winding all depend on that, then adds walls and caps with
 * separate vertices so the edges stay sharp. A lathe lays rings of vertices with AddRing and joins
 * neighbouring rings with LatheQuads, which expects them stored one after another from bottom to
 * top.
 */
using System.Numerics;

namespace Ember;

// Shapes from outlines: extrusions of a polygon and surfaces of revolution, with their polygon helpers.
public sealed partial class MeshBuilder
{
    /// <summary>
    /// A flat polygon (simple, either winding) in the XY plane, extruded along Z from -depth/2 to +depth/2,
    /// with flat side walls and, when asked, caps on both ends.
    /// </summary>
    public MeshBuilder AddExtrusion(IReadOnlyList<Vector2> outline, float depth, bool caps = true)
    {
        if (outline.Count < 3) throw new ArgumentException("an outline needs at least three points", nameof(outline));
        // Copied because the reversal below works in place and must not reorder the caller's list.
        var pts = new Vector2[outline.Count];
        for (int i = 0; i < pts.Length; i++) pts[i] = outline[i];
        if (SignedArea(pts) < 0f) Array.Reverse(pts); // counterclockwise from here on
        float zf = -depth * 0.5f, zb = depth * 0.5f;

        float perimeter = 0f;
        for (int i = 0; i < pts.Length; i++) perimeter += Vector2.Distance(pts[i], pts[(i + 1) % pts.Length]);
        float run = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Length];
            var e = q - p;
            float len = e.Length();
            // A zero-length edge has no direction, and dividing by its length would give an
            // invalid normal.
            if (len < 1e-7f) continue;
            // The edge turned clockwise, which points outward on a counterclockwise outline: the
            // bottom edge of a square, (1, 0), gives (0, -1).
            var n = new Vector3(e.Y / len, -e.X / len, 0);
            // u follows the distance walked, so the texture keeps an even scale over long and
            // short walls: on a unit square the second wall runs from 0.25 to 0.5.
            float u0 = perimeter > 0 ? run / perimeter : 0, u1 = perimeter > 0 ? (run + len) / perimeter : 1;
            run += len;
            int a = AddVertex(new Vector3(p, zf), n, new Vector2(u0, 0));
            int b = AddVertex(new Vector3(p, zb), n, new Vector2(u0, 1));
            int c = AddVertex(new Vector3(q, zb), n, new Vector2(u1, 1));
            int d = AddVertex(new Vector3(q, zf), n, new Vector2(u1, 0));
            AddQuad(a, d, c, b);
        }

        if (caps)
        {
            var tris = Triangulate(pts);
            var min = pts[0]; var max = pts[0];
            foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            // Keeps the UV division below finite when the outline has no width or height.
            var span = Vector2.Max(max - min, new Vector2(1e-6f));
            int front = VertexCount;
            foreach (var p in pts) AddVertex(new Vector3(p, zf), -Vector3.UnitZ, (p - min) / span);
            int back = VertexCount;
            foreach (var p in pts) AddVertex(new Vector3(p, zb), Vector3.UnitZ, (p - min) / span);
            for (int t = 0; t < tris.Count; t += 3)
            {
                // Triangulate returns counterclockwise triangles in XY, whose front faces +Z. The
                // back cap uses them as they are; the front cap swaps two corners to face -Z.
                AddTriangle(front + tris[t], front + tris[t + 2], front + tris[t + 1]);
                AddTriangle(back + tris[t], back + tris[t + 1], back + tris[t + 2]);
            }
        }
        return this;
    }

    /// <summary>
    /// A surface of revolution: the profile (x = radius, y = height), listed from bottom to top, turned
    /// about the Y axis. Smooth shares normals along the profile; otherwise each profile segment is flat.
    /// </summary>
    public MeshBuilder AddLathe(IReadOnlyList<Vector2> profile, int segments = 24, bool smooth = true)
    {
        if (profile.Count < 2) throw new ArgumentException("a profile needs at least two points", nameof(profile));
        segments = Math.Max(3, segments);
        int n = profile.Count;
        var len = new float[n];
        // Distance along the profile up to each point; divided by the total it becomes v, so
        // unevenly spaced points do not stretch the texture.
        for (int k = 1; k < n; k++) len[k] = len[k - 1] + Vector2.Distance(profile[k], profile[k - 1]);
        float total = MathF.Max(len[n - 1], 1e-6f);

        if (smooth)
        {
            int start = VertexCount;
            for (int k = 0; k < n; k++)
            {
                // The tangent spans both neighbours, which averages the direction at an inner
                // point; the clamped indices leave the end points with their single segment.
                var prev = profile[Math.Max(0, k - 1)];
                var next = profile[Math.Min(n - 1, k + 1)];
                var t = next - prev;
                var n2 = ProfileNormal(t);
                AddRing(profile[k], n2, len[k] / total, segments);
            }
            LatheQuads(start, n - 1, segments, rowStride: segments + 1, pairStride: segments + 1);
        }
        else
        {
            // Each segment gets two rings of its own with one shared profile normal, so the crease
            // between segments stays hard. Around the axis the normals still turn smoothly.
            for (int k = 0; k + 1 < n; k++)
            {
                var t = profile[k + 1] - profile[k];
                if (t.LengthSquared() < 1e-14f) continue;
                var n2 = ProfileNormal(t);
                int start = VertexCount;
                AddRing(profile[k], n2, len[k] / total, segments);
                AddRing(profile[k + 1], n2, len[k + 1] / total, segments);
                LatheQuads(start, 1, segments, rowStride: segments + 1, pairStride: segments + 1);
            }
        }
        return this;
    }

    // Outward for a profile that runs upward: the tangent turned clockwise.
    static Vector2 ProfileNormal(Vector2 tangent)
    {
        // A vertical tangent (0, 1) gives (1, 0), straight away from the axis. A profile listed
        // from top to bottom would get inward normals. The fallback covers a zero tangent, for
        // instance when the points on both sides of a smooth point coincide.
        var n = new Vector2(tangent.Y, -tangent.X);
        float l = n.Length();
        return l < 1e-9f ? Vector2.UnitX : n / l;
    }

    /// <summary>
    /// Turns one profile point and its normal about Y, adding segments + 1 vertices; the last
    /// repeats the first position with u = 1 for the texture seam.
    /// </summary>
    void AddRing(Vector2 p, Vector2 n2, float v, int segments)
    {
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            AddVertex(new Vector3(p.X * c, p.Y, p.X * s), new Vector3(n2.X * c, n2.Y, n2.X * s), new Vector2((float)j / segments, v));
        }
    }

    /// <summary>
    /// rowStride leads from one strip to the next, pairStride from a strip's lower ring to its
    /// upper one. Rings run upward here, so a, d, c, b is clockwise from outside. A profile point
    /// on the axis collapses its ring to a point, leaving triangles.
    /// </summary>
    void LatheQuads(int start, int rows, int segments, int rowStride, int pairStride)
    {
        for (int k = 0; k < rows; k++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = start + k * rowStride + j, b = a + 1, d = a + pairStride, c = d + 1;
                AddQuadSkipDegenerate(a, d, c, b);
            }
        }
    }

    /// <summary>
    /// Sums the cross products of successive corners and halves them. Positive means
    /// counterclockwise: (0,0), (1,0), (1,1), (0,1) gives (0 + 1 + 1 + 0) / 2 = 1.
    /// </summary>
    static float SignedArea(Vector2[] p)
    {
        float a = 0f;
        for (int i = 0; i < p.Length; i++)
        {
            var u = p[i]; var v = p[(i + 1) % p.Length];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a * 0.5f;
    }

    /// <summary>
    /// Positive when b lies counterclockwise from a, zero when they are parallel.
    /// </summary>
    static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Ear clipping of a counterclockwise simple polygon; triangles come out counterclockwise.</summary>
    static List<int> Triangulate(Vector2[] p)
    {
        var result = new List<int>();
        var idx = new List<int>(p.Length);
        for (int i = 0; i < p.Length; i++) idx.Add(i);
        int guard = 0;
        // Each pass cuts one ear, a convex corner whose triangle holds no other remaining vertex,
        // and drops its tip from idx. A pentagon takes two cuts, and the last three vertices form
        // the third triangle.
        while (idx.Count > 3 && guard++ < p.Length * p.Length)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i + idx.Count - 1) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = p[ia]; var b = p[ib]; var c = p[ic];
                if (Cross2(b - a, c - b) <= 1e-12f) continue; // reflex or flat
                bool inside = false;
                for (int k = 0; k < idx.Count && !inside; k++)
                {
                    int ik = idx[k];
                    // Corners are recognised by index, since the inclusive test in InTriangle
                    // would otherwise count them as inside.
                    if (ik == ia || ik == ib || ik == ic) continue;
                    inside = InTriangle(p[ik], a, b, c);
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            // The triangles found so far are still returned, so a cap may be incomplete but no
            // exception is raised.
            if (!clipped) break; // not simple: give up on the rest rather than loop
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    /// <summary>
    /// Needs a, b, c counterclockwise, which the convexity test has ensured. Points on an edge
    /// count as inside, so a vertex that only touches a candidate ear also blocks it.
    /// </summary>
    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross2(b - a, p - a) >= 0 && Cross2(c - b, p - b) >= 0 && Cross2(a - c, p - c) >= 0;
}
