using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content.Sounds;
using Lumentrack.Content.World;
using Lumentrack.Drive.Field;
using DriveMain = Lumentrack.Drive.Main;
using FieldMain = Lumentrack.Drive.Field.Main;
using KilnSound = Kiln.Sound;

namespace Lumentrack.Content.Drive;

/// <summary>
/// The Drive scene: the driver at the root with the music and the night ambience, the night world as the
/// field, the train, the control panel and the title, wired the way the drive expects.
/// </summary>
public static class DriveScene
{
    public const string Name = "Drive";

    /// <summary>The stations and their ids for the gallery's analytics.</summary>
    public static readonly (string node, string id)[] Stations = { ("Station01", "station01"), ("Station02", "station02") };

    // The UI cameras stand far below the world, where no world camera looks.
    static readonly Vector3 PanelCameraPlace = new(0f, -20000f, 0f);
    static readonly Vector3 TitleCameraPlace = new(0f, -21000f, 0f);

    const float WispHeight = 4f;
    // Over the platform, above its roof, bobbing a little.
    const float TapHintHeight = 33f, TapHintBob = 3f, TapHintHalfSeconds = 0.6f;
    const float WispHalfSeconds = 1.6f;

    /// <summary>What the last build made, for tests and tools.</summary>
    public sealed class Parts
    {
        public DriveMain Driver = null!;
        public CanvasGroup Group = null!;
        public FieldMain Field = null!;
        public DriveTrain.Parts Train = null!;
        public DrivePanel.Parts Panel = null!;
        public DriveTitle.Parts Title = null!;
        public readonly List<StationSerach> Searches = new();
        /// <summary>The bobbing tap hints over the stops' platforms, shown while the train stands there.</summary>
        public readonly List<ClickAttention> TapHints = new();
        public Kansichirami? Lantern;
        public CharacterManager Ghosts = null!;
        public KilnSound Bgm1 = null!, Bgm2 = null!, SeWarnig = null!;
    }

    /// <summary>
    /// Null until Build has run; calling Create directly leaves it unchanged.
    /// </summary>
    public static Parts? Last { get; private set; }

    /// <summary>
    /// The scene argument is not used: the objects are made by Create, and only their Parts are
    /// kept here.
    /// </summary>
    public static void Build(Scene scene) => Last = Create();

    public static Parts Create()
    {
        var parts = new Parts();
        var root = new GameObject(Name);
        parts.Group = root.AddComponent<CanvasGroup>();
        var driver = root.AddComponent<DriveMain>();
        parts.Driver = driver;
        Child("EventSystem", root.transform).AddComponent<EventSystem>();

        var sounds = Child("Sounds", root.transform).transform;
        parts.Bgm1 = Registered(sounds, GameSounds.Bgm1, loop: true, volume: 0f);
        parts.Bgm2 = Registered(sounds, GameSounds.Bgm2, loop: true, volume: 0f);
        // Silent on the title; the title fades it up while the child drives.
        parts.SeWarnig = Registered(sounds, GameSounds.SeWarnig, loop: true, volume: 0f);
        driver.SeWarnig = parts.SeWarnig.AudioSource;
        Registered(sounds, GameSounds.SeButtonTap, loop: false, volume: 1f);
        Registered(sounds, GameSounds.SeGhostWave, loop: false, volume: 0.8f);

        var world = NightWorld.Build();
        world.transform.SetParent(root.transform, true);
        world.AddComponent<CanvasGroup>();
        parts.Field = world.AddComponent<FieldMain>();

        parts.Train = DriveTrain.Build(root.transform);
        parts.Panel = DrivePanel.Build(root.transform, PanelCameraPlace);
        parts.Title = DriveTitle.Build(root.transform, TitleCameraPlace);
        driver.Join(parts.Field, parts.Train.Main, parts.Panel.Main, parts.Title.Main);

        WireTrain(parts);
        WireWorld(parts, world.transform);
        return parts;
    }

    static void WireTrain(Parts parts)
    {
        var train = parts.Train.Main;
        var panel = parts.Panel;
        train.cameraState = panel.CameraState;
        var accel = panel.Accel;
        // The lever's event carries no value, so the handler is handed the lever itself and reads
        // its state from it.
        accel.onUpdate.AddListener(() => train.OnAccel(accel));
        panel.Horn.onClick.AddListener(train.OnSeHorn);
        panel.CameraState.onChange.AddListener(train.OnCameraChange);

        var cameras = parts.Train.Cameras;
        panel.AngleArea.onBeginDrag.AddListener(cameras.OnBegin);
        panel.AngleArea.onDrag.AddListener(cameras.OnDrag);
        panel.AngleArea.onEndDrag.AddListener(cameras.OnEnd);

        // A touch that begins on an instrument is the panel's, not the world's.
        var scanner = parts.Train.Scanner;
        // The angle area is not among the blockers, so a drag on it turns the camera without
        // setting IsPress.
        foreach (var blocker in panel.Blockers)
        {
            blocker.onPointerDown.AddListener(() => scanner.IsPress = true);
            blocker.onPointerUp.AddListener(() => scanner.IsPress = false);
        }

        // Entering and leaving a cave call the same handler, which is not told by its arguments
        // which of the two happened.
        parts.Train.Hit.OnCaveStart.AddListener(parts.Driver.OnChangeBgm);
        parts.Train.Hit.OnCaveEnd.AddListener(parts.Driver.OnChangeBgm);
    }

    static void WireWorld(Parts parts, Transform world)
    {
        var mark = parts.Panel.Mark;
        foreach (var (node, id) in Stations)
        {
            var search = Search(world.Find(node), 6);
            if (search == null) continue;
            search.onEnter.AddListener(() => mark.ShowStation(id));
            search.onExit.AddListener(mark.Hide);
            parts.Searches.Add(search);
            parts.TapHints.Add(TapHint(search));
        }
        var staging = Search(world.Find(NightWorld.StagingStopName), 4);
        if (staging != null)
        {
            staging.onEnter.AddListener(mark.StagingPlace);
            staging.onExit.AddListener(mark.Hide);
            parts.Searches.Add(staging);
            parts.TapHints.Add(TapHint(staging));
        }

        world.Find(NightWorld.StagingPlaceName)?.gameObject.AddComponent<StagingPlace>();

        for (int i = 1; ; i++)
        {
            var wisp = world.Find(NightWorld.HitodamaPrefix + i.ToString("00"));
            if (wisp == null) break;
            wisp.gameObject.AddComponent<Kiln.CameraRenderer>();
            var h = wisp.gameObject.AddComponent<Hitodama>();
            h.endValue = WispHeight;
            h.duration = WispHalfSeconds;
        }

        if (world.Find(NightWorld.KansichiramiName) is { } lantern)
        {
            parts.Lantern = lantern.gameObject.AddComponent<Kansichirami>();
            parts.Lantern.anime = lantern.GetComponent<Kiln.Anime>();
        }

        // The ghosts wait at the field points and at the stations' platforms.
        var ghosts = new GameObject("Characters");
        ghosts.transform.SetParent(world, false);
        var manager = ghosts.AddComponent<CharacterManager>();
        var points = new List<Transform?>();
        var field = world.Find(NightWorld.FieldPointsName);
        for (int i = 0; field != null && i < field.childCount; i++) points.Add(field.GetChild(i));
        manager.points = points.ToArray();
        parts.Ghosts = manager;
        // A finger beside a ghost counts for it, and the first play's hand points at ghosts the same finger reaches.
        parts.Train.Scanner.characters = manager;
        parts.Panel.Guide.scanner = parts.Train.Scanner;
    }

    /// <summary>
    /// A tap hint over the platform where the stop's set-down ghosts stand: it comes when the train stops there and
    /// goes when it leaves, bobbing while it is seen.
    /// </summary>
    static ClickAttention TapHint(StationSerach search)
    {
        var station = search.station!;
        var middle = Vector3.Zero;
        foreach (var p in station.points) middle += p.position / station.points.Length;
        var go = new GameObject("ClickAttention");
        go.transform.SetParent(station.transform, false);
        go.transform.position = middle + new Vector3(0f, TapHintHeight, 0f);
        go.AddComponent<SpriteRenderer>().sprite = DriveArt.TapHint();
        go.AddComponent<Kiln.CameraRenderer>();
        var hint = go.AddComponent<ClickAttention>();
        hint.endValue = TapHintBob;
        hint.duration = TapHintHalfSeconds;
        search.onEnter.AddListener(hint.Show);
        search.onExit.AddListener(hint.Hide);
        return hint;
    }

    /// <summary>A station on the node: its stand points, and the search on its measuring point.</summary>
    static StationSerach? Search(Transform? node, int standPoints)
    {
        if (node == null) return null;
        // Looked up before anything is added, so a node without a measuring point returns null and
        // is left without a Station.
        var point = node.Find(NightWorld.StationSerachName);
        if (point == null) return null;
        var station = node.gameObject.AddComponent<Station>();
        var spots = new List<Transform>();
        // A missing number is skipped, not the end as with the wisps, and the array closes up:
        // StandPoint01 and StandPoint03 become entries 0 and 1.
        for (int i = 1; i <= standPoints; i++)
            if (node.Find("StandPoint" + i.ToString("00")) is { } spot) spots.Add(spot);
        station.points = spots.ToArray();
        var search = point.gameObject.AddComponent<StationSerach>();
        search.station = station;
        return search;
    }

    static KilnSound Registered(Transform parent, string key, bool loop, float volume)
    {
        var s = GameSounds.Attach(parent, key, loop, volume);
        s.Key = key;
        return s;
    }

    static GameObject Child(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        return go;
    }
}
