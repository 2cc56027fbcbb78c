using System.Numerics;
using Ember;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.World;

public static partial class NightWorld
{
    /// <summary>Half the width of the cutting in front of each portal.</summary>
    const float CorridorHalf = 26f;
    /// <summary>
    /// The tunnel's arch: half width, height of the straight sides, and so a crown at 56, room for the
    /// outside camera over the engine's cab and to either side of the train.
    /// </summary>
    internal const float ArchHalf = 24f, ArchSide = 32f;
    /// <summary>Segments of the arch's half circle, the same in the portals and the tube so they meet without cracks.</summary>
    const int ArchSteps = 12;

    static readonly Color Rock = new(0.42f, 0.38f, 0.48f);
    static readonly Color Slope = new(0.20f, 0.34f, 0.32f);
    static readonly Color Peak = new(0.78f, 0.80f, 0.90f);
    static readonly Color PortalStone = new(0.62f, 0.58f, 0.56f);
    static readonly Color TunnelStone = new(0.26f, 0.23f, 0.28f);

    /// <summary>The height of the mountain range north of the loop, 0 away from it and where the track runs in the open.</summary>
    internal static float MountainHeight(float x, float z, bool clearTrack = true)
    {
        float h = 280f * Bump((x - 30f) / 230f, (z - 520f) / 300f)
                + 170f * Bump((x - 230f) / 170f, (z - 690f) / 190f)
                + 150f * Bump((x + 170f) / 160f, (z - 660f) / 180f);
        if (h <= 0f) return 0f;
        h *= 0.85f + 0.3f * Shapes.Fbm(x / 90f, z / 90f, 21);
        if (clearTrack && (x > TunnelEastX || x < TunnelWestX || MathF.Abs(z - TunnelZ) > 60f))
            h *= Shapes.SmoothStep(CorridorHalf - 2f, 90f, Track.Distance(new Vector3(x, 0, z), out _));
        return h;
    }

    static float Bump(float u, float v)
    {
        float r2 = u * u + v * v;
        return r2 >= 1f ? 0f : (1f - r2) * (1f - r2);
    }

    static bool InCorridor(float x, float z) =>
        (x > TunnelEastX + 0.01f || x < TunnelWestX - 0.01f) && MathF.Abs(z - TunnelZ) < CorridorHalf - 0.01f;

    static void BuildMountain(Kit kit)
    {
        var xs = GridLine(-240f, 310f, 17f, TunnelWestX, TunnelEastX);
        var zs = GridLine(180f, 890f, 17f, TunnelZ - CorridorHalf, TunnelZ + CorridorHalf);
        var h = new float[xs.Length, zs.Length];
        for (int i = 0; i < xs.Length; i++)
            for (int k = 0; k < zs.Length; k++)
                h[i, k] = MountainHeight(xs[i], zs[k]);

        var shape = new MeshBuilder();
        var idx = new int[xs.Length, zs.Length];
        for (int i = 0; i < xs.Length; i++)
            for (int k = 0; k < zs.Length; k++)
            {
                int i0 = Math.Max(0, i - 1), i1 = Math.Min(xs.Length - 1, i + 1);
                int k0 = Math.Max(0, k - 1), k1 = Math.Min(zs.Length - 1, k + 1);
                var dx = new Vector3(xs[i1] - xs[i0], h[i1, k] - h[i0, k], 0);
                var dz = new Vector3(0, h[i, k1] - h[i, k0], zs[k1] - zs[k0]);
                var n = Mathx.NormalizeSafe(Vector3.Cross(dz, dx));
                idx[i, k] = shape.AddVertex(new Vector3(xs[i], h[i, k] - 0.5f, zs[k]), n, Vector2.Zero, MountainColor(xs[i], zs[k], h[i, k], n.Y).ToColor32());
            }
        for (int i = 0; i + 1 < xs.Length; i++)
            for (int k = 0; k + 1 < zs.Length; k++)
            {
                if (MathF.Max(MathF.Max(h[i, k], h[i + 1, k]), MathF.Max(h[i, k + 1], h[i + 1, k + 1])) < 0.6f) continue;
                if (InCorridor((xs[i] + xs[i + 1]) * 0.5f, (zs[k] + zs[k + 1]) * 0.5f)) continue;
                // (i,k) -> (i,k+1) -> (i+1,k+1) -> (i+1,k) turns clockwise seen from above.
                shape.AddQuad(idx[i, k], idx[i, k + 1], idx[i + 1, k + 1], idx[i + 1, k]);
            }

        // The sides of the cuttings, where the slope ends at the corridor.
        shape.Color = Rock.ToColor32();
        foreach (float zc in new[] { TunnelZ - CorridorHalf, TunnelZ + CorridorHalf })
        {
            int k = Array.IndexOf(zs, zc);
            var inward = new Vector3(0, 0, MathF.Sign(TunnelZ - zc));
            for (int i = 0; i + 1 < xs.Length; i++)
            {
                float xm = (xs[i] + xs[i + 1]) * 0.5f;
                if (xm <= TunnelEastX && xm >= TunnelWestX) continue;
                float ha = h[i, k], hb = h[i + 1, k];
                if (MathF.Max(ha, hb) < 0.6f) continue;
                Shapes.Quad(shape, new Vector3(xs[i], -1f, zc), new Vector3(xs[i], ha, zc), new Vector3(xs[i + 1], hb, zc), new Vector3(xs[i + 1], -1f, zc), inward);
            }
        }

        Portal(shape, TunnelEastX, +1f);
        Portal(shape, TunnelWestX, -1f);

        kit.Collider(MountainName, Layers.Mountain, shape, "MountainShape");
        kit.Get("Mountain", kit.Lit).Append(shape);
        BuildTunnel(kit);
    }

    static Color MountainColor(float x, float z, float height, float upness)
    {
        float n = Shapes.Noise(x / 40f, z / 40f, 33);
        var c = Color.Lerp(Slope, Rock, Shapes.SmoothStep(40f, 170f, height + n * 40f));
        c = Color.Lerp(c, Rock * 0.85f, Shapes.SmoothStep(0.85f, 0.6f, upness));
        c = Color.Lerp(c, Peak, Shapes.SmoothStep(215f, 265f, height + n * 25f));
        return new Color(c.r, c.g, c.b, 1f);
    }

    /// <summary>A stone horseshoe round the tunnel mouth, its top following the slope above it.</summary>
    static void Portal(MeshBuilder b, float x, float outward)
    {
        float half = CorridorHalf + 4f;
        var outline = new List<Vector2>();
        outline.Add(new Vector2(-half, -1f));
        const int steps = ArchSteps;
        for (int s = 0; s <= steps; s++)
        {
            float u = -half + 2f * half * s / steps;
            outline.Add(new Vector2(u, MountainHeight(x, TunnelZ + u) + 3f));
        }
        outline.Add(new Vector2(half, -1f));
        outline.Add(new Vector2(ArchHalf, -1f));
        outline.Add(new Vector2(ArchHalf, ArchSide));
        for (int s = 1; s < steps; s++)
        {
            float a = MathF.PI * s / steps;
            outline.Add(new Vector2(ArchHalf * MathF.Cos(a), ArchSide + ArchHalf * MathF.Sin(a)));
        }
        outline.Add(new Vector2(-ArchHalf, ArchSide));
        outline.Add(new Vector2(-ArchHalf, -1f));
        b.Color = PortalStone.ToColor32();
        // Outline u runs along +Z; the extrusion's depth lies along X.
        b.PushTransform(new Vector3(x + outward * 1f, 0f, TunnelZ), Shapes.Yaw(-90f), Vector3.One);
        b.AddExtrusion(outline, 8f);
        b.PopTransform();
        // A keystone and a lantern over the mouth.
        Shapes.Box(b, new Vector3(x + outward * 5.5f, ArchSide + ArchHalf + 2f, TunnelZ), new Vector3(3f, 8f, 7f), new Color(0.75f, 0.7f, 0.65f));
    }

    static void BuildTunnel(Kit kit)
    {
        var b = kit.Get("Tunnel", kit.Lit);
        // The tube is part of the mountain for the outside camera, which stays inside it.
        var tube = new MeshBuilder();
        var profile = new List<Vector2> { new(-ArchHalf, -1f), new(-ArchHalf, ArchSide) };
        const int steps = ArchSteps;
        for (int s = 1; s < steps; s++)
        {
            float a = MathF.PI - MathF.PI * s / steps;
            profile.Add(new Vector2(ArchHalf * MathF.Cos(a), ArchSide + ArchHalf * MathF.Sin(a)));
        }
        profile.Add(new Vector2(ArchHalf, ArchSide));
        profile.Add(new Vector2(ArchHalf, -1f));
        // From the back of one portal frame to the back of the other: the frames' openings are the tube's ends.
        float x0 = TunnelWestX + 3f, x1 = TunnelEastX - 3f;
        const int lengths = 8;
        var axis = new Vector2(0f, ArchSide);
        for (int j = 0; j < lengths; j++)
        {
            float xa = x0 + (x1 - x0) * j / lengths, xb = x0 + (x1 - x0) * (j + 1) / lengths;
            tube.Color = Shapes.Vary(TunnelStone, new Random(j), 0.08f).ToColor32();
            for (int p = 0; p + 1 < profile.Count; p++)
            {
                var pa = profile[p];
                var pb = profile[p + 1];
                var mid = (pa + pb) * 0.5f;
                var inward = axis - mid;
                var facing = new Vector3(0f, inward.Y, inward.X);
                Shapes.Quad(tube, new Vector3(xa, pa.Y, TunnelZ + pa.X), new Vector3(xa, pb.Y, TunnelZ + pb.X),
                    new Vector3(xb, pb.Y, TunnelZ + pb.X), new Vector3(xb, pa.Y, TunnelZ + pa.X), facing);
            }
        }
        kit.Collider(TunnelName, Layers.Mountain, tube, "TunnelShape");
        b.Append(tube);
        // Little lamps along the right-hand wall (north side: the train runs west here, so right is north).
        for (float x = TunnelWestX + 20f; x < TunnelEastX - 10f; x += 40f)
        {
            var at = new Vector3(x, 24f, TunnelZ + ArchHalf - 1.2f);
            Shapes.Box(b, at + new Vector3(0, 0, 0.4f), new Vector3(4f, 5f, 1.2f), new Color(0.2f, 0.18f, 0.2f));
            var glow = kit.GlowAt(at);
            Shapes.Panel(glow, at + new Vector3(0, 0, -0.3f), -Vector3.UnitZ, 3f, 4f, new Color(1f, 0.75f, 0.4f));
            Shapes.CrossedQuads(kit.HaloAt(at), at + new Vector3(0, 0, -3f), 16f, new Color(1f, 0.6f, 0.3f, 0.7f), flat: false);
        }
    }

    /// <summary>Evenly spaced values with some exact values put in, sorted, close neighbours of those dropped.</summary>
    static float[] GridLine(float from, float to, float step, params float[] exact)
    {
        var list = new List<float>();
        for (float v = from; v <= to + 0.01f; v += step) list.Add(v);
        foreach (var e in exact)
        {
            list.RemoveAll(v => MathF.Abs(v - e) < step * 0.35f);
            list.Add(e);
        }
        list.Sort();
        return list.ToArray();
    }
}
