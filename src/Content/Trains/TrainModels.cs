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
public sealed partial class TrainModels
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
    readonly Mesh[]?[] farMeshes = new Mesh[]?[Count];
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

    // ---- each train's vertices, made once a process by whichever thread asks first (a start-up worker, usually) ----

    static readonly Lazy<Piece[]>[] pieces = Enumerable.Range(0, Count).Select(i => new Lazy<Piece[]>(() => MakePieces(i))).ToArray();

    /// <summary>The engine, the two carriages, the wheel and the headlight of a train.</summary>
    internal static Piece[] MakePieces(int index)
    {
        var vehicles = index switch
        {
            0 => new[] { SteamEngine(), SteamCoach(false), SteamCoach(true) },
            1 => new[] { TramEngine(), TramCar(false), TramCar(true) },
            2 => new[] { DragonHead(), DragonCar(false), DragonCar(true) },
            _ => new[] { ExpressEngine(), ExpressCar(false), ExpressCar(true) },
        };
        return [.. vehicles, Wheel(index), HeadLightMesh(HeadLightPosition(index).Y)];
    }

    /// <summary>Every train's vertices, one job a train, for the start-up's workers: no engine objects.</summary>
    public static IEnumerable<Action> PrebuildJobs()
    {
        for (int i = 0; i < Count; i++)
        {
            int k = i;
            yield return () => _ = pieces[k].Value;
        }
    }

    // ---- assembling a train from its (cached) meshes ----

    GameObject Build(int index)
    {
        var made = pieces[index].Value;
        var parts = meshes[index] ??= new Mesh?[] { made[0].ToMesh(), made[1].ToMesh(), made[2].ToMesh() };
        var wheel = wheels[index] ??= made[3].ToMesh();
        // Copies, as the meshes are: the pieces outlive this set of models.
        var far = farMeshes[index] ??= made.Take(4).Select(p => MeshBuilder.Copy(p.Far!)).ToArray();
        var headLight = headLights[index] ??= made[4].ToMesh();

        var root = new GameObject($"Train_m_{index + 1:00}");
        var engine = Vehicle(root.transform, EngineName);
        // The headlight first: a parked train switches off its engine's first child.
        Renderer(engine, HeadLightName, headLight, glow, HeadLightPosition(index));
        Renderer(engine, "Body", parts[0]!, body, Vector3.Zero, far[0]);
        var axles = index == 0 ? new[] { 12f, -7f } : new[] { 14f, -20f };
        Axle(engine, 1, wheel, far[3], axles[0]);
        Axle(engine, 2, wheel, far[3], axles[1]);
        for (int s = 0; s < SmokeNodes[index].Length; s++)
            Node(engine, SmokeNodes[index][s], SmokePosition(index, s));
        Node(engine, HornName, HornPosition(index));
        Node(engine, InsideCameraName, InsideCameras[index]);

        float seat = SeatHeight(index);
        var car1 = Carriage(root.transform, Carriage1Name, parts[1]!, far[1], wheel, far[3], 3);
        SeatPair(car1, 1, 11f, seat);
        SeatPair(car1, 3, -9f, seat);
        var car2 = Carriage(root.transform, Carriage2Name, parts[2]!, far[2], wheel, far[3], 5);
        SeatPair(car2, 5, 11f, seat);
        Seat(car2, BigSeatName, new Vector3(-9f, seat, 0f), 0);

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

    static Transform Renderer(Transform parent, string name, Mesh mesh, Material material, Vector3 local, Mesh? far = null)
    {
        var t = Node(parent, name, local);
        t.gameObject.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = t.gameObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        if (far != null)
        {
            renderer.farMesh = far;
            renderer.farDistance = NightWorld.FarDistance;
        }
        return t;
    }

    // Moving along +X, a wheel rolls by a negative turn about the vehicle's +Z; turned half round, by a positive one about its own.
    void Axle(Transform vehicle, int number, Mesh wheel, Mesh farWheel, float x) =>
        Renderer(vehicle, WheelPrefix + number, wheel, body, new Vector3(x, AxleHeight, 0), farWheel).localRotation = Mathx.Euler(0f, 180f, 0f);

    /// <summary>A carriage with its body and two axles, numbered from <paramref name="firstAxle"/>.</summary>
    Transform Carriage(Transform root, string name, Mesh mesh, Mesh farMesh, Mesh wheel, Mesh farWheel, int firstAxle)
    {
        var car = Vehicle(root, name);
        Renderer(car, "Body", mesh, body, Vector3.Zero, farMesh);
        Axle(car, firstAxle, wheel, farWheel, 15f);
        Axle(car, firstAxle + 1, wheel, farWheel, -15f);
        return car;
    }

    /// <summary>Two small seats side by side on a bench at <paramref name="x"/>, left one first.</summary>
    static void SeatPair(Transform car, int firstNumber, float x, float height)
    {
        Seat(car, SmallSeatPrefix + firstNumber, new Vector3(x, height, 4.5f), +1);
        Seat(car, SmallSeatPrefix + (firstNumber + 1), new Vector3(x, height, -4.5f), -1);
    }

    /// <summary>A seat; side +1 left, -1 right, 0 the big seat, which looks straight back.</summary>
    static void Seat(Transform car, string name, Vector3 local, int side)
    {
        var t = Node(car, name, local);
        var look = side == 0 ? new Vector3(-1f, 0, 0) : Vector3.Normalize(new Vector3(-0.6f, 0f, side));
        t.localRotation = Mathx.LookRotation(look, Vector3.UnitY);
    }
}
