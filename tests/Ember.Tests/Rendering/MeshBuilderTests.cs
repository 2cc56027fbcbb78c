/*
 * Checks the geometry that MeshBuilder produces: winding, normals, vertex counts, bounds, colours
 * and the coarse copy. Most tests build a mesh, walk its index array three entries at a time and
 * judge each triangle with FaceNormal and Centroid. Front faces are clockwise seen from outside,
 * in a left-handed space where a camera looks along +Z. The meshes are plain data in memory, so
 * nothing is drawn.
 */
using System.Numerics;
using Ember;

namespace Ember.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// A 2 by 2 square without its upper right quarter: the inner corner at (1, 1) makes it
    /// concave, and its area is 4 - 1 = 3.
    /// </summary>
    static readonly Vector2[] LShape =
    {
        new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2),
    };

    /// <summary>
    /// X is the distance from the axis and Y the height. Both ends lie on the axis, so the turned
    /// shape is closed and has an inside to measure from.
    /// </summary>
    static readonly Vector2[] VaseProfile =
    {
        new(0, -1), new(0.6f, -1), new(0.8f, -0.5f), new(0.7f, 0.4f), new(0.4f, 1), new(0, 1),
    };

    /// <summary>
    /// The shapes surround the origin, which the outward test relies on. The two prisms list the
    /// same corners in opposite directions, and both must still come out facing outward.
    /// </summary>
    static Mesh Build(string kind) => kind switch
    {
        "cube" => MeshBuilder.Cube(1f),
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3)),
        "sphere" => MeshBuilder.Sphere(0.5f, 12, 8),
        "capsule" => MeshBuilder.Capsule(0.5f, 2f, 12, 4),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f, 10),
        "cone" => MeshBuilder.Cone(0.5f, 1f, 10),
        "frustum" => new MeshBuilder().AddFrustum(1f, 0.4f, 1f, 9).ToMesh(),
        "torus" => MeshBuilder.Torus(1f, 0.25f, 16, 8),
        "prism" => MeshBuilder.Extrusion(new[] { new Vector2(-1, -1), new Vector2(0, 1), new Vector2(1, -1) }, 0.5f),
        "prism-cw" => MeshBuilder.Extrusion(new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(0, 1) }, 0.5f),
        "vase" => MeshBuilder.Lathe(VaseProfile, 12),
        "vase-flat" => MeshBuilder.Lathe(VaseProfile, 12, smooth: false),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Here t is a position in the index array, a multiple of 3, not the number of the triangle.
    /// The result is not normalized: its length is twice the triangle's area, which callers use to
    /// find degenerate triangles and to add up areas.
    /// </summary>
    static Vector3 FaceNormal(Mesh m, int t)
    {
        var v = m.vertices; var tri = m.triangles;
        var a = v[tri[t]]; var b = v[tri[t + 1]]; var c = v[tri[t + 2]];
        return Vector3.Cross(b - a, c - a); // clockwise from the front: this points at the viewer
    }

    static Vector3 Centroid(Mesh m, int t)
    {
        var v = m.vertices; var tri = m.triangles;
        return (v[tri[t]] + v[tri[t + 1]] + v[tri[t + 2]]) / 3f;
    }

    // Where "outward" is measured from: the centre for solids, the nearest point of the core ring for the torus.
    static Vector3 Inside(string kind, Vector3 p)
    {
        // On the torus's inner side the surface faces the axis, so measuring from the centre would
        // call it inward. A point at (0.75, 0, 0) is measured from (1, 0, 0), giving (-0.25, 0,
        // 0), which does point out of the tube. A point on the axis has no direction to normalize
        // and gets the origin.
        if (kind != "torus") return Vector3.Zero;
        var flat = new Vector3(p.X, 0, p.Z);
        return flat.LengthSquared() < 1e-9f ? Vector3.Zero : Vector3.Normalize(flat);
    }

    [Theory]
    [InlineData("cube")]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("frustum")]
    [InlineData("torus")]
    [InlineData("prism")]
    [InlineData("prism-cw")]
    [InlineData("vase")]
    [InlineData("vase-flat")]
    public void Every_triangle_is_clockwise_seen_from_outside_and_agrees_with_its_normals(string kind)
    {
        var m = Build(kind);
        Assert.True(m.triangles.Length > 0);
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        Assert.Equal(m.vertexCount, m.colors32.Length);
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            var fn = FaceNormal(m, t);
            // Guards the poles and tips, where two corners of a quad can fall together and leave a
            // triangle without area.
            Assert.True(fn.Length() > 1e-7f, $"{kind}: triangle {t / 3} is degenerate");
            var c = Centroid(m, t);
            Assert.True(Vector3.Dot(fn, c - Inside(kind, c)) > 0f, $"{kind}: triangle {t / 3} at {c} faces inward");
            for (int k = 0; k < 3; k++)
            {
                var n = m.normals[m.triangles[t + k]];
                // Smooth normals lean away from the flat facet, so the limit is loose: 0.2 allows
                // about 78 degrees between them.
                Assert.True(Vector3.Dot(Vector3.Normalize(fn), n) > 0.2f, $"{kind}: vertex normal {n} disagrees with face {fn}");
            }
        }
        foreach (var uv in m.uv)
        {
            Assert.InRange(uv.X, -1e-5f, 1.00001f);
            Assert.InRange(uv.Y, -1e-5f, 1.00001f);
        }
    }

    /// <summary>
    /// Round shapes repeat the first column of vertices at the seam, so that u can run from 0 to 1:
    /// 12 segments need 13 columns. The sphere's 8 bands would give 2 * 12 * 8 triangles, but the
    /// two polar bands have one per segment instead of two, which leaves 2 * 12 * 7. The prism has
    /// 4 vertices for each of 3 sides and 3 for each cap, since hard edges share none.
    /// </summary>
    [Theory]
    // kind, vertices, triangles
    [InlineData("cube", 24, 12)]
    [InlineData("sphere", 13 * 9, 2 * 12 * 7)]
    [InlineData("cylinder", 2 * 11 + 2 * 12, 2 * 10 + 2 * 10)]
    [InlineData("cone", 2 * 11 + 12, 10 + 10)]
    [InlineData("torus", 17 * 9, 2 * 16 * 8)]
    [InlineData("prism", 3 * 4 + 2 * 3, 3 * 2 + 2)]
    public void Primitives_have_the_expected_vertex_and_triangle_counts(string kind, int vertices, int triangles)
    {
        var m = Build(kind);
        Assert.Equal(vertices, m.vertexCount);
        Assert.Equal(triangles, m.triangles.Length / 3);
    }

    [Fact]
    public void Flat_shapes_face_where_they_say()
    {
        // 3 by 2 cells need 4 by 3 vertices and two triangles per cell.
        var plane = MeshBuilder.Plane(4, 2, 3, 2);
        Assert.Equal(4 * 3, plane.vertexCount);
        Assert.Equal(3 * 2 * 2, plane.triangles.Length / 3);
        for (int t = 0; t < plane.triangles.Length; t += 3)
            Assert.True(Vector3.Normalize(FaceNormal(plane, t)).Y > 0.999f);
        Assert.Equal(new Vector3(4, 0, 2), plane.bounds.size);

        var quad = MeshBuilder.Quad(2, 1);
        for (int t = 0; t < quad.triangles.Length; t += 3)
            Assert.True(Vector3.Normalize(FaceNormal(quad, t)).Z < -0.999f, "a quad faces a camera looking along +Z");
        Assert.Equal(new Vector3(2, 1, 0), quad.bounds.size);
    }

    /// <summary>
    /// A scale with an odd number of negative factors mirrors the shape and turns clockwise into
    /// anticlockwise, so the builder has to reverse the corners. The first row mirrors nothing and
    /// must be left alone.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(-1, 1, 1)]
    [InlineData(1, -2, 1)]
    [InlineData(-1, -1, -1)]
    public void A_mirroring_transform_keeps_faces_outward(float sx, float sy, float sz)
    {
        var b = new MeshBuilder();
        // System.Numerics applies the left matrix first: the sphere is scaled about the origin and
        // then moved, so its centre is at x 5 in each row.
        b.PushTransform(Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateTranslation(5, 0, 0));
        b.AddSphere(1f, 8, 6);
        b.PopTransform();
        var m = b.ToMesh();
        var center = new Vector3(5, 0, 0);
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            var fn = FaceNormal(m, t);
            Assert.True(Vector3.Dot(fn, Centroid(m, t) - center) > 0f);
            Assert.True(Vector3.Dot(fn, m.normals[m.triangles[t]]) > 0f);
        }
    }

    [Fact]
    public void A_concave_outline_is_capped_with_its_own_area()
    {
        var m = MeshBuilder.Extrusion(LShape, 1f);
        float front = 0f, back = 0f;
        for (int t = 0; t < m.triangles.Length; t += 3)
        {
            var fn = FaceNormal(m, t);
            // Only the caps face along Z, so the side walls add to neither sum. Half the length of
            // the cross product is the triangle's area.
            if (Vector3.Normalize(fn).Z < -0.999f) front += fn.Length() * 0.5f;
            if (Vector3.Normalize(fn).Z > 0.999f) back += fn.Length() * 0.5f;
        }
        // Bridging the notch with a straight edge from (2, 1) to (1, 2) would give 3.5.
        Assert.Equal(3f, front, 3);
        Assert.Equal(3f, back, 3);
        Assert.Equal(new Vector3(2, 2, 1), m.bounds.size);
    }

    [Fact]
    public void Combining_parts_transforms_and_tints_each_into_one_mesh()
    {
        var cube = MeshBuilder.Cube(1f);
        var parts = new[]
        {
            new CombineInstance(cube, Matrix4x4.CreateTranslation(-3, 0, 0), Color.Red),
            new CombineInstance(cube, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(3, 0, 0), new Color(0, 0, 1, 1)),
        };
        var m = MeshBuilder.Combine(parts);
        Assert.Equal(48, m.vertexCount);
        Assert.Equal(24, m.triangles.Length / 3);
        // Parts keep their order, so the first 24 vertices belong to the red cube.
        for (int i = 0; i < 24; i++)
        {
            Assert.Equal(new Color32(255, 0, 0, 255), m.colors32[i]);
            Assert.InRange(m.vertices[i].X, -3.5f, -2.5f);
        }
        for (int i = 24; i < 48; i++)
        {
            Assert.Equal(new Color32(0, 0, 255, 255), m.colors32[i]);
            // Scaled to 2 and then moved to 3, the second cube spans 3 - 1 to 3 + 1.
            Assert.InRange(m.vertices[i].X, 2f, 4f);
        }
        Assert.Equal(new Vector3(-3.5f, -1, -1), m.bounds.min);
        Assert.Equal(new Vector3(4, 1, 1), m.bounds.max);
        // The second part's indices must be shifted by the 24 vertices before it, and none may
        // pass the last vertex.
        foreach (var i in m.triangles) Assert.InRange(i, 0, 47);

        var again = new Mesh();
        again.CombineMeshes(parts);
        Assert.Equal(m.vertices, again.vertices);
        Assert.Equal(m.triangles, again.triangles);
    }

    [Fact]
    public void Tints_multiply_colours_already_in_the_part()
    {
        var b = new MeshBuilder { Color = new Color32(255, 128, 0, 255) };
        b.AddCube();
        var coloured = b.ToMesh();
        var m = MeshBuilder.Combine(new[] { new CombineInstance(coloured, Matrix4x4.Identity, new Color(1, 0.5f, 1, 1)) });
        // Channels are multiplied as fractions: green is 128 * 0.5 = 64, while red and blue are
        // multiplied by 1.
        Assert.All(m.colors32, c => Assert.Equal(new Color32(255, 64, 0, 255), c));
    }

    [Fact]
    public void A_rotated_part_has_its_normals_rotated_too()
    {
        var quad = MeshBuilder.Quad();
        // The rotation has to reach the normals as well as the positions. The part has no tint,
        // which is optional.
        var m = MeshBuilder.Combine(new[] { new CombineInstance(quad, Matrix4x4.CreateFromQuaternion(Mathx.Euler(0, 90, 0))) });
        // The quad faced -Z; turned 90 degrees about Y it faces -X.
        Assert.All(m.normals, n => Assert.True(Vector3.Distance(n, -Vector3.UnitX) < 1e-4f, n.ToString()));
    }

    [Fact]
    public void Setting_vertices_recomputes_bounds()
    {
        // The bounds are taken per axis, so neither corner of the box need be a vertex: the
        // minimum takes x and y from the second point and z from the first.
        var m = new Mesh { vertices = new[] { new Vector3(1, 2, 3), new Vector3(-1, 0, 5) } };
        Assert.Equal(new Vector3(-1, 0, 3), m.bounds.min);
        Assert.Equal(new Vector3(1, 2, 5), m.bounds.max);
    }

    // Each triangle's corners (position and normal), in order: the same set means the same surface, facing the same way.
    static HashSet<string> Faces(Mesh m) => Enumerable.Range(0, m.triangles.Length / 3)
        .Select(t => string.Join(" ", Enumerable.Range(0, 3).Select(k => (m.vertices[m.triangles[t * 3 + k]], m.normals[m.triangles[t * 3 + k]]))))
        .ToHashSet();

    [Fact]
    public void A_mesh_of_what_was_added_since_a_triangle_holds_that_alone()
    {
        var b = new MeshBuilder().AddCube(1f);
        // Remembers where the cube ends. Passing this count to ToMesh later picks out the
        // triangles added after it.
        int cubeTriangles = b.TriangleCount;
        b.PushTransform(new Vector3(5, 0, 0)).AddSphere(1f, 8, 6).PopTransform();

        var added = b.ToMesh("added", cubeTriangles);
        var sphere = new MeshBuilder().PushTransform(new Vector3(5, 0, 0)).AddSphere(1f, 8, 6).ToMesh();

        // Faces returns a set, which hides repeated triangles, so the counts are compared too.
        Assert.Equal(sphere.triangles.Length, added.triangles.Length);
        Assert.Equal(Faces(sphere), Faces(added));
        // A start equal to the count is allowed and gives an empty mesh. One more is out of range.
        Assert.Empty(b.ToMesh("none", b.TriangleCount).vertices);
        Assert.Throws<ArgumentOutOfRangeException>(() => b.ToMesh("past", b.TriangleCount + 1));
    }

    [Fact]
    public void A_coarse_copy_of_a_shape_larger_than_its_cells_is_the_same_shape()
    {
        // The shortest side is 3 cells long, so no two corners of a face can merge and the copy
        // must keep its faces and normals.
        var box = MeshBuilder.Box(new Vector3(4, 3, 5));
        var coarse = MeshBuilder.Coarse(box, 1f);

        Assert.Equal(box.triangles.Length, coarse.triangles.Length);
        Assert.Equal(Faces(box), Faces(coarse));
    }

    [Fact]
    public void A_coarse_copy_merges_small_facets_but_keeps_colours_apart_and_faces_outward()
    {
        const float radius = 5f, cell = 1.5f;
        var sphere = MeshBuilder.Sphere(radius, 48, 32);
        var red = new Color32(200, 40, 40, 255);
        var white = new Color32(255, 255, 255, 255);
        // A hard colour edge with no shared tint: a cell that straddles it must keep the two
        // colours as separate vertices.
        sphere.colors32 = sphere.vertices.Select(v => v.Y > 0.3f ? red : white).ToArray();

        var coarse = MeshBuilder.Coarse(sphere, cell);

        Assert.InRange(coarse.triangles.Length, 1, sphere.triangles.Length / 3);
        Assert.Equal(coarse.vertexCount, coarse.colors32.Length);
        // Mixed colours would make a pink band at the seam.
        Assert.All(coarse.colors32, c => Assert.True(c.Equals(red) || c.Equals(white), $"blended colour {c}"));
        Assert.Contains(red, coarse.colors32);
        // The diagonal, about 2.6, is the farthest apart two points of one cell can be, so it
        // bounds how far merging may move a vertex off the sphere.
        float diagonal = cell * MathF.Sqrt(3f);
        Assert.All(coarse.vertices, v => Assert.InRange(v.Length(), radius - diagonal, radius + diagonal));
        for (int t = 0; t < coarse.triangles.Length; t += 3)
        {
            var fn = FaceNormal(coarse, t);
            Assert.True(Vector3.Dot(fn, Centroid(coarse, t)) > 0f, $"triangle {t / 3} faces inward");
            Assert.True(Vector3.Dot(Vector3.Normalize(fn), coarse.normals[coarse.triangles[t]]) > 0f, $"triangle {t / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void Bad_input_is_refused()
    {
        var b = new MeshBuilder();
        b.AddVertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
        // Only vertex 0 exists, so 1 and 2 are out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.AddTriangle(0, 1, 2));
        Assert.Throws<InvalidOperationException>(() => b.PopTransform());
        // Two points enclose no area, and the single profile point on the next line gives no edge
        // to turn.
        Assert.Throws<ArgumentException>(() => MeshBuilder.Extrusion(new[] { Vector2.Zero, Vector2.One }, 1));
        Assert.Throws<ArgumentException>(() => MeshBuilder.Lathe(new[] { Vector2.One }));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Coarse(MeshBuilder.Cube(), 0f));
        // NaN makes each ordered comparison false, so a check written only as "not above zero
        // means too small" and one written as "zero or less" differ here: the second would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshBuilder.Coarse(MeshBuilder.Cube(), float.NaN));
    }
}
