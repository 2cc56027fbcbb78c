using System.Numerics;

namespace Ember;

/// <summary>
/// Something the render pipeline draws. Enabled renderers on active objects are kept in a registry that
/// the pipeline walks each frame; a renderer draws one pass per material.
/// </summary>
public abstract class Renderer : Behaviour
{
    static readonly List<Renderer> registry = new();
    int registryIndex = -1;

    static Renderer() => RenderingSystem.Ensure();

    [SerializeField] Material?[] sharedMats = new Material?[1];
    // Materials this renderer made or was given as its own, so `material` copies only once.
    Material?[]? owned;

    /// <summary>Order among transparent renderers (sprites): higher draws later, on top.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Enabled renderers on active objects, in no particular order.</summary>
    public static IReadOnlyList<Renderer> allEnabled => registry;

    public Material? sharedMaterial
    {
        get => sharedMats.Length > 0 ? sharedMats[0] : null;
        set
        {
            if (sharedMats.Length == 0) sharedMats = new Material?[1];
            sharedMats[0] = value;
        }
    }

    /// <summary>A copy of the material list; assigning replaces it.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])sharedMats.Clone();
        set
        {
            sharedMats = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            owned = null;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared material, so changing it
    /// leaves other renderers alone. Assigning makes the given material this renderer's own.
    /// </summary>
    public Material material
    {
        get => OwnMaterial(0);
        set
        {
            sharedMaterial = value;
            Owned()[0] = value;
        }
    }

    /// <summary>This renderer's own copies of all its materials (see <see cref="material"/>).</summary>
    public Material[] materials
    {
        get
        {
            int n = Math.Max(1, sharedMats.Length);
            var result = new Material[n];
            for (int i = 0; i < n; i++) result[i] = OwnMaterial(i);
            return result;
        }
        set
        {
            sharedMaterials = value;
            var o = Owned();
            for (int i = 0; i < o.Length; i++) o[i] = sharedMats[i];
        }
    }

    Material?[] Owned()
    {
        if (owned == null || owned.Length != sharedMats.Length)
        {
            var o = new Material?[sharedMats.Length];
            if (owned != null) Array.Copy(owned, o, Math.Min(owned.Length, o.Length));
            owned = o;
        }
        return owned;
    }

    Material OwnMaterial(int index)
    {
        if (sharedMats.Length <= index) Array.Resize(ref sharedMats, index + 1);
        var o = Owned();
        var shared = sharedMats[index];
        if (shared != null && ReferenceEquals(o[index], shared)) return shared;
        var copy = shared != null ? new Material(shared) { name = shared.name + " (Instance)" } : new Material { name = "Default (Instance)" };
        sharedMats[index] = copy;
        o[index] = copy;
        return copy;
    }

    /// <summary>The box that holds what this renderer draws, in world space.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>False when there is nothing to draw (no mesh, no sprite).</summary>
    protected internal virtual bool HasContent => true;

    /// <summary>How many passes the renderer draws: one per material slot, at least one.</summary>
    protected internal virtual int PassCount => Math.Max(1, sharedMats.Length);

    /// <summary>The material of a pass; the pipeline uses its default material for an empty slot.</summary>
    protected internal virtual Material? GetPassMaterial(int pass) => pass < sharedMats.Length ? sharedMats[pass] : null;

    /// <summary>Transparent passes draw after opaque ones, back to front.</summary>
    protected internal virtual bool IsPassTransparent(int pass) => GetPassMaterial(pass)?.IsTransparent ?? false;

    /// <summary>Draws one pass into the current view.</summary>
    protected internal abstract void Draw(IGraphics g, int pass, Material material);

    // The pipeline computes world bounds once per frame and keeps them here for all cameras.
    internal Bounds frameBounds;

    internal override void InternalEnable()
    {
        if (registryIndex >= 0) return;
        registryIndex = registry.Count;
        registry.Add(this);
    }

    internal override void InternalDisable() => Unregister();
    internal override void InternalDestroy() => Unregister();

    void Unregister()
    {
        int i = registryIndex;
        if (i < 0) return;
        int last = registry.Count - 1;
        var moved = registry[last];
        registry[i] = moved;
        moved.registryIndex = i;
        registry.RemoveAt(last);
        registryIndex = -1;
    }

    internal static void ResetRegistry()
    {
        foreach (var r in registry) r.registryIndex = -1;
        registry.Clear();
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] Mesh? meshRef;
    bool ownsMesh;

    public Mesh? sharedMesh
    {
        get => meshRef;
        set { meshRef = value; ownsMesh = false; }
    }

    /// <summary>This filter's own mesh: the first read copies the shared mesh, so editing it changes only this object.</summary>
    public Mesh? mesh
    {
        get
        {
            if (meshRef == null || ownsMesh) return meshRef;
            meshRef = MeshBuilder.Copy(meshRef);
            ownsMesh = true;
            return meshRef;
        }
        set { meshRef = value; ownsMesh = value != null; }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    MeshFilter? Filter
    {
        get
        {
            if (filter == null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter;
        }
    }

    Mesh? CurrentMesh => Filter?.sharedMesh is { } m && !m.IsDestroyed ? m : null;

    public override Bounds bounds
    {
        get
        {
            var m = CurrentMesh;
            if (m == null) return new Bounds(transform.position, Vector3.Zero);
            return m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    protected internal override bool HasContent => CurrentMesh is { vertexCount: > 0 } m && m.triangles.Length > 0;

    /// <summary>
    /// A coarser version of the mesh, drawn instead of it by cameras farther than <see cref="farDistance"/> from the
    /// nearest point of the object's bounds, where the difference is a pixel or two: the software renderer pays for
    /// every triangle. The bounds, not the object's origin, so that merged scenery placed at the world's origin works too.
    /// </summary>
    public Mesh? farMesh { get; set; }

    /// <summary>World units from the drawing camera beyond which <see cref="farMesh"/> is drawn.</summary>
    public float farDistance { get; set; } = float.PositiveInfinity;

    protected internal override void Draw(IGraphics g, int pass, Material material)
    {
        var m = CurrentMesh;
        if (m == null) return;
        var model = transform.localToWorldMatrix;
        if (farMesh is { IsDestroyed: false } far && frameBounds.SqrDistance(RenderPipeline.DrawingEye) > farDistance * farDistance)
            m = far;
        g.DrawMesh(m, model, material);
    }
}

/// <summary>Draws a sprite as a quad of its size in world units (pixels / pixels per unit), in the object's XY plane.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public override Bounds bounds
    {
        get
        {
            if (sprite == null) return new Bounds(transform.position, Vector3.Zero);
            return sprite.bounds.Transformed(transform.localToWorldMatrix);
        }
    }

    protected internal override bool HasContent => sprite != null && !sprite.texture.IsDestroyed;
    protected internal override int PassCount => 1;
    protected internal override bool IsPassTransparent(int pass) => true;

    protected internal override void Draw(IGraphics g, int pass, Material material)
    {
        var s = sprite;
        if (s == null) return;
        var b = s.bounds;
        var uv = s.uvRect;
        float u0 = uv.xMin, u1 = uv.xMax, v0 = uv.yMin, v1 = uv.yMax;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        var min = b.min;
        var max = b.max;
        var q = new Quad
        {
            p0 = new Vector3(min.X, min.Y, 0),
            p1 = new Vector3(min.X, max.Y, 0),
            p2 = new Vector3(max.X, max.Y, 0),
            p3 = new Vector3(max.X, min.Y, 0),
            uv0 = new Vector2(u0, v0),
            uv1 = new Vector2(u0, v1),
            uv2 = new Vector2(u1, v1),
            uv3 = new Vector2(u1, v0),
            color = color * material.color,
        };
        q.Transform(transform.localToWorldMatrix);
        g.DrawQuad(s.texture, q, material.shader == ShaderKind.Additive ? BlendKind.Additive : BlendKind.Alpha);
    }
}
