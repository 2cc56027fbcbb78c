using System.Numerics;
using Ember;
using Lumentrack.Content;
using Lumentrack.Content.Drive;
using Lumentrack.Content.Sounds;
using Lumentrack.Drive.Train;
using Lumentrack.Drive.TrainControlUI;
using Lumentrack.View;
using Anime = Kiln.Anime;
using Sound = Kiln.Sound;
using TrainMain = Lumentrack.Drive.Train.Main;
using TrainView = Lumentrack.View.Train;

namespace Lumentrack.Tests.Drive;

/// <summary>
/// A small drive world: a sixteen-sided loop of floor boxes round an island whose guide wall is on the
/// train's left (the train runs anticlockwise seen from above), two cave trigger boxes across the track and a
/// mountain that can stand behind the start; and the drive scene's own train.
/// </summary>
public sealed class TrainWorld
{
    public const string SceneName = "Drive";
    public const int Sides = 16;
    /// <summary>Distance of the wall's faces from the centre.</summary>
    public const float WallApothem = 300f;
    public const float FloorWidth = 60f;
    /// <summary>Units the route keeps from the floor and from the wall.</summary>
    public const float Clearance = 10f;
    public const int CaveStartSide = 2;
    public const int CaveEndSide = 4;

    public const float Forward = 2f;
    public const float Back = 1f;
    public const float Acceleration = 2f;
    public const float BoostMax = 0.3f;
    public const float HornDelay = 0.1f;
    public const float HornAnimation = 1f;
    public static readonly Vector3 InsidePosition = new(20f, 15f, 0f);

    public static readonly Vector3 StartPosition = Outward(0) * (WallApothem + Clearance) + new Vector3(0f, Clearance, 0f);
    /// <summary>Heading along side 0: the vehicle's +X runs world +Z, its +Z (left) world -X.</summary>
    public static readonly Vector3 StartAngles = new(0f, 270f, 0f);

    // What the last scene entry built.
    public TrainMain Train = null!;
    public Move Move = null!;
    public CameraManager Cameras = null!;
    public InsideCamera Inside = null!;
    public OutsideCamera Outside = null!;
    public CameraState CameraButton = null!;
    public Shake Shake = null!;
    public HitObject Hit = null!;
    public GameObject Mountain = null!;
    public Sound SeRun1 = null!, SeRun2 = null!;
    public Lumentrack.Drive.Train.RaycastButton Scanner = null!;
    public int CaveStarts, CaveEnds;

    public static Vector3 Outward(int side)
    {
        float a = side * MathF.Tau / Sides;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    /// <summary>How far a point stands outside the island's wall (its largest distance over the faces' planes).</summary>
    public static float WallDistance(Vector3 p)
    {
        float best = float.NegativeInfinity;
        for (int i = 0; i < Sides; i++) best = MathF.Max(best, Vector3.Dot(new Vector3(p.X, 0f, p.Z), Outward(i)));
        return best - WallApothem;
    }

    /// <summary>Angle of a point round the centre, degrees, anticlockwise seen from above.</summary>
    public static float AngleAround(Vector3 p) => MathF.Atan2(p.Z, p.X) * (180f / MathF.PI);

    /// <summary>The game's layers, and its sounds (the running sounds load theirs by resource path).</summary>
    public static void DefineLayers()
    {
        Layers.Define();
        GameSounds.Register();
    }

    /// <summary>Layers, the tables and the scene; each load of the scene builds world and train anew.</summary>
    /// <param name="night">Build the app's own night world instead of the test loop.</param>
    public static TrainWorld Register(bool night = false)
    {
        DefineLayers();
        var world = new TrainWorld { night = night };
        var model = TrainModel();
        Resources.Register(So.Stage.ResourcePath, () => new So.Stage
        {
            startPosition = night ? Lumentrack.Content.World.NightWorld.StartPosition : StartPosition,
            startAngles = night ? Lumentrack.Content.World.NightWorld.StartAngles : StartAngles,
            scale = Vector3.One,
        });
        Resources.Register(So.Train.ResourcePath, () => new So.Train
        {
            mainData = Enumerable.Range(0, 4).Select(_ => new So.TrainData
            {
                view = model,
                seHornDelay = HornDelay,
                maxForwardVelocity = Forward,
                backVelocity = Back,
                accel = Acceleration,
                boost = BoostMax,
                insideCamera = InsidePosition,
            }).ToArray(),
        });
        SceneManager.Register(SceneName, _ => world.Build());
        return world;
    }

    public void Load() => SceneManager.LoadScene(SceneName);

    bool night;

    void Build()
    {
        if (night)
        {
            Lumentrack.Content.World.NightWorld.Build();
            Mountain = new GameObject("NoMountain");
        }
        else
        {
            BuildTrack();
        }
        BuildTrain();
    }

    static GameObject Node(string name, Transform? parent, Vector3 localPosition = default, Vector3 localEuler = default)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.transform.localEulerAngles = localEuler;
        return go;
    }

    static BoxCollider Box(string name, int layer, Vector3 center, float yaw, Vector3 size, bool trigger = false)
    {
        var go = Node(name, null, center, new Vector3(0f, yaw, 0f));
        go.layer = layer;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    void BuildTrack()
    {
        float side = 2f * WallApothem * MathF.Tan(MathF.PI / Sides);
        for (int i = 0; i < Sides; i++)
        {
            var n = Outward(i);
            // Local +X along the direction of travel, local +Z towards the island.
            float yaw = -90f - i * 360f / Sides;
            Box("Wall" + i, Layers.Wall, n * (WallApothem - 5f) + new Vector3(0f, 30f, 0f), yaw, new Vector3(side, 60f, 10f));
            // Floor pieces overlap past the corners so the outer edge of the route has floor everywhere.
            Box("Floor" + i, Layers.Floor, n * (WallApothem + FloorWidth / 2f) + new Vector3(0f, -2f, 0f), yaw, new Vector3(side + 30f, 4f, FloorWidth));
        }
        Box(HitObject.CaveStart, 0, Outward(CaveStartSide) * (WallApothem + 30f) + new Vector3(0f, 20f, 0f),
            -90f - CaveStartSide * 360f / Sides, new Vector3(10f, 40f, 60f), trigger: true);
        Box(HitObject.CaveEnd, 0, Outward(CaveEndSide) * (WallApothem + 30f) + new Vector3(0f, 20f, 0f),
            -90f - CaveEndSide * 360f / Sides, new Vector3(10f, 40f, 60f), trigger: true);
        // Behind the start, in the outside camera's back ray; switched off unless a test wants it.
        Mountain = Box("Mountain", Layers.Mountain, StartPosition + new Vector3(0f, 30f, -150f), 0f, new Vector3(40f, 80f, 40f)).gameObject;
        Mountain.SetActive(false);
    }

    // The game's own train rig, then a stand-in panel: the camera button and the shake.
    void BuildTrain()
    {
        CaveStarts = CaveEnds = 0;
        var parts = DriveTrain.Build(Node("DriveRoot", null).transform);
        Train = parts.Main;
        Move = parts.Move;
        Cameras = parts.Cameras;
        Inside = parts.Inside;
        Outside = parts.Outside;
        Hit = parts.Hit;
        Scanner = parts.Scanner;
        SeRun1 = Train.seRun1!;
        SeRun2 = Train.seRun2!;
        Hit.OnCaveStart.AddListener(() => CaveStarts++);
        Hit.OnCaveEnd.AddListener(() => CaveEnds++);

        var panel = Node("Panel", null);
        CameraButton = Node("CameraButton", panel.transform).AddComponent<CameraState>();
        var shakeGo = Node("Shake", panel.transform);
        var shakeClip = new AnimationClip("Loop") { wrapMode = WrapMode.Loop };
        shakeClip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var shakeController = new AnimatorController("Shake");
        shakeController.AddState(Shake.AnimeState, shakeClip);
        shakeGo.AddComponent<Animator>().runtimeAnimatorController = shakeController;
        shakeGo.AddComponent<Anime>();
        Shake = shakeGo.AddComponent<Shake>();

        Train.cameraState = CameraButton;
        CameraButton.onChange.AddListener(Train.OnCameraChange);
    }

    public static AudioClip Tone(float seconds)
    {
        int n = (int)(seconds * 8000);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = MathF.Sin(i * 0.3f) * 0.2f;
        return AudioClip.Create("tone", data, 1, 8000);
    }

    /// <summary>A train model: three car nodes first, then horn, animation, wheels, seats and smoke.</summary>
    public static Prefab TrainModel() => new("Train_m_01", () =>
    {
        var root = Node("Train_m_01", null);
        var cars = new Transform[3];
        for (int i = 0; i < 3; i++) cars[i] = Node("Car" + i, root.transform).transform;
        Node("Chimney", cars[0]);

        var clip = new AnimationClip(TrainView.AnimeState) { wrapMode = WrapMode.Once };
        clip.SetCurve("Car0/Chimney", "localScale.y", AnimationCurve.Linear(0f, 1f, HornAnimation, 2f));
        var controller = new AnimatorController("Train");
        controller.AddState(TrainView.AnimeState, clip);
        root.AddComponent<Animator>().runtimeAnimatorController = controller;
        var anime = root.AddComponent<Anime>();

        var hornGo = Node("Horn", root.transform);
        hornGo.AddComponent<AudioSource>();
        var horn = hornGo.AddComponent<Sound>();
        horn.Load(Tone(0.5f));

        var wheel = root.AddComponent<TrainWheel>();
        wheel.transforms = new Transform?[] { Node("Wheel0", cars[0]).transform, Node("Wheel1", cars[1]).transform };

        var audience = root.AddComponent<TrainAudience>();
        audience.smalls = Enumerable.Range(0, 6).Select(i => (Transform?)Node("Seat" + i, cars[1]).transform).ToArray();
        audience.big = Node("Big", cars[2]).transform;

        var smokeGo = Node("Smoke", cars[0]);
        var ps = smokeGo.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        var smoke = root.AddComponent<Train_m_01Smoke>();
        smoke.particle = ps;

        var view = root.AddComponent<TrainView>();
        view.anime = anime;
        view.seHorn = horn;
        view.wheel = wheel;
        view.audience = audience;
        view.smoke = smoke;
        return root;
    });
}
