using System.Numerics;
using Ember;

namespace Lumentrack.Content.World;

public static partial class NightWorld
{
    /// <summary>
    /// The shared materials and the merged meshes being built. Static scenery goes into a few meshes
    /// per material, split by region so the cameras can leave out what they do not see: the software
    /// renderer pays per draw call, so the world stays within a few dozen.
    /// </summary>
    internal sealed class Kit
    {
        public readonly Material Lit = new(ShaderKind.Lit) { name = "WorldLit" };
        public readonly Material Glow = new(ShaderKind.Unlit) { name = "WorldGlow" };
        public readonly Material Halo;
        public readonly Material Signs;
        public readonly Material Wisp;
        public readonly Material Sky = new(ShaderKind.Additive) { name = "Sky", renderQueue = 1000 };
        public readonly Material Stars;
        public readonly Material Moon;

        readonly List<(string key, MeshBuilder builder, Material material, Transform? parent)> meshes = new();
        readonly Dictionary<string, int> index = new();

        // Regions of the scenery: nine columns by four rows over the loop and its surroundings, small enough
        // that a camera looking along the track leaves most of them out; each costs one draw call when seen.
        const float MinX = -820f, ColumnWidth = 165f, MinZ = -20f, RowDepth = 280f;
        const int Columns = 9, Rows = 4;

        public Kit()
        {
            Halo = new Material(ShaderKind.Additive) { name = "WorldHalo", mainTexture = WorldArt.Glow() };
            Signs = new Material(ShaderKind.Unlit) { name = "StationSigns", mainTexture = WorldArt.Signs() };
            Wisp = new Material(ShaderKind.Additive) { name = "Wisp", mainTexture = WorldArt.Wisp() };
            Stars = new Material(ShaderKind.Additive) { name = "Stars", mainTexture = WorldArt.Star(), renderQueue = 1001 };
            Moon = new Material(ShaderKind.Additive) { name = "Moon", mainTexture = WorldArt.Moon(), renderQueue = 1002 };
        }

        public MeshBuilder Get(string key, Material material, Transform? parent = null)
        {
            if (index.TryGetValue(key, out int i)) return meshes[i].builder;
            var b = new MeshBuilder();
            index[key] = meshes.Count;
            meshes.Add((key, b, material, parent));
            return b;
        }

        static int Region(Vector3 p)
        {
            int col = Math.Clamp((int)MathF.Floor((p.X - MinX) / ColumnWidth), 0, Columns - 1);
            int row = Math.Clamp((int)MathF.Floor((p.Z - MinZ) / RowDepth) + 1, 0, Rows - 1);
            return row * Columns + col;
        }

        /// <summary>The lit scenery mesh of the region a point lies in.</summary>
        public MeshBuilder LitAt(Vector3 p) => Get("Scenery" + Region(p), Lit);

        /// <summary>The glowing (windows, lamps) mesh of the half of the world a point lies in.</summary>
        public MeshBuilder GlowAt(Vector3 p) => Get(p.X < -165f ? "GlowWest" : "GlowEast", Glow);

        /// <summary>The soft halo round lamps.</summary>
        public MeshBuilder HaloAt(Vector3 p) => Get(p.X < -165f ? "HaloWest" : "HaloEast", Halo);

        /// <summary>Makes one renderer per non-empty mesh, under "Scenery" (or the parent given with it).</summary>
        public void Emit(Transform root)
        {
            var scenery = new GameObject("Scenery");
            scenery.transform.SetParent(root, false);
            foreach (var (key, builder, material, parent) in meshes)
            {
                if (builder.TriangleCount == 0) continue;
                var go = new GameObject(key);
                go.transform.SetParent(parent ?? scenery.transform, false);
                if (parent != null) go.layer = parent.gameObject.layer;
                go.AddComponent<MeshFilter>().sharedMesh = builder.ToMesh(key);
                go.AddComponent<MeshRenderer>().sharedMaterial = material;
            }
        }
    }
}
