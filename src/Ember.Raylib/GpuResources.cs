using System.Buffers;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ember.Raylib;

/// <summary>A mesh on the GPU: one vertex array per chunk of at most 65535 vertices (rlgl draws 16-bit indices).</summary>
internal sealed class GpuMesh
{
    public readonly WeakReference<Mesh> Owner;
    public int Version;
    public uint[] Vaos = Array.Empty<uint>();
    public uint[] Vbos = Array.Empty<uint>();
    public uint[] Ebos = Array.Empty<uint>();
    public int[] IndexCounts = Array.Empty<int>();
    /// <summary>Bytes each chunk's buffers hold: a changed mesh that still fits is written into them in place.</summary>
    public int[] VertexBytes = Array.Empty<int>(), IndexBytes = Array.Empty<int>();
    /// <summary>Set while a batch upload holds it, so a mesh that several renderers share is laid out once.</summary>
    public bool Queued;

    public GpuMesh(Mesh owner) => Owner = new WeakReference<Mesh>(owner);

    public void Free()
    {
        for (int i = 0; i < Vaos.Length; i++)
        {
            Rlgl.UnloadVertexArray(Vaos[i]);
            Rlgl.UnloadVertexBuffer(Vbos[i]);
            Rlgl.UnloadVertexBuffer(Ebos[i]);
        }
        Vaos = Array.Empty<uint>();
        Vbos = Array.Empty<uint>();
        Ebos = Array.Empty<uint>();
        IndexCounts = Array.Empty<int>();
        VertexBytes = Array.Empty<int>();
        IndexBytes = Array.Empty<int>();
    }
}

/// <summary>A texture on the GPU: a plain texture, or a framebuffer with its colour texture for render textures.</summary>
internal sealed class GpuTexture
{
    public readonly WeakReference<Texture> Owner;
    public int Version = int.MinValue;
    public uint Id;
    public int Width, Height;
    public FilterMode Filter;
    public TextureWrapMode Wrap;
    public RenderTexture2D Target;
    public bool IsTarget, AlphaOnly;

    public GpuTexture(Texture owner) => Owner = new WeakReference<Texture>(owner);

    public void Free()
    {
        if (IsTarget) { if (Target.Id != 0) RL.UnloadRenderTexture(Target); }
        else if (Id != 0) Rlgl.UnloadTexture(Id);
        Id = 0;
        Target = default;
    }
}

/// <summary>Uploads meshes and textures when their version changes and frees what is destroyed or forgotten.</summary>
internal sealed unsafe class GpuResources
{
    const int RlFloat = 0x1406, RlUnsignedByte = 0x1401;
    const int Stride = 36; // position 12, normal 12, uv 8, colour 4
    const int MaxChunkVertices = 65535;

    readonly List<GpuMesh> meshes = new();
    readonly List<GpuTexture> textures = new();

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    public GpuMesh Mesh(Mesh mesh)
    {
        var gm = Record(mesh, out bool stale);
        if (stale) Commit(gm, Stage(mesh));
        return gm;
    }

    readonly List<(Mesh Mesh, GpuMesh Gpu)> pending = new();
    StagedMesh[] staged = Array.Empty<StagedMesh>();

    /// <summary>
    /// Uploads every mesh of the list that needs it, laying out their vertices side by side on workers first:
    /// a scene's first frame uploads dozens of meshes, and only the GL calls need the main thread.
    /// </summary>
    public void Meshes(IReadOnlyList<Mesh> list)
    {
        pending.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var gm = Record(list[i], out bool stale);
            if (!stale || gm.Queued) continue;
            gm.Queued = true;
            pending.Add((list[i], gm));
        }
        if (pending.Count == 0) return;
        if (staged.Length < pending.Count) staged = new StagedMesh[pending.Count];
        if (pending.Count == 1) staged[0] = Stage(pending[0].Mesh);
        else Parallel.For(0, pending.Count, i => staged[i] = Stage(pending[i].Mesh));
        for (int i = 0; i < pending.Count; i++)
        {
            Commit(pending[i].Gpu, staged[i]);
            pending[i].Gpu.Queued = false;
            staged[i] = default;
        }
        pending.Clear();
    }

    /// <summary>The mesh's GPU record, made if it has none; stale when its buffers are missing or out of date.</summary>
    GpuMesh Record(Mesh mesh, out bool stale)
    {
        if (mesh.BackendData is GpuMesh gm)
        {
            stale = gm.Version != mesh.Version;
            return gm;
        }
        gm = new GpuMesh(mesh);
        mesh.BackendData = gm;
        meshes.Add(gm);
        stale = true;
        return gm;
    }

    /// <summary>
    /// A mesh laid out for upload: chunks small enough for 16-bit indices, each with its vertex bytes and indices
    /// in pooled arrays (a mesh that changes every frame would otherwise leave two new arrays behind each time).
    /// </summary>
    readonly record struct StagedMesh(int Version, StagedChunk[] Chunks)
    {
        public void Return()
        {
            foreach (var c in Chunks)
            {
                ArrayPool<byte>.Shared.Return(c.Data);
                ArrayPool<ushort>.Shared.Return(c.Indices);
            }
        }
    }

    readonly record struct StagedChunk(byte[] Data, int DataBytes, ushort[] Indices, int IndexCount);

    /// <summary>Lays a mesh's vertices out as the buffers take them; plain work on arrays, safe on any thread.</summary>
    static StagedMesh Stage(Mesh mesh)
    {
        int version = mesh.Version;
        var v = mesh.vertices;
        var tri = mesh.triangles;
        if (v.Length == 0 || tri.Length < 3) return new StagedMesh(version, Array.Empty<StagedChunk>());
        var n = mesh.normals; var uv = mesh.uv; var col = mesh.colors32;

        // Split into chunks small enough for 16-bit indices.
        var chunks = new List<(int[]? verts, int count, ushort[] idx, int indexCount)>();
        if (v.Length <= MaxChunkVertices)
        {
            int count = tri.Length - tri.Length % 3;
            var idx = ArrayPool<ushort>.Shared.Rent(count);
            for (int i = 0; i < count; i++) idx[i] = (ushort)tri[i];
            chunks.Add((null, v.Length, idx, count)); // every vertex, in order
        }
        else
        {
            var map = new int[v.Length];
            Array.Fill(map, -1);
            var verts = new List<int>();
            var idx = new List<ushort>();
            for (int t = 0; t + 2 < tri.Length; t += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (map[tri[t + k]] < 0) fresh++;
                if (verts.Count + fresh > MaxChunkVertices)
                {
                    chunks.Add((verts.ToArray(), verts.Count, Pooled(idx), idx.Count));
                    foreach (var old in verts) map[old] = -1;
                    verts.Clear();
                    idx.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int src = tri[t + k];
                    if (map[src] < 0) { map[src] = verts.Count; verts.Add(src); }
                    idx.Add((ushort)map[src]);
                }
            }
            if (idx.Count > 0) chunks.Add((verts.ToArray(), verts.Count, Pooled(idx), idx.Count));
        }

        var laid = new StagedChunk[chunks.Count];
        for (int c = 0; c < chunks.Count; c++)
        {
            var (verts, count, idx, indexCount) = chunks[c];
            var data = ArrayPool<byte>.Shared.Rent(count * Stride);
            fixed (byte* p = data)
            {
                for (int i = 0; i < count; i++)
                {
                    int s = verts?[i] ?? i;
                    float* f = (float*)(p + i * Stride);
                    var pos = v[s];
                    var nor = s < n.Length ? n[s] : Vector3.UnitY;
                    var tex = s < uv.Length ? uv[s] : Vector2.Zero;
                    f[0] = pos.X; f[1] = pos.Y; f[2] = pos.Z;
                    f[3] = nor.X; f[4] = nor.Y; f[5] = nor.Z;
                    f[6] = tex.X; f[7] = tex.Y;
                    var cc = s < col.Length ? col[s] : new Color32(255, 255, 255, 255);
                    byte* b = p + i * Stride + 32;
                    b[0] = cc.r; b[1] = cc.g; b[2] = cc.b; b[3] = cc.a;
                }
            }
            laid[c] = new StagedChunk(data, count * Stride, idx, indexCount);
        }
        return new StagedMesh(version, laid);
    }

    static ushort[] Pooled(List<ushort> list)
    {
        var a = ArrayPool<ushort>.Shared.Rent(list.Count);
        list.CopyTo(a);
        return a;
    }

    /// <summary>
    /// Puts the staged mesh into its buffers: in place when every chunk still fits the buffers it has, else into
    /// new ones. Main thread: these are GL calls. Gives the staged arrays back.
    /// </summary>
    static void Commit(GpuMesh gm, StagedMesh staged)
    {
        try
        {
            // New buffers are filled as they are made.
            bool fresh = !Fits(gm, staged.Chunks);
            if (fresh) Allocate(gm, staged.Chunks);
            gm.Version = staged.Version;
            var chunks = staged.Chunks;
            for (int c = 0; c < chunks.Length; c++)
            {
                var chunk = chunks[c];
                gm.IndexCounts[c] = chunk.IndexCount;
                if (fresh) continue;
                // The element buffer binding belongs to the vertex array that is bound: bind this mesh's own.
                Rlgl.EnableVertexArray(gm.Vaos[c]);
                fixed (byte* p = chunk.Data) Rlgl.UpdateVertexBuffer(gm.Vbos[c], p, chunk.DataBytes, 0);
                fixed (ushort* ip = chunk.Indices) Rlgl.UpdateVertexBufferElements(gm.Ebos[c], ip, chunk.IndexCount * sizeof(ushort), 0);
                Rlgl.DisableVertexArray();
            }
        }
        finally
        {
            staged.Return();
        }
    }

    static bool Fits(GpuMesh gm, StagedChunk[] chunks)
    {
        if (gm.Vaos.Length != chunks.Length) return false;
        for (int c = 0; c < chunks.Length; c++)
            if (chunks[c].DataBytes > gm.VertexBytes[c] || chunks[c].IndexCount * sizeof(ushort) > gm.IndexBytes[c]) return false;
        return true;
    }

    /// <summary>
    /// New buffers for each chunk: as large as the mesh the first time, and for a mesh that has changed since as
    /// large as its pooled arrays, so that it still fits them when it grows a little (a text gaining a letter).
    /// </summary>
    static void Allocate(GpuMesh gm, StagedChunk[] chunks)
    {
        bool changing = gm.Vaos.Length > 0; // laid out before: it changes, so the driver may keep it where writes are cheap
        gm.Free();
        gm.Vaos = new uint[chunks.Length];
        gm.Vbos = new uint[chunks.Length];
        gm.Ebos = new uint[chunks.Length];
        gm.IndexCounts = new int[chunks.Length];
        gm.VertexBytes = new int[chunks.Length];
        gm.IndexBytes = new int[chunks.Length];
        for (int c = 0; c < chunks.Length; c++)
        {
            var chunk = chunks[c];
            uint vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vao);
            int vertexBytes = changing ? chunk.Data.Length : chunk.DataBytes;
            int indexBytes = (changing ? chunk.Indices.Length : chunk.IndexCount) * sizeof(ushort);
            uint vbo;
            fixed (byte* p = chunk.Data) vbo = Rlgl.LoadVertexBuffer(p, vertexBytes, changing);
            Rlgl.SetVertexAttribute(0, 3, RlFloat, false, Stride, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(2, 3, RlFloat, false, Stride, 12);
            Rlgl.EnableVertexAttribute(2);
            Rlgl.SetVertexAttribute(1, 2, RlFloat, false, Stride, 24);
            Rlgl.EnableVertexAttribute(1);
            Rlgl.SetVertexAttribute(3, 4, RlUnsignedByte, true, Stride, 32);
            Rlgl.EnableVertexAttribute(3);
            uint ebo;
            fixed (ushort* ip = chunk.Indices) ebo = Rlgl.LoadVertexBufferElement(ip, indexBytes, changing);
            Rlgl.DisableVertexArray();
            gm.Vaos[c] = vao;
            gm.Vbos[c] = vbo;
            gm.Ebos[c] = ebo;
            gm.VertexBytes[c] = vertexBytes;
            gm.IndexBytes[c] = indexBytes;
        }
    }

    /// <summary>The GL texture id to sample for a texture, uploading or resizing it first.</summary>
    public uint TextureId(Texture texture)
    {
        var gt = Texture(texture);
        return gt.IsTarget ? gt.Target.Texture.Id : gt.Id;
    }

    public GpuTexture Texture(Texture texture)
    {
        if (texture.BackendData is not GpuTexture gt)
        {
            gt = new GpuTexture(texture);
            texture.BackendData = gt;
            textures.Add(gt);
        }
        switch (texture)
        {
            case RenderTexture rt:
                if (!gt.IsTarget || gt.Width != rt.width || gt.Height != rt.height)
                {
                    gt.Free();
                    gt.IsTarget = true;
                    gt.Target = RL.LoadRenderTexture(rt.width, rt.height);
                    gt.Width = rt.width;
                    gt.Height = rt.height;
                    gt.Filter = (FilterMode)(-1);
                }
                ApplySampling(gt, gt.Target.Texture.Id, rt);
                break;
            case Texture2D t2:
                if (!t2.PixelsReleased) Upload(gt, t2.PixelData, t2.width, t2.height, t2.Version, t2.format == TextureFormat.Alpha8);
                ApplySampling(gt, gt.Id, t2);
                // Nothing reads a texture that is not readable: the copy on the GPU is the only one it needs.
                t2.ReleasePixels();
                break;
            case WebCamTexture cam:
                Upload(gt, cam.PixelData, cam.width, cam.height, cam.Version, false);
                ApplySampling(gt, gt.Id, cam);
                break;
        }
        return gt;
    }

    /// <summary>
    /// Uploads pixels kept in managed memory when their version changed, in place when the size is the same.
    /// An alpha-only texture (a glyph atlas) goes up as one byte a pixel, read as white with that alpha: a
    /// quarter of the memory and of the copying.
    /// </summary>
    static void Upload(GpuTexture gt, ReadOnlySpan<Color32> px, int width, int height, int version, bool alphaOnly)
    {
        if (gt.Version == version && gt.Id != 0) return;
        byte* alpha = null;
        if (alphaOnly)
        {
            // Off the managed heap: a large atlas would leave a large hole there.
            alpha = (byte*)NativeMemory.Alloc((nuint)px.Length);
            for (int i = 0; i < px.Length; i++) alpha[i] = px[i].a;
        }
        var format = alphaOnly ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedR8G8B8A8;
        try
        {
            fixed (Color32* p = px)
            {
                void* data = alphaOnly ? alpha : p;
                if (gt.Id != 0 && gt.Width == width && gt.Height == height && gt.AlphaOnly == alphaOnly)
                    Rlgl.UpdateTexture(gt.Id, 0, 0, width, height, format, data);
                else
                {
                    gt.Free();
                    // Rows go up bottom first, as Ember keeps them: texture coordinate v = 0 is the bottom row.
                    gt.Id = Rlgl.LoadTexture(data, width, height, format, 1);
                    gt.Width = width;
                    gt.Height = height;
                    gt.AlphaOnly = alphaOnly;
                    gt.Filter = (FilterMode)(-1);
                    if (alphaOnly && !GlNative.WhiteWithAlpha(gt.Id)) Log.Warning("no texture swizzle: an alpha-only texture shows grey");
                }
            }
        }
        finally
        {
            if (alpha != null) NativeMemory.Free(alpha);
        }
        gt.Version = version;
    }

    static void ApplySampling(GpuTexture gt, uint id, Texture t)
    {
        if (gt.Filter == t.filterMode && gt.Wrap == t.wrapMode) return;
        gt.Filter = t.filterMode;
        gt.Wrap = t.wrapMode;
        int filter = t.filterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = t.wrapMode == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
    }

    /// <summary>Frees a destroyed texture at once.</summary>
    public void Release(Texture texture)
    {
        if (texture.BackendData is not GpuTexture gt) return;
        gt.Free();
        textures.Remove(gt);
        texture.BackendData = null;
    }

    /// <summary>Frees what belongs to destroyed or collected meshes and textures.</summary>
    public void Sweep()
    {
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            var gm = meshes[i];
            if (gm.Owner.TryGetTarget(out var m) && !m.IsDestroyed) continue;
            gm.Free();
            if (m != null) m.BackendData = null;
            meshes.RemoveAt(i);
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            var gt = textures[i];
            if (gt.Owner.TryGetTarget(out var t) && !t.IsDestroyed) continue;
            gt.Free();
            if (t != null) t.BackendData = null;
            textures.RemoveAt(i);
        }
    }

    /// <summary>Frees everything (the window is closing) and lets the engine objects upload again later.</summary>
    public void FreeAll()
    {
        foreach (var gm in meshes)
        {
            gm.Free();
            if (gm.Owner.TryGetTarget(out var m)) m.BackendData = null;
        }
        foreach (var gt in textures)
        {
            gt.Free();
            if (gt.Owner.TryGetTarget(out var t)) t.BackendData = null;
        }
        meshes.Clear();
        textures.Clear();
    }
}
