using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.World;

public static partial class NightWorld
{
    public const string FieldPointPrefix = "FieldPoint";
    public const string StandPointPrefix = "StandPoint";
    public const string HitodamaPrefix = "Hitodama";

    /// <summary>Along-track distance of the town station's middle and of the forest station's.</summary>
    public const float Station01Along = 120f;
    public static float Station02Along => Along(7, 90f);

    static Vector3 Station02Center => Track.Position(Station02Along);

    /// <summary>The depot siding runs beside the east straight, 40 units to the train's left (inside the loop).</summary>
    static float DepotAlong => Along(2, 58f);
    static Vector3 DepotCenter
    {
        get
        {
            Track.Sample(DepotAlong, out var p, out var d);
            return p + TrackPath.LeftOf(d) * 40f;
        }
    }

    /// <summary>
    /// The field points: along-track distance, side (+1 left of the train, -1 right) and distance from the
    /// centre line. About one every 130 units of open track, so at full speed a ghost comes within reach
    /// every few seconds; none in the tunnel; one on the near end of each station's platform. Most stand on the
    /// right, where the camera behind the train sees them past it rather than across it round the curves, and clear
    /// of the lever at the screen's bottom left.
    /// </summary>
    static readonly (float along, float side, float distance)[] FieldPointPlaces =
    {
        (300f, -1f, 32f), (430f, -1f, 32f), (530f, -1f, 32f), (660f, -1f, 32f), (800f, -1f, 32f),
        (858f, -1f, 32f), (1700f, 1f, 34f), (1370f, -1f, 32f), (1420f, -1f, 32f), (1520f, -1f, 32f),
        (1820f, -1f, 32f), (1930f, -1f, 32f), (2000f, -1f, 32f), (2100f, -1f, 32f), (2210f, 1f, 34f),
        (2320f, -1f, 30f), (2450f, -1f, 32f), (2600f, -1f, 30f), (2720f, 1f, 32f),
    };

    /// <summary>
    /// Where a ghost waits on a station's platform: before the station's middle, on its right, on the platform's top;
    /// short of the canopy, so a camera behind an arriving or a standing train sees it under no roof.
    /// </summary>
    const float PlatformWaitAlong = -40f, PlatformWaitDistance = 26f, PlatformTop = 5f;

    /// <summary>Nineteen beside the track, then one on each platform.</summary>
    public const int FieldPointCount = 21;

    static readonly Vector3[] WispPlaces =
    {
        new(-548f, 30f, 262f), new(-628f, 24f, 150f), new(-160f, 30f, 392f), new(305f, 32f, 108f),
    };

    static Vector3 FieldPointPosition(float along, float side, float distance)
    {
        Track.Sample(along, out var p, out var d);
        var at = p + TrackPath.LeftOf(d) * (side * distance);
        at.Y = MathF.Max(0f, MountainHeight(at.X, at.Z) - 0.5f);
        return at;
    }

    static void BuildFieldPoints(Transform root)
    {
        var group = new GameObject(FieldPointsName);
        group.transform.SetParent(root, false);
        int n = 0;
        for (int i = 0; i < FieldPointPlaces.Length; i++)
        {
            var (along, side, distance) = FieldPointPlaces[i];
            Track.Sample(along, out _, out var d);
            Node(group.transform, FieldPointPrefix + (++n).ToString("00"), FieldPointPosition(along, side, distance), Facing(Greeting(-TrackPath.LeftOf(d) * side, d)));
        }
        foreach (float station in new[] { Station01Along, Station02Along })
        {
            Track.Sample(station + PlatformWaitAlong, out var p, out var d);
            var left = TrackPath.LeftOf(d);
            var at = p - left * PlatformWaitDistance + new Vector3(0, PlatformTop, 0);
            Node(group.transform, FieldPointPrefix + (++n).ToString("00"), at, Facing(Greeting(left, d)));
        }
    }

    /// <summary>
    /// Facing the track, turned a little towards where the train comes from, so a waiting ghost shows its
    /// face to the camera behind the train.
    /// </summary>
    static Vector3 Greeting(Vector3 toTrack, Vector3 forward)
    {
        const float Turn = 22f * Mathx.Deg2Rad;
        return Vector3.Normalize(toTrack * MathF.Cos(Turn) - forward * MathF.Sin(Turn));
    }

    // ---- stations and the depot ----

    static void BuildStations(Kit kit, Transform root)
    {
        var rng = new Random(3);
        Station(kit, root, "Station01", Station01Along, WorldArt.Sign.Town, new Color(0.78f, 0.32f, 0.34f), rng);
        Station(kit, root, "Station02", Station02Along, WorldArt.Sign.Forest, new Color(0.26f, 0.55f, 0.5f), rng);
        Depot(kit, root);
        Shrine(kit, new Vector3(-540f, 0f, 258f), new Vector3(-0.55f, 0f, -0.83f));
    }

    /// <summary>A station on the right of the track: platform, canopy, sign, lamps, a station house, and its named nodes.</summary>
    static void Station(Kit kit, Transform root, string name, float along, WorldArt.Sign sign, Color roof, Random rng)
    {
        Track.Sample(along, out var p, out var d);
        var left = TrackPath.LeftOf(d);
        var frame = VehicleRotation(d);
        var station = Node(root, name, p, frame);
        Node(station.transform, StationSerachName, p + new Vector3(0, RideHeight, 0), frame);
        for (int k = 0; k < 6; k++)
        {
            var at = Track.Position(along - 25f + k * 10f) - left * 19f + new Vector3(0, 5f, 0);
            Node(station.transform, StandPointPrefix + (k + 1).ToString("00"), at, Facing(left));
        }

        var lit = kit.LitAt(p);
        var glow = kit.GlowAt(p);
        var halo = kit.HaloAt(p);
        var signs = kit.Get("Signs", kit.Signs);
        foreach (var b in new[] { lit, glow, halo, signs }) b.PushTransform(p, frame, Vector3.One);
        // In the station's frame: +X along the track, +Z to the left; the platform is on the right (-Z).
        Shapes.Box(lit, new Vector3(0, 2.5f, -21f), new Vector3(124f, 5f, 20f), new Color(0.6f, 0.57f, 0.62f));
        Shapes.Box(lit, new Vector3(0, 5.1f, -12f), new Vector3(124f, 0.4f, 1.6f), new Color(0.95f, 0.85f, 0.45f));
        foreach (float x in new[] { -26f, 0f, 26f })
            Shapes.With(lit, new Vector3(x, 18f, -27f), Quaternion.Identity, Vector3.One, Iron, m => m.AddCylinder(1f, 26f, 6, caps: false));
        // The canopy stops short of the track, so a camera looking across it from the curve beyond sees the train.
        Shapes.Box(lit, new Vector3(0, 31.5f, -24f), new Vector3(68f, 1.6f, 18f), roof);
        Shapes.Box(lit, new Vector3(0, 30.2f, -15.5f), new Vector3(68f, 1.4f, 1f), new Color(0.95f, 0.9f, 0.8f));
        foreach (float x in new[] { -20f, 6f })
        {
            var lamp = new Vector3(x, 27f, -20f);
            Shapes.Box(lit, lamp + new Vector3(0, 2.6f, 0), new Vector3(0.6f, 3f, 0.6f), Iron);
            Shapes.Box(glow, lamp, new Vector3(3f, 3.5f, 3f), LampLight);
            Shapes.CrossedQuads(halo, lamp, 20f, HaloWarm);
        }
        foreach (float x in new[] { -12f, 16f })
        {
            Shapes.Box(lit, new Vector3(x, 8f, -28f), new Vector3(11f, 1f, 3.5f), Wood);
            Shapes.Box(lit, new Vector3(x, 10.5f, -29.6f), new Vector3(11f, 4f, 0.8f), Wood);
        }
        // The sign faces the track from the platform's back edge, behind the ghost waiting at the near end and out
        // of the camera's way to the train.
        Shapes.With(lit, new Vector3(-44f, 9f, -34f), Quaternion.Identity, Vector3.One, Iron, m => m.AddCylinder(0.8f, 18f, 6, caps: false));
        Shapes.Box(lit, new Vector3(-44f, 30f, -34.4f), new Vector3(26f, 26f, 1f), new Color(0.4f, 0.28f, 0.24f));
        Shapes.Panel(signs, new Vector3(-44f, 30f, -33.5f), Vector3.UnitZ, 24f, 24f, Color.White, WorldArt.SignUv(sign));
        foreach (var b in new[] { lit, glow, halo, signs }) b.PopTransform();

        // The canopy and its posts, for the camera swung across the platform.
        kit.Obstacle(p - left * 24f + new Vector3(0, 14f, 0), frame, new Vector3(68f, 20f, 18f));
        // Past the platform's ends, clear of the ghost waiting at the near end.
        StreetLamp(kit, p - left * 27f + d * 70f, 22f);
        StreetLamp(kit, p - left * 27f - d * 70f, 22f);
        House(kit, rng, p - left * 56f + d * 14f, left, 2, new Color(0.95f, 0.9f, 0.8f), roof);
    }

    static void Depot(Kit kit, Transform root)
    {
        Track.Sample(DepotAlong, out var p, out var d);
        var left = TrackPath.LeftOf(d);
        var frame = VehicleRotation(d);
        var spot = DepotCenter;
        Node(root, StagingPlaceName, spot + new Vector3(0, RideHeight, 0), frame);
        var stop = Node(root, StagingStopName, p, frame);
        Node(stop.transform, StationSerachName, p + new Vector3(0, RideHeight, 0), frame);
        for (int k = 0; k < 4; k++)
            Node(stop.transform, StandPointPrefix + (k + 1).ToString("00"), p + left * 20f + d * (-20f + k * 13f) + new Vector3(0, 4f, 0), Facing(-left));

        var lit = kit.LitAt(spot);
        StraightTrack(lit, spot - d * 66f, spot + d * 66f);
        var signs = kit.Get("Signs", kit.Signs);
        foreach (var b in new[] { lit, signs }) b.PushTransform(spot, frame, Vector3.One);
        // In the siding's frame: +X along it, the main line 40 units to the right (-Z).
        Shapes.Box(lit, new Vector3(0, 2f, -20.5f), new Vector3(84f, 4f, 17f), new Color(0.6f, 0.57f, 0.62f));
        foreach (float x in new[] { -54f, -18f, 18f, 54f })
        {
            Shapes.With(lit, new Vector3(x, 22f, 16f), Quaternion.Identity, Vector3.One, Wood, m => m.AddCylinder(1.4f, 44f, 6, caps: false));
            Shapes.With(lit, new Vector3(x, 24f, -13.5f), Quaternion.Identity, Vector3.One, Wood, m => m.AddCylinder(1.4f, 40f, 6, caps: false));
        }
        // The shed's roof, its ridge along the siding.
        GableRoof(lit, new Vector3(0, 44f, 1f), Quaternion.Identity, 20f, 12f, 128f, new Color(0.72f, 0.3f, 0.3f), new Color(0.5f, 0.36f, 0.3f));
        Shapes.With(lit, new Vector3(-30f, 8f, -26f), Quaternion.Identity, Vector3.One, Iron, m => m.AddCylinder(0.8f, 16f, 6, caps: false));
        Shapes.Box(lit, new Vector3(-30f, 24f, -26.4f), new Vector3(22f, 22f, 1f), new Color(0.4f, 0.28f, 0.24f));
        Shapes.Panel(signs, new Vector3(-30f, 24f, -27.3f), -Vector3.UnitZ, 20f, 20f, Color.White, WorldArt.SignUv(WorldArt.Sign.Depot));
        foreach (var b in new[] { lit, signs }) b.PopTransform();
        StreetLamp(kit, p + left * 20f + d * 36f, 22f);
        StreetLamp(kit, p + left * 20f - d * 36f, 22f);
        // The shed with the parked train under it.
        kit.Obstacle(spot - new Vector3(0, RideHeight, 0), frame, new Vector3(124f, 56f, 36f));
    }

    /// <summary>
    /// A pitched roof whose ridge runs along local +X: gable ends in the wall colour, two slabs over them.
    /// </summary>
    static void GableRoof(MeshBuilder b, Vector3 eaveCenter, Quaternion rotation, float halfWidth, float rise, float length, Color roof, Color gableColor)
    {
        // The extrusion's depth lies along its local Z: turn it so the ridge runs along X.
        b.PushTransform(eaveCenter, rotation * Shapes.Yaw(90f), Vector3.One);
        var gable = new[] { new Vector2(-halfWidth, 0), new Vector2(0, rise), new Vector2(halfWidth, 0) };
        b.Color = gableColor.ToColor32();
        b.AddExtrusion(gable, length - 2f);
        float o = 2.5f, t = 2.2f, drop = o * rise / halfWidth;
        var slab = new[]
        {
            new Vector2(-halfWidth - o, -drop), new Vector2(0, rise + t), new Vector2(halfWidth + o, -drop),
            new Vector2(halfWidth + o - t, -drop), new Vector2(0, rise + t * 0.2f), new Vector2(-halfWidth - o + t, -drop),
        };
        b.Color = roof.ToColor32();
        b.AddExtrusion(slab, length + 3f);
        b.PopTransform();
    }

    /// <summary>A little shrine by the pond: a red gate and two stone lanterns.</summary>
    static void Shrine(Kit kit, Vector3 at, Vector3 facing)
    {
        var lit = kit.LitAt(at);
        var glow = kit.GlowAt(at);
        var halo = kit.HaloAt(at);
        var red = new Color(0.85f, 0.26f, 0.24f);
        var stone = new Color(0.6f, 0.6f, 0.64f);
        var rot = Facing(facing);
        foreach (var b in new[] { lit, glow, halo }) b.PushTransform(at, rot, Vector3.One);
        foreach (float x in new[] { -13f, 13f })
            Shapes.With(lit, new Vector3(x, 15f, 0), Quaternion.Identity, Vector3.One, red, m => m.AddCylinder(1.7f, 30f, 8, caps: false));
        Shapes.Box(lit, new Vector3(0, 31f, 0), new Vector3(38f, 2.6f, 3.4f), new Color(0.25f, 0.2f, 0.22f));
        Shapes.Box(lit, new Vector3(0, 29f, 0), new Vector3(34f, 2f, 3f), red);
        Shapes.Box(lit, new Vector3(0, 23f, 0), new Vector3(30f, 1.6f, 2f), red);
        foreach (float x in new[] { -24f, 24f })
        {
            var foot = new Vector3(x, 0, 10f);
            Shapes.Box(lit, foot + new Vector3(0, 1f, 0), new Vector3(6f, 2f, 6f), stone);
            Shapes.With(lit, foot + new Vector3(0, 5f, 0), Quaternion.Identity, Vector3.One, stone, m => m.AddCylinder(1.3f, 6f, 6, caps: false));
            Shapes.Box(lit, foot + new Vector3(0, 8.5f, 0), new Vector3(5f, 1f, 5f), stone);
            Shapes.Box(glow, foot + new Vector3(0, 10.5f, 0), new Vector3(3.2f, 3f, 3.2f), LampLight);
            Shapes.With(lit, foot + new Vector3(0, 13.5f, 0), Shapes.Yaw(45f), Vector3.One, stone, m => m.AddCone(4.8f, 3.2f, 4));
            Shapes.CrossedQuads(halo, foot + new Vector3(0, 10.5f, 0), 16f, HaloWarm);
        }
        foreach (var b in new[] { lit, glow, halo }) b.PopTransform();
    }

    // ---- will-o'-the-wisps ----

    static void BuildWisps(Kit kit, Transform root)
    {
        var b = new MeshBuilder();
        b.Color = new Color(1f, 1f, 1f).ToColor32();
        for (int k = 0; k < 2; k++)
        {
            var right = k == 0 ? new Vector3(10f, 0, 0) : new Vector3(0, 0, 10f);
            var up = new Vector3(0, 15f, 0);
            b.AddFace(Vector3.Zero, right, up);
            b.AddFace(Vector3.Zero, -right, up);
        }
        var mesh = b.ToMesh("Wisp");
        for (int i = 0; i < WispPlaces.Length; i++)
        {
            var go = Node(root, HitodamaPrefix + (i + 1).ToString("00"), WispPlaces[i], Quaternion.Identity);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = kit.MaterialOf(kit.Wisp);
        }
    }
}
