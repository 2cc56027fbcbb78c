/*
 * Builds the express train's meshes: an engine with a tapering nose and a car with rounded ends.
 * Each method gathers shapes in its own Parts and ends in ToPiece, which bakes light into the
 * solid shapes, leaves the bright glass and lamps unshaded and joins them in one mesh. Stripes and
 * side windows sit slightly outside the wall they decorate, because faces sharing a plane would
 * flicker.
 */
using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.Trains;

// Train_m_04: the sleek express.
public sealed partial class TrainModels
{
    static readonly Color ExpressWhite = new(0.96f, 0.97f, 1f);
    static readonly Color ExpressBlue = new(0.25f, 0.45f, 0.9f);
    static readonly Color CoolGlass = new(0.65f, 0.9f, 1f);

    static Piece ExpressEngine()
    {
        var p = new Parts();
        p.Chassis(-38f, 22f, SteamDark);
        p.Box(new Vector3(-15f, 9f, 0), new Vector3(46f, 14f, 19f), ExpressWhite);
        p.TubeX(-38f, 8f, 16f, 9.5f, ExpressWhite, 20);
        // The bullet nose: a surface of revolution along X.
        var nose = new List<Vector2>();
        for (int k = 0; k <= 10; k++)
        {
            float t = k / 10f;
            // Each point is a radius, then a distance along the axis. The radius is 9.5 at the
            // start, about 8.3 at 10 units and 9.5 * sqrt(0.02) = 1.3 at 20: the 0.98 leaves a
            // small blunt tip instead of a point.
            nose.Add(new Vector2(9.5f * MathF.Sqrt(1f - t * t * 0.98f), t * 20f));
        }
        // Turning by -90 about Z lays the profile's +Y along +X, so the nose runs from x 8, where
        // the roof tube ends, to 28.
        Shapes.With(p.Solid, new Vector3(8f, 12f, 0), Mathx.Euler(0, 0, -90f), new Vector3(1f, 1f, 1f), ExpressWhite, m => m.AddLathe(nose, 20));
        p.Box(new Vector3(-15f, 9f, 0), new Vector3(46.4f, 2f, 19.4f), ExpressBlue);
        p.Box(new Vector3(-15f, 3f, 0), new Vector3(46.4f, 2f, 19.4f), ExpressBlue * 0.8f);
        // Windscreen, a band of windows and the lamps in the nose.
        Shapes.With(p.Bright, new Vector3(13f, 17.5f, 0), Mathx.Euler(0, 0, -35f), new Vector3(1f, 1f, 1f), CoolGlass, m => m.AddBox(new Vector3(0.2f, 6f, 13f)));
        // Whole-number steps are exact in float, so the loop meets 2 exactly and gives seven
        // windows a side.
        for (float x = -34f; x <= 2f; x += 6f)
            foreach (int side in new[] { 1, -1 })
                p.Window(new Vector3(x, 13.5f, side * 9.52f), 4.5f, 3.4f, side, CoolGlass);
        p.Sphere(new Vector3(26.5f, 8f, 0), 1.6f, new Color(1f, 0.97f, 0.8f), null, p.Bright);
        foreach (float z in new[] { 3.5f, -3.5f }) p.Sphere(new Vector3(25f, 6f, z), 1f, new Color(0.6f, 0.85f, 1f), null, p.Bright);
        // Exhausts at the back of the roof, a blue fin.
        foreach (float z in new[] { 4f, -4f })
            p.Add(new Vector3(-33f, 24f, z), ExpressBlue * 0.7f, m => m.AddCylinder(1.6f, 3f, 10));
        p.Add(new Vector3(-24f, 25f, 0), ExpressBlue,
            m => m.AddExtrusion(new[] { new Vector2(-8f, 0), new Vector2(6f, 0), new Vector2(-6f, 4f) }, 1.2f));
        p.Face(26.2f, 13f, 3.6f, 1.5f, new Color(1f, 0.6f, 0.7f));
        p.Coupler(-38f, -1f);
        return p.ToPiece("Train_m_04 Engine");
    }

    static Piece ExpressCar(bool last)
    {
        var p = new Parts();
        p.CarChassis();
        // Rounded ends: a box between two half-round caps.
        p.Box(new Vector3(0, 7f, 0), new Vector3(38f, 8f, 19f), ExpressWhite);
        // The caps are whole cylinders whose inner halves vanish inside the box. Squeezed along X,
        // the radius becomes 9.5 * 0.75 = 7.1, which takes them from 19 to about 26.1, level with
        // the chassis end at 26.
        foreach (float x in new[] { 19f, -19f })
            Shapes.With(p.Solid, new Vector3(x, 7f, 0), Quaternion.Identity, new Vector3(0.75f, 1f, 1f), ExpressWhite, m => m.AddCylinder(9.5f, 8f, 20));
        p.Box(new Vector3(0, 9f, 0), new Vector3(38.4f, 1.4f, 19.4f), ExpressBlue);
        p.Box(new Vector3(0, 3.6f, 0), new Vector3(38.4f, 1.2f, 19.4f), ExpressBlue * 0.8f);
        p.Box(new Vector3(0, 10.9f, 0), new Vector3(44f, 0.6f, 17f), new Color(0.3f, 0.35f, 0.5f));
        p.Benches(ExpressBlue * 0.9f);
        // Low glass screens in front of each row, and lamps along the sides.
        foreach (float x in new[] { 17f, -3f })
            Shapes.With(p.Bright, new Vector3(x, 13.5f, 0), Mathx.Euler(0, 0, -20f), Vector3.One, CoolGlass * 0.8f, m => m.AddBox(new Vector3(0.2f, 4f, 16f)));
        foreach (int side in new[] { 1, -1 })
            for (int i = 0; i < 4; i++)
                p.Window(new Vector3(-15f + i * 10f, 7f, side * 9.52f), 4f, 1.6f, side, CoolGlass);
        // Couplers returns last, so the fin stands only on the car that has no rear coupler.
        if (p.Couplers(last))
            p.Add(new Vector3(-23f, 12f, 0), ExpressBlue,
                m => m.AddExtrusion(new[] { new Vector2(-4f, 0), new Vector2(4f, 0), new Vector2(-3f, 6f) }, 1.2f));
        return p.ToPiece(CarName(4, last));
    }
}
