using System.Numerics;
using Ember;
using Ember.UI;
using Kiln;
using Lumentrack.Drive.Field;
using Lumentrack.Drive.TrainControlUI;
using Lumentrack.Utility;
using TrainView = Lumentrack.View.Train;
using ViewCharacter = Lumentrack.View.Character;

namespace Lumentrack.Tests.Drive;

/// <summary>
/// The small Drive scene with ghosts: a ghost table of plain touchable models, a train whose model has
/// two small seats and a big one, field points in a row along +X, the catch result on the panel, and the
/// drive's touch scanner looking down the row from a camera above it.
/// </summary>
public abstract class GhostFixture : SceneFixture
{
    public const float TapDistance = 4f;
    public const int SmallSeats = 2;

    protected int MaxCharacter = 4;
    protected int PointCount = 6;
    protected CharacterManager Manager = null!;
    protected Result Result = null!;
    protected Lumentrack.Drive.Train.RaycastButton Scanner = null!;
    protected Camera Camera = null!;
    /// <summary>The sound a ghost's wave plays.</summary>
    protected Kiln.Sound WaveSound = null!;
    protected readonly List<Transform> Points = new();

    protected GhostFixture()
    {
        Lumentrack.Content.Layers.Define();
        Resources.Register(So.Stage.ResourcePath, () => new So.Stage { maxCharacter = MaxCharacter, tapDistance = TapDistance, stationDistance = StationDistance });
        Resources.Register(So.Train.ResourcePath, TrainTable);
        Resources.Register(So.Character.ResourcePath, GhostTable);
        SceneManager.Register("Drive", _ =>
        {
            Rig = DriveRig.Build();
            AddGhosts();
        });
    }

    /// <summary>Points every 10 units along +X from x = 100, far from the stations of the rig.</summary>
    public static Vector3 PointAt(int i) => new(100f + i * 10f, 0f, 0f);

    void AddGhosts()
    {
        var world = Rig.Field.transform;
        Points.Clear();
        var row = new GameObject("Points").transform;
        row.SetParent(world, false);
        for (int i = 0; i < PointCount; i++)
        {
            var p = new GameObject("Point" + i).transform;
            p.SetParent(row, false);
            p.position = PointAt(i);
            p.eulerAngles = new Vector3(0f, 90f, 0f);
            Points.Add(p);
        }
        var go = new GameObject("Characters");
        go.transform.SetParent(world, false);
        Manager = go.AddComponent<CharacterManager>();
        Manager.points = Points.ToArray();

        var card = Lumentrack.Tests.Drive.Ui.Box("Result", Rig.Panel.transform, new Vector2(600, 560));
        card.AddComponent<Image>().color = new Color(1, 1, 1, 0);
        card.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        var close = Lumentrack.Tests.Drive.Ui.Box("Close", card.transform, new Vector2(100, 100));
        close.AddComponent<Image>().raycastTarget = true;
        var button = close.AddComponent<Button>();
        Result = card.AddComponent<Result>();
        Result.button = button;
        button.onClick.AddListener(Result.Hide);
        Rig.Panel.result = Result;

        // Straight down onto the row from high above, so a ghost's screen point is easy to find; the row
        // and the train lie in the lower half of the screen, clear of the station mark at the right edge.
        var camGo = new GameObject("FieldCamera");
        camGo.transform.position = new Vector3(195f, 300f, 40f);
        camGo.transform.eulerAngles = new Vector3(90f, 0f, 0f);
        Camera = camGo.AddComponent<Camera>();
        Camera.fieldOfView = 30f;
        Camera.farClipPlane = 1000f;
        // Beside the row, in the camera's view.
        Rig.Train.transform.position = new Vector3(125f, 0f, -20f);
        // A route follower without vehicles: the catch stops and releases it.
        Rig.Train.move = Rig.Train.gameObject.AddComponent<Lumentrack.Drive.Train.Move>();
        Scanner = Rig.Train.gameObject.AddComponent<Lumentrack.Drive.Train.RaycastButton>();
        Scanner.characters = Manager;
        Rig.Train.raycastButton = Scanner;

        var wave = new GameObject(Character.SeWave);
        wave.transform.SetParent(world, false);
        var source = wave.AddComponent<AudioSource>();
        source.clip = AudioClip.Create(Character.SeWave, new float[4000], 1, 8000);
        WaveSound = wave.AddComponent<Kiln.Sound>();
        WaveSound.Key = Character.SeWave;
        Furnish();
    }

    /// <summary>Adds to the scene once the ghosts, the train and the panel are there.</summary>
    protected virtual void Furnish() { }

    /// <summary>Opens the drive, starts playing and lets the ghosts spawn.</summary>
    protected void Play()
    {
        OpenDrive();
        // The train without cameras points the scanner at none; this one looks down on the row.
        Scanner.Camera = Camera;
        Rig.Title.OnPlay();
        Host.StepSeconds(0.2f + PanelSlide + 0.1f);
        Host.Step(30);
    }

    protected IReadOnlyList<Character> Ghosts => Manager.Characters;

    protected Character Waiting(Func<Character, bool>? where = null)
    {
        foreach (var c in Ghosts)
            if (c.Point == CharacterPoint.Field && (where == null || where(c))) return c;
        throw new InvalidOperationException("no waiting ghost");
    }

    protected Lumentrack.View.TrainAudience Audience => Rig.Train.View!.Audience!;

    protected static PlayData PlayData => Recode.Instance.PlayData;

    /// <summary>Brings the train's distance point onto a ghost, so it can be tapped.</summary>
    protected void Near(Component c)
    {
        Rig.DistanceTarget.position = c.transform.position;
        Host.Step(2);
    }

    protected void Far()
    {
        Rig.DistanceTarget.position = new Vector3(0f, 0f, 300f);
        Host.Step(2);
    }

    /// <summary>A finger on the ghost's screen point: down on one frame, up on the next.</summary>
    protected void TapOn(Component c) => TapBeside(c, Vector2.Zero);

    /// <summary>A finger <paramref name="offset"/> pixels from the ghost's screen point.</summary>
    protected void TapBeside(Component c, Vector2 offset)
    {
        var p = Camera.WorldToScreenPoint(c.transform.position + new Vector3(0f, 1f, 0f));
        Host.Tap(new Vector2(p.X, p.Y) + offset);
    }

    /// <summary>Boards a waiting ghost the way a child does and waits until it sits.</summary>
    protected Character Board(Character c)
    {
        Near(c);
        TapOn(c);
        Assert.Equal(CharacterPoint.Ride, c.Point);
        Host.StepSeconds(Character.TakeOffSeconds + Character.LandSeconds + 0.1f);
        return c;
    }

    // ---- the tables ----

    static So.Train TrainTable()
    {
        var table = new So.Train { mainData = new So.TrainData[4] };
        for (int i = 0; i < 4; i++) table.mainData[i] = new So.TrainData { view = new Prefab("TrainModel" + i, TrainModel) };
        return table;
    }

    /// <summary>One car with its seats in a row across it, the big one last.</summary>
    static GameObject TrainModel()
    {
        var root = new GameObject("TrainModel");
        var car = new GameObject("Car0");
        car.transform.SetParent(root.transform, false);
        var audience = root.AddComponent<Lumentrack.View.TrainAudience>();
        var seats = new Transform?[SmallSeats];
        for (int i = 0; i < SmallSeats; i++) seats[i] = Seat(car.transform, "SeatS" + (i + 1), new Vector3(0f, 2f, i * 2f));
        audience.smalls = seats;
        audience.big = Seat(car.transform, "SeatL", new Vector3(0f, 2f, -3f));
        var view = root.AddComponent<TrainView>();
        view.audience = audience;
        return root;
    }

    static Transform Seat(Transform car, string name, Vector3 at)
    {
        var t = new GameObject(name).transform;
        t.SetParent(car, false);
        t.localPosition = at;
        return t;
    }

    static So.Character GhostTable()
    {
        var table = new So.Character { name = "Character" };
        table.views = new Prefab?[9];
        for (int i = 0; i < 9; i++)
        {
            int model = i;
            table.views[i] = new Prefab("Ghost" + i, () => GhostModel(model));
        }
        table.mainData = new So.CharacterData[20];
        for (int i = 0; i < 20; i++) table.mainData[i] = new So.CharacterData();
        var mark = Sprite.Create(new Texture2D(8, 8), 100f);
        table.attentionData = new So.CharacterAttentionData
        {
            sprites = new[] { mark },
            view = new Prefab("Attention", () =>
            {
                var go = new GameObject("Attention");
                go.AddComponent<SpriteRenderer>();
                go.AddComponent<CameraRenderer>();
                go.AddComponent<CharacterAttention>();
                return go;
            }),
        };
        return table;
    }

    /// <summary>A touchable ghost: a capsule on the "Button" layer, two renderers, three animation states, a voice.</summary>
    static GameObject GhostModel(int model)
    {
        var go = new GameObject("GhostModel" + model) { layer = Lumentrack.Content.Layers.Button };
        var view = go.AddComponent<ViewCharacter>();
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 2f;
        capsule.center = new Vector3(0f, 1f, 0f);
        view.capsuleCollider = capsule;
        view.raycastButtonReceiver = go.AddComponent<RaycastButtonReceiver>();
        var clip = new AnimationClip("Bob") { wrapMode = WrapMode.Once };
        clip.SetCurve("Body", "localPosition.y", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 0.2f)));
        var controller = new AnimatorController("Ghost");
        foreach (var state in new[] { Character.WalkState, Character.IdleState, Character.JumpState, Character.WaveState }) controller.AddState(state, clip);
        go.AddComponent<Animator>().runtimeAnimatorController = controller;
        view.anime = go.AddComponent<Anime>();
        foreach (var part in new[] { "Body", "Face" })
        {
            var r = new GameObject(part);
            r.transform.SetParent(go.transform, false);
            var renderer = r.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = new Material { color = Color.White };
            if (part == "Body") view.bodyRenderer = renderer;
            else view.faceRenderer = renderer;
        }
        var point = new GameObject("AttentionPoint").transform;
        point.SetParent(go.transform, false);
        point.localPosition = new Vector3(0f, 2.5f, 0f);
        view.attentionPoint = point;
        var voice = new GameObject("Voice");
        voice.transform.SetParent(go.transform, false);
        voice.AddComponent<AudioSource>();
        view.voice = voice.AddComponent<Kiln.Sound>();
        return go;
    }
}
