/*
 * Builds the lantern tram's meshes: a closed engine with a round nose, and open cars with lanterns
 * strung between two arches. Panes and lanterns go into the Bright builder, which ToPiece joins to
 * the solids without baking light into it, so they look lit. The rows of lanterns take their
 * colours from Paper by position along the vehicle, wrapped by its length, with a different start
 * on each side.
 */
using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.Trains;

// Train_m_02: the lantern-lit tram and its lantern cars.
public sealed partial class TrainModels
{
    static readonly Color TramGreen = new(0.3f, 0.66f, 0.5f);
    static readonly Color TramCream = new(0.98f, 0.93f, 0.78f);
    /// <summary>
    /// Entries 0 and 1 are also used directly, so at least two are needed. With four, the two sides
    /// start 2 apart and facing lanterns differ: for i 3 on the engine, entry 3 faces (3 + 2) % 4 =
    /// 1.
    /// </summary>
    static readonly Color[] Paper = { new(1f, 0.42f, 0.35f), new(1f, 0.72f, 0.35f), new(1f, 0.55f, 0.7f), new(1f, 0.88f, 0.5f) };

    static Piece TramEngine()
    {
        var p = new Parts();
        p.Chassis(-36f, 24f, SteamDark);
        // Body with a rounded front: a box and a half-round nose.
        p.Box(new Vector3(-9.5f, 6f, 0), new Vector3(53f, 10f, 19f), TramGreen);
        // A full upright cylinder centred on the box's front end at x 17. Its radius of 9.5 is
        // half the box's width, so the sides run smoothly into the curve; the rear half is hidden
        // inside.
        p.Add(new Vector3(17f, 6f, 0), TramGreen, m => m.AddCylinder(9.5f, 10f, 20));
        p.Box(new Vector3(-9.5f, 15f, 0), new Vector3(53f, 8f, 18f), TramCream);
        p.Add(new Vector3(17f, 15f, 0), TramCream, m => m.AddCylinder(9f, 8f, 20));
        p.Box(new Vector3(-9.5f, 20f, 0), new Vector3(55f, 2f, 20f), TramGreen * 0.9f);
        p.Add(new Vector3(17f, 20f, 0), TramGreen * 0.9f, m => m.AddCylinder(10f, 2f, 20));
        // A band of lit windows between cream pillars.
        for (float x = -32f; x <= 10f; x += 7f)
            foreach (int side in new[] { 1, -1 })
                p.Window(new Vector3(x, 15f, side * 9.02f), 5f, 5.5f, side, WarmGlass);
        for (int k = -2; k <= 2; k++)
        {
            float a = k * 0.45f;
            // Five panes fan round the nose, 0.45 radians apart. At a radius of 9.05 that is about
            // 4.1 along the curve, which leaves a pillar of about 0.7 between panes 3.4 wide. The
            // extra 0.05 keeps them outside the wall's radius of 9.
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
            p.Add(new Vector3(x, 22.5f, 0), SteamDark, m => m.AddCylinder(2f, 3f, 10));
            p.Add(new Vector3(x, 24.3f, 0), Gold, m => m.AddCone(2.8f, 1.4f, 10));
        }
        p.Add(new Vector3(18f, 22.6f, 0), Gold, m => m.AddFrustum(1.8f, 0.6f, 2.6f, 12));
        p.Sphere(new Vector3(18f, 24.2f, 0), 0.7f, Gold);
        p.Coupler(-36f, -1f);
        return p.ToPiece("Train_m_02 Engine");
    }

    static Piece TramCar(bool last)
    {
        var p = new Parts();
        p.CarChassis();
        p.Box(new Vector3(0, 7f, 0), new Vector3(52f, 8f, 19f), TramGreen);
        p.Box(new Vector3(0, 9f, 0), new Vector3(52.4f, 1.4f, 19.4f), TramCream);
        p.Rim(-26f, 26f, 11.2f, 9.5f, TramCream);
        p.Benches(TramCream * 0.8f);
        // Two arches over the car, strung with lanterns.
        foreach (float x in new[] { 21f, -21f })
        {
            foreach (float z in new[] { 8.8f, -8.8f }) p.Box(new Vector3(x, 16.5f, z), new Vector3(1.2f, 11f, 1.2f), TramCream);
            for (int k = 0; k < 8; k++)
            {
                // Eight straight pieces cover half a turn, from one post top (z 8.8, y 22) over a
                // peak at y 25 to the other post at z -8.8.
                float a0 = MathF.PI * k / 8f, a1 = MathF.PI * (k + 1) / 8f;
                var q0 = new Vector3(x, 22f + MathF.Sin(a0) * 3f, MathF.Cos(a0) * 8.8f);
                var q1 = new Vector3(x, 22f + MathF.Sin(a1) * 3f, MathF.Cos(a1) * 8.8f);
                // Lays the box's Z along the piece. The 0.3 added to its length makes neighbours
                // overlap at the bends: the first piece is about 1.33 long, so its box is 1.63.
                // The pop has to match this push, or later shapes would land in this piece's
                // frame.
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
                // The sine is taken at 1/6 to 5/6 of half a turn, so the row sags: y 18.9 at its
                // ends and 18.3 in the middle.
                p.Sphere(new Vector3(x, 19.5f - 1.2f * MathF.Sin(MathF.PI * (i + 1) / 6f), z), 1.5f, Paper[(i + (z > 0 ? 1 : 3)) % Paper.Length], new Vector3(1f, 1.3f, 1f), p.Bright);
            }
        foreach (float z in new[] { 8.8f, -8.8f })
            p.Box(new Vector3(0, 21.5f, z), new Vector3(42f, 0.4f, 0.4f), SteamDark);
        // The last car carries a flattened tail lantern where the others have a rear coupler.
        if (p.Couplers(last)) p.Sphere(new Vector3(-26.5f, 13f, 0), 2f, Paper[0], new Vector3(0.6f, 1.3f, 1f), p.Bright);
        return p.ToPiece(CarName(2, last));
    }
}
