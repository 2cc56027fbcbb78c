using System.Numerics;
using Ember;
using Lumentrack.Content.Art;
using Lumentrack.Content.World;

namespace Lumentrack.Content.Trains;

/// <summary>
/// The four train models: a round red steam engine, a green lantern tram, a purple dragon and a sleek
/// white-and-blue express, each an engine and two carriages.
/// </summary>
/// <remarks>
/// Every vehicle is posed like the route follower's nodes: +X forward, +Y up, +Z to the left, its origin
/// 10 units above the floor (so the rail tops are at y = -6). The root's first three children are the
/// vehicles in order: "Engine", "Carriage1", "Carriage2". Named nodes:
/// <list type="bullet">
/// <item>"Wheel1".."Wheel6": axle nodes (two per vehicle, Wheel1 and Wheel2 on the engine), turned about their own z
/// axis. Each is turned half round so its +Z points to the vehicle's right: a positive turn then rolls the
/// wheel forward.</item>
/// <item>"SeatS1".."SeatS4" on Carriage1, "SeatS5", "SeatS6" and "SeatL" (the big seat) on Carriage2, on the
/// bench tops, their +Z pointing where a seated ghost looks (out to its side of the car and a little back,
/// the big seat straight back), so ghosts show their faces to the camera behind the train.</item>
/// <item>"Smoke" (steam engine, dragon: the chimney top and the dragon's mouth) or "Smoke1", "Smoke2"
/// (tram roof vents, express exhausts): where the smoke effects sit; +Y is up.</item>
/// <item>"Horn": the whistle, bell or throat the horn sounds from.</item>
/// <item>"InsideCamera": the driver's view point on the engine (the same as the train table's insideCamera).</item>
/// <item>"HeadLight": the engine's first child, the lamp's glow and its light on the track ahead; a parked
/// train shows without it.</item>
/// </list>
/// Each vehicle draws as one unlit body mesh (its light baked into the vertex colours, lit windows and
/// lamps bright) and two wheel meshes; the engine adds the additive headlight: ten draw calls a train.
/// </remarks>
public sealed class TrainModels
{
    public const int Count = 4;
    public const string EngineName = "Engine";
    public const string Carriage1Name = "Carriage1";
    public const string Carriage2Name = "Carriage2";
    public const string HeadLightName = "HeadLight";
    public const string HornName = "Horn";
    public const string InsideCameraName = "InsideCamera";
    public const string BigSeatName = "SeatL";
    public const string SmallSeatPrefix = "SeatS";
    public const string WheelPrefix = "Wheel";

    /// <summary>Wheel radius and the height of the axles: the wheels stand on the rail tops.</summary>
    public const float WheelRadius = 5f;
    public const float AxleHeight = -(NightWorld.RideHeight - NightWorld.RailTop) + WheelRadius;

    /// <summary>Where each engine's driver's view is, in the engine's frame (the train table reads these).</summary>
    public static readonly Vector3[] InsideCameras =
    {
        // Beside the boiler from the cab; behind the tram's front windows; on the dragon's head; over the express's nose.
        new(-10f, 23f, 5f), new(18f, 16f, 0f), new(21f, 28f, 0f), new(16f, 22f, 0f),
    };

    /// <summary>Smoke node names of each train, in order.</summary>
    public static readonly string[][] SmokeNodes =
    {
        new[] { "Smoke" }, new[] { "Smoke1", "Smoke2" }, new[] { "Smoke" }, new[] { "Smoke1", "Smoke2" },
    };

    // A light from above, ahead and to the left, baked into the bodies.
    static readonly Vector3 BakeToward = new(0.35f, 1f, 0.5f);
    static readonly Color BakeAmbient = new(0.5f, 0.52f, 0.68f, 0f);
    static readonly Color BakeLight = new(0.62f, 0.58f, 0.5f, 0f);

    readonly Material body = new(ShaderKind.Unlit) { name = "TrainBody" };
    readonly Material glow;
    readonly Prefab[] prefabs = new Prefab[Count];
    readonly Mesh?[][] meshes = new Mesh?[Count][];
    readonly Mesh?[] wheels = new Mesh?[Count];
    readonly Mesh?[] headLights = new Mesh?[Count];
    readonly AnimatorController?[] controllers = new AnimatorController?[Count];

    public TrainModels()
    {
        glow = new Material(ShaderKind.Additive) { name = "TrainLamp", mainTexture = WorldArt.Glow() };
        for (int i = 0; i < Count; i++)
        {
            int k = i;
            prefabs[i] = new Prefab($"Train_m_{i + 1:00}", () => Build(k));
        }
    }

    /// <summary>The template of a train by index (0 for Train_m_01).</summary>
    public Prefab Get(int index) => prefabs[index];

    public IReadOnlyList<Prefab> All => prefabs;

    // ---- assembling a train from its (cached) meshes ----

    GameObject Build(int index)
    {
        var parts = meshes[index] ??= index switch
        {
            0 => new Mesh?[] { SteamEngine(), SteamCoach(false), SteamCoach(true) },
            1 => new Mesh?[] { TramEngine(), TramCar(false), TramCar(true) },
            2 => new Mesh?[] { DragonHead(), DragonCar(false), DragonCar(true) },
            _ => new Mesh?[] { ExpressEngine(), ExpressCar(false), ExpressCar(true) },
        };
        var wheel = wheels[index] ??= Wheel(index);
        var headLight = headLights[index] ??= HeadLightMesh(HeadLightPosition(index).Y);

        var root = new GameObject($"Train_m_{index + 1:00}");
        var engine = Vehicle(root.transform, EngineName);
        // The headlight first: a parked train switches off its engine's first child.
        Renderer(engine, HeadLightName, headLight, glow, HeadLightPosition(index));
        Renderer(engine, "Body", parts[0]!, body, Vector3.Zero);
        var axles = index == 0 ? new[] { 12f, -7f } : new[] { 14f, -20f };
        Axle(engine, 1, wheel, axles[0]);
        Axle(engine, 2, wheel, axles[1]);
        for (int s = 0; s < SmokeNodes[index].Length; s++)
            Node(engine, SmokeNodes[index][s], SmokePosition(index, s));
        Node(engine, HornName, HornPosition(index));
        Node(engine, InsideCameraName, InsideCameras[index]);

        var car1 = Vehicle(root.transform, Carriage1Name);
        Renderer(car1, "Body", parts[1]!, body, Vector3.Zero);
        Axle(car1, 3, wheel, 15f);
        Axle(car1, 4, wheel, -15f);
        Seat(car1, SmallSeatPrefix + "1", new Vector3(11f, SeatHeight(index), 4.5f), +1);
        Seat(car1, SmallSeatPrefix + "2", new Vector3(11f, SeatHeight(index), -4.5f), -1);
        Seat(car1, SmallSeatPrefix + "3", new Vector3(-9f, SeatHeight(index), 4.5f), +1);
        Seat(car1, SmallSeatPrefix + "4", new Vector3(-9f, SeatHeight(index), -4.5f), -1);

        var car2 = Vehicle(root.transform, Carriage2Name);
        Renderer(car2, "Body", parts[2]!, body, Vector3.Zero);
        Axle(car2, 5, wheel, 15f);
        Axle(car2, 6, wheel, -15f);
        Seat(car2, SmallSeatPrefix + "5", new Vector3(11f, SeatHeight(index), 4.5f), +1);
        Seat(car2, SmallSeatPrefix + "6", new Vector3(11f, SeatHeight(index), -4.5f), -1);
        Seat(car2, BigSeatName, new Vector3(-9f, SeatHeight(index), 0f), 0);

        root.AddComponent<Animator>().runtimeAnimatorController = controllers[index] ??= Controller(index);
        return root;
    }

    /// <summary>The horn's name of the animation state, played when the horn sounds.</summary>
    public const string HornState = "Take 001";

    /// <summary>
    /// An idle state, and the horn state: the engine hops and squashes and the carriages follow one
    /// after the other, like a wave down the train. At its first frame everything is at rest.
    /// </summary>
    static AnimatorController Controller(int index)
    {
        var clip = new AnimationClip(HornState) { wrapMode = WrapMode.Once };
        float bounce = index switch { 0 => 1.6f, 1 => 1.0f, 2 => 2.2f, _ => 1.3f };
        Hop(clip, EngineName + "/Body", 0f, bounce);
        Hop(clip, Carriage1Name + "/Body", 0.15f, bounce * 0.6f);
        Hop(clip, Carriage2Name + "/Body", 0.3f, bounce * 0.6f);
        var controller = new AnimatorController($"Train_m_{index + 1:00}");
        controller.AddState("Idle", null);
        controller.AddState(HornState, clip);
        controller.defaultState = "Idle";
        return controller;
    }

    static void Hop(AnimationClip clip, string path, float delay, float height)
    {
        static Keyframe K(float t, float v) => new(t, v);
        const float end = 1.1f;
        clip.SetCurve(path, "localPosition.y", new AnimationCurve(
            K(0f, 0f), K(delay, 0f), K(delay + 0.12f, height), K(delay + 0.26f, 0f), K(delay + 0.36f, height * 0.35f), K(delay + 0.46f, 0f), K(end, 0f)));
        var squash = new AnimationCurve(K(0f, 1f), K(delay, 1f), K(delay + 0.06f, 0.93f), K(delay + 0.16f, 1.05f), K(delay + 0.3f, 1f), K(end, 1f));
        var bulge = new AnimationCurve(K(0f, 1f), K(delay, 1f), K(delay + 0.06f, 1.035f), K(delay + 0.16f, 0.975f), K(delay + 0.3f, 1f), K(end, 1f));
        clip.SetCurve(path, "localScale.y", squash);
        clip.SetCurve(path, "localScale.x", bulge);
        clip.SetCurve(path, "localScale.z", bulge);
    }

    static float SeatHeight(int index) => index == 2 ? 12.5f : 13f;

    static Vector3 HeadLightPosition(int index) => index switch
    {
        0 => new Vector3(24f, 18.5f, 0f),
        1 => new Vector3(26.5f, 6f, 0f),
        2 => new Vector3(30f, 15f, 0f),
        _ => new Vector3(27f, 8f, 0f),
    };

    static Vector3 SmokePosition(int index, int which) => index switch
    {
        0 => new Vector3(15f, 26f, 0f),
        1 => new Vector3(which == 0 ? 4f : -22f, 24.5f, 0f),
        2 => new Vector3(31f, 11f, 0f),
        _ => new Vector3(-33f, 20f, which == 0 ? 4f : -4f),
    };

    static Vector3 HornPosition(int index) => index switch
    {
        0 => new Vector3(2f, 20f, 0f),
        1 => new Vector3(18f, 24f, 0f),
        2 => new Vector3(22f, 16f, 0f),
        _ => new Vector3(24f, 10f, 0f),
    };

    static Transform Vehicle(Transform root, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        return go.transform;
    }

    static Transform Node(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        return go.transform;
    }

    static Transform Renderer(Transform parent, string name, Mesh mesh, Material material, Vector3 local)
    {
        var t = Node(parent, name, local);
        t.gameObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        t.gameObject.AddComponent<MeshRenderer>().sharedMaterial = material;
        return t;
    }

    // Moving along +X, a wheel rolls by a negative turn about the vehicle's +Z; turned half round, by a positive one about its own.
    void Axle(Transform vehicle, int number, Mesh wheel, float x) =>
        Renderer(vehicle, WheelPrefix + number, wheel, body, new Vector3(x, AxleHeight, 0)).localRotation = Mathx.Euler(0f, 180f, 0f);

    /// <summary>A seat; side +1 left, -1 right, 0 the big seat, which looks straight back.</summary>
    static void Seat(Transform car, string name, Vector3 local, int side)
    {
        var t = Node(car, name, local);
        var look = side == 0 ? new Vector3(-1f, 0, 0) : Vector3.Normalize(new Vector3(-0.6f, 0f, side));
        t.localRotation = Mathx.LookRotation(look, Vector3.UnitY);
    }

    // ---- shared pieces ----

    /// <summary>Collects a vehicle's solid parts (light baked in) and its bright parts (lamps, lit windows).</summary>
    sealed class Parts
    {
        public readonly MeshBuilder Solid = new();
        public readonly MeshBuilder Bright = new();

        public Mesh ToMesh(string name)
        {
            var solid = Solid.ToMesh(name);
            Shapes.BakeLight(solid, BakeToward, BakeAmbient, BakeLight);
            var all = new MeshBuilder();
            all.Append(solid);
            all.Append(Bright.ToMesh());
            return all.ToMesh(name);
        }

        public void Box(Vector3 center, Vector3 size, Color c) => Shapes.Box(Solid, center, size, c);
        public void Lamp(Vector3 center, Vector3 size, Color c) => Shapes.Box(Bright, center, size, c);

        /// <summary>A cylinder along X from x0 to x1.</summary>
        public void TubeX(float x0, float x1, float y, float radius, Color c, int segments = 16, MeshBuilder? into = null) =>
            Shapes.With(into ?? Solid, new Vector3((x0 + x1) * 0.5f, y, 0), Mathx.Euler(0, 0, 90f), Vector3.One, c,
                m => m.AddCylinder(radius, x1 - x0, segments));

        public void Sphere(Vector3 at, float radius, Color c, Vector3? scale = null, MeshBuilder? into = null) =>
            Shapes.With(into ?? Solid, at, Quaternion.Identity, scale ?? Vector3.One, c, m => m.AddSphere(radius, 12, 8));

        /// <summary>An upright panel on a side of the car (+1 left, -1 right) or the front (0), bright.</summary>
        public void Window(Vector3 center, float width, float height, int side, Color c)
        {
            var facing = side == 0 ? Vector3.UnitX : new Vector3(0, 0, side);
            Shapes.Panel(Bright, center, facing, width, height, c);
        }

        /// <summary>A friendly face on a front (facing +X): big eyes with highlights and a smile.</summary>
        public void Face(float x, float y, float eyeGap, float eyeSize, Color cheeks)
        {
            foreach (float z in new[] { eyeGap, -eyeGap })
            {
                Sphere(new Vector3(x, y, z), eyeSize, new Color(0.98f, 0.98f, 1f), new Vector3(0.5f, 1.1f, 1f), Bright);
                Sphere(new Vector3(x + eyeSize * 0.35f, y - eyeSize * 0.1f, z * 0.92f), eyeSize * 0.55f, new Color(0.12f, 0.1f, 0.18f), new Vector3(0.5f, 1.1f, 1f), Bright);
                Sphere(new Vector3(x + eyeSize * 0.55f, y + eyeSize * 0.25f, z * 0.85f), eyeSize * 0.18f, Color.White, null, Bright);
                Sphere(new Vector3(x - 0.2f, y - eyeSize * 1.6f, z * 1.5f), eyeSize * 0.55f, cheeks, new Vector3(0.4f, 0.7f, 1f));
            }
            for (int k = -3; k <= 3; k++)
            {
                float a = k * 0.22f;
                Sphere(new Vector3(x + 0.1f, y - eyeSize * 2.2f - MathF.Cos(a) * eyeSize * 0.6f + eyeSize * 0.6f, MathF.Sin(a) * eyeSize * 1.6f),
                    eyeSize * 0.2f, new Color(0.25f, 0.1f, 0.15f));
            }
        }

        /// <summary>A frame round the top of a tub (x0..x1, half width w) with a wooden floor inside it.</summary>
        public void Rim(float x0, float x1, float y, float w, Color c)
        {
            float cx = (x0 + x1) * 0.5f, len = x1 - x0;
            Box(new Vector3(cx, y, w), new Vector3(len + 0.6f, 1.2f, 1.2f), c);
            Box(new Vector3(cx, y, -w), new Vector3(len + 0.6f, 1.2f, 1.2f), c);
            Box(new Vector3(x0, y, 0), new Vector3(1.2f, 1.2f, w * 2f), c);
            Box(new Vector3(x1, y, 0), new Vector3(1.2f, 1.2f, w * 2f), c);
            Box(new Vector3(cx, y - 0.4f, 0), new Vector3(len - 1f, 0.6f, w * 2f - 1f), new Color(0.5f, 0.34f, 0.26f));
        }

        public void Coupler(float x, float direction)
        {
            Box(new Vector3(x + direction * 0.75f, 1f, 0), new Vector3(1.5f, 1.6f, 2.4f), new Color(0.2f, 0.2f, 0.25f));
        }

        public void Chassis(float x0, float x1, Color c)
        {
            Box(new Vector3((x0 + x1) * 0.5f, 1.5f, 0), new Vector3(x1 - x0, 3f, 15f), c);
            Box(new Vector3((x0 + x1) * 0.5f, -2.5f, 0), new Vector3(x1 - x0 - 8f, 5f, 7f), c * 0.8f);
        }

        /// <summary>A bench across the car, its back rest on the forward side: the riders look back and out.</summary>
        public void Bench(float x, float width, float top, Color c)
        {
            Box(new Vector3(x, top - 1f, 0), new Vector3(7f, 2f, width), c);
            Box(new Vector3(x + 4.2f, top + 2f, 0), new Vector3(1.4f, 6f, width), c * 0.85f);
        }
    }

    static Mesh Wheel(int index)
    {
        var rim = index switch
        {
            0 => new Color(0.85f, 0.2f, 0.22f),
            1 => new Color(0.9f, 0.82f, 0.55f),
            2 => new Color(0.95f, 0.75f, 0.3f),
            _ => new Color(0.3f, 0.45f, 0.85f),
        };
        var tyre = new Color(0.18f, 0.17f, 0.22f);
        var hub = new Color(0.98f, 0.85f, 0.4f);
        var p = new Parts();
        var axis = Mathx.Euler(90f, 0f, 0f); // cylinder Y onto Z
        foreach (float z in new[] { 6.6f, -6.6f })
        {
            Shapes.With(p.Solid, new Vector3(0, 0, z), axis, Vector3.One, tyre, m => m.AddCylinder(WheelRadius, 1.8f, 18));
            Shapes.With(p.Solid, new Vector3(0, 0, z * 0.86f), axis, Vector3.One, tyre * 0.8f, m => m.AddCylinder(WheelRadius + 0.7f, 0.5f, 18));
            float outer = z + MathF.Sign(z) * 1.0f;
            Shapes.With(p.Solid, new Vector3(0, 0, outer), axis, Vector3.One, rim, m => m.AddCylinder(WheelRadius - 1.2f, 0.4f, 18));
            // Three spokes, so the turning shows.
            for (int k = 0; k < 3; k++)
            {
                var rot = Mathx.Euler(0, 0, k * 60f);
                p.Solid.PushTransform(new Vector3(0, 0, outer + MathF.Sign(z) * 0.3f), rot, Vector3.One);
                Shapes.Box(p.Solid, Vector3.Zero, new Vector3(WheelRadius * 1.7f, 0.9f, 0.4f), hub * 0.85f);
                p.Solid.PopTransform();
            }
            Shapes.With(p.Solid, new Vector3(0, 0, outer + MathF.Sign(z) * 0.5f), axis, Vector3.One, hub, m => m.AddCylinder(1.2f, 0.6f, 10));
        }
        Shapes.With(p.Solid, Vector3.Zero, axis, Vector3.One, tyre, m => m.AddCylinder(0.8f, 12f, 6, caps: false));
        return p.ToMesh("Wheel");
    }

    /// <summary>The lamp's glow, and a pool of its light on the track ahead, between the sleepers and the rail tops.</summary>
    static Mesh HeadLightMesh(float lampHeight)
    {
        var b = new MeshBuilder();
        Shapes.CrossedQuads(b, Vector3.Zero, 16f, new Color(1f, 0.9f, 0.6f, 0.9f), flat: false);
        b.Color = new Color(1f, 0.85f, 0.55f, 0.5f).ToColor32();
        b.AddFace(new Vector3(36f, -7.3f - lampHeight, 0f), new Vector3(28f, 0, 0), new Vector3(0, 0, 13f));
        return b.ToMesh("HeadLight");
    }

    // ---- Train_m_01: the round red steam engine and its open coaches ----

    static readonly Color SteamRed = new(0.88f, 0.26f, 0.27f);
    static readonly Color SteamDark = new(0.2f, 0.18f, 0.25f);
    static readonly Color Gold = new(0.98f, 0.8f, 0.38f);
    static readonly Color Cream = new(0.97f, 0.92f, 0.8f);
    static readonly Color WarmGlass = new(1f, 0.82f, 0.45f);

    static Mesh SteamEngine()
    {
        var p = new Parts();
        p.Chassis(-38f, 24f, SteamDark);
        p.TubeX(-14f, 20f, 10f, 7f, SteamRed);
        p.TubeX(20f, 25f, 10f, 7.3f, SteamDark);
        foreach (float x in new[] { -6f, 4f, 14f }) p.TubeX(x - 0.5f, x + 0.5f, 10f, 7.4f, Gold);
        p.Face(25.2f, 11f, 2.8f, 1.7f, new Color(1f, 0.55f, 0.6f));
        p.Sphere(new Vector3(2f, 16.5f, 0), 3.2f, Gold);
        Shapes.With(p.Solid, new Vector3(2f, 20f, 0), Quaternion.Identity, Vector3.One, Gold, m => m.AddCylinder(0.8f, 4f, 8));
        Shapes.With(p.Solid, new Vector3(15f, 20.5f, 0), Quaternion.Identity, Vector3.One, SteamDark, m => m.AddFrustum(2.2f, 3.6f, 9f, 14));
        Shapes.With(p.Solid, new Vector3(15f, 25.2f, 0), Quaternion.Identity, Vector3.One, Gold, m => m.AddCylinder(3.9f, 1f, 14));
        // Lamp over the smokebox.
        p.Box(new Vector3(22.5f, 18.5f, 0), new Vector3(3f, 3.4f, 3.4f), Gold);
        p.Window(new Vector3(24.05f, 18.5f, 0), 2.6f, 2.6f, 0, new Color(1f, 0.95f, 0.7f));
        // Cowcatcher.
        Shapes.With(p.Solid, new Vector3(24f, 0f, 0), Quaternion.Identity, Vector3.One, SteamRed,
            m => m.AddExtrusion(new[] { new Vector2(0, 1.5f), new Vector2(0, -4.5f), new Vector2(4f, -4.5f) }, 12f));
        // Cab: lower walls, windowed upper walls, roof.
        p.Box(new Vector3(-25f, 8.5f, 0), new Vector3(24f, 11f, 18f), SteamRed);
        p.Box(new Vector3(-25f, 14.2f, 0), new Vector3(24.4f, 1.2f, 18.4f), Gold);
        p.Box(new Vector3(-25f, 19f, 0), new Vector3(24f, 9f, 18f), SteamRed);
        p.Box(new Vector3(-25f, 24.6f, 0), new Vector3(28f, 1.8f, 20f), SteamDark);
        foreach (int side in new[] { 1, -1 })
        {
            p.Window(new Vector3(-20f, 19f, side * 9.02f), 7f, 6f, side, WarmGlass);
            p.Window(new Vector3(-30f, 19f, side * 9.02f), 6f, 6f, side, WarmGlass);
        }
        p.Window(new Vector3(-12.98f, 20f, 5f), 5f, 5f, 0, WarmGlass);
        p.Window(new Vector3(-12.98f, 20f, -5f), 5f, 5f, 0, WarmGlass);
        p.Coupler(-38f, -1f);
        return p.ToMesh("Train_m_01 Engine");
    }

    static Mesh SteamCoach(bool last)
    {
        var p = new Parts();
        p.Chassis(-26f, 26f, SteamDark);
        p.Box(new Vector3(0, 7f, 0), new Vector3(52f, 8f, 19f), SteamRed);
        p.Box(new Vector3(0, 9f, 0), new Vector3(52.4f, 1.8f, 19.4f), Cream);
        p.Rim(-26f, 26f, 11.2f, 9.5f, Gold);
        p.Bench(11f, 16f, 13f, new Color(0.55f, 0.32f, 0.25f));
        p.Bench(-9f, 16f, 13f, new Color(0.55f, 0.32f, 0.25f));
        // Little lamps on posts at the four corners.
        foreach (float x in new[] { 24f, -24f })
            foreach (float z in new[] { 8.5f, -8.5f })
            {
                p.Box(new Vector3(x, 15f, z), new Vector3(0.8f, 7f, 0.8f), Gold);
                p.Lamp(new Vector3(x, 19.5f, z), new Vector3(2.2f, 2.4f, 2.2f), WarmGlass);
            }
        p.Coupler(26f, 1f);
        if (!last) p.Coupler(-26f, -1f);
        else p.Box(new Vector3(-26.5f, 5f, 0), new Vector3(1f, 3f, 12f), Gold);
        return p.ToMesh(last ? "Train_m_01 Carriage2" : "Train_m_01 Carriage1");
    }

    // ---- Train_m_02: the lantern-lit tram and its lantern cars ----

    static readonly Color TramGreen = new(0.3f, 0.66f, 0.5f);
    static readonly Color TramCream = new(0.98f, 0.93f, 0.78f);
    static readonly Color[] Paper = { new(1f, 0.42f, 0.35f), new(1f, 0.72f, 0.35f), new(1f, 0.55f, 0.7f), new(1f, 0.88f, 0.5f) };

    static Mesh TramEngine()
    {
        var p = new Parts();
        p.Chassis(-36f, 24f, SteamDark);
        // Body with a rounded front: a box and a half-round nose.
        p.Box(new Vector3(-9.5f, 6f, 0), new Vector3(53f, 10f, 19f), TramGreen);
        Shapes.With(p.Solid, new Vector3(17f, 6f, 0), Quaternion.Identity, Vector3.One, TramGreen, m => m.AddCylinder(9.5f, 10f, 20));
        p.Box(new Vector3(-9.5f, 15f, 0), new Vector3(53f, 8f, 18f), TramCream);
        Shapes.With(p.Solid, new Vector3(17f, 15f, 0), Quaternion.Identity, Vector3.One, TramCream, m => m.AddCylinder(9f, 8f, 20));
        p.Box(new Vector3(-9.5f, 20f, 0), new Vector3(55f, 2f, 20f), TramGreen * 0.9f);
        Shapes.With(p.Solid, new Vector3(17f, 20f, 0), Quaternion.Identity, Vector3.One, TramGreen * 0.9f, m => m.AddCylinder(10f, 2f, 20));
        // A band of lit windows between cream pillars.
        for (float x = -32f; x <= 10f; x += 7f)
            foreach (int side in new[] { 1, -1 })
                p.Window(new Vector3(x, 15f, side * 9.02f), 5f, 5.5f, side, WarmGlass);
        for (int k = -2; k <= 2; k++)
        {
            float a = k * 0.45f;
            var at = new Vector3(17f + MathF.Cos(a) * 9.05f, 15f, MathF.Sin(a) * 9.05f);
            Shapes.Panel(p.Bright, at, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), 3.4f, 5.5f, WarmGlass);
        }
        // Paper lanterns under the eaves, a big one on the nose.
        for (int i = 0; i < 7; i++)
            foreach (int side in new[] { 1, -1 })
            {
                var at = new Vector3(-33f + i * 7.5f, 17.5f, side * 10.8f);
                p.Sphere(at, 1.7f, Paper[(i + (side > 0 ? 0 : 2)) % Paper.Length], new Vector3(1f, 1.3f, 1f), p.Bright);
                p.Box(at + new Vector3(0, 2.6f, 0), new Vector3(1f, 0.6f, 1f), SteamDark);
            }
        p.Sphere(new Vector3(20f, 24.2f, 6f), 1.8f, Paper[0], new Vector3(1f, 1.3f, 1f), p.Bright);
        p.Sphere(new Vector3(20f, 24.2f, -6f), 1.8f, Paper[1], new Vector3(1f, 1.3f, 1f), p.Bright);
        // Headlamp, roof vents and the bell.
        p.Box(new Vector3(25.5f, 6f, 0), new Vector3(2f, 3.4f, 3.4f), Gold);
        p.Window(new Vector3(26.55f, 6f, 0), 2.6f, 2.6f, 0, new Color(1f, 0.95f, 0.7f));
        foreach (float x in new[] { 4f, -22f })
        {
            Shapes.With(p.Solid, new Vector3(x, 22.5f, 0), Quaternion.Identity, Vector3.One, SteamDark, m => m.AddCylinder(2f, 3f, 10));
            Shapes.With(p.Solid, new Vector3(x, 24.3f, 0), Quaternion.Identity, Vector3.One, Gold, m => m.AddCone(2.8f, 1.4f, 10));
        }
        Shapes.With(p.Solid, new Vector3(18f, 22.6f, 0), Quaternion.Identity, Vector3.One, Gold, m => m.AddFrustum(1.8f, 0.6f, 2.6f, 12));
        p.Sphere(new Vector3(18f, 24.2f, 0), 0.7f, Gold);
        p.Coupler(-36f, -1f);
        return p.ToMesh("Train_m_02 Engine");
    }

    static Mesh TramCar(bool last)
    {
        var p = new Parts();
        p.Chassis(-26f, 26f, SteamDark);
        p.Box(new Vector3(0, 7f, 0), new Vector3(52f, 8f, 19f), TramGreen);
        p.Box(new Vector3(0, 9f, 0), new Vector3(52.4f, 1.4f, 19.4f), TramCream);
        p.Rim(-26f, 26f, 11.2f, 9.5f, TramCream);
        p.Bench(11f, 16f, 13f, TramCream * 0.8f);
        p.Bench(-9f, 16f, 13f, TramCream * 0.8f);
        // Two arches over the car, strung with lanterns.
        foreach (float x in new[] { 21f, -21f })
        {
            foreach (float z in new[] { 8.8f, -8.8f }) p.Box(new Vector3(x, 16.5f, z), new Vector3(1.2f, 11f, 1.2f), TramCream);
            for (int k = 0; k < 8; k++)
            {
                float a0 = MathF.PI * k / 8f, a1 = MathF.PI * (k + 1) / 8f;
                var q0 = new Vector3(x, 22f + MathF.Sin(a0) * 3f, MathF.Cos(a0) * 8.8f);
                var q1 = new Vector3(x, 22f + MathF.Sin(a1) * 3f, MathF.Cos(a1) * 8.8f);
                p.Solid.PushTransform((q0 + q1) * 0.5f, Mathx.FromToRotation(Vector3.UnitZ, Vector3.Normalize(q1 - q0)), Vector3.One);
                Shapes.Box(p.Solid, Vector3.Zero, new Vector3(1.2f, 1.2f, Vector3.Distance(q0, q1) + 0.3f), TramGreen);
                p.Solid.PopTransform();
            }
        }
        // A string of lanterns along each side between the arches.
        foreach (float z in new[] { 8.8f, -8.8f })
            for (int i = 0; i < 5; i++)
            {
                float x = -14f + i * 7f;
                p.Sphere(new Vector3(x, 19.5f - 1.2f * MathF.Sin(MathF.PI * (i + 1) / 6f), z), 1.5f, Paper[(i + (z > 0 ? 1 : 3)) % Paper.Length], new Vector3(1f, 1.3f, 1f), p.Bright);
            }
        foreach (float z in new[] { 8.8f, -8.8f })
            p.Box(new Vector3(0, 21.5f, z), new Vector3(42f, 0.4f, 0.4f), SteamDark);
        p.Coupler(26f, 1f);
        if (!last) p.Coupler(-26f, -1f);
        else p.Sphere(new Vector3(-26.5f, 13f, 0), 2f, Paper[0], new Vector3(0.6f, 1.3f, 1f), p.Bright);
        return p.ToMesh(last ? "Train_m_02 Carriage2" : "Train_m_02 Carriage1");
    }

    // ---- Train_m_03: the friendly purple dragon ----

    static readonly Color DragonPurple = new(0.62f, 0.4f, 0.86f);
    static readonly Color DragonBelly = new(0.95f, 0.85f, 0.72f);
    static readonly Color DragonTeal = new(0.3f, 0.8f, 0.75f);

    static Mesh DragonHead()
    {
        var p = new Parts();
        p.Chassis(-38f, 22f, SteamDark);
        // Body and neck.
        Shapes.With(p.Solid, new Vector3(-10f, 8.5f, 0), Mathx.Euler(0, 0, 90f), new Vector3(1f, 1f, 1f), DragonPurple, m => m.AddCapsule(8.5f, 52f, 16, 6));
        p.TubeX(-30f, 10f, 5.5f, 7.6f, DragonBelly);
        Shapes.With(p.Solid, new Vector3(14f, 13f, 0), Mathx.Euler(0, 0, -35f), Vector3.One, DragonPurple, m => m.AddCapsule(6f, 18f, 14, 5));
        // The head: round, with a snout, big eyes, horns and frills.
        p.Sphere(new Vector3(21f, 18f, 0), 8f, DragonPurple, new Vector3(1.15f, 1f, 1f));
        p.Sphere(new Vector3(28f, 14.5f, 0), 5.5f, DragonBelly, new Vector3(1.1f, 0.85f, 1.05f));
        foreach (float z in new[] { 1.6f, -1.6f }) p.Sphere(new Vector3(33.5f, 16f, z), 0.7f, SteamDark);
        p.Face(28.4f, 21.5f, 3.6f, 2.4f, new Color(1f, 0.6f, 0.75f));
        foreach (float z in new[] { 4f, -4f })
        {
            Shapes.With(p.Solid, new Vector3(17f, 26f, z), Mathx.Euler(MathF.Sign(z) * 20f, 0, 35f), Vector3.One, Gold, m => m.AddCone(1.6f, 7f, 8));
            Shapes.With(p.Solid, new Vector3(19f, 19f, z * 2.1f), Mathx.Euler(MathF.Sign(z) * -60f, 0, 20f), new Vector3(1f, 1f, 0.3f), DragonTeal, m => m.AddCone(3f, 6f, 6));
        }
        // Spines down the back, stubby wings and feet.
        for (int i = 0; i < 6; i++)
            Shapes.With(p.Solid, new Vector3(6f - i * 7.5f, 16.5f, 0), Mathx.Euler(0, 0, 15f), new Vector3(1f, 1f, 0.45f), DragonTeal, m => m.AddCone(2.6f, 5f, 6));
        foreach (int side in new[] { 1, -1 })
        {
            Shapes.With(p.Solid, new Vector3(-8f, 15f, side * 9f), Mathx.Euler(side * 55f, 0, 20f), new Vector3(1.6f, 0.25f, 0.9f), DragonTeal, m => m.AddSphere(5f, 10, 6));
            foreach (float x in new[] { 8f, -28f })
                p.Sphere(new Vector3(x, 1.5f, side * 7.5f), 2.8f, DragonPurple * 0.85f, new Vector3(1.4f, 0.8f, 1f));
        }
        // Gold collar with a glowing bell.
        p.TubeX(8f, 10f, 12f, 7.2f, Gold);
        p.Sphere(new Vector3(12f, 6f, 0), 1.6f, new Color(1f, 0.9f, 0.5f), null, p.Bright);
        p.Coupler(-38f, -1f);
        return p.ToMesh("Train_m_03 Engine");
    }

    static Mesh DragonCar(bool last)
    {
        var p = new Parts();
        p.Chassis(-26f, 26f, SteamDark);
        Shapes.With(p.Solid, new Vector3(0, 6.5f, 0), Mathx.Euler(0, 0, 90f), new Vector3(1f, 1f, 1.1f), DragonPurple, m => m.AddCapsule(8f, 54f, 16, 6));
        p.TubeX(-22f, 22f, 4f, 7.4f, DragonBelly);
        // Saddles for the riders, spines between them.
        foreach (float x in new[] { 11f, -9f })
        {
            foreach (float z in new[] { 4.5f, -4.5f })
                p.Sphere(new Vector3(x, 11.5f, z), 3.2f, x > 0 ? DragonTeal : Gold, new Vector3(1.2f, 0.35f, 1f));
        }
        if (last) p.Sphere(new Vector3(-9f, 11.5f, 0), 5f, Gold, new Vector3(1.1f, 0.35f, 1.3f));
        foreach (float x in new[] { 21f, 1f, -19f })
            Shapes.With(p.Solid, new Vector3(x, 14f, 0), Mathx.Euler(0, 0, 15f), new Vector3(1f, 1f, 0.45f), DragonTeal, m => m.AddCone(2.4f, 5f, 6));
        foreach (int side in new[] { 1, -1 })
            foreach (float x in new[] { 8f, -8f })
                p.Sphere(new Vector3(x, 1.5f, side * 7.5f), 2.6f, DragonPurple * 0.85f, new Vector3(1.4f, 0.8f, 1f));
        // Glowing scales along the flanks.
        foreach (int side in new[] { 1, -1 })
            for (int i = 0; i < 5; i++)
                p.Sphere(new Vector3(-16f + i * 8f, 7f, side * 8.6f), 1.2f, new Color(0.7f, 1f, 0.95f), new Vector3(1f, 1f, 0.4f), p.Bright);
        if (last)
        {
            // The tail curls up behind the last car, a glowing tuft at its tip.
            for (int i = 0; i < 7; i++)
            {
                float t = i / 6f;
                var at = new Vector3(-27f - t * 12f, 7f + t * t * 12f, 0);
                p.Sphere(at, 4.5f - t * 3f, Color.Lerp(DragonPurple, DragonTeal, t));
            }
            p.Sphere(new Vector3(-39.5f, 20f, 0), 2.2f, new Color(0.75f, 1f, 0.95f), null, p.Bright);
        }
        else p.Coupler(-26f, -1f);
        p.Coupler(26f, 1f);
        return p.ToMesh(last ? "Train_m_03 Carriage2" : "Train_m_03 Carriage1");
    }

    // ---- Train_m_04: the sleek express ----

    static readonly Color ExpressWhite = new(0.96f, 0.97f, 1f);
    static readonly Color ExpressBlue = new(0.25f, 0.45f, 0.9f);
    static readonly Color CoolGlass = new(0.65f, 0.9f, 1f);

    static Mesh ExpressEngine()
    {
        var p = new Parts();
        p.Chassis(-38f, 22f, SteamDark);
        p.Box(new Vector3(-15f, 9f, 0), new Vector3(46f, 14f, 19f), ExpressWhite);
        p.TubeX(-38f, 8f, 16f, 9.5f, ExpressWhite, 20);
        // The bullet nose: a surface of revolution along X.
        var nose = new List<Vector2>();
        for (int k = 0; k <= 10; k++)
        {
            float t = k / 10f;
            nose.Add(new Vector2(9.5f * MathF.Sqrt(1f - t * t * 0.98f), t * 20f));
        }
        Shapes.With(p.Solid, new Vector3(8f, 12f, 0), Mathx.Euler(0, 0, -90f), new Vector3(1f, 1f, 1f), ExpressWhite, m => m.AddLathe(nose, 20));
        p.Box(new Vector3(-15f, 9f, 0), new Vector3(46.4f, 2f, 19.4f), ExpressBlue);
        p.Box(new Vector3(-15f, 3f, 0), new Vector3(46.4f, 2f, 19.4f), ExpressBlue * 0.8f);
        // Windscreen, a band of windows and the lamps in the nose.
        Shapes.With(p.Bright, new Vector3(13f, 17.5f, 0), Mathx.Euler(0, 0, -35f), new Vector3(1f, 1f, 1f), CoolGlass, m => m.AddBox(new Vector3(0.2f, 6f, 13f)));
        for (float x = -34f; x <= 2f; x += 6f)
            foreach (int side in new[] { 1, -1 })
                p.Window(new Vector3(x, 13.5f, side * 9.52f), 4.5f, 3.4f, side, CoolGlass);
        p.Sphere(new Vector3(26.5f, 8f, 0), 1.6f, new Color(1f, 0.97f, 0.8f), null, p.Bright);
        foreach (float z in new[] { 3.5f, -3.5f }) p.Sphere(new Vector3(25f, 6f, z), 1f, new Color(0.6f, 0.85f, 1f), null, p.Bright);
        // Exhausts at the back of the roof, a blue fin.
        foreach (float z in new[] { 4f, -4f })
            Shapes.With(p.Solid, new Vector3(-33f, 24f, z), Quaternion.Identity, Vector3.One, ExpressBlue * 0.7f, m => m.AddCylinder(1.6f, 3f, 10));
        Shapes.With(p.Solid, new Vector3(-24f, 25f, 0), Quaternion.Identity, Vector3.One, ExpressBlue,
            m => m.AddExtrusion(new[] { new Vector2(-8f, 0), new Vector2(6f, 0), new Vector2(-6f, 4f) }, 1.2f));
        p.Face(26.2f, 13f, 3.6f, 1.5f, new Color(1f, 0.6f, 0.7f));
        p.Coupler(-38f, -1f);
        return p.ToMesh("Train_m_04 Engine");
    }

    static Mesh ExpressCar(bool last)
    {
        var p = new Parts();
        p.Chassis(-26f, 26f, SteamDark);
        // Rounded ends: a box between two half-round caps.
        p.Box(new Vector3(0, 7f, 0), new Vector3(38f, 8f, 19f), ExpressWhite);
        foreach (float x in new[] { 19f, -19f })
            Shapes.With(p.Solid, new Vector3(x, 7f, 0), Quaternion.Identity, new Vector3(0.75f, 1f, 1f), ExpressWhite, m => m.AddCylinder(9.5f, 8f, 20));
        p.Box(new Vector3(0, 9f, 0), new Vector3(38.4f, 1.4f, 19.4f), ExpressBlue);
        p.Box(new Vector3(0, 3.6f, 0), new Vector3(38.4f, 1.2f, 19.4f), ExpressBlue * 0.8f);
        p.Box(new Vector3(0, 10.9f, 0), new Vector3(44f, 0.6f, 17f), new Color(0.3f, 0.35f, 0.5f));
        p.Bench(11f, 16f, 13f, ExpressBlue * 0.9f);
        p.Bench(-9f, 16f, 13f, ExpressBlue * 0.9f);
        // Low glass screens in front of each row, and lamps along the sides.
        foreach (float x in new[] { 17f, -3f })
            Shapes.With(p.Bright, new Vector3(x, 13.5f, 0), Mathx.Euler(0, 0, -20f), Vector3.One, CoolGlass * 0.8f, m => m.AddBox(new Vector3(0.2f, 4f, 16f)));
        foreach (int side in new[] { 1, -1 })
            for (int i = 0; i < 4; i++)
                p.Window(new Vector3(-15f + i * 10f, 7f, side * 9.52f), 4f, 1.6f, side, CoolGlass);
        p.Coupler(26f, 1f);
        if (!last) p.Coupler(-26f, -1f);
        else
            Shapes.With(p.Solid, new Vector3(-23f, 12f, 0), Quaternion.Identity, Vector3.One, ExpressBlue,
                m => m.AddExtrusion(new[] { new Vector2(-4f, 0), new Vector2(4f, 0), new Vector2(-3f, 6f) }, 1.2f));
        return p.ToMesh(last ? "Train_m_04 Carriage2" : "Train_m_04 Carriage1");
    }
}
