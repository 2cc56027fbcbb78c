using System.Runtime.InteropServices;
using System.Text;
using Ember;
using Lumentrack.Content.World;

namespace Lumentrack.Tests.Content;

/// <summary>The world's scenery is made once a process; every build makes its own objects from it.</summary>
public class WorldPrebuildTests : LumenTest
{
    /// <summary>Every node of a world in order: its name, layer, pose, mesh, material and collider.</summary>
    internal static string Describe(GameObject root)
    {
        var sb = new StringBuilder();
        void Walk(Transform t, string path)
        {
            var go = t.gameObject;
            sb.Append(path).Append(" layer=").Append(go.layer).Append(" at=").Append(t.localPosition).Append(' ').Append(t.localRotation);
            if (go.GetComponent<MeshFilter>()?.sharedMesh is { } m) sb.Append(" mesh=").Append(Digest(m));
            if (go.GetComponent<MeshRenderer>() is { } r) sb.Append(" material=").Append(r.sharedMaterial?.name).Append('/').Append(r.sharedMaterial?.mainTexture?.name);
            if (go.GetComponent<MeshCollider>()?.sharedMesh is { } c) sb.Append(" collider=").Append(Digest(c));
            if (go.GetComponent<BoxCollider>() is { } b) sb.Append(" box=").Append(b.size).Append(b.isTrigger);
            sb.Append('\n');
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), path + "/" + t.GetChild(i).gameObject.name);
        }
        Walk(root.transform, root.name);
        return sb.ToString();
    }

    static string Digest(Mesh m)
    {
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        sha.AppendData(MemoryMarshal.AsBytes(m.vertices.AsSpan()));
        sha.AppendData(MemoryMarshal.AsBytes(m.normals.AsSpan()));
        sha.AppendData(MemoryMarshal.AsBytes(m.uv.AsSpan()));
        sha.AppendData(MemoryMarshal.AsBytes(m.colors32.AsSpan()));
        sha.AppendData(MemoryMarshal.AsBytes(m.triangles.AsSpan()));
        return $"{m.name}:{m.vertexCount}:{m.triangles.Length}:{Convert.ToHexString(sha.GetHashAndReset(), 0, 8)}";
    }

    [Fact]
    public void A_second_build_from_the_prebuilt_scenery_equals_the_first()
    {
        // Made here on the test thread, or already by a worker of an earlier start: the same data either way.
        NightWorld.Prepare();
        var first = NightWorld.Build();
        string a = Describe(first);
        EngineObject.DestroyImmediate(first);
        // The first build added stations, lamps and the sky to copies; the scenery it started from is unchanged.
        string b = Describe(NightWorld.Build());
        Assert.Equal(a, b);
    }
}
