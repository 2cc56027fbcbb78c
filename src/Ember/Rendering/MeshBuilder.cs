using System.Numerics;

namespace Ember;

/// <summary>One part of a combined mesh: a mesh, where it goes and an optional colour that tints its vertices.</summary>
public struct CombineInstance
{
    public Mesh mesh;
    public Matrix4x4 transform;
    public Color? color;

    public CombineInstance(Mesh mesh, Matrix4x4 transform, Color? color = null)
    {
        this.mesh = mesh;
        this.transform = transform;
        this.color = color;
    }
}

/// <summary>
/// Builds meshes: primitives, custom faces, and many parts merged into one mesh so static scenery
/// draws in few calls. Everything added goes through the current transform and takes the current
/// colour as its vertex colour. Triangles are clockwise seen from their front (left-handed world);
/// primitives face outward. Primitives are centred on the origin; Y is their axis where they have one.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color32> colors = new();
    readonly List<int> indices = new();
    readonly Stack<Matrix4x4> stack = new();
    Matrix4x4 matrix = Matrix4x4.Identity;
    Matrix4x4 normalMatrix = Matrix4x4.Identity;
    bool mirrored;

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    /// <summary>The vertex colour of what is added next.</summary>
    public Color32 Color { get; set; } = new(255, 255, 255, 255);

    /// <summary>Where what is added next goes (row-vector, applied to positions; normals follow).</summary>
    public Matrix4x4 Transform
    {
        get => matrix;
        set
        {
            matrix = value;
            normalMatrix = Matrix4x4.Invert(value, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            mirrored = value.GetDeterminant() < 0f;
        }
    }

    /// <summary>Applies a local transform on top of the current one until <see cref="PopTransform"/>.</summary>
    public MeshBuilder PushTransform(Matrix4x4 local)
    {
        stack.Push(matrix);
        Transform = local * matrix;
        return this;
    }

    public MeshBuilder PushTransform(Vector3 position, Quaternion rotation, Vector3 scale) =>
        PushTransform(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public MeshBuilder PushTransform(Vector3 position) => PushTransform(Matrix4x4.CreateTranslation(position));

    public MeshBuilder PopTransform()
    {
        if (stack.Count == 0) throw new InvalidOperationException("PopTransform without a matching PushTransform");
        Transform = stack.Pop();
        return this;
    }

    public MeshBuilder WithColor(Color c)
    {
        Color = c.ToColor32();
        return this;
    }

    public void Clear()
    {
        positions.Clear(); normals.Clear(); uvs.Clear(); colors.Clear(); indices.Clear();
        stack.Clear();
        Transform = Matrix4x4.Identity;
        Color = new Color32(255, 255, 255, 255);
    }

    // ---- raw geometry ----

    /// <summary>Adds a vertex (position and normal in the current transform's local space); returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, Color);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32 color)
    {
        positions.Add(Vector3.Transform(position, matrix));
        normals.Add(Mathx.NormalizeSafe(Vector3.TransformNormal(normal, normalMatrix)));
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    /// <summary>A triangle, clockwise seen from its front. A mirroring transform keeps it facing the same way.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        int n = positions.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) refers past {n} vertices");
        indices.Add(a);
        if (mirrored) { indices.Add(c); indices.Add(b); }
        else { indices.Add(b); indices.Add(c); }
    }

    /// <summary>Two triangles of a quad whose corners go clockwise seen from its front.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    // Skips the halves that have collapsed to a line (at poles and on the axis).
    void AddQuadSkipDegenerate(int a, int b, int c, int d)
    {
        if (!Degenerate(a, b, c)) AddTriangle(a, b, c);
        if (!Degenerate(a, c, d)) AddTriangle(a, c, d);
    }

    bool Degenerate(int a, int b, int c)
    {
        var pa = positions[a]; var pb = positions[b]; var pc = positions[c];
        return Vector3.Cross(pb - pa, pc - pa).LengthSquared() < 1e-14f;
    }

    /// <summary>A flat rectangle centred at <paramref name="center"/>, spanned by half-axes right and up as seen from its front.</summary>
    public MeshBuilder AddFace(Vector3 center, Vector3 halfRight, Vector3 halfUp, Rect? uv = null)
    {
        var r = uv ?? new Rect(0, 0, 1, 1);
        var n = Mathx.NormalizeSafe(Vector3.Cross(halfUp, halfRight));
        int bl = AddVertex(center - halfRight - halfUp, n, new Vector2(r.xMin, r.yMin));
        int tl = AddVertex(center - halfRight + halfUp, n, new Vector2(r.xMin, r.yMax));
        int tr = AddVertex(center + halfRight + halfUp, n, new Vector2(r.xMax, r.yMax));
        int br = AddVertex(center + halfRight - halfUp, n, new Vector2(r.xMax, r.yMin));
        AddQuad(bl, tl, tr, br);
        return this;
    }

    // ---- primitives ----

    /// <summary>An axis-aligned box with flat faces, each face's UVs covering the whole texture.</summary>
    public MeshBuilder AddBox(Vector3 size, Vector3 center = default)
    {
        var h = size * 0.5f;
        var x = new Vector3(h.X, 0, 0); var y = new Vector3(0, h.Y, 0); var z = new Vector3(0, 0, h.Z);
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
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        int start = VertexCount;
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            float st = MathF.Sin(theta), ct = MathF.Cos(theta);
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2f * MathF.PI * j / segments;
                var n = new Vector3(st * MathF.Cos(phi), ct, st * MathF.Sin(phi));
                AddVertex(n * radius, n, new Vector2((float)j / segments, 1f - (float)i / rings));
            }
        }
        GridQuads(start, rings, segments, rowsDownward: true);
        return this;
    }

    /// <summary>A capsule along Y: <paramref name="height"/> is the whole length, caps included.</summary>
    public MeshBuilder AddCapsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(1, rings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        int start = VertexCount;
        int rows = 0;
        float total = MathF.Max(height, 2f * radius);
        for (int hemi = 0; hemi < 2; hemi++)
        {
            for (int i = 0; i <= rings; i++)
            {
                float theta = MathF.PI * 0.5f * (hemi + (float)i / rings);
                float st = MathF.Sin(theta), ct = MathF.Cos(theta);
                float yOff = hemi == 0 ? half : -half;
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
                int a = start + i * stride + j, b = a + 1, c = a + stride + 1, d = a + stride;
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
            var n = Mathx.NormalizeSafe(new Vector3(height * c, bottomRadius - topRadius, height * s));
            float u = (float)j / segments;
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
            if (topRadius > 0f) AddDisk(topRadius, hy, up: true, segments);
            if (bottomRadius > 0f) AddDisk(bottomRadius, -hy, up: false, segments);
        }
        return this;
    }

    void AddDisk(float radius, float y, bool up, int segments)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int center = AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int ring = VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            AddVertex(new Vector3(radius * c, y, radius * s), n, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s));
        }
        for (int j = 0; j < segments; j++)
        {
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
        for (int i = 0; i <= segments; i++)
        {
            float phi = 2f * MathF.PI * i / segments;
            float cp = MathF.Cos(phi), sp = MathF.Sin(phi);
            for (int k = 0; k <= tubeSegments; k++)
            {
                float theta = 2f * MathF.PI * k / tubeSegments;
                float ct = MathF.Cos(theta), st = MathF.Sin(theta);
                var n = new Vector3(ct * cp, st, ct * sp);
                var p = new Vector3((radius + tube * ct) * cp, tube * st, (radius + tube * ct) * sp);
                AddVertex(p, n, new Vector2((float)i / segments, (float)k / tubeSegments));
            }
        }
        int stride = tubeSegments + 1;
        for (int i = 0; i < segments; i++)
        {
            for (int k = 0; k < tubeSegments; k++)
            {
                int a = start + i * stride + k, b = a + stride, c = b + 1, d = a + 1;
                AddQuad(a, d, c, b);
            }
        }
        return this;
    }

    /// <summary>
    /// A flat polygon (simple, either winding) in the XY plane, extruded along Z from -depth/2 to +depth/2,
    /// with flat side walls and, when asked, caps on both ends.
    /// </summary>
    public MeshBuilder AddExtrusion(IReadOnlyList<Vector2> outline, float depth, bool caps = true)
    {
        if (outline.Count < 3) throw new ArgumentException("an outline needs at least three points", nameof(outline));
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
            if (len < 1e-7f) continue;
            var n = new Vector3(e.Y / len, -e.X / len, 0);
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
            var span = Vector2.Max(max - min, new Vector2(1e-6f));
            int front = VertexCount;
            foreach (var p in pts) AddVertex(new Vector3(p, zf), -Vector3.UnitZ, (p - min) / span);
            int back = VertexCount;
            foreach (var p in pts) AddVertex(new Vector3(p, zb), Vector3.UnitZ, (p - min) / span);
            for (int t = 0; t < tris.Count; t += 3)
            {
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
        for (int k = 1; k < n; k++) len[k] = len[k - 1] + Vector2.Distance(profile[k], profile[k - 1]);
        float total = MathF.Max(len[n - 1], 1e-6f);

        if (smooth)
        {
            int start = VertexCount;
            for (int k = 0; k < n; k++)
            {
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
        var n = new Vector2(tangent.Y, -tangent.X);
        float l = n.Length();
        return l < 1e-9f ? Vector2.UnitX : n / l;
    }

    void AddRing(Vector2 p, Vector2 n2, float v, int segments)
    {
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2f * MathF.PI * j / segments;
            float c = MathF.Cos(phi), s = MathF.Sin(phi);
            AddVertex(new Vector3(p.X * c, p.Y, p.X * s), new Vector3(n2.X * c, n2.Y, n2.X * s), new Vector2((float)j / segments, v));
        }
    }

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

    /// <summary>Appends a mesh through a transform (on top of the current one), tinting its vertex colours.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        PushTransform(transform);
        try
        {
            var v = mesh.vertices; var nrm = mesh.normals; var uv = mesh.uv; var col = mesh.colors32;
            var t = tint ?? Ember.Color.White;
            int start = VertexCount;
            for (int i = 0; i < v.Length; i++)
            {
                var baseColor = i < col.Length ? col[i].ToColor() : Color.ToColor();
                AddVertex(v[i], i < nrm.Length ? nrm[i] : Vector3.UnitY, i < uv.Length ? uv[i] : Vector2.Zero, (baseColor * t).ToColor32());
            }
            var tri = mesh.triangles;
            for (int i = 0; i + 2 < tri.Length; i += 3) AddTriangle(start + tri[i], start + tri[i + 1], start + tri[i + 2]);
        }
        finally
        {
            PopTransform();
        }
        return this;
    }

    public MeshBuilder Append(Mesh mesh) => Append(mesh, Matrix4x4.Identity);

    /// <summary>Another builder's geometry through the current transform and tint.</summary>
    public MeshBuilder Append(MeshBuilder other, Color? tint = null) => Append(other.ToMesh(), Matrix4x4.Identity, tint);

    /// <summary>A new mesh of everything added so far, with its bounds computed.</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh { name = name };
        Fill(m);
        return m;
    }

    /// <summary>Replaces a mesh's geometry with everything added so far.</summary>
    public void Fill(Mesh m)
    {
        m.Clear();
        m.vertices = positions.ToArray();
        m.normals = normals.ToArray();
        m.uv = uvs.ToArray();
        m.colors32 = colors.ToArray();
        m.triangles = indices.ToArray();
        m.RecalculateBounds();
    }

    // ---- one-call shortcuts ----

    public static Mesh Box(Vector3 size) => new MeshBuilder().AddBox(size).ToMesh("Box");
    public static Mesh Cube(float size = 1f) => new MeshBuilder().AddCube(size).ToMesh("Cube");
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16) => new MeshBuilder().AddSphere(radius, segments, rings).ToMesh("Sphere");
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 8) => new MeshBuilder().AddCapsule(radius, height, segments, rings).ToMesh("Capsule");
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24, bool caps = true) => new MeshBuilder().AddCylinder(radius, height, segments, caps).ToMesh("Cylinder");
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24, bool cap = true) => new MeshBuilder().AddCone(radius, height, segments, cap).ToMesh("Cone");
    public static Mesh Plane(float width = 10f, float depth = 10f, int xSegments = 1, int zSegments = 1) => new MeshBuilder().AddPlane(width, depth, xSegments, zSegments).ToMesh("Plane");
    public static Mesh Quad(float width = 1f, float height = 1f) => new MeshBuilder().AddQuad(width, height).ToMesh("Quad");
    public static Mesh Torus(float radius = 1f, float tube = 0.25f, int segments = 32, int tubeSegments = 12) => new MeshBuilder().AddTorus(radius, tube, segments, tubeSegments).ToMesh("Torus");
    public static Mesh Extrusion(IReadOnlyList<Vector2> outline, float depth, bool caps = true) => new MeshBuilder().AddExtrusion(outline, depth, caps).ToMesh("Extrusion");
    public static Mesh Lathe(IReadOnlyList<Vector2> profile, int segments = 24, bool smooth = true) => new MeshBuilder().AddLathe(profile, segments, smooth).ToMesh("Lathe");

    /// <summary>Merges parts into one mesh; each part's colour tints its vertex colours.</summary>
    public static Mesh Combine(IReadOnlyList<CombineInstance> parts, string name = "Combined")
    {
        var b = new MeshBuilder();
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            if (p.mesh == null) continue;
            b.Append(p.mesh, p.transform, p.color);
        }
        return b.ToMesh(name);
    }

    /// <summary>An independent copy of a mesh.</summary>
    public static Mesh Copy(Mesh source)
    {
        var m = new Mesh { name = source.name };
        m.vertices = (Vector3[])source.vertices.Clone();
        m.normals = (Vector3[])source.normals.Clone();
        m.uv = (Vector2[])source.uv.Clone();
        m.colors32 = (Color32[])source.colors32.Clone();
        m.triangles = (int[])source.triangles.Clone();
        m.bounds = source.bounds;
        return m;
    }

    // ---- polygon helpers ----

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

    static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Ear clipping of a counterclockwise simple polygon; triangles come out counterclockwise.</summary>
    static List<int> Triangulate(Vector2[] p)
    {
        var result = new List<int>();
        var idx = new List<int>(p.Length);
        for (int i = 0; i < p.Length; i++) idx.Add(i);
        int guard = 0;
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
                    if (ik == ia || ik == ib || ik == ic) continue;
                    inside = InTriangle(p[ik], a, b, c);
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // not simple: give up on the rest rather than loop
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross2(b - a, p - a) >= 0 && Cross2(c - b, p - b) >= 0 && Cross2(a - c, p - c) >= 0;
}
