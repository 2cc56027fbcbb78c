/*
 * Builds the railway's visible geometry, for the loop and for straight sidings. BuildTrack walks
 * the loop twice, first sweeping the ballast and rail profile through TrackSection, then laying
 * sleepers, and both passes write to builders chosen by the same piece names. StraightTrack makes
 * the same heights out of boxes in its own local frame. Both depend on VehicleRotation turning +X
 * along the rails.
 */
using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.World;

public static partial class NightWorld
{
    static readonly Color Ballast = new(0.36f, 0.34f, 0.40f);
    static readonly Color BallastSide = new(0.30f, 0.28f, 0.34f);
    static readonly Color Sleeper = new(0.45f, 0.30f, 0.22f);
    static readonly Color Rail = new(0.80f, 0.82f, 0.92f);

    /// <summary>Half the distance between the rails.</summary>
    public const float Gauge = 6f;
    // Short enough that the cameras leave out most of the loop's track behind and beside them.
    const int TrackPieces = 12;

    // ---- the visible track: ballast, sleepers and rails in meshes along the loop ----

    static void BuildTrack(Kit kit)
    {
        var track = Track;
        // Rounding up keeps a section at 5 units or less, and the recomputed step spreads them
        // evenly: a length of 1002 gives 201 sections of about 4.99.
        int n = (int)MathF.Ceiling(track.Length / 5f);
        float step = track.Length / n;
        for (int i = 0; i < n; i++)
        {
            // Integer division groups neighbouring sections into pieces 0 to 11: with n = 200, i =
            // 16 gives 0, i = 17 gives 1 and i = 199 gives 11.
            var b = kit.Get("Track" + (i * TrackPieces / n), kit.Lit);
            float s0 = i * step, s1 = (i + 1) * step;
            TrackSection(b, s0, s1);
        }
        int sleepers = (int)(track.Length / 6.5f);
        float gap = track.Length / sleepers;
        for (int i = 0; i < sleepers; i++)
        {
            float s = i * gap;
            // The piece comes from distance here, as sleepers and sections differ in number; Min
            // guards against rounding up to piece 12.
            var b = kit.Get("Track" + Math.Min(TrackPieces - 1, (int)(s / track.Length * TrackPieces)), kit.Lit);
            track.Sample(s, out var p, out var d);
            // Centred at 2.1 and 1 high, a sleeper rests on the ballast top at 1.6 and reaches
            // 2.6, just over the rails' underside at 2.5.
            b.PushTransform(p + new Vector3(0, 2.1f, 0), VehicleRotation(d), Vector3.One);
            Shapes.Box(b, Vector3.Zero, new Vector3(3.2f, 1f, 19f), Sleeper);
            b.PopTransform();
        }
    }

    static void TrackSection(MeshBuilder b, float s0, float s1)
    {
        var track = Track;
        track.Sample(s0, out var p0, out var d0);
        track.Sample(s1, out var p1, out var d1);
        var l0 = TrackPath.LeftOf(d0);
        var l1 = TrackPath.LeftOf(d1);
        Vector3 At(Vector3 p, Vector3 l, float u, float y) => p + l * u + new Vector3(0, y, 0);
        void Face(float ua, float ya, float ub, float yb, Color c)
        {
            b.Color = c.ToColor32();
            // Outward normal of the profile edge (ua, ya) -> (ub, yb) listed right to left over the top.
            var e = new Vector2(ub - ua, yb - ya);
            // For the edge (-15, 0.2) to (-11, 1.6) this gives (-1.4, 4), up and to the right;
            // swapping the ends would point it inward.
            var nrm = new Vector2(-e.Y, e.X);
            var facing0 = Vector3.Normalize(l0 * nrm.X + Vector3.UnitY * nrm.Y);
            Shapes.Quad(b, At(p0, l0, ua, ya), At(p0, l0, ub, yb), At(p1, l1, ub, yb), At(p1, l1, ua, ya), facing0);
        }
        // Ballast bed.
        Face(-15f, 0.2f, -11f, 1.6f, BallastSide);
        Face(-11f, 1.6f, 11f, 1.6f, Ballast);
        Face(11f, 1.6f, 15f, 0.2f, BallastSide);
        // Rails.
        foreach (float u in new[] { -Gauge, Gauge })
        {
            Face(u - 0.7f, 2.5f, u - 0.7f, RailTop, Rail * 0.8f);
            Face(u - 0.7f, RailTop, u + 0.7f, RailTop, Rail);
            Face(u + 0.7f, RailTop, u + 0.7f, 2.5f, Rail * 0.8f);
        }
    }

    /// <summary>A straight length of track (no floor under it), for sidings.</summary>
    static void StraightTrack(MeshBuilder b, Vector3 from, Vector3 to)
    {
        // The ends must differ, or this normalizes a zero vector, and should be level, since
        // VehicleRotation keeps only the yaw.
        var d = Vector3.Normalize(to - from);
        float len = Vector3.Distance(from, to);
        var mid = (from + to) * 0.5f;
        var rot = VehicleRotation(d);
        b.PushTransform(mid, rot, Vector3.One);
        Shapes.Box(b, new Vector3(0, 0.9f, 0), new Vector3(len, 1.4f, 26f), Ballast);
        // A 40-unit siding gets six sleepers, from x = -17 to 15.5.
        for (float x = -len * 0.5f + 3f; x < len * 0.5f - 2f; x += 6.5f)
            Shapes.Box(b, new Vector3(x, 2.1f, 0), new Vector3(3.2f, 1f, 19f), Sleeper);
        Shapes.Box(b, new Vector3(0, 3.25f, Gauge), new Vector3(len, 1.5f, 1.4f), Rail);
        Shapes.Box(b, new Vector3(0, 3.25f, -Gauge), new Vector3(len, 1.5f, 1.4f), Rail);
        // Buffer stops at both ends.
        foreach (float x in new[] { -len * 0.5f, len * 0.5f })
        {
            Shapes.Box(b, new Vector3(x, 6f, 0), new Vector3(3f, 8f, 18f), new Color(0.55f, 0.3f, 0.3f));
            // The band is 0.2 proud of the post on each side, so their faces don't coincide.
            Shapes.Box(b, new Vector3(x, 8f, 0), new Vector3(3.4f, 2f, 18.4f), new Color(0.95f, 0.85f, 0.5f));
        }
        b.PopTransform();
    }
}
