using System.Numerics;
using Ember;
using Lumentrack.Content.Art;
using Anime = Kiln.Anime;
using GhostView = Lumentrack.View.Character;
using KilnSound = Kiln.Sound;

namespace Lumentrack.Content.Ghosts;

/// <summary>
/// The nine ghost models. Several ghosts share one; each ghost's colours, pattern, face and the colours of
/// its model's parts come from its body texture.
/// </summary>
/// <remarks>
/// A model faces +Z with its origin at the middle of its hem. Its root holds the view, the hit capsule on the
/// "Button" layer, the touch receiver, the animator with the states "Walk", "Idle" and "Jump", and the voice.
/// Its first child "Body" is what the animations move: the body renderer (one unlit mesh, light baked into
/// its vertex colours) and under it "Face", the renderer of a photographed face, off until a photo is shown.
/// "AttentionPoint" above the head is where the attention mark appears.
/// <list type="table">
/// <item>0: one horn and little arms (Yok_m_05..08)</item>
/// <item>1: cat ears (Yok_m_01..04)</item>
/// <item>2: a flame tip that curls back (Yok_m_09..12)</item>
/// <item>3: two bobbing antennae (Yok_m_13, 14, 16)</item>
/// <item>4: the big one with two horns (Yok_l_01)</item>
/// <item>5: the big one with a crown (Yok_l_02)</item>
/// <item>6: the big cat with two tails (Yok_l_03)</item>
/// <item>7: the big paper lantern (Yok_l_04)</item>
/// <item>8: the umbrella ghost (Yok_m_15)</item>
/// </list>
/// </remarks>
public sealed class GhostModels
{
    public const int Count = 9;
    public const string BodyName = "Body";
    public const string FaceName = "Face";
    public const string AttentionPointName = "AttentionPoint";
    public const string WalkState = "Walk";
    public const string IdleState = "Idle";
    public const string JumpState = "Jump";
    /// <summary>A sway from side to side with a little bob: the hello of a ghost that cannot come aboard yet.</summary>
    public const string WaveState = "Wave";

    /// <summary>Swatch that always has the body's own colour (arms, tails).</summary>
    internal const int BodySwatch = GhostBody.Swatches - 1;

    /// <summary>How far from the camera a ghost of ordinary size is drawn with its coarse mesh.</summary>
    internal const float FarDistance = 120f;

    static readonly Vector3 BakeToward = new(0.3f, 1f, 0.6f);
    static readonly Color BakeAmbient = new(0.74f, 0.74f, 0.82f, 0f);
    static readonly Color BakeLight = new(0.36f, 0.34f, 0.3f, 0f);

    readonly Material body = new(ShaderKind.Unlit) { name = "GhostBody" };
    readonly Material face = new(ShaderKind.Transparent) { name = "GhostFace" };
    readonly Prefab[] prefabs = new Prefab[Count];
    readonly Mesh?[] bodies = new Mesh?[Count];
    readonly Mesh?[] farBodies = new Mesh?[Count];
    readonly Mesh?[] faces = new Mesh?[Count];
    readonly AnimatorController?[] controllers = new AnimatorController?[Count];

    public GhostModels()
    {
        for (int i = 0; i < Count; i++)
        {
            int k = i;
            prefabs[i] = new Prefab($"Ghost_{i:00}", () => Build(k));
        }
    }

    public Prefab Get(int index) => prefabs[index];

    // Each model's meshes are made once a process, on a start-up worker usually (they are plain until drawn);
    // every set of models takes copies of its own, as a table's objects belong to that table.
    static readonly Lazy<(Mesh Body, Mesh Far, Mesh Face)>[] Made = Enumerable.Range(0, Count)
        .Select(i => new Lazy<(Mesh, Mesh, Mesh)>(() => MakeMeshes(i), LazyThreadSafetyMode.ExecutionAndPublication)).ToArray();

    static (Mesh, Mesh, Mesh) MakeMeshes(int model)
    {
        var shape = Shape(model);
        return (BodyMesh(model, shape), BodyMesh(model, shape, coarse: true), shape.FacePatch());
    }

    /// <summary>One job a model, for the start-up's workers.</summary>
    public static IEnumerable<Action> PrebuildJobs()
    {
        foreach (var made in Made) yield return () => _ = made.Value;
    }

    public IReadOnlyList<Prefab> All => prefabs;

    /// <summary>Whether a model is one of the big ones.</summary>
    public static bool IsBig(int model) => model is >= 4 and <= 7;

    /// <summary>The body shape of a model.</summary>
    internal static GhostBody Shape(int model) => model switch
    {
        0 => new GhostBody { Height = 8.6f, Radius = 3.6f },
        1 => new GhostBody { Height = 8.4f, Radius = 3.7f, Scallops = 6 },
        2 => new GhostBody { Height = 8.4f, Radius = 3.5f, Tip = 2.4f, Curl = 1.6f, Scallops = 4 },
        3 => new GhostBody { Height = 8.2f, Radius = 3.8f, Flare = 0.2f, Scallops = 7, ScallopDepth = 0.5f },
        4 => new GhostBody { Height = 13f, Radius = 5.8f, Scallops = 6, ScallopDepth = 1f },
        5 => new GhostBody { Height = 13.5f, Radius = 5.6f, Flare = 0.2f, Scallops = 8, ScallopDepth = 0.9f },
        6 => new GhostBody { Height = 12.5f, Radius = 6f, Scallops = 5, ScallopDepth = 1.1f },
        7 => new GhostBody { Height = 13f, Radius = 5.4f, Flare = 0f, Scallops = 8, ScallopDepth = 0.5f, Width = 1f },
        _ => new GhostBody { Height = 8.2f, Radius = 3.6f, Scallops = 5 },
    };

    /// <summary>How far above the body the model's tallest part reaches (ears, horns, hat).</summary>
    static float Top(int model) => model switch
    {
        0 => 2.2f,
        1 => 1.8f,
        2 => 2.4f,
        3 => 3.2f,
        4 => 3f,
        5 => 3.4f,
        6 => 2.6f,
        7 => 1.6f,
        _ => 4.2f,
    };

    GameObject Build(int model)
    {
        var shape = Shape(model);
        var root = new GameObject($"Ghost_{model:00}") { layer = Layers.Button };

        var bodyNode = new GameObject(BodyName);
        bodyNode.transform.SetParent(root.transform, false);
        var made = Made[model].Value;
        bodyNode.AddComponent<MeshFilter>().sharedMesh = bodies[model] ??= MeshBuilder.Copy(made.Body);
        var bodyRenderer = bodyNode.AddComponent<MeshRenderer>();
        bodyRenderer.sharedMaterial = body;
        // Beyond this a ghost stands about 50 pixels tall on the drive's screen, and a third of the triangles look the same.
        bodyRenderer.farMesh = farBodies[model] ??= MeshBuilder.Copy(made.Far);
        bodyRenderer.farDistance = FarDistance * shape.Height / 8.5f;

        var faceNode = new GameObject(FaceName);
        faceNode.transform.SetParent(bodyNode.transform, false);
        faceNode.AddComponent<MeshFilter>().sharedMesh = faces[model] ??= MeshBuilder.Copy(made.Face);
        var faceRenderer = faceNode.AddComponent<MeshRenderer>();
        faceRenderer.sharedMaterial = face;
        faceRenderer.enabled = false;

        var point = new GameObject(AttentionPointName);
        point.transform.SetParent(root.transform, false);
        point.transform.localPosition = new Vector3(0f, shape.Height + Top(model) + (IsBig(model) ? 3f : 2.4f), 0f);

        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, shape.Height * 0.5f, 0f);
        capsule.radius = shape.Radius * 1.05f;
        capsule.height = shape.Height;
        var receiver = root.AddComponent<Kiln.RaycastButtonReceiver>();

        root.AddComponent<Animator>().runtimeAnimatorController = controllers[model] ??= Controller(model, shape);
        var anime = root.AddComponent<Anime>();

        var source = root.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var voice = root.AddComponent<KilnSound>();

        var view = root.AddComponent<GhostView>();
        view.raycastButtonReceiver = receiver;
        view.capsuleCollider = capsule;
        view.anime = anime;
        view.voice = voice;
        view.bodyRenderer = bodyRenderer;
        view.faceRenderer = faceRenderer;
        view.attentionPoint = point.transform;
        return root;
    }

    // ---- meshes ----

    /// <summary>Collects parts, each coloured by one swatch of the body texture.</summary>
    sealed class Parts(bool coarse)
    {
        readonly MeshBuilder all = new();

        /// <summary>Segments round a part: half as many on the coarse mesh.</summary>
        public int Seg(int n) => coarse ? Math.Max(4, n / 2) : n;

        public void Add(int swatch, Vector3 at, Quaternion rotation, Vector3 scale, Action<MeshBuilder> add)
        {
            var b = new MeshBuilder();
            b.PushTransform(at, rotation, scale);
            add(b);
            b.PopTransform();
            var m = b.ToMesh();
            var uv = new Vector2[m.vertexCount];
            Array.Fill(uv, SwatchUv(swatch));
            m.uv = uv;
            all.Append(m);
        }

        public void Sphere(int swatch, Vector3 at, float radius, Vector3? scale = null) =>
            Add(swatch, at, Quaternion.Identity, scale ?? Vector3.One, b => b.AddSphere(radius, Seg(14), Seg(10)));

        public void Cone(int swatch, Vector3 at, Quaternion rotation, float radius, float height) =>
            Add(swatch, at, rotation, Vector3.One, b => b.AddCone(radius, height, Seg(14)));

        public void Append(MeshBuilder body) => body.Append(all.ToMesh());
    }

    static Vector2 SwatchUv(int swatch) =>
        new((swatch + 0.5f) / GhostBody.Swatches, (GhostBody.BodyV + 1f) * 0.5f);

    static Mesh BodyMesh(int model, GhostBody shape, bool coarse = false)
    {
        var b = new MeshBuilder();
        if (coarse) shape.Build(b, around: 24, up: 12);
        else shape.Build(b);
        var p = new Parts(coarse);
        float h = shape.Height, r = shape.Radius;
        // Little arms on both sides at the belt, in the body's colour.
        float armY = shape.BeltY * 0.95f;
        float armR = r * 0.3f;
        foreach (float s in new[] { 1f, -1f })
        {
            if (model == 7) break;
            var at = new Vector3(s * r * 1.02f, armY, r * 0.18f);
            p.Sphere(BodySwatch, at, armR, new Vector3(1.1f, 0.75f, 0.9f));
        }

        switch (model)
        {
            case 0:
                // One horn, a little to the side.
                p.Cone(0, new Vector3(r * 0.2f, h - 0.25f, r * 0.05f), Mathx.Euler(0f, 0f, -14f), r * 0.26f, 2.2f);
                break;
            case 1:
                CatEars(p, shape, 0, 1, 2.3f);
                break;
            case 2:
                break;
            case 3:
                foreach (float s in new[] { 1f, -1f })
                {
                    var tilt = Mathx.Euler(0f, 0f, -s * 22f);
                    var foot = new Vector3(s * r * 0.32f, h - 0.35f, 0f);
                    p.Add(0, foot, tilt, Vector3.One, m => m.AddCylinder(0.16f, 5.4f, p.Seg(8), caps: false));
                    var tip = foot + Vector3.Transform(new Vector3(0f, 2.7f, 0f), tilt);
                    p.Sphere(1, tip, 0.62f);
                }
                break;
            case 4:
                foreach (float s in new[] { 1f, -1f })
                    p.Cone(0, new Vector3(s * r * 0.42f, h - 0.6f, r * 0.05f), Mathx.Euler(0f, 0f, -s * 20f), r * 0.22f, 4f);
                break;
            case 5:
                Crown(p, shape);
                break;
            case 6:
                CatEars(p, shape, 0, 1, 2.8f);
                Tails(p, shape);
                break;
            case 7:
                // Paper lantern caps top and bottom, and a handle ring.
                p.Add(0, new Vector3(0f, h - 0.4f, 0f), Quaternion.Identity, Vector3.One, m => m.AddCylinder(r * 0.5f, 1.2f, p.Seg(20)));
                p.Add(0, new Vector3(0f, h + 0.9f, 0f), Mathx.Euler(90f, 0f, 0f), Vector3.One, m => m.AddTorus(0.9f, 0.16f, p.Seg(16), 6));
                p.Add(0, new Vector3(0f, 0.15f, 0f), Quaternion.Identity, Vector3.One, m => m.AddCylinder(r * 1.0f, 0.7f, p.Seg(24)));
                break;
            case 8:
                Umbrella(p, shape);
                break;
        }
        p.Append(b);
        var mesh = b.ToMesh($"Ghost_{model:00}");
        var colors = new Color32[mesh.vertexCount];
        Array.Fill(colors, new Color32(255, 255, 255, 255));
        mesh.colors32 = colors;
        Shapes.BakeLight(mesh, BakeToward, BakeAmbient, BakeLight);
        return mesh;
    }

    static void CatEars(Parts p, GhostBody shape, int outer, int inner, float height)
    {
        float r = shape.Radius, h = shape.Height;
        foreach (float s in new[] { 1f, -1f })
        {
            var tilt = Mathx.Euler(0f, 0f, -s * 26f);
            var at = new Vector3(s * r * 0.52f, h - r * 0.28f, 0f);
            p.Add(outer, at, tilt, new Vector3(1f, 1f, 0.5f), m => m.AddCone(r * 0.4f, height, p.Seg(16)));
            // The pink inside of the ear, just in front.
            p.Add(inner, at + Vector3.Transform(new Vector3(0f, 0.15f, r * 0.16f), tilt), tilt, new Vector3(0.62f, 0.8f, 0.3f), m => m.AddCone(r * 0.4f, height, p.Seg(16)));
        }
    }

    static void Crown(Parts p, GhostBody shape)
    {
        float r = shape.Radius, h = shape.Height;
        float ring = r * 0.48f;
        float baseY = h - 0.6f;
        p.Add(0, new Vector3(0f, baseY, 0f), Quaternion.Identity, Vector3.One, m => m.AddCylinder(ring, 1.2f, p.Seg(20), caps: false));
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.PI * 2f / 5f + MathF.PI / 2f;
            var at = new Vector3(MathF.Cos(a) * ring, baseY + 0.6f, MathF.Sin(a) * ring);
            p.Cone(0, at, Quaternion.Identity, 0.55f, 1.8f);
            p.Sphere(0, at + new Vector3(0f, 0.95f, 0f), 0.3f);
        }
        p.Sphere(1, new Vector3(0f, baseY, ring * 1.02f), 0.45f);
        // A little cape at the back.
        p.Add(2, new Vector3(0f, shape.BeltY * 0.9f, -r * 0.55f), Mathx.Euler(-8f, 0f, 0f), new Vector3(1.05f, 1f, 0.45f),
            m => m.AddFrustum(r * 0.8f, r * 0.6f, shape.BeltY * 0.9f, p.Seg(20), caps: false));
    }

    static void Tails(Parts p, GhostBody shape)
    {
        float r = shape.Radius;
        const int steps = 24;
        foreach (float s in new[] { 1f, -1f })
        {
            // Out sideways first, then up, the tip curling back in: a wavy cat's tail.
            Vector3 At(float t)
            {
                float side = r * (0.35f + 0.9f * MathF.Sin(t * MathF.PI * 0.5f) - 0.25f * t * t * t);
                return new Vector3(s * side, shape.BeltY * 0.45f + t * t * shape.Height * 0.7f, -r * 0.95f - t * r * 0.15f);
            }
            var tail = new List<Vector3>();
            var tip = new List<Vector3>();
            for (int i = 0; i <= steps; i++)
            {
                float t = i / (float)steps;
                if (t <= 0.8f) tail.Add(At(t));
                if (t >= 0.75f) tip.Add(At(t));
            }
            float Radius(float t) => 1.1f - t * 0.3f;
            p.Add(BodySwatch, Vector3.Zero, Quaternion.Identity, Vector3.One, m => GhostShapes.Tube(m, tail, k => Radius(k * 0.8f)));
            p.Add(0, Vector3.Zero, Quaternion.Identity, Vector3.One, m => GhostShapes.Tube(m, tip, k => Radius(0.75f + k * 0.25f)));
            p.Sphere(0, At(1f), Radius(1f));
        }
    }

    static void Umbrella(Parts p, GhostBody shape)
    {
        float r = shape.Radius, h = shape.Height;
        // A red paper umbrella worn like a hat: canopy, a rim round its edge, the shaft's tip and a knob.
        float low = h - 1.6f, tall = 3.4f;
        p.Add(0, new Vector3(0f, low + tall * 0.5f, 0f), Quaternion.Identity, Vector3.One, m => m.AddCone(r * 1.35f, tall, p.Seg(12)));
        p.Add(1, new Vector3(0f, low, 0f), Quaternion.Identity, Vector3.One, m => m.AddCylinder(r * 1.37f, 0.3f, p.Seg(12), caps: false));
        p.Add(2, new Vector3(0f, low + tall + 0.4f, 0f), Quaternion.Identity, Vector3.One, m => m.AddCylinder(0.22f, 1.2f, p.Seg(8)));
        p.Sphere(1, new Vector3(0f, low + tall + 1.05f, 0f), 0.38f);
    }

    // ---- animation ----

    static Keyframe K(float t, float v) => new(t, v);

    /// <summary>The three states, each moving the body node: a waddling walk, a floating idle and a hop.</summary>
    static AnimatorController Controller(int model, GhostBody shape)
    {
        float size = shape.Height / 8.5f;
        var walk = new AnimationClip(WalkState) { wrapMode = WrapMode.Loop };
        walk.SetCurve(BodyName, "localPosition.y", new AnimationCurve(K(0f, 0f), K(0.2f, 0.6f * size), K(0.4f, 0f), K(0.6f, 0.6f * size), K(0.8f, 0f)));
        walk.SetCurve(BodyName, "localEulerAngles.z", new AnimationCurve(K(0f, 0f), K(0.2f, 7f), K(0.4f, 0f), K(0.6f, -7f), K(0.8f, 0f)));
        walk.SetCurve(BodyName, "localScale.y", new AnimationCurve(K(0f, 0.94f), K(0.2f, 1.03f), K(0.4f, 0.94f), K(0.6f, 1.03f), K(0.8f, 0.94f)));

        var idle = new AnimationClip(IdleState) { wrapMode = WrapMode.Loop };
        idle.SetCurve(BodyName, "localPosition.y", new AnimationCurve(K(0f, 0f), K(1f, 0.8f * size), K(2f, 0f)));
        idle.SetCurve(BodyName, "localScale.x", new AnimationCurve(K(0f, 1f), K(0.5f, 1.03f), K(1f, 1f), K(1.5f, 1.03f), K(2f, 1f)));
        idle.SetCurve(BodyName, "localScale.y", new AnimationCurve(K(0f, 1f), K(0.5f, 0.97f), K(1f, 1f), K(1.5f, 0.97f), K(2f, 1f)));
        idle.SetCurve(BodyName, "localEulerAngles.z", new AnimationCurve(K(0f, 0f), K(0.5f, 3f), K(1.5f, -3f), K(2f, 0f)));

        var jump = new AnimationClip(JumpState) { wrapMode = WrapMode.Once };
        jump.SetCurve(BodyName, "localPosition.y", new AnimationCurve(K(0f, 0f), K(0.1f, 0f), K(0.32f, 3.2f * size), K(0.55f, 0f), K(0.7f, 0f)));
        jump.SetCurve(BodyName, "localScale.y", new AnimationCurve(K(0f, 1f), K(0.1f, 0.76f), K(0.22f, 1.16f), K(0.42f, 1f), K(0.56f, 0.84f), K(0.7f, 1f)));
        var wide = new AnimationCurve(K(0f, 1f), K(0.1f, 1.14f), K(0.22f, 0.92f), K(0.42f, 1f), K(0.56f, 1.1f), K(0.7f, 1f));
        jump.SetCurve(BodyName, "localScale.x", wide);
        jump.SetCurve(BodyName, "localScale.z", wide);

        var wave = new AnimationClip(WaveState) { wrapMode = WrapMode.Once };
        wave.SetCurve(BodyName, "localEulerAngles.z", new AnimationCurve(K(0f, 0f), K(0.15f, 14f), K(0.35f, -14f), K(0.55f, 11f), K(0.75f, -6f), K(0.9f, 0f)));
        wave.SetCurve(BodyName, "localPosition.y", new AnimationCurve(K(0f, 0f), K(0.2f, 1f * size), K(0.45f, 0f), K(0.65f, 0.6f * size), K(0.9f, 0f)));
        wave.SetCurve(BodyName, "localScale.y", new AnimationCurve(K(0f, 1f), K(0.1f, 0.92f), K(0.25f, 1.05f), K(0.45f, 0.95f), K(0.9f, 1f)));

        var controller = new AnimatorController($"Ghost_{model:00}");
        controller.AddState(WalkState, walk);
        controller.AddState(IdleState, idle);
        controller.AddState(JumpState, jump);
        controller.AddState(WaveState, wave);
        controller.defaultState = WalkState;
        return controller;
    }
}
