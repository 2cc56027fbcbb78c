using System.Numerics;

namespace Ember;

/// <summary>
/// Builds meshes: primitives, custom faces, and many parts merged into one mesh so static scenery
/// draws in few calls. Everything added goes through the current transform and takes the current
/// colour as its vertex colour. Triangles are clockwise seen from their front (left-handed world);
/// primitives face outward. Primitives are centred on the origin; Y is their axis where they have one.
/// </summary>
public sealed partial class MeshBuilder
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

    /// <summary>A builder with a copy of everything added so far, the current colour and transform (not the pushed ones).</summary>
    public MeshBuilder Clone()
    {
        var b = new MeshBuilder { Color = Color };
        b.positions.AddRange(positions);
        b.normals.AddRange(normals);
        b.uvs.AddRange(uvs);
        b.colors.AddRange(colors);
        b.indices.AddRange(indices);
        b.Transform = matrix;
        return b;
    }

    /// <summary>A new mesh of everything added so far, with its bounds computed.</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh { name = name };
        Fill(m);
        return m;
    }

    /// <summary>A new mesh of the triangles from <paramref name="firstTriangle"/> on and the vertices they use: what was added since then.</summary>
    public Mesh ToMesh(string name, int firstTriangle)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(firstTriangle);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(firstTriangle, TriangleCount);
        var remap = new Dictionary<int, int>();
        var b = new MeshBuilder();
        for (int i = firstTriangle * 3; i < indices.Count; i++)
        {
            int v = indices[i];
            if (!remap.TryGetValue(v, out int n))
            {
                n = b.positions.Count;
                remap.Add(v, n);
                b.positions.Add(positions[v]); b.normals.Add(normals[v]); b.uvs.Add(uvs[v]); b.colors.Add(colors[v]);
            }
            b.indices.Add(n);
        }
        return b.ToMesh(name);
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
}
