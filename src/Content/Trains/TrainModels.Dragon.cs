/*
 * Builds the purple dragon train's meshes: the engine, shaped as the dragon's head and front, and
 * the cars behind it. Each method fills a fresh Parts, where Solid shapes get light baked in and
 * Bright ones keep their plain colour as a glow, and ToPiece joins the two into one Piece. X runs
 * forward, Y up and Z across, so paired features are mirrored by the sign of Z. The dark chassis
 * and the gold use colours declared with the steam train.
 */
using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.Trains;

// Train_m_03: the friendly purple dragon.
public sealed partial class TrainModels
{
    static readonly Color DragonPurple = new(0.62f, 0.4f, 0.86f);
    static readonly Color DragonBelly = new(0.95f, 0.85f, 0.72f);
    static readonly Color DragonTeal = new(0.3f, 0.8f, 0.75f);

    static Piece DragonHead()
    {
        var p = new Parts();
        p.Chassis(-38f, 22f, SteamDark);
        // Body and neck.
        Shapes.With(p.Solid, new Vector3(-10f, 8.5f, 0), Mathx.Euler(0, 0, 90f), new Vector3(1f, 1f, 1f), DragonPurple, m => m.AddCapsule(8.5f, 52f, 16, 6));
        // The tube hangs lower than the body, down to y 5.5 - 7.6 = -2.1 against the body's 0, but
        // is narrower than it higher up, so the belly colour can show only from about y 4.6 down.
        p.TubeX(-30f, 10f, 5.5f, 7.6f, DragonBelly);
        Shapes.With(p.Solid, new Vector3(14f, 13f, 0), Mathx.Euler(0, 0, -35f), Vector3.One, DragonPurple, m => m.AddCapsule(6f, 18f, 14, 5));
        // The head: round, with a snout, big eyes, horns and frills.
        p.Sphere(new Vector3(21f, 18f, 0), 8f, DragonPurple, new Vector3(1.15f, 1f, 1f));
        p.Sphere(new Vector3(28f, 14.5f, 0), 5.5f, DragonBelly, new Vector3(1.1f, 0.85f, 1.05f));
        foreach (float z in new[] { 1.6f, -1.6f }) p.Sphere(new Vector3(33.5f, 16f, z), 0.7f, SteamDark);
        p.Face(28.4f, 21.5f, 3.6f, 2.4f, new Color(1f, 0.6f, 0.75f));
        foreach (float z in new[] { 4f, -4f })
        {
            // MathF.Sign(z) flips the tilt with the side, so the horns mirror each other and lean
            // outward; the 35 about Z leans both back, away from the snout.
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
        return p.ToPiece("Train_m_03 Engine");
    }

    static Piece DragonCar(bool last)
    {
        var p = new Parts();
        p.CarChassis();
        Shapes.With(p.Solid, new Vector3(0, 6.5f, 0), Mathx.Euler(0, 0, 90f), new Vector3(1f, 1f, 1.1f), DragonPurple, m => m.AddCapsule(8f, 54f, 16, 6));
        p.TubeX(-22f, 22f, 4f, 7.4f, DragonBelly);
        // Saddles for the riders, spines between them.
        foreach (float x in new[] { 11f, -9f })
        {
            foreach (float z in new[] { 4.5f, -4.5f })
                p.Sphere(new Vector3(x, 11.5f, z), 3.2f, x > 0 ? DragonTeal : Gold, new Vector3(1.2f, 0.35f, 1f));
        }
        // On the last car one wide seat lies over the rear pair: it reaches 5 * 1.3 = 6.5 to each
        // side, past the saddle centres at 4.5.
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
                // t goes from 0 to 1 over the seven balls. x falls evenly from -27 to -39 while y
                // rises with t squared from 7 to 19, so the tail runs out first and curls up late:
                // half way it is at y 10, not 13. The radius shrinks from 4.5 to 1.5.
                float t = i / 6f;
                var at = new Vector3(-27f - t * 12f, 7f + t * t * 12f, 0);
                p.Sphere(at, 4.5f - t * 3f, Color.Lerp(DragonPurple, DragonTeal, t));
            }
            p.Sphere(new Vector3(-39.5f, 20f, 0), 2.2f, new Color(0.75f, 1f, 0.95f), null, p.Bright);
        }
        // The last car gets no rear coupler, which leaves the tail's space free. The result is not
        // needed here, as last was tested above.
        p.Couplers(last);
        return p.ToPiece(CarName(3, last));
    }
}
