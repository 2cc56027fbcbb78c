/*
 * Builds the world's backdrop as vertex-coloured geometry: a flat ground grid with the pond, a
 * closed ring of hills, and a sky of dome, stars and moon. BuildGround writes into the kit's world
 * batches and ends by calling BuildHills; BuildSky puts its batches under a separate Sky object on
 * the background layer. Colours are worked out per vertex, with TownMask browning the ground and
 * SkyColor shading the dome. WorldCenter and MoonDirection tie the parts together, so the dome's
 * glow, the gap in the stars and the moon's square agree.
 */
using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.World;

public static partial class NightWorld
{
    /// <summary>The middle of the world on the ground, round which the sky and the far hills are centred.</summary>
    public static readonly Vector3 WorldCenter = new(-165f, 0f, 220f);

    /// <summary>Unit direction from the world towards the moon (east-north-east, 28 degrees up).</summary>
    public static readonly Vector3 MoonDirection = Vector3.Normalize(new Vector3(0.80f, 0.50f, 0.33f));

    /// <summary>
    /// The dome's radius. Stars lie 150 units and the moon 300 units inside it, so the three layers
    /// keep apart: 2600, 2450 and 2300.
    /// </summary>
    public const float SkyRadius = 2600f;

    static readonly Color Grass = new(0.22f, 0.40f, 0.30f);
    static readonly Color GrassDark = new(0.15f, 0.30f, 0.26f);
    static readonly Color Earth = new(0.42f, 0.36f, 0.32f);

    // ---- ground, pond and the ring of far hills ----

    static void BuildGround(Kit kit)
    {
        var b = kit.Get("Ground", kit.Lit);
        // 43 cells of 100 units, spanning x -2300 to 2000 and z -1900 to 2400. Colour is sampled
        // at the corners, so detail finer than 100 units is lost.
        const float x0 = -2300f, z0 = -1900f, size = 4300f;
        const int cells = 43;
        float cell = size / cells;
        // Indices count from here because the batch may already hold vertices.
        int start = b.VertexCount;
        for (int i = 0; i <= cells; i++)
            for (int k = 0; k <= cells; k++)
            {
                float x = x0 + i * cell, z = z0 + k * cell;
                float v = Shapes.Fbm(x / 260f, z / 260f, 3);
                var c = Color.Lerp(GrassDark, Grass, v);
                // Trodden earth in the town.
                float town = TownMask(new Vector3(x, 0, z));
                // Even in the middle of the town 45 percent of the grass colour remains.
                c = Color.Lerp(c, Earth, town * 0.55f);
                b.AddVertex(new Vector3(x, 0f, z), Vector3.UnitY, new Vector2(i, k), c.ToColor32());
            }
        int stride = cells + 1;
        for (int i = 0; i < cells; i++)
            for (int k = 0; k < cells; k++)
            {
                // Vertices run along Z first, so a + 1 is the next in Z and a + stride the next in
                // X. This winding faces up.
                int a = start + i * stride + k;
                b.AddQuad(a, a + 1, a + stride + 1, a + stride);
            }

        // The pond in the west, with the moon's reflection.
        var pond = new Vector3(-586f, 0f, 203f);
        var lit = kit.LitAt(pond);
        Shapes.With(lit, pond + new Vector3(0, 0.3f, 0), Quaternion.Identity, new Vector3(1.6f, 1f, 1f), new Color(0.06f, 0.1f, 0.24f),
            m => m.AddCylinder(48f, 0.4f, 28));
        // The stone rim is wider than the water but its top is 0.1 lower (0.4 against 0.5), so it
        // shows as a border and the two discs don't flicker.
        Shapes.With(lit, pond + new Vector3(0, 0.2f, 0), Quaternion.Identity, new Vector3(1.6f, 1f, 1f), new Color(0.3f, 0.3f, 0.32f),
            m => m.AddCylinder(53f, 0.4f, 28));
        var halo = kit.HaloAt(pond);
        halo.Color = new Color(0.5f, 0.55f, 0.7f).ToColor32();
        halo.AddFace(pond + new Vector3(30f, 0.7f, 10f), new Vector3(14f, 0, 0), new Vector3(0, 0, 5f));

        BuildHills(kit);
    }

    /// <summary>1 in the town (round the two southern straights), fading to 0 outside it.</summary>
    static float TownMask(Vector3 p)
    {
        // Distance outside a box of x -550 to 210 and z -130 to 170; both parts are 0 inside it.
        // At x 250, z 20 the distance is 40, halfway through the 80-unit fade.
        float dx = MathF.Max(0f, MathF.Abs(p.X - (-170f)) - 380f);
        float dz = MathF.Max(0f, MathF.Abs(p.Z - 20f) - 150f);
        return 1f - Shapes.SmoothStep(0f, 80f, MathF.Sqrt(dx * dx + dz * dz));
    }

    static void BuildHills(Kit kit)
    {
        var b = kit.Get("Hills", kit.Lit);
        const int seg = 72;
        int start = b.VertexCount;
        var low = new Color(0.12f, 0.18f, 0.26f);
        var crest = new Color(0.2f, 0.26f, 0.36f);
        // Runs to seg inclusive: the last three vertices repeat the first three, so the quads
        // below need no index wrap.
        for (int i = 0; i <= seg; i++)
        {
            float a = i * MathF.PI * 2f / seg;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            // Noise read round a circle, so the ring closes without a step.
            float h = 140f + 220f * Shapes.Fbm(4f + MathF.Cos(a) * 4f, 4f + MathF.Sin(a) * 4f, 9);
            float r = 1650f + 120f * Shapes.Noise(9f + MathF.Cos(a) * 5f, 9f + MathF.Sin(a) * 5f, 5);
            var inner = WorldCenter + dir * (r - 260f);
            var top = WorldCenter + dir * r + new Vector3(0, h, 0);
            var outer = WorldCenter + dir * (r + 320f);
            var n = Vector3.Normalize(-dir + new Vector3(0, 1.2f, 0));
            // Both feet of the ring go 2 units under the ground, which hides their edges.
            b.AddVertex(inner + new Vector3(0, -2f, 0), n, Vector2.Zero, low.ToColor32());
            b.AddVertex(top, n, Vector2.Zero, crest.ToColor32());
            b.AddVertex(outer + new Vector3(0, -2f, 0), Vector3.Normalize(dir + Vector3.UnitY), Vector2.Zero, low.ToColor32());
        }
        for (int i = 0; i < seg; i++)
        {
            int a = start + i * 3;
            // Inner slope faces the middle of the world, outer slope faces away; both face up.
            b.AddQuad(a, a + 3, a + 4, a + 1);
            b.AddQuad(a + 1, a + 4, a + 5, a + 2);
        }
    }

    // ---- sky dome, stars and moon, drawn additively over the camera's clear colour ----

    static void BuildSky(Kit kit, Transform root)
    {
        var sky = new GameObject("Sky") { layer = Layers.Background };
        sky.transform.SetParent(root, false);
        var center = WorldCenter + new Vector3(0, -120f, 0);

        var dome = kit.Get("SkyDome", kit.Sky, sky.transform);
        const int seg = 40, rings = 14;
        int start = dome.VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            // From 8 degrees below the horizon to straight up in steps of 7 degrees. In the last
            // ring the vertices coincide at the zenith and its quads shrink to triangles.
            float elev = (-8f + 98f * r / rings) * MathF.PI / 180f;
            for (int s = 0; s <= seg; s++)
            {
                float az = s * MathF.PI * 2f / seg;
                var dir = new Vector3(MathF.Cos(elev) * MathF.Cos(az), MathF.Sin(elev), MathF.Cos(elev) * MathF.Sin(az));
                dome.AddVertex(center + dir * SkyRadius, -dir, Vector2.Zero, SkyColor(dir).ToColor32());
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                int a = start + r * (seg + 1) + s;
                // Wound to face the middle: the dome is seen from inside.
                dome.AddQuad(a, a + 1, a + seg + 2, a + seg + 1);
            }

        var stars = kit.Get("Stars", kit.Stars, sky.transform);
        // The fixed seed repeats the same sky. An added or removed draw changes the stars after
        // it.
        var rng = new Random(2024);
        for (int i = 0; i < 520; i++)
        {
            float az = (float)rng.NextDouble() * MathF.PI * 2f;
            // An even spread in height is an even spread over a sphere's area; an even spread in
            // angle would crowd stars at the zenith.
            float y = 0.1f + (float)rng.NextDouble() * 0.9f;
            float elev = MathF.Asin(y);
            var dir = new Vector3(MathF.Cos(elev) * MathF.Cos(az), MathF.Sin(elev), MathF.Cos(elev) * MathF.Sin(az));
            // 0.985 is about 10 degrees, just beyond the corners of the moon's square, which reach
            // 9.8 degrees at its distance of 2300.
            if (Vector3.Dot(dir, MoonDirection) > 0.985f) continue; // none in front of the moon
            // Cubing favours small stars: a draw of 0.5 gives 13.25, not 23.
            float size = 10f + 26f * MathF.Pow((float)rng.NextDouble(), 3f);
            float tint = (float)rng.NextDouble();
            var c = tint < 0.2f ? new Color(1f, 0.9f, 0.7f) : tint < 0.4f ? new Color(0.75f, 0.85f, 1f) : new Color(0.95f, 0.95f, 1f);
            c *= 0.55f + 0.45f * (float)rng.NextDouble();
            FacingCenter(stars, center + dir * (SkyRadius - 150f), -dir, size, c);
        }

        var moon = kit.Get("Moon", kit.Moon, sky.transform);
        FacingCenter(moon, center + MoonDirection * (SkyRadius - 300f), -MoonDirection, 560f, Color.White);
    }

    static Color SkyColor(Vector3 dir)
    {
        float e = MathF.Max(0f, dir.Y);
        var horizon = new Color(0.13f, 0.20f, 0.44f);
        var middle = new Color(0.05f, 0.09f, 0.28f);
        var zenith = new Color(0.015f, 0.025f, 0.10f);
        // Both blends give the middle colour at 0.3, so no band shows there.
        var c = e < 0.3f ? Color.Lerp(horizon, middle, e / 0.3f) : Color.Lerp(middle, zenith, (e - 0.3f) / 0.7f);
        // Clamped because the even power below would otherwise light the side opposite the moon
        // too. At 20 degrees from the moon about half the glow is left.
        float m = MathF.Max(0f, Vector3.Dot(dir, MoonDirection));
        c += new Color(0.10f, 0.12f, 0.18f, 0f) * MathF.Pow(m, 10f);
        return new Color(c.r, c.g, c.b, 1f);
    }

    /// <summary>A square whose front faces a direction, centred at a point.</summary>
    static void FacingCenter(MeshBuilder b, Vector3 at, Vector3 facing, float size, Color c)
    {
        var n = Vector3.Normalize(facing);
        // Near the vertical, UnitY is almost parallel to the facing and its projection would
        // shrink towards zero, so another axis is used. The facing itself must not be zero.
        var up0 = MathF.Abs(n.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var up = Vector3.Normalize(up0 - n * Vector3.Dot(up0, n)) * (size * 0.5f);
        var right = Vector3.Normalize(Vector3.Cross(n, up)) * (size * 0.5f);
        b.Color = c.ToColor32();
        b.AddFace(at, right, up);
    }
}
