using System.Numerics;

namespace Ember;

/// <summary>Triangle geometry in managed memory; the backend uploads it when its version changes.</summary>
public sealed class Mesh : EngineObject
{
    Vector3[] verts = Array.Empty<Vector3>();
    Vector3[] norms = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color32[] cols = Array.Empty<Color32>();
    int[] tris = Array.Empty<int>();

    /// <summary>Setting the vertices recomputes the bounds, so culling never sees stale ones.</summary>
    public Vector3[] vertices { get => verts; set { verts = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Changed(); } }
    public Vector3[] normals { get => norms; set { norms = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector2[] uv { get => uvs; set { uvs = value ?? Array.Empty<Vector2>(); Changed(); } }
    public Color32[] colors32 { get => cols; set { cols = value ?? Array.Empty<Color32>(); Changed(); } }
    /// <summary>Triangles as index triples, clockwise seen from the front (the left-handed convention).</summary>
    public int[] triangles
    {
        get => tris;
        set
        {
            tris = value ?? Array.Empty<int>();
            foreach (var i in tris)
                if ((uint)i >= (uint)verts.Length) throw new ArgumentException($"triangle index {i} is outside {verts.Length} vertices");
            Changed();
        }
    }

    public int vertexCount => verts.Length;
    public Bounds bounds { get; set; }
    public int Version { get; private set; }
    /// <summary>What the backend holds (GPU buffers); null until drawn.</summary>
    public object? BackendData { get; set; }

    public void Clear()
    {
        verts = Array.Empty<Vector3>(); norms = Array.Empty<Vector3>(); uvs = Array.Empty<Vector2>();
        cols = Array.Empty<Color32>(); tris = Array.Empty<int>();
        bounds = default;
        Changed();
    }

    /// <summary>Replaces this mesh with the parts merged into one (each through its transform, tinted by its colour).</summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> parts)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].mesh != null) b.Append(parts[i].mesh, parts[i].transform, parts[i].color);
        b.Fill(this);
    }

    public void RecalculateBounds()
    {
        if (verts.Length == 0) { bounds = default; return; }
        var min = verts[0]; var max = verts[0];
        foreach (var v in verts) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var b = new Bounds();
        b.SetMinMax(min, max);
        bounds = b;
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[verts.Length];
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = verts[tris[i]]; var b = verts[tris[i + 1]]; var c = verts[tris[i + 2]];
            var fn = Vector3.Cross(b - a, c - a); // clockwise winding in a left-handed world faces the viewer
            n[tris[i]] += fn; n[tris[i + 1]] += fn; n[tris[i + 2]] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Mathx.NormalizeSafe(n[i]);
        norms = n;
        Changed();
    }

    void Changed() => Version++;
}

public enum ShaderKind
{
    /// <summary>Colour and texture, no lighting.</summary>
    Unlit,
    /// <summary>Simple diffuse lighting from the scene's light and ambient colour.</summary>
    Lit,
    /// <summary>Unlit with alpha blending, drawn after opaque geometry.</summary>
    Transparent,
    /// <summary>Additive blending, for glows.</summary>
    Additive,
}

/// <summary>How a surface looks: a shader kind, a colour and a texture.</summary>
public sealed partial class Material : EngineObject
{
    public Material(ShaderKind shader = ShaderKind.Lit) => this.shader = shader;

    public Material(Material source)
    {
        shader = source.shader;
        color = source.color;
        mainTexture = source.mainTexture;
        mainTextureOffset = source.mainTextureOffset;
        mainTextureScale = source.mainTextureScale;
        emission = source.emission;
        renderQueue = source.renderQueue;
        doubleSided = source.doubleSided;
        name = source.name;
        CopyShaderValues(source);
    }

    public ShaderKind shader { get; set; }
    public Color color { get; set; } = Color.White;
    /// <summary>Light the surface gives off regardless of the scene's lights (lit windows, lanterns).</summary>
    public Color emission { get; set; } = Color.Black;
    public Texture? mainTexture { get; set; }
    public Vector2 mainTextureOffset { get; set; }
    public Vector2 mainTextureScale { get; set; } = Vector2.One;
    /// <summary>Draw order among materials; transparent kinds draw after opaque ones regardless.</summary>
    public int renderQueue { get; set; } = 2000;
    public bool doubleSided { get; set; }
    public bool IsTransparent => shader is ShaderKind.Transparent or ShaderKind.Additive || color.a < 1f;
}
