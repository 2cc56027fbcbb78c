using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.World;

public static partial class NightWorld
{
    /// <summary>Which of the world's materials a mesh draws with.</summary>
    internal enum Look { Lit, Glow, Halo, Signs, Wisp, Sky, Stars, Moon }

    /// <summary>
    /// The merged meshes being built, and the shared materials. Static scenery goes into a few meshes per
    /// material, split by region so the cameras can leave out what they do not see: the software renderer pays
    /// per draw call, so the world stays within a few dozen.
    /// </summary>
    /// <remarks>
    /// A kit without materials holds plain data only and may be filled on any thread: the scenery that needs no
    /// node of its own is made so once a process (<see cref="Scenery"/>), nodes it asks for (colliders, triggers)
    /// are kept as requests. A kit for a build starts from that one, copying a mesh only when the build adds to it,
    /// and makes the requested nodes, the materials and the renderers on the main thread.
    /// </remarks>
    internal sealed class Kit
    {
        public Look Lit => Look.Lit;
        public Look Glow => Look.Glow;
        public Look Halo => Look.Halo;
        public Look Signs => Look.Signs;
        public Look Wisp => Look.Wisp;
        public Look Sky => Look.Sky;
        public Look Stars => Look.Stars;
        public Look Moon => Look.Moon;

        sealed class Entry(string key, MeshBuilder builder, Look look, Transform? parent, bool shared)
        {
            public readonly string Key = key;
            public MeshBuilder Builder = builder;
            public readonly Look Look = look;
            public readonly Transform? Parent = parent;
            /// <summary>True while the builder is the prebuilt scenery's own, which no build may change.</summary>
            public bool Shared = shared;
            /// <summary>The coarse copy of the prebuilt geometry; a build's additions get one of their own at the end.</summary>
            public Mesh? Far;
            /// <summary>How many of the builder's triangles were prebuilt, when a build has added to them.</summary>
            public int PrebuiltTriangles = -1;
        }

        readonly List<Entry> meshes = new();
        /// <summary>The outlines the outside camera keeps in front of: boxes round houses and trees, never drawn.</summary>
        MeshBuilder obstacles = new();
        readonly Dictionary<string, int> index = new();
        readonly List<Action<Transform>> nodes = new();
        readonly Material[]? materials;

        // Regions of the scenery: nine columns by four rows over the loop and its surroundings, small enough
        // that a camera looking along the track leaves most of them out; each costs one draw call when seen.
        const float MinX = -820f, ColumnWidth = 165f, MinZ = -20f, RowDepth = 280f;
        const int Columns = 9, Rows = 4;

        /// <summary>A kit of plain data, for the scenery made on a worker.</summary>
        public Kit() { }

        /// <summary>A kit for one build, on the main thread: the prebuilt scenery's meshes and node requests, and new materials.</summary>
        public Kit(Kit scenery)
        {
            foreach (var e in scenery.meshes)
            {
                index[e.Key] = meshes.Count;
                meshes.Add(new Entry(e.Key, e.Builder, e.Look, e.Parent, shared: true) { Far = e.Far });
            }
            nodes.AddRange(scenery.nodes);
            obstacles = scenery.obstacles.Clone();
            // Made in the order they always were: the plain ones, then those with pictures.
            materials = new Material[8];
            materials[(int)Look.Lit] = new Material(ShaderKind.Lit) { name = "WorldLit" };
            materials[(int)Look.Glow] = new Material(ShaderKind.Unlit) { name = "WorldGlow" };
            materials[(int)Look.Sky] = new Material(ShaderKind.Additive) { name = "Sky", renderQueue = 1000 };
            materials[(int)Look.Halo] = new Material(ShaderKind.Additive) { name = "WorldHalo", mainTexture = WorldArt.Glow() };
            materials[(int)Look.Signs] = new Material(ShaderKind.Unlit) { name = "StationSigns", mainTexture = WorldArt.Signs() };
            materials[(int)Look.Wisp] = new Material(ShaderKind.Additive) { name = "Wisp", mainTexture = WorldArt.Wisp() };
            materials[(int)Look.Stars] = new Material(ShaderKind.Additive) { name = "Stars", mainTexture = WorldArt.Star(), renderQueue = 1001 };
            materials[(int)Look.Moon] = new Material(ShaderKind.Additive) { name = "Moon", mainTexture = WorldArt.Moon(), renderQueue = 1002 };
        }

        public Material MaterialOf(Look look) => (materials ?? throw new InvalidOperationException("a data-only kit has no materials"))[(int)look];

        public MeshBuilder Get(string key, Look look, Transform? parent = null)
        {
            if (index.TryGetValue(key, out int i))
            {
                var e = meshes[i];
                if (e.Shared)
                {
                    e.PrebuiltTriangles = e.Builder.TriangleCount;
                    e.Builder = e.Builder.Clone();
                    e.Shared = false;
                }
                return e.Builder;
            }
            var b = new MeshBuilder();
            index[key] = meshes.Count;
            meshes.Add(new Entry(key, b, look, parent, shared: false));
            return b;
        }

        /// <summary>An invisible mesh collider directly under the root, made with the kit's nodes.</summary>
        public void Collider(string name, int layer, MeshBuilder shape, string meshName) =>
            nodes.Add(root => AddCollider(root, name, layer, shape.ToMesh(meshName)));

        /// <summary>An outline the swung outside camera comes in front of: a box of <paramref name="size"/> standing on <paramref name="foot"/>.</summary>
        public void Obstacle(Vector3 foot, Quaternion rotation, Vector3 size)
        {
            obstacles.PushTransform(foot, rotation, Vector3.One);
            Shapes.Box(obstacles, new Vector3(0f, size.Y * 0.5f, 0f), size, Color.White);
            obstacles.PopTransform();
        }

        /// <summary>A trigger box directly under the root, made with the kit's nodes.</summary>
        public void Trigger(string name, Vector3 center, Vector3 size) => nodes.Add(root => AddTrigger(root, name, center, size));

        /// <summary>Makes the requested nodes under the root, in the order they were asked for.</summary>
        public void MakeNodes(Transform root)
        {
            foreach (var make in nodes) make(root);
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

        // The solid scenery only: the windows and lamps are small enough to vanish in a coarse copy, and their two
        // meshes span half the world each, so a camera is seldom far from either.
        static bool HasFar(Entry e) => e.Look == Look.Lit && e.Builder.TriangleCount > 0;

        static Mesh Coarse(Entry e) => MeshBuilder.Coarse(e.Builder.ToMesh(e.Key), FarCell, e.Key + " far");

        /// <summary>The coarse copies of the solid meshes, side by side: the prebuilt scenery's, on its worker.</summary>
        public void MakeFarMeshes()
        {
            var solid = meshes.Where(HasFar).ToArray();
            Parallel.ForEach(solid, e => e.Far = Coarse(e));
        }

        /// <summary>
        /// This build's coarse copy of a solid mesh: the prebuilt one's copy (it outlives the build's scene), with a
        /// coarse copy of what the build added (a station) when it added anything.
        /// </summary>
        static Mesh? FarOf(Entry e)
        {
            if (!HasFar(e)) return null;
            if (e.Far == null) return Coarse(e);
            if (e.PrebuiltTriangles < 0 || e.PrebuiltTriangles == e.Builder.TriangleCount) return MeshBuilder.Copy(e.Far);
            var added = MeshBuilder.Coarse(e.Builder.ToMesh(e.Key, e.PrebuiltTriangles), FarCell);
            return MeshBuilder.Combine([new(e.Far, Matrix4x4.Identity), new(added, Matrix4x4.Identity)], e.Key + " far");
        }

        /// <summary>Makes one renderer per non-empty mesh, under "Scenery" (or the parent given with it).</summary>
        public void Emit(Transform root)
        {
            // Side by side: the few meshes a build added to need a coarse copy of their additions.
            var far = new Mesh?[meshes.Count];
            Parallel.For(0, meshes.Count, i => far[i] = FarOf(meshes[i]));
            var scenery = new GameObject("Scenery");
            scenery.transform.SetParent(root, false);
            if (obstacles.TriangleCount > 0) AddCollider(root, CameraObstaclesName, Layers.CameraObstacle, obstacles.ToMesh(CameraObstaclesName));
            for (int i = 0; i < meshes.Count; i++)
            {
                var e = meshes[i];
                if (e.Builder.TriangleCount == 0) continue;
                var go = new GameObject(e.Key);
                go.transform.SetParent(e.Parent ?? scenery.transform, false);
                if (e.Parent != null) go.layer = e.Parent.gameObject.layer;
                go.AddComponent<MeshFilter>().sharedMesh = e.Builder.ToMesh(e.Key);
                var renderer = go.AddComponent<MeshRenderer>();
                renderer.sharedMaterial = MaterialOf(e.Look);
                if (far[i] == null) continue;
                renderer.farMesh = far[i];
                renderer.farDistance = FarDistance;
            }
        }
    }
}
