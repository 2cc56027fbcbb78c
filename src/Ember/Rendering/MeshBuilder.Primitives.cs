/*
 * Appends standard solids and flat shapes to the geometry the builder has gathered so far. Curved
 * shapes and the plane work in two steps: they note VertexCount as their first index and add
 * vertices in a fixed order, then compute triangle indices from that start and a stride. The loop
 * order of the first step and the arithmetic of the second must therefore change together. Boxes
 * and rectangles go through AddFace instead, and cylinders and cones are frustums. Triangles are
 * wound clockwise seen from the front, as Mesh expects.
 */
using System.Numerics;

namespace Ember;

// Primitives: boxes, spheres, capsules, cylinders and cones, planes, quads and tori.
public sealed partial class MeshBuilder
{
    /// <summary>An axis-aligned box with flat faces, each face's UVs covering the whole texture.</summary>
    public MeshBuilder AddBox(Vector3 size, Vector3 center = default)
    {
        var h = size * 0.5f;
        var x = new Vector3(h.X, 0, 0); var y = new Vector3(0, h.Y, 0); var z = new Vector3(0, 0, h.Z);
        // The two axes are half-extents pointing right and up as seen from outside, so the face
        // looks along minus their cross product: here x cross y is +Z and the face looks towards
        // -Z. Negating or swapping the axes of one face would turn it inside out.
        AddFace(center - z, x, y);   // front (-Z)
        AddFace(center + z, -x, y);  // back (+Z)
        AddFace(center + x, z, y);   // right (+X)
        AddFace(center - x, -z, y);  // left (-X)
        AddFace(center + y, x, z);   // top (+Y)
        AddFace(center - y, x, -z);  // bottom (-Y)
        return this;
    }

    public MeshBuilder AddCube(float size = 1f) => AddBox(new Vector3(size));

    /// <summary>A UV sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public MeshBuilder AddSphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        // Fewer than three segments or two rings enclose no volume, so smaller values, zero and
        // negatives included, are raised rather than rejected.
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        int start = VertexCount;
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            float st = MathF.Sin(theta), ct = MathF.Cos(theta);
            // The loop includes j == segments, which repeats the first column's position with u =
            // 1 instead of 0. Sharing one vertex there would run the texture backwards across the
            // last column. The defaults give 17 rows of 25 vertices, 425 in all.
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(st * MathF.Cos(phi), ct, st * MathF.Sin(phi));
                AddVertex(n * radius, n, new Vector2((float)j / segments, 1f - (float)i / rings));
            }
        }
        // In the first and last strips two corners of a quad meet at a pole, so these quads are
        // really triangles; GridQuads therefore uses AddQuadSkipDegenerate.
        GridQuads(start, rings, segments, rowsDownward: true);
        return this;
    }

    /// <summary>A capsule along Y: <paramref name="height"/> is the whole length, caps included.</summary>
    public MeshBuilder AddCapsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(1, rings);
        // Half the length of the straight wall. A height below twice the radius gives 0, and the
        // shape becomes a sphere of that radius, taller than asked.
        float half = MathF.Max(0f, height * 0.5f - radius);
        int start = VertexCount;
        int rows = 0;
        float total = MathF.Max(height, 2f * radius);
        // Both hemispheres write an equator row, one at +half and one at -half; the strip between
        // those two rows is the straight wall, so it needs no code of its own.
        for (int hemi = 0; hemi < 2; hemi++)
        {
            for (int i = 0; i <= rings; i++)
            {
                float theta = MathF.PI * 0.5f * (hemi + (float)i / rings);
                float st = MathF.Sin(theta), ct = MathF.Cos(theta);
                float yOff = hemi == 0 ? half : -half;
                // The fraction of the whole length below the top, so the texture is not stretched
                // over the wall. With radius 0.5 and height 2 the upper equator lies at y = 0.5,
                // giving (1 - 0.5) / 2 = 0.25, stored as 0.75.
                float v = (total * 0.5f - (ct * radius + yOff)) / total;
                for (int j = 0; j <= segments; j++)
                {
                    float phi = 2f * MathF.PI * j / segments;
                    var n = new Vector3(st * MathF.Cos(phi), ct, st * MathF.Sin(phi));
                    AddVertex(n * radius + new Vector3(0, yOff, 0), n, new Vector2((float)j / segments, 1f - v));
                }
                rows++;
            }
        }
        // There is one strip fewer than there are vertex rows: 8 rings give 2 * 9 = 18 rows and 17
        // strips.
        GridQuads(start, rows - 1, segments, rowsDownward: true);
        return this;
    }

    // Quads over a grid of (rows + 1) x (cols + 1) vertices; rows run downward, columns to the right (seen from outside).
    void GridQuads(int start, int rows, int cols, bool rowsDownward)
    {
        int stride = cols + 1;
        for (int i = 0; i < rows; i++)
        {
            for (int j = 0; j < cols; j++)
            {
                // Clockwise from the upper left when rows run downward. With start 0 and 24
                // columns, the quad at i = 1, j = 0 has corners 25, 26, 51 and 50.
                int a = start + i * stride + j, b = a + 1, c = a + stride + 1, d = a + stride;
                // Rows that run upward mirror the grid, so the reversed order is what keeps the
                // front outside.
                if (rowsDownward) AddQuadSkipDegenerate(a, b, c, d);
                else AddQuadSkipDegenerate(a, d, c, b);
            }
        }
    }

    /// <summary>A cylinder along Y, with flat caps when asked.</summary>
    public MeshBuilder AddCylinder(float radius = 0.5f, float height = 2f, int segments = 24, bool caps = true) =>
        AddFrustum(radius, radius, height, segments, caps);

    /// <summary>A cone along Y, its point up, with a flat base when asked.</summary>
    public MeshBuilder AddCone(float radius = 0.5f, float height = 1f, int segments = 24, bool cap = true) =>
        AddFrustum(radius, 0f, height, segments, cap);

    /// <summary>A truncated cone along Y from <paramref name="bottomRadius"/> at -height/2 to <paramref name="topRadius"/> at +height/2.</summary>
    public MeshBuilder AddFrustum(float bottomRadius, float topRadius, float height, int segments = 24, bool caps = true)
    {
        segments = Math.Max(3, segments);
        float hy = height * 0.5f;
        int start = VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            // Perpendicular to the slanted side: the slope (topRadius - bottomRadius, height) and
            // (height, bottomRadius - topRadius) have a dot product of zero. A cone of radius 0.5
            // and height 1 gets about 0.89 outward and 0.45 up; a cylinder gets no upward part.
            var n = Mathx.NormalizeSafe(new Vector3(height * c, bottomRadius - topRadius, height * s));
            float u = (float)j / segments;
            // Top and bottom vertices alternate, so column j owns indices start + 2j and start +
            // 2j + 1, which the side loop below relies on. A cone keeps one apex vertex per
            // column, each with its own normal.
            AddVertex(new Vector3(topRadius * c, hy, topRadius * s), n, new Vector2(u, 1));
            AddVertex(new Vector3(bottomRadius * c, -hy, bottomRadius * s), n, new Vector2(u, 0));
        }
        for (int j = 0; j < segments; j++)
        {
            int top = start + j * 2, bottom = top + 1, top2 = top + 2, bottom2 = top + 3;
            AddQuadSkipDegenerate(top, top2, bottom2, bottom);
        }
        if (caps)
        {
            // A zero radius leaves no opening to close, as at a cone's point.
            if (topRadius > 0f) AddDisk(topRadius, hy, up: true, segments);
            if (bottomRadius > 0f) AddDisk(bottomRadius, -hy, up: false, segments);
        }
        return this;
    }

    /// <summary>
    /// Fans triangles around a centre vertex. It adds its own rim, at the same positions as the
    /// wall's, because the cap needs a vertical normal where the wall needs a sideways one. The
    /// caller must pass the same segment count as the wall for the edges to meet.
    /// </summary>
    void AddDisk(float radius, float y, bool up, int segments)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        // Read after the centre is added, so it is the index of the first rim vertex.
        int ring = VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            AddVertex(new Vector3(radius * c, y, radius * s), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (int j = 0; j < segments; j++)
        {
            // Growing phi turns from +X towards +Z, which is counterclockwise seen from above, so
            // the upper cap takes the rim backwards and the lower one forwards.
            if (up) AddTriangle(center, ring + j + 1, ring + j);
            else AddTriangle(center, ring + j, ring + j + 1);
        }
    }

    /// <summary>A flat grid in the XZ plane facing +Y, centred on the origin.</summary>
    public MeshBuilder AddPlane(float width = 10f, float depth = 10f, int xSegments = 1, int zSegments = 1)
    {
        xSegments = Math.Max(1, xSegments);
        zSegments = Math.Max(1, zSegments);
        int start = VertexCount;
        for (int i = 0; i <= xSegments; i++)
        {
            float u = (float)i / xSegments;
            for (int k = 0; k <= zSegments; k++)
            {
                float v = (float)k / zSegments;
                AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        }
        // Z is the inner loop, so a + 1 is one step along +Z and a + stride one step along +X.
        // Going round in that order is clockwise seen from above.
        int stride = zSegments + 1;
        for (int i = 0; i < xSegments; i++)
        {
            for (int k = 0; k < zSegments; k++)
            {
                int a = start + i * stride + k;
                AddQuad(a, a + 1, a + stride + 1, a + stride);
            }
        }
        return this;
    }

    /// <summary>A rectangle in the XY plane facing -Z, towards a camera that looks along +Z.</summary>
    public MeshBuilder AddQuad(float width = 1f, float height = 1f) =>
        AddFace(Vector3.Zero, new Vector3(width * 0.5f, 0, 0), new Vector3(0, height * 0.5f, 0));

    /// <summary>A ring around the Y axis lying in the XZ plane.</summary>
    public MeshBuilder AddTorus(float radius = 1f, float tube = 0.25f, int segments = 32, int tubeSegments = 12)
    {
        segments = Math.Max(3, segments);
        tubeSegments = Math.Max(3, tubeSegments);
        int start = VertexCount;
        // Both loops repeat their first position at the end, since the texture wraps around the
        // ring and around the tube: the defaults give 33 * 13 = 429 vertices.
        for (int i = 0; i <= segments; i++)
        {
            float phi = 2f * MathF.PI * i / segments;
            float cp = MathF.Cos(phi), sp = MathF.Sin(phi);
            for (int k = 0; k <= tubeSegments; k++)
            {
                float theta = 2f * MathF.PI * k / tubeSegments;
                float ct = MathF.Cos(theta), st = MathF.Sin(theta);
                var n = new Vector3(ct * cp, st, ct * sp);
                // The tube's centre circle plus tube times the normal. A tube thicker than the
                // radius makes the inner side cross the Y axis.
                var p = new Vector3((radius + tube * ct) * cp, tube * st, (radius + tube * ct) * sp);
                AddVertex(p, n, new Vector2((float)i / segments, (float)k / tubeSegments));
            }
        }
        int stride = tubeSegments + 1;
        for (int i = 0; i < segments; i++)
        {
            for (int k = 0; k < tubeSegments; k++)
            {
                // b is one step around the ring and d one step around the tube; a, d, c, b is
                // clockwise seen from outside the tube.
                int a = start + i * stride + k, b = a + stride, c = b + 1, d = a + 1;
                AddQuad(a, d, c, b);
            }
        }
        return this;
    }
}
