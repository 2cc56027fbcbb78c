using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.World;

/// <summary>
/// The night world of the drive: a closed loop of track through a toy town, a forest and a
/// mountain tunnel, under a deep blue sky with a moon and stars.
/// </summary>
/// <remarks>
/// What the drive finds by name (all directly under the root unless said otherwise):
/// <list type="bullet">
/// <item>"Floor" (layer Floor) and "Wall" (layer Wall): invisible mesh colliders under the track and on
/// the train's left all the way round. A node 10 units above the floor and 10 from the wall, stepping
/// 25 units along its +X (or -X) and snapping down and left, follows the loop either way.</item>
/// <item>"Mountain" (layer Mountain): the mountain's mesh collider, for the outside camera.</item>
/// <item>"CaveStart", "CaveEnd": trigger boxes at the tunnel's entrance and exit (in the forward direction).</item>
/// <item>"Station01", "Station02": each with children "StationSerach" (the measuring point on the track,
/// 10 units up) and "StandPoint01".."StandPoint06" on the platform, facing the track (+Z towards it).</item>
/// <item>"StagingStop": the stop beside the depot, with "StationSerach" and "StandPoint01".."StandPoint04".</item>
/// <item>"StagingPlace": the parked train's spot on the depot siding, posed like a vehicle
/// (10 units above the rails, +X along the siding).</item>
/// <item>"FieldPoints/FieldPoint01".."FieldPoint21": where waiting ghosts stand, on the ground beside
/// the track, +Z facing the track.</item>
/// <item>"Hitodama01".."Hitodama04": will-o'-the-wisps, each a single additive renderer.</item>
/// <item>"Kansichirami": the turning lantern in the town square (turn it about its own vertical axis).</item>
/// <item>"StartPoint": the stage's start pose for the head vehicle.</item>
/// <item>"Sky" (layer Background): dome, stars and moon. It needs a camera far plane of 4000 or more.</item>
/// <item>"Moonlight": the directional light.</item>
/// </list>
/// </remarks>
public static partial class NightWorld
{
    public const string RootName = "NightWorld";
    public const string FloorName = "Floor";
    public const string WallName = "Wall";
    public const string MountainName = "Mountain";
    public const string CaveStartName = "CaveStart";
    public const string CaveEndName = "CaveEnd";
    public const string TunnelName = "TunnelShape";
    public const string StartPointName = "StartPoint";
    public const string FieldPointsName = "FieldPoints";
    public const string StagingPlaceName = "StagingPlace";
    public const string StagingStopName = "StagingStop";
    public const string KansichiramiName = "Kansichirami";
    public const string StationSerachName = "StationSerach";
    public const string CameraObstaclesName = "CameraObstacles";

    /// <summary>How high a vehicle's node rides above the floor, and how far it keeps from the wall.</summary>
    public const float RideHeight = 10f;
    public const float WallDistance = 10f;
    /// <summary>Top of the rails above the floor: wheels stand here (6 units below a vehicle's node).</summary>
    public const float RailTop = 4f;

    /// <summary>Where the head vehicle starts: in the town station, facing east.</summary>
    public const float StartAlong = 170f;

    public static TrackPath Track => TrackPath.Night;

    /// <summary>The head vehicle's start position and Euler angles on the loop.</summary>
    public static Vector3 StartPosition => Track.Position(StartAlong) + new Vector3(0, RideHeight, 0);

    public static Vector3 StartAngles
    {
        get
        {
            Track.Sample(StartAlong, out _, out var d);
            return new Vector3(0f, TrackPath.YawOf(d), 0f);
        }
    }

    /// <summary>
    /// How coarse the scenery and the trains are drawn far away: beyond <see cref="FarDistance"/> from a camera,
    /// corners within <see cref="FarCell"/> of each other merge. A pixel of the drive's screen is then about 0.9
    /// units, so no edge moves by more than a pixel or two, and the facets of trees, lamps and wheels go.
    /// </summary>
    internal const float FarCell = 2f, FarDistance = 600f;

    // Along-track distances of the features.
    internal const float TunnelEastX = 190f, TunnelWestX = -130f, TunnelZ = 447f;

    internal static float Along(int piece, float offset) => Track.PieceStart(piece) + offset;

    /// <summary>
    /// The scenery that needs no node of its own (track, ground, mountain, town, forest) and the shapes of the
    /// colliders: plain data, made once a process by whichever thread asks first (a start-up worker, usually).
    /// </summary>
    static readonly Lazy<Kit> Prebuilt = new(() =>
    {
        var kit = new Kit();
        BuildColliders(kit);
        BuildTrack(kit);
        BuildGround(kit);
        BuildMountain(kit);
        BuildTown(kit);
        BuildForest(kit);
        kit.MakeFarMeshes();
        return kit;
    });

    /// <summary>Makes the world's scenery data now unless it is made already (a start-up worker's job).</summary>
    public static void Prepare() => _ = Prebuilt.Value;

    /// <summary>Builds the whole world into the active scene (or the scene being built) and returns its root.</summary>
    public static GameObject Build()
    {
        Layers.Define();
        var kit = new Kit(Prebuilt.Value);
        var root = new GameObject(RootName);

        kit.MakeNodes(root.transform);
        BuildStations(kit, root.transform);
        BuildFieldPoints(root.transform);
        BuildWisps(kit, root.transform);
        BuildKansichirami(kit, root.transform);
        BuildSky(kit, root.transform);

        var start = new GameObject(StartPointName);
        start.transform.SetParent(root.transform, false);
        start.transform.position = StartPosition;
        start.transform.eulerAngles = StartAngles;

        var moon = new GameObject("Moonlight");
        moon.transform.SetParent(root.transform, false);
        moon.transform.rotation = Mathx.LookRotation(-MoonDirection);
        var light = moon.AddComponent<Light>();
        light.color = new Color(0.62f, 0.68f, 0.95f);
        light.intensity = 0.85f;
        RenderSettings.ambientLight = new Color(0.30f, 0.32f, 0.50f);
        RenderSettings.fog = false;

        kit.Emit(root.transform);
        return root;
    }

    // ---- floor, wall and cave triggers ----

    static void BuildColliders(Kit kit)
    {
        var track = Track;
        int n = (int)MathF.Ceiling(track.Length / 5f);
        float step = track.Length / n;
        var floor = new MeshBuilder();
        var wall = new MeshBuilder();
        for (int i = 0; i < n; i++)
        {
            track.Sample(i * step, out var p0, out var d0);
            track.Sample((i + 1) * step, out var p1, out var d1);
            var l0 = TrackPath.LeftOf(d0);
            var l1 = TrackPath.LeftOf(d1);
            // The floor runs from the foot of the wall to 30 units on the right.
            Shapes.Quad(floor, p0 + l0 * WallDistance, p1 + l1 * WallDistance, p1 - l1 * 30f, p0 - l0 * 30f, Vector3.UnitY);
            // The wall faces the track, from below the floor to well above the train.
            var w0 = p0 + l0 * WallDistance;
            var w1 = p1 + l1 * WallDistance;
            var down = new Vector3(0, -20, 0);
            var up = new Vector3(0, 60, 0);
            Shapes.Quad(wall, w0 + down, w0 + up, w1 + up, w1 + down, -(l0 + l1));
        }
        kit.Collider(FloorName, Layers.Floor, floor, "FloorShape");
        kit.Collider(WallName, Layers.Wall, wall, "WallShape");

        // Forward travel on the north straight runs west: the east portal is the way in.
        kit.Trigger(CaveStartName, new Vector3(TunnelEastX - 4f, 20f, TunnelZ), new Vector3(10f, 44f, 40f));
        kit.Trigger(CaveEndName, new Vector3(TunnelWestX - 6f, 20f, TunnelZ), new Vector3(10f, 44f, 40f));
    }

    internal static GameObject AddCollider(Transform parent, string name, int layer, Mesh shape)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshCollider>().sharedMesh = shape;
        return go;
    }

    static void AddTrigger(Transform parent, string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.position = center;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
    }

    internal static GameObject Node(Transform parent, string name, Vector3 worldPosition, Quaternion worldRotation)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.SetPositionAndRotation(worldPosition, worldRotation);
        return go;
    }

    /// <summary>The rotation of a vehicle (+X forward, +Y up, +Z left) running along a horizontal direction.</summary>
    internal static Quaternion VehicleRotation(Vector3 direction) => Mathx.Euler(0f, TrackPath.YawOf(direction), 0f);

    /// <summary>The rotation of something standing on the ground whose +Z looks along a horizontal direction.</summary>
    internal static Quaternion Facing(Vector3 direction) => Mathx.LookRotation(new Vector3(direction.X, 0f, direction.Z), Vector3.UnitY);
}
