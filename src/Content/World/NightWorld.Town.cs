/*
 * Builds the town, its square with an animated lantern, and the woods around the track loop.
 * BuildTown starts with Reserve, which empties and refills the shared list of keep-clear circles
 * and empties the list of house footprints; streets, houses, lamps, lantern strings, the square
 * and the garden trees follow in that order. House adds each footprint as it builds, and both tree
 * passes read the two lists, so BuildForest has to run after BuildTown. Most shapes go into the
 * mesh builders that Kit hands out for a position, while the big lantern gets its own node and
 * meshes so it can move. Layout comes from fixed random seeds, so the order of the draws is part
 * of the result.
 */
using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.World;

public static partial class NightWorld
{
    /// <summary>
    /// Picked by index with a seeded random, so adding, removing or reordering entries here or in
    /// Roofs recolours houses throughout the town.
    /// </summary>
    static readonly Color[] Walls =
    {
        new(0.93f, 0.86f, 0.72f), new(0.92f, 0.72f, 0.74f), new(0.72f, 0.88f, 0.80f),
        new(0.72f, 0.80f, 0.93f), new(0.82f, 0.75f, 0.92f), new(0.96f, 0.89f, 0.62f),
    };
    static readonly Color[] Roofs =
    {
        new(0.78f, 0.30f, 0.32f), new(0.32f, 0.42f, 0.74f), new(0.24f, 0.56f, 0.56f),
        new(0.52f, 0.33f, 0.26f), new(0.52f, 0.36f, 0.64f),
    };
    static readonly Color Window = new(1f, 0.78f, 0.42f);
    static readonly Color DarkWindow = new(0.10f, 0.12f, 0.22f);
    static readonly Color Wood = new(0.36f, 0.24f, 0.20f);
    static readonly Color Iron = new(0.20f, 0.22f, 0.28f);
    static readonly Color LampLight = new(1f, 0.86f, 0.52f);
    static readonly Color HaloWarm = new(1f, 0.66f, 0.32f, 0.75f);
    static readonly Color Cobble = new(0.48f, 0.45f, 0.46f);

    /// <summary>Where the town runs along the loop: from the start of the old town straight round past the station.</summary>
    static float TownFrom => Track.PieceStart(10) - 40f;
    /// <summary>
    /// Lies beyond Track.Length, so the loops up to it pass distances of more than one lap to
    /// Track.Sample.
    /// </summary>
    static float TownTo => Track.Length + 250f;

    /// <summary>The town square with the turning lantern, opposite the town station.</summary>
    static Vector3 SquareCenter => Track.Position(120f) + new Vector3(0, 0, 82f);

    // Places kept clear of houses and trees: stations, the depot, the square, the pond, the ghosts' points.
    static readonly List<(Vector3 at, float radius)> reserved = new();

    /// <summary>
    /// Compares squared distances on the ground plane, ignoring height. A negative margin shrinks
    /// the circle, but r + margin must stay positive because squaring drops its sign: the smallest
    /// circle here is 14, and the lamps' margin of -10 leaves 4.
    /// </summary>
    static bool IsReserved(Vector3 p, float margin)
    {
        foreach (var (at, r) in reserved)
        {
            float dx = p.X - at.X, dz = p.Z - at.Z;
            if (dx * dx + dz * dz < (r + margin) * (r + margin)) return true;
        }
        return false;
    }

    /// <summary>
    /// Five circles 22 apart cover the 110 units of track before a field point. Their radius of 14
    /// makes each 28 across, so neighbours overlap and leave no gap on straight track.
    /// </summary>
    const int SightSteps = 5;
    const float SightStep = 22f;

    static void Reserve()
    {
        // Both lists are static and outlive a build, so they are emptied first; otherwise a second
        // build would avoid houses that are no longer there.
        reserved.Clear();
        houses.Clear();
        reserved.Add((SquareCenter, 48f));
        reserved.Add((new Vector3(-586f, 0f, 203f), 95f));          // pond and shrine
        reserved.Add((Track.Position(120f) + new Vector3(0, 0, -40f), 75f));  // town station
        reserved.Add((Station02Center + new Vector3(0, 0, 40f), 75f));
        reserved.Add((DepotCenter, 70f));
        foreach (var (s, side, dist) in FieldPointPlaces)
        {
            reserved.Add((FieldPointPosition(s, side, dist), 22f));
            // The camera behind an oncoming train looks at a waiting ghost along the track from before it: nothing
            // tall stands in that corridor.
            for (int k = 1; k <= SightSteps; k++) reserved.Add((FieldPointPosition(s - k * SightStep, side, dist * 0.9f), 14f));
        }
        foreach (var w in WispPlaces) reserved.Add((w, 18f));
    }

    // ---- the town: streets, houses, lamps, lantern strings and the square ----

    static void BuildTown(Kit kit)
    {
        Reserve();
        // The seed makes the town the same on each build. Every later step draws from this one
        // sequence, so an added or removed draw shifts everything placed after it.
        var rng = new Random(7);
        // Streets on both sides of the track.
        for (float s = TownFrom; s < TownTo; s += 8f)
        {
            // The pieces are short so that the flat quads follow the curves. With a width of 12,
            // this strip covers 30 to 42 units left of the track and the next one 38 to 50 units
            // right.
            StripAlong(kit, s, s + 8f, 36f, 12f, 0.35f, Cobble);
            StripAlong(kit, s, s + 8f, -44f, 12f, 0.35f, Cobble);
        }
        // Two rows of houses each side, fronts to the track.
        foreach (var (offset, floors) in new[] { (64f, 1), (112f, 2), (-72f, 1), (-122f, 2) })
        {
            // Steps of 50 to 64 units leave room between houses at most 42 wide. The step is drawn
            // even when the plot is skipped.
            for (float s = TownFrom + 10f; s < TownTo - 10f; s += 50f + (float)rng.NextDouble() * 14f)
            {
                // Up to 5 units of jitter keep the fronts out of a ruler-straight line. It is far
                // smaller than the offsets, so u keeps the sign of its side.
                float u = offset + ((float)rng.NextDouble() - 0.5f) * 10f;
                Track.Sample(s, out var p, out var d);
                var left = TrackPath.LeftOf(d);
                var at = p + left * u;
                // Measures to the nearest track anywhere, not just at s, so a house is dropped
                // where a bend or another stretch of the loop comes close. The row at 64 needs 52
                // units; jitter alone leaves at least 59 on straight track. A dropped plot also
                // skips House's draws, so changing a reserved circle alters the houses after it.
                if (Track.Distance(at, out _) < MathF.Abs(offset) - 12f || IsReserved(at, 18f)) continue;
                int f = floors + (rng.NextDouble() < 0.35 ? 1 : 0);
                // Left times the sign of u points away from the track on either side, so its
                // negative turns the door to the track.
                House(kit, rng, at, -left * MathF.Sign(u), f);
            }
        }
        // Street lamps close to the track, lantern strings over it.
        for (float s = TownFrom; s < TownTo; s += 70f)
        {
            foreach (float u in new[] { 24f, -24f })
            {
                // The right-hand lamps are shifted by half the spacing of 70, so the two sides
                // alternate along the street.
                Track.Sample(s + (u > 0 ? 0f : 35f), out var p, out var d);
                var at = p + TrackPath.LeftOf(d) * u;
                // The negative margin lets lamps stand in the outer 10 units of a reserved place:
                // a station circle of 75 keeps them out of only its inner 65.
                if (IsReserved(at, -10f)) continue;
                StreetLamp(kit, at);
            }
        }
        // None between the camera and the train standing at the start.
        foreach (float s in new[] { 2380f, 2700f, 215f }) LanternString(kit, s);
        Square(kit);
        // Round trees between the houses.
        for (int i = 0; i < 40; i++)
        {
            float s = TownFrom + (float)rng.NextDouble() * (TownTo - TownFrom);
            float u = (rng.NextDouble() < 0.5 ? -1f : 1f) * (52f + (float)rng.NextDouble() * 90f);
            Track.Sample(s, out var p, out var d);
            var at = p + TrackPath.LeftOf(d) * u;
            if (Track.Distance(at, out _) < 45f || IsReserved(at, 8f) || NearHouse(at)) continue;
            float scale = 0.8f + (float)rng.NextDouble() * 0.4f;
            RoundTree(kit.LitAt(at), rng, at, scale);
            TreeObstacle(kit, at, scale);
        }
    }

    /// <summary>
    /// Ground circles around the houses built so far: House adds them, Reserve clears them and
    /// NearHouse reads them.
    /// </summary>
    static readonly List<(Vector3 at, float radius)> houses = new();

    static bool NearHouse(Vector3 p)
    {
        foreach (var (at, r) in houses)
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(at.X, at.Z)) < r) return true;
        return false;
    }

    /// <summary>A flat strip beside the track, u units to its left (negative: right).</summary>
    static void StripAlong(Kit kit, float s0, float s1, float u, float width, float y, Color c)
    {
        // Each end has its own left direction, so the piece widens or narrows in a bend. A
        // following piece that starts at this one's s1 gets the same two corners, which closes the
        // seam.
        Track.Sample(s0, out var p0, out var d0);
        Track.Sample(s1, out var p1, out var d1);
        var l0 = TrackPath.LeftOf(d0);
        var l1 = TrackPath.LeftOf(d1);
        var b = kit.LitAt(p0);
        b.Color = c.ToColor32();
        var up = new Vector3(0, y, 0);
        Shapes.Quad(b, p0 + l0 * (u - width * 0.5f) + up, p0 + l0 * (u + width * 0.5f) + up,
            p1 + l1 * (u + width * 0.5f) + up, p1 + l1 * (u - width * 0.5f) + up, Vector3.UnitY);
    }

    /// <summary>A toy house whose door side faces <paramref name="front"/>, with glowing windows.</summary>
    static void House(Kit kit, Random rng, Vector3 at, Vector3 front, int floors, Color? wallColor = null, Color? roofColor = null)
    {
        var lit = kit.LitAt(at);
        var glow = kit.GlowAt(at);
        var halo = kit.HaloAt(at);
        float w = 28f + (float)rng.NextDouble() * 14f;
        float d = 22f + (float)rng.NextDouble() * 10f;
        // Each floor is 16 high with 3 added once, so one floor gives 19 and two give 35. The
        // window rows below use the same 16.
        float h = floors * 16f + 3f;
        // A circle for NearHouse, wider than half the longer side so crowns stay off the walls: a
        // house 40 wide gets 36.
        houses.Add((at, MathF.Max(w, d) * 0.75f + 6f));
        // Vary and the palette pick draw from rng only when no colour is passed, so giving a
        // colour also changes the random sizes and windows that follow.
        var wall = wallColor ?? Shapes.Vary(Walls[rng.Next(Walls.Length)], rng, 0.05f);
        var roof = roofColor ?? Shapes.Vary(Roofs[rng.Next(Roofs.Length)], rng, 0.06f);
        // The house's own frame: front is -Z.
        var rot = Facing(-front);
        kit.Obstacle(at, rot, new Vector3(w, h + 12f, d));
        // All three builders take the house's frame, so the code below works in local coordinates.
        // The matching pops at the end are needed, or later shapes added to these builders would
        // land in this frame.
        foreach (var b in new[] { lit, glow, halo }) b.PushTransform(at, rot, Vector3.One);

        Shapes.Box(lit, new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d), wall);
        Shapes.Box(lit, new Vector3(0, 1.2f, 0), new Vector3(w + 1.5f, 2.4f, d + 1.5f), wall * 0.7f);
        bool pyramid = rng.NextDouble() < 0.3;
        if (pyramid)
        {
            // A four-sided cone turned to square, then stretched to the house's depth.
            float r = w * 0.5f * MathF.Sqrt(2f) * 1.15f;
            // The stretch is pushed outside the 45 degree turn so it acts on the finished square
            // and makes a rectangle. Applied before the turn, it would give a skewed diamond.
            lit.PushTransform(new Vector3(0, h + 9f, 0), Quaternion.Identity, new Vector3(1f, 1f, d / w));
            Shapes.With(lit, Vector3.Zero, Shapes.Yaw(45f), Vector3.One, roof, m => m.AddCone(r, 18f, 4));
            lit.PopTransform();
        }
        else
        {
            float rh = 10f + (float)rng.NextDouble() * 6f;
            GableRoof(lit, new Vector3(0, h, 0), Quaternion.Identity, d * 0.5f, rh, w, roof, wall);
            // The chimney is centred on the roof slope: at 0.15 of the depth from the ridge, the
            // roof still has 0.7 of its rise. Its top is 5 higher, which clears the ridge for
            // rises up to 16.
            if (rng.NextDouble() < 0.6)
                Shapes.Box(lit, new Vector3(w * 0.25f, h + rh * 0.7f, d * 0.15f), new Vector3(4f, 10f, 4f), new Color(0.5f, 0.4f, 0.42f));
        }

        // Windows on the front and the two ends, a door with a lamp.
        int across = Math.Max(1, (int)(w / 11f));
        for (int f = 0; f < floors; f++)
        {
            float y = 9f + f * 16f;
            for (int k = 0; k < across; k++)
            {
                // Centres each window in an equal share of the wall: for w = 33 and three columns,
                // x is -11, 0 and 11.
                float x = -w * 0.5f + w * (k + 0.5f) / across;
                if (f == 0 && across > 1 && k == across / 2) continue; // the door goes here
                WindowOn(lit, glow, rng, new Vector3(x, y, -d * 0.5f), -Vector3.UnitZ);
            }
            WindowOn(lit, glow, rng, new Vector3(w * 0.5f, y, 0f), Vector3.UnitX);
            WindowOn(lit, glow, rng, new Vector3(-w * 0.5f, y, 0f), -Vector3.UnitX);
        }
        // Repeats the window formula for the column left out on the ground floor, so the two must
        // change together. With three columns the door is in the middle; with two it is at a
        // quarter of the width.
        float doorX = across > 1 ? -w * 0.5f + w * (across / 2 + 0.5f) / across : 0f;
        // A single column keeps its window in the middle, so the door moves aside.
        if (across == 1) doorX = w * 0.25f;
        Shapes.Box(lit, new Vector3(doorX, 6.5f, -d * 0.5f - 0.4f), new Vector3(7f, 13f, 0.8f), Wood);
        Shapes.Box(glow, new Vector3(doorX, 15f, -d * 0.5f - 1.2f), new Vector3(2f, 2.4f, 2f), LampLight);
        Shapes.CrossedQuads(halo, new Vector3(doorX, 15f, -d * 0.5f - 2.5f), 12f, HaloWarm * 0.8f, flat: false);

        foreach (var b in new[] { lit, glow, halo }) b.PopTransform();
    }

    /// <summary>A window on a wall whose outside faces <paramref name="facing"/> (in the house's frame): glowing or dark, with a sill and a cross bar.</summary>
    static void WindowOn(MeshBuilder lit, MeshBuilder glow, Random rng, Vector3 wallPoint, Vector3 facing)
    {
        // Three windows in four are lit. A lit one takes a second draw for its tint, and its pane
        // goes into the glow mesh instead of the lit one.
        bool on = rng.NextDouble() < 0.75;
        var c = on ? Color.Lerp(Window, new Color(1f, 0.62f, 0.32f), (float)rng.NextDouble()) : DarkWindow;
        var pane = wallPoint + facing * 0.5f;
        Shapes.Panel(on ? glow : lit, pane, facing, 6.5f, 7.5f, c);
        var across = Vector3.Cross(facing, Vector3.UnitY);
        // The bars are 0.4 deep around 0.9, so they span 0.7 to 1.1 from the wall, in front of the
        // pane at 0.5.
        var bar = wallPoint + facing * 0.9f;
        // Nearly four hundred windows: the faces against the pane or the wall, and the bars' ends of less than a
        // unit, are never seen from the train, so they are left out.
        WallPiece(lit, bar, facing, Vector3.UnitY, across, 7.5f, 0.7f, 0.4f, Wood, ends: false);
        WallPiece(lit, bar, facing, across, Vector3.UnitY, 6.5f, 0.7f, 0.4f, Wood, ends: false);
        // The sill reaches from the wall to 1.6 out. Its top is 3.8 below the window's centre,
        // just under the pane's lower edge at 3.75.
        WallPiece(lit, wallPoint + facing * 0.8f - new Vector3(0, 4.4f, 0), facing, across, Vector3.UnitY, 8.5f, 1.2f, 1.6f, new Color(0.9f, 0.9f, 0.92f), ends: true);
    }

    /// <summary>
    /// A box standing out from a wall whose outside faces <paramref name="facing"/>: <paramref name="length"/> along
    /// <paramref name="along"/>, <paramref name="width"/> along <paramref name="side"/>, <paramref name="depth"/> out
    /// from the wall, centred on <paramref name="center"/>; without its back, and without its ends unless asked.
    /// </summary>
    static void WallPiece(MeshBuilder b, Vector3 center, Vector3 facing, Vector3 along, Vector3 side, float length, float width, float depth, Color c, bool ends)
    {
        b.Color = c.ToColor32();
        // The three directions must be unit length and at right angles, because they serve both as
        // offsets and as face normals.
        Face(b, center + facing * (depth * 0.5f), facing, along, length, width);
        Face(b, center + side * (width * 0.5f), side, along, length, depth);
        Face(b, center - side * (width * 0.5f), -side, along, length, depth);
        if (!ends) return;
        Face(b, center + along * (length * 0.5f), along, side, width, depth);
        Face(b, center - along * (length * 0.5f), -along, side, width, depth);
    }

    /// <summary>A rectangle facing <paramref name="normal"/>, <paramref name="length"/> along <paramref name="along"/> and <paramref name="width"/> across it.</summary>
    static void Face(MeshBuilder b, Vector3 center, Vector3 normal, Vector3 along, float length, float width)
    {
        // The order of the cross product fixes which way the face looks, and normal and along must
        // not be parallel or there is nothing to normalize. AddFace takes half extents, hence the
        // halves.
        var right = Vector3.Normalize(Vector3.Cross(normal, along));
        b.AddFace(center, right * (width * 0.5f), along * (length * 0.5f));
    }

    /// <summary>A street lamp: an iron post with a glowing lamp box and its halo.</summary>
    internal static void StreetLamp(Kit kit, Vector3 foot, float height = 26f)
    {
        var lit = kit.LitAt(foot);
        Shapes.With(lit, foot + new Vector3(0, height * 0.5f, 0), Quaternion.Identity, Vector3.One, Iron, m => m.AddCylinder(0.9f, height, 6, caps: false));
        Shapes.Box(lit, foot + new Vector3(0, 1.5f, 0), new Vector3(3f, 3f, 3f), Iron);
        // The lamp parts stack from here. At the default height the box spans 26.2 to 31.8, with
        // the plate ending just below it and the little roof starting at its top.
        var lamp = foot + new Vector3(0, height + 3f, 0);
        Shapes.Box(lit, lamp - new Vector3(0, 3.3f, 0), new Vector3(5f, 0.8f, 5f), Iron);
        Shapes.With(lit, lamp + new Vector3(0, 4.4f, 0), Shapes.Yaw(45f), Vector3.One, Iron, m => m.AddCone(4.6f, 3.2f, 4));
        Shapes.Box(kit.GlowAt(foot), lamp, new Vector3(4f, 5.6f, 4f), LampLight);
        Shapes.CrossedQuads(kit.HaloAt(foot), lamp, 26f, HaloWarm);
    }

    /// <summary>A string of red paper lanterns across the track, high above the trains.</summary>
    static void LanternString(Kit kit, float s)
    {
        Track.Sample(s, out var p, out var d);
        var left = TrackPath.LeftOf(d);
        var lit = kit.LitAt(p);
        var a = p - left * 26f;
        var b = p + left * 26f;
        foreach (var foot in new[] { a, b })
            Shapes.With(lit, foot + new Vector3(0, 27f, 0), Quaternion.Identity, Vector3.One, Wood, m => m.AddCylinder(1.2f, 54f, 6, caps: false));
        const int n = 6;
        var glow = kit.GlowAt(p);
        var halo = kit.HaloAt(p);
        for (int i = 0; i < n; i++)
        {
            float t0 = i / (float)n, t1 = (i + 1f) / n;
            // The rope hangs in a parabola: 4t(1 - t) is 0 at the posts and 1 in the middle, so it
            // falls from 52 to 46. At t = 1/3 it is at about 46.7.
            var r0 = Vector3.Lerp(a, b, t0) + new Vector3(0, 52f - 6f * 4f * t0 * (1 - t0), 0);
            var r1 = Vector3.Lerp(a, b, t1) + new Vector3(0, 52f - 6f * 4f * t1 * (1 - t1), 0);
            var mid = (r0 + r1) * 0.5f;
            var len = Vector3.Distance(r0, r1);
            // Each stretch is a straight box along X, turned to run from r0 to r1 and centred
            // between them.
            lit.PushTransform(mid, Mathx.FromToRotation(Vector3.UnitX, Vector3.Normalize(r1 - r0)), Vector3.One);
            Shapes.Box(lit, Vector3.Zero, new Vector3(len, 0.5f, 0.5f), Iron);
            lit.PopTransform();
            // The first r0 is at the post, so no lantern hangs there; the other five joints get
            // one each.
            if (i == 0) continue;
            var at = r0 - new Vector3(0, 4.5f, 0);
            var c = i % 2 == 0 ? new Color(1f, 0.42f, 0.32f) : new Color(1f, 0.7f, 0.35f);
            Shapes.With(glow, at, Quaternion.Identity, new Vector3(1f, 1.25f, 1f), c, m => m.AddSphere(2.6f, 8, 6));
            Shapes.Box(lit, at + new Vector3(0, 3.6f, 0), new Vector3(2.2f, 1f, 2.2f), Iron);
            Shapes.CrossedQuads(halo, at, 13f, c * 0.7f, flat: false);
        }
    }

    static void Square(Kit kit)
    {
        var c = SquareCenter;
        var lit = kit.LitAt(c);
        Shapes.With(lit, c + new Vector3(0, 0.25f, 0), Quaternion.Identity, Vector3.One, new Color(0.55f, 0.52f, 0.55f), m => m.AddCylinder(44f, 0.5f, 24));
        // The inner disc's top is at 0.65 and the outer one's at 0.5, so the two surfaces don't
        // flicker against each other.
        Shapes.With(lit, c + new Vector3(0, 0.4f, 0), Quaternion.Identity, Vector3.One, new Color(0.62f, 0.58f, 0.6f), m => m.AddCylinder(30f, 0.5f, 24));
        for (int i = 0; i < 4; i++)
        {
            // Starts at 45 degrees, which puts the four lamps on the diagonals, 38 out on a disc
            // of radius 44.
            float a = i * MathF.PI / 2f + MathF.PI / 4f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            StreetLamp(kit, c + dir * 38f, 22f);
            // Benches facing the lantern.
            var bench = c + dir * 24f + new Vector3(MathF.Cos(a + 0.8f), 0, MathF.Sin(a + 0.8f)) * 8f;
            lit.PushTransform(bench, Facing(-dir), Vector3.One);
            Shapes.Box(lit, new Vector3(0, 3f, 0), new Vector3(10f, 1f, 3.5f), Wood);
            Shapes.Box(lit, new Vector3(0, 5.5f, 1.6f), new Vector3(10f, 4f, 0.8f), Wood);
            Shapes.Box(lit, new Vector3(-4f, 1.3f, 0), new Vector3(1f, 2.6f, 3f), Iron);
            Shapes.Box(lit, new Vector3(4f, 1.3f, 0), new Vector3(1f, 2.6f, 3f), Iron);
            lit.PopTransform();
        }
        // Flower beds round the edge.
        var rng = new Random(5);
        for (int i = 0; i < 18; i++)
        {
            float a = i * MathF.PI * 2f / 18f;
            var at = c + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 42f;
            var col = i % 3 == 0 ? new Color(0.95f, 0.55f, 0.65f) : i % 3 == 1 ? new Color(0.95f, 0.9f, 0.6f) : new Color(0.7f, 0.6f, 0.95f);
            Shapes.With(lit, at + new Vector3(0, 1.6f, 0), Quaternion.Identity, Vector3.One, Shapes.Vary(col, rng, 0.1f), m => m.AddSphere(2.6f, 6, 4));
        }
    }

    // ---- the turning lantern ----

    static void BuildKansichirami(Kit kit, Transform root)
    {
        var c = SquareCenter;
        var node = Node(root, KansichiramiName, c, Quaternion.Identity);
        kit.Obstacle(c, Quaternion.Identity, new Vector3(20f, 54f, 20f));
        // Separate meshes in the node's own coordinates, with the ground at y = 0, so the lantern
        // can be animated apart from the scenery.
        var body = new MeshBuilder();
        var glow = new MeshBuilder();
        var stone = new Color(0.62f, 0.6f, 0.64f);
        var red = new Color(0.75f, 0.22f, 0.25f);
        var gold = new Color(0.95f, 0.78f, 0.35f);
        Shapes.With(body, new Vector3(0, 3f, 0), Quaternion.Identity, Vector3.One, stone, m => m.AddCylinder(11f, 6f, 6));
        Shapes.With(body, new Vector3(0, 9f, 0), Quaternion.Identity, Vector3.One, stone, m => m.AddCylinder(4f, 8f, 6));
        // Six paper panels between red posts, each a different warm colour so the turning shows.
        const int sides = 6;
        const float r = 12f, y0 = 14f, y1 = 36f;
        var panels = new[]
        {
            new Color(1f, 0.72f, 0.38f), new Color(1f, 0.5f, 0.45f), new Color(1f, 0.88f, 0.5f),
            new Color(0.95f, 0.6f, 0.8f), new Color(1f, 0.78f, 0.45f), new Color(0.75f, 0.85f, 1f),
        };
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.PI * 2f / sides, a1 = (i + 1) * MathF.PI * 2f / sides;
            var p0 = new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r);
            var p1 = new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r);
            // The sum of two corners on the circle points through the middle of the panel between
            // them.
            var outward = Vector3.Normalize(p0 + p1);
            glow.Color = panels[i].ToColor32();
            Shapes.Quad(glow, p0 + new Vector3(0, y0, 0), p0 + new Vector3(0, y1, 0), p1 + new Vector3(0, y1, 0), p1 + new Vector3(0, y0, 0), outward);
            // A little dark silhouette on each panel: a round ghost.
            var mid = (p0 + p1) * 0.5f + outward * 0.3f;
            Shapes.With(body, mid + new Vector3(0, (y0 + y1) * 0.5f, 0), Facing(outward), new Vector3(1f, 1.2f, 0.15f), new Color(0.35f, 0.15f, 0.2f), m => m.AddSphere(3.2f, 8, 6));
            // One post per panel, at its first corner only, since the second is the next panel's
            // first.
            Shapes.With(body, p0 + new Vector3(0, (y0 + y1) * 0.5f, 0), Quaternion.Identity, Vector3.One, red, m => m.AddCylinder(1.1f, y1 - y0 + 2f, 5, caps: false));
        }
        Shapes.With(body, new Vector3(0, y0 - 1f, 0), Quaternion.Identity, Vector3.One, red, m => m.AddCylinder(r + 1.5f, 2f, sides));
        Shapes.With(body, new Vector3(0, y1 + 1f, 0), Quaternion.Identity, Vector3.One, red, m => m.AddCylinder(r + 1.5f, 2f, sides));
        Shapes.With(body, new Vector3(0, y1 + 6f, 0), Quaternion.Identity, Vector3.One, new Color(0.3f, 0.22f, 0.35f), m => m.AddCone(r + 6f, 9f, sides));
        Shapes.With(body, new Vector3(0, y1 + 12f, 0), Quaternion.Identity, Vector3.One, gold, m => m.AddSphere(2.2f, 8, 6));
        // Little bells under the roof's corners.
        for (int i = 0; i < sides; i++)
        {
            float a = (i + 0.5f) * MathF.PI * 2f / sides;
            var at = new Vector3(MathF.Cos(a) * (r + 4f), y1 - 1f, MathF.Sin(a) * (r + 4f));
            Shapes.With(body, at, Quaternion.Identity, Vector3.One, gold, m => m.AddCone(1.3f, 2.4f, 6));
        }
        // The names "Body" and "Glow" are the paths the animation clip's curves use, so a rename
        // here must be made there too.
        AddRenderer(node.transform, "Body", body.ToMesh("KansichiramiBody"), kit.MaterialOf(kit.Lit));
        AddRenderer(node.transform, "Glow", glow.ToMesh("KansichiramiGlow"), kit.MaterialOf(kit.Glow));
        node.AddComponent<Animator>().runtimeAnimatorController = KansichiramiDance();
        node.AddComponent<Kiln.Anime>();
        // The halo goes into the Kit's mesh at a world position, not under the node, so it stays
        // still while the lantern hops.
        var haloAt = c + new Vector3(0, (y0 + y1) * 0.5f, 0);
        Shapes.CrossedQuads(kit.HaloAt(haloAt), haloAt, 60f, new Color(1f, 0.62f, 0.35f, 0.45f));
    }

    /// <summary>The lantern's own animation, "Take 001": a little hop and a wobble of the whole lantern, about two seconds.</summary>
    public const string KansichiramiState = "Take 001";

    static AnimatorController KansichiramiDance()
    {
        var clip = new AnimationClip(KansichiramiState) { wrapMode = WrapMode.Once };
        static Keyframe K(float t, float v) => new(t, v);
        // Both parts move together: the lit panels and the frame round them.
        foreach (var part in new[] { "Body", "Glow" })
        {
            // Two hops, 7 high at 0.55 s and 4 high at 1.15 s. All three curves begin and end at
            // the rest pose, so playing the clip once leaves no offset.
            clip.SetCurve(part, "localPosition.y", new AnimationCurve(K(0f, 0f), K(0.25f, 0f), K(0.55f, 7f), K(0.85f, 0f), K(1.15f, 4f), K(1.45f, 0f), K(2.2f, 0f)));
            clip.SetCurve(part, "localEulerAngles.z", new AnimationCurve(K(0f, 0f), K(0.55f, 6f), K(1.15f, -5f), K(1.7f, 3f), K(2.2f, 0f)));
            // Squashes to 0.9 before the jump, stretches in the air and squashes again on landing.
            // The meshes start at y = 0, so the scaling keeps the foot on the ground.
            clip.SetCurve(part, "localScale.y", new AnimationCurve(K(0f, 1f), K(0.25f, 0.9f), K(0.55f, 1.06f), K(0.85f, 0.93f), K(1.15f, 1.03f), K(1.45f, 0.97f), K(2.2f, 1f)));
        }
        var controller = new AnimatorController("Kansichirami");
        controller.AddState(KansichiramiState, clip);
        return controller;
    }

    internal static GameObject AddRenderer(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        // Passing false keeps the child's local pose at zero, so the mesh appears exactly in the
        // parent's frame.
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    // ---- trees ----

    static void BuildForest(Kit kit)
    {
        var rng = new Random(11);
        int placed = 0;
        // Stops at 330 trees, or after 6000 tries if too few spots pass the tests.
        for (int tries = 0; tries < 6000 && placed < 330; tries++)
        {
            var at = new Vector3(-900f + (float)rng.NextDouble() * 1480f, 0f, -320f + (float)rng.NextDouble() * 1240f);
            if (TownMask(at) > 0.2f) continue;
            float clear = Track.Distance(at, out _);
            // Depends on the lists BuildTown filled; with them empty, trees could grow through
            // houses and stations.
            if (clear < 30f || IsReserved(at, 6f) || NearHouse(at) || InCorridor(at.X, at.Z)) continue;
            float h = MountainHeight(at.X, at.Z);
            if (h > 190f) continue;
            // Thinner far from the loop, thick on the mountain and in the west wood.
            float keep = h > 5f ? 0.9f : at.X < -350f ? 0.8f : clear < 160f ? 0.55f : 0.25f;
            if (rng.NextDouble() > keep) continue;
            // Sinks the foot 2.5 into a slope so the downhill side of the trunk doesn't hang in
            // the air, but never below 0: h = 10 gives 7.5 and h = 1 gives 0.
            at.Y = MathF.Max(0f, h - 2.5f);
            float scale = 0.8f + (float)rng.NextDouble() * 0.7f;
            if (rng.NextDouble() < 0.72) FirTree(kit.LitAt(at), rng, at, scale);
            else RoundTree(kit.LitAt(at), rng, at, scale);
            TreeObstacle(kit, at, scale);
            placed++;
        }
    }

    static readonly Color[] Needles = { new(0.16f, 0.40f, 0.36f), new(0.20f, 0.46f, 0.34f), new(0.14f, 0.34f, 0.40f) };
    static readonly Color[] Leaves = { new(0.28f, 0.52f, 0.36f), new(0.36f, 0.56f, 0.32f), new(0.26f, 0.46f, 0.48f), new(0.62f, 0.42f, 0.58f) };

    /// <summary>The middle of a tree's crown, narrower than its widest boughs: what hides a train behind it.</summary>
    static void TreeObstacle(Kit kit, Vector3 foot, float scale) =>
        kit.Obstacle(foot, Quaternion.Identity, new Vector3(14f, 36f, 14f) * scale);

    static void FirTree(MeshBuilder b, Random rng, Vector3 foot, float scale)
    {
        var c = Shapes.Vary(Needles[rng.Next(Needles.Length)], rng, 0.08f);
        b.PushTransform(foot, Shapes.Yaw((float)rng.NextDouble() * 360f), new Vector3(scale));
        Shapes.With(b, new Vector3(0, 4f, 0), Quaternion.Identity, Vector3.One, Wood, m => m.AddCylinder(1.6f, 8f, 5, caps: false));
        for (int k = 0; k < 3; k++)
        {
            // Each cone is smaller and 9 higher than the last, spanning 5 to 21, 15 to 29 and 25
            // to 37 before scaling. The overlaps hide the flat undersides' gaps, and the colour
            // lightens towards the top.
            float r = 12f - k * 3f;
            Shapes.With(b, new Vector3(0, 13f + k * 9f, 0), Quaternion.Identity, Vector3.One, c * (1f + k * 0.06f), m => m.AddCone(r, 16f - k * 2f, 7));
        }
        b.PopTransform();
    }

    static void RoundTree(MeshBuilder b, Random rng, Vector3 foot, float scale)
    {
        var c = Shapes.Vary(Leaves[rng.Next(Leaves.Length)], rng, 0.08f);
        b.PushTransform(foot, Shapes.Yaw((float)rng.NextDouble() * 360f), new Vector3(scale));
        Shapes.With(b, new Vector3(0, 6f, 0), Quaternion.Identity, Vector3.One, Wood, m => m.AddCylinder(1.8f, 12f, 5, caps: false));
        // The flattened crown reaches down to about 10, so the trunk's open top at 12 is hidden
        // inside it. The smaller ball sits off centre to break the round outline.
        Shapes.With(b, new Vector3(0, 20f, 0), Quaternion.Identity, new Vector3(1f, 0.9f, 1f), c, m => m.AddSphere(11f, 9, 6));
        Shapes.With(b, new Vector3(4f, 26f, 2f), Quaternion.Identity, Vector3.One, c * 1.08f, m => m.AddSphere(6f, 7, 5));
        b.PopTransform();
    }
}
