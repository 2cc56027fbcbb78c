/*
 * Builds the steam train's meshes, an engine and an open coach: each method fills a Parts with
 * solid and bright shapes, and ToPiece bakes light into the solids and joins both. The colours
 * declared here reach beyond this train. SteamDark paints the chassis of the other trains, and
 * Gold and WarmGlass are reused as well, so a change here recolours those models too.
 */
using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.Trains;

// Train_m_01: the round red steam engine and its open coaches.
public sealed partial class TrainModels
{
    static readonly Color SteamRed = new(0.88f, 0.26f, 0.27f);
    static readonly Color SteamDark = new(0.2f, 0.18f, 0.25f);
    static readonly Color Gold = new(0.98f, 0.8f, 0.38f);
    static readonly Color Cream = new(0.97f, 0.92f, 0.8f);
    static readonly Color WarmGlass = new(1f, 0.82f, 0.45f);

    static Piece SteamEngine()
    {
        var p = new Parts();
        p.Chassis(-38f, 24f, SteamDark);
        p.TubeX(-14f, 20f, 10f, 7f, SteamRed);
        p.TubeX(20f, 25f, 10f, 7.3f, SteamDark);
        // The radius of 7.4 puts the bands 0.4 outside the boiler's 7; at 7 or less they would be
        // lost in it.
        foreach (float x in new[] { -6f, 4f, 14f }) p.TubeX(x - 0.5f, x + 0.5f, 10f, 7.4f, Gold);
        p.Face(25.2f, 11f, 2.8f, 1.7f, new Color(1f, 0.55f, 0.6f));
        p.Sphere(new Vector3(2f, 16.5f, 0), 3.2f, Gold);
        p.Add(new Vector3(2f, 20f, 0), Gold, m => m.AddCylinder(0.8f, 4f, 8));
        p.Add(new Vector3(15f, 20.5f, 0), SteamDark, m => m.AddFrustum(2.2f, 3.6f, 9f, 14));
        p.Add(new Vector3(15f, 25.2f, 0), Gold, m => m.AddCylinder(3.9f, 1f, 14));
        // Lamp over the smokebox.
        p.Box(new Vector3(22.5f, 18.5f, 0), new Vector3(3f, 3.4f, 3.4f), Gold);
        p.Window(new Vector3(24.05f, 18.5f, 0), 2.6f, 2.6f, 0, new Color(1f, 0.95f, 0.7f));
        // Cowcatcher.
        p.Add(new Vector3(24f, 0f, 0), SteamRed,
            m => m.AddExtrusion(new[] { new Vector2(0, 1.5f), new Vector2(0, -4.5f), new Vector2(4f, -4.5f) }, 12f));
        // Cab: lower walls, windowed upper walls, roof.
        p.Box(new Vector3(-25f, 8.5f, 0), new Vector3(24f, 11f, 18f), SteamRed);
        // The lower walls end at y 14 and the upper ones begin at 14.5; this band, from 13.6 to
        // 14.8, closes the gap and stands out 0.2 from the walls.
        p.Box(new Vector3(-25f, 14.2f, 0), new Vector3(24.4f, 1.2f, 18.4f), Gold);
        p.Box(new Vector3(-25f, 19f, 0), new Vector3(24f, 9f, 18f), SteamRed);
        p.Box(new Vector3(-25f, 24.6f, 0), new Vector3(28f, 1.8f, 20f), SteamDark);
        foreach (int side in new[] { 1, -1 })
        {
            p.Window(new Vector3(-20f, 19f, side * 9.02f), 7f, 6f, side, WarmGlass);
            p.Window(new Vector3(-30f, 19f, side * 9.02f), 6f, 6f, side, WarmGlass);
        }
        // Side 0 turns the pane to face forward. Its lower edge, 20 - 2.5 = 17.5, just clears the
        // boiler's top at 17.
        p.Window(new Vector3(-12.98f, 20f, 5f), 5f, 5f, 0, WarmGlass);
        p.Window(new Vector3(-12.98f, 20f, -5f), 5f, 5f, 0, WarmGlass);
        p.Coupler(-38f, -1f);
        return p.ToPiece("Train_m_01 Engine");
    }

    static Piece SteamCoach(bool last)
    {
        var p = new Parts();
        p.CarChassis();
        p.Box(new Vector3(0, 7f, 0), new Vector3(52f, 8f, 19f), SteamRed);
        p.Box(new Vector3(0, 9f, 0), new Vector3(52.4f, 1.8f, 19.4f), Cream);
        p.Rim(-26f, 26f, 11.2f, 9.5f, Gold);
        p.Benches(new Color(0.55f, 0.32f, 0.25f));
        // Little lamps on posts at the four corners.
        foreach (float x in new[] { 24f, -24f })
            foreach (float z in new[] { 8.5f, -8.5f })
            {
                // The post ends at y 18.5 and the lamp starts at 18.3, so they overlap without a
                // gap. The post is shaded with the solids; the lamp goes in with the bright
                // shapes.
                p.Box(new Vector3(x, 15f, z), new Vector3(0.8f, 7f, 0.8f), Gold);
                p.Lamp(new Vector3(x, 19.5f, z), new Vector3(2.2f, 2.4f, 2.2f), WarmGlass);
            }
        // On the last car a gold plate takes the place of the rear coupler.
        if (p.Couplers(last)) p.Box(new Vector3(-26.5f, 5f, 0), new Vector3(1f, 3f, 12f), Gold);
        return p.ToPiece(CarName(1, last));
    }
}
