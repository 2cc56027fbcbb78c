using System.Numerics;

namespace Ember;

/// <summary>Base of every collider: a shape on an object that rays hit and triggers overlap.</summary>
/// <remarks>
/// Shapes are authored in the object's local space and follow its transform (position, rotation
/// and scale). A collider takes part in queries while it is enabled on an active object.
/// </remarks>
public abstract class Collider : Behaviour
{
    int cachedTransformVersion = -1;
    int cachedShapeVersion = -1;
    int shapeVersion;
    Bounds worldBounds;
    internal WorldShape shape;
    internal int registryIndex = -1;
    // Filled by the physics step for the pairs it tests.
    internal Rigidbody? stepBody;
    internal bool stepIgnored;

    /// <summary>A trigger reports overlaps instead of being hit by rays.</summary>
    public bool isTrigger { get; set; }

    /// <summary>The rigidbody on this object or the nearest parent that has one, if any.</summary>
    public Rigidbody? attachedRigidbody => Physics.FindBody(transform);

    /// <summary>The world-space box that holds the shape.</summary>
    public Bounds bounds
    {
        get
        {
            Refresh();
            return worldBounds;
        }
    }

    /// <summary>Casts a ray against this collider alone, whatever its layer or trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (ray.direction == Vector3.Zero || !(maxDistance >= 0f)) return false;
        Refresh();
        if (!RayHitsBounds(ray, worldBounds, maxDistance)) return false;
        if (!RaycastShape(ray, maxDistance, out float d, out var n, out int tri)) return false;
        hitInfo = new RaycastHit(ray.GetPoint(d), n, d, this, tri);
        return true;
    }

    /// <summary>Call when an authored dimension changes, so the world shape is rebuilt.</summary>
    protected void ShapeChanged() => shapeVersion++;

    /// <summary>Brings the world shape and bounds up to date with the transform.</summary>
    internal void Refresh()
    {
        int tv = transform.Version;
        int sv = shapeVersion + ContentVersion;
        if (tv == cachedTransformVersion && sv == cachedShapeVersion) return;
        cachedTransformVersion = tv;
        cachedShapeVersion = sv;
        var m = transform.localToWorldMatrix;
        BuildWorldShape(m, out shape, out worldBounds);
    }

    /// <summary>A version of data the shape depends on besides its own fields (a mesh).</summary>
    private protected virtual int ContentVersion => 0;

    private protected abstract void BuildWorldShape(in Matrix4x4 localToWorld, out WorldShape worldShape, out Bounds worldBox);

    /// <summary>Distance along the ray to the shape's surface and the surface normal there.</summary>
    private protected virtual bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        return Shapes.Raycast(shape, ray, maxDistance, out distance, out normal);
    }

    internal bool RaycastInternal(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = 0f; normal = default; triangle = -1;
        Refresh();
        if (!RayHitsBounds(ray, worldBounds, maxDistance)) return false;
        return RaycastShape(ray, maxDistance, out distance, out normal, out triangle);
    }

    static bool RayHitsBounds(in Ray ray, in Bounds b, float maxDistance) =>
        Shapes.RayAabb(ray.origin, ray.direction, b.min, b.max, out float t) && t <= maxDistance;

    /// <summary>Scale of the local X, Y and Z axes in the world (the lengths of the matrix rows).</summary>
    private protected static Vector3 AxisScales(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    internal override void InternalEnable() => Physics.Register(this);
    internal override void InternalDisable() => Physics.Unregister(this);
    internal override void InternalDestroy() => Physics.Unregister(this);
}

/// <summary>A box by its centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] Vector3 centerValue;
    [SerializeField] Vector3 sizeValue = Vector3.One;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public Vector3 size { get => sizeValue; set { sizeValue = value; ShapeChanged(); } }

    private protected override void BuildWorldShape(in Matrix4x4 m, out WorldShape s, out Bounds box)
    {
        s = WorldShape.Box(m, centerValue, Vector3.Abs(sizeValue) * 0.5f);
        box = s.BoxBounds();
    }
}

/// <summary>A sphere by its centre and radius; the radius scales with the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] Vector3 centerValue;
    [SerializeField] float radiusValue = 0.5f;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }

    private protected override void BuildWorldShape(in Matrix4x4 m, out WorldShape s, out Bounds box)
    {
        var sc = AxisScales(m);
        float r = MathF.Abs(radiusValue) * MathF.Max(sc.X, MathF.Max(sc.Y, sc.Z));
        s = WorldShape.Sphere(Vector3.Transform(centerValue, m), r);
        box = new Bounds(s.center, new Vector3(2f * r));
    }
}

/// <summary>
/// A capsule along one local axis (0 = X, 1 = Y, 2 = Z): a cylinder with half-sphere ends.
/// The height includes the ends; it never gets shorter than the diameter.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [SerializeField] Vector3 centerValue;
    [SerializeField] float radiusValue = 0.5f;
    [SerializeField] float heightValue = 2f;
    [SerializeField] int directionValue = 1;

    public Vector3 center { get => centerValue; set { centerValue = value; ShapeChanged(); } }
    public float radius { get => radiusValue; set { radiusValue = value; ShapeChanged(); } }
    public float height { get => heightValue; set { heightValue = value; ShapeChanged(); } }

    public int direction
    {
        get => directionValue;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0 (X), 1 (Y) or 2 (Z)");
            directionValue = value;
            ShapeChanged();
        }
    }

    private protected override void BuildWorldShape(in Matrix4x4 m, out WorldShape s, out Bounds box)
    {
        var sc = AxisScales(m);
        float axisScale, sideScale;
        Vector3 axisLocal;
        switch (directionValue)
        {
            case 0: axisLocal = Vector3.UnitX; axisScale = sc.X; sideScale = MathF.Max(sc.Y, sc.Z); break;
            case 2: axisLocal = Vector3.UnitZ; axisScale = sc.Z; sideScale = MathF.Max(sc.X, sc.Y); break;
            default: axisLocal = Vector3.UnitY; axisScale = sc.Y; sideScale = MathF.Max(sc.X, sc.Z); break;
        }
        float r = MathF.Abs(radiusValue) * sideScale;
        float half = MathF.Max(MathF.Abs(heightValue) * 0.5f * axisScale, r);
        var c = Vector3.Transform(centerValue, m);
        var u = Mathx.NormalizeSafe(Vector3.TransformNormal(axisLocal, m));
        s = WorldShape.Capsule(c - u * (half - r), c + u * (half - r), r);
        var lo = Vector3.Min(s.p0, s.p1) - new Vector3(r);
        var hi = Vector3.Max(s.p0, s.p1) + new Vector3(r);
        box = default;
        box.SetMinMax(lo, hi);
    }
}

/// <summary>
/// Triangles of a mesh in the object's local space. Rays test the triangles through a bounding
/// volume tree built once per mesh version; trigger overlaps use the mesh's bounding box.
/// Rays hit front faces only unless <see cref="Physics.queriesHitBackfaces"/> is set.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] Mesh? meshValue;
    MeshTree? tree;
    Mesh? treeMesh;
    int treeVersion = -1;
    Matrix4x4 toWorld, toLocal, normalToWorld;
    float windingSign = 1f;

    public Mesh? sharedMesh
    {
        get => meshValue;
        set { meshValue = value; ShapeChanged(); }
    }

    private protected override int ContentVersion => meshValue is { } m && !m.IsDestroyed ? m.Version : 0;

    MeshTree? Tree()
    {
        var m = meshValue;
        if (m is null || m.IsDestroyed) return null;
        if (!ReferenceEquals(m, treeMesh) || m.Version != treeVersion)
        {
            tree = MeshTree.Build(m.vertices, m.triangles);
            treeMesh = m;
            treeVersion = m.Version;
        }
        return tree;
    }

    private protected override void BuildWorldShape(in Matrix4x4 m, out WorldShape s, out Bounds box)
    {
        toWorld = m;
        if (!Matrix4x4.Invert(m, out toLocal)) toLocal = default;
        normalToWorld = Matrix4x4.Transpose(toLocal);
        windingSign = m.GetDeterminant() < 0f ? -1f : 1f;
        var t = Tree();
        if (t is null || t.TriangleCount == 0)
        {
            s = WorldShape.Empty(m.Translation);
            box = new Bounds(m.Translation, Vector3.Zero);
            return;
        }
        var local = new Bounds();
        local.SetMinMax(t.Min, t.Max);
        s = WorldShape.Box(m, local.center, local.extents);
        box = s.BoxBounds();
    }

    private protected override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal, out int triangle)
    {
        distance = 0f; normal = default; triangle = -1;
        var t = Tree();
        if (t is null || t.TriangleCount == 0) return false;
        // An affine map keeps the ray parameter, so the local hit distance is the world one.
        var o = Vector3.Transform(ray.origin, toLocal);
        var d = Vector3.TransformNormal(ray.direction, toLocal);
        var cullSide = Physics.queriesHitBackfaces ? 0f : windingSign;
        if (!t.Raycast(o, d, maxDistance, cullSide, out distance, out triangle, out var localNormal)) return false;
        normal = Mathx.NormalizeSafe(Vector3.TransformNormal(localNormal, normalToWorld)) * windingSign;
        if (Vector3.Dot(normal, ray.direction) > 0f) normal = -normal;
        return true;
    }
}
