using System.Numerics;
using Ember;
using Lumentrack.Content.Art;
using Lumentrack.Content.World;

namespace Lumentrack.Content.Trains;

// What every train is built from: the solid and bright parts of a vehicle, the wheels and the headlight.
public sealed partial class TrainModels
{
    /// <summary>A finished mesh's vertices and name: plain data that any thread may make; the mesh is made on the main one.</summary>
    internal sealed record Piece(string Name, MeshBuilder Builder)
    {
        public Mesh ToMesh() => Builder.ToMesh(Name);

        /// <summary>The coarse copy drawn far away (a parked train across the town), made with the piece.</summary>
        public Mesh? Far { get; init; }
    }

    /// <summary>Collects a vehicle's solid parts (light baked in) and its bright parts (lamps, lit windows).</summary>
    sealed class Parts
    {
        public readonly MeshBuilder Solid = new();
        public readonly MeshBuilder Bright = new();

        /// <summary>The solid parts with the light baked in and the bright parts, as one piece.</summary>
        public Piece ToPiece(string name)
        {
            var solid = Solid.ToMesh(name);
            Shapes.BakeLight(solid, BakeToward, BakeAmbient, BakeLight);
            var all = new MeshBuilder();
            all.Append(solid);
            all.Append(Bright.ToMesh());
            return new Piece(name, all) { Far = MeshBuilder.Coarse(all.ToMesh(name), NightWorld.FarCell, name + " far") };
        }

        public void Box(Vector3 center, Vector3 size, Color c) => Shapes.Box(Solid, center, size, c);

        /// <summary>A shape of the builder's own, unturned, at <paramref name="at"/>.</summary>
        public void Add(Vector3 at, Color c, Action<MeshBuilder> shape) =>
            Shapes.With(Solid, at, Quaternion.Identity, Vector3.One, c, shape);
        public void Lamp(Vector3 center, Vector3 size, Color c) => Shapes.Box(Bright, center, size, c);

        /// <summary>A cylinder along X from x0 to x1.</summary>
        public void TubeX(float x0, float x1, float y, float radius, Color c, int segments = 16, MeshBuilder? into = null) =>
            Shapes.With(into ?? Solid, new Vector3((x0 + x1) * 0.5f, y, 0), Mathx.Euler(0, 0, 90f), Vector3.One, c,
                m => m.AddCylinder(radius, x1 - x0, segments));

        public void Sphere(Vector3 at, float radius, Color c, Vector3? scale = null, MeshBuilder? into = null) =>
            Shapes.With(into ?? Solid, at, Quaternion.Identity, scale ?? Vector3.One, c, m => m.AddSphere(radius, 12, 8));

        /// <summary>An upright panel on a side of the car (+1 left, -1 right) or the front (0), bright.</summary>
        public void Window(Vector3 center, float width, float height, int side, Color c)
        {
            var facing = side == 0 ? Vector3.UnitX : new Vector3(0, 0, side);
            Shapes.Panel(Bright, center, facing, width, height, c);
        }

        /// <summary>A friendly face on a front (facing +X): big eyes with highlights and a smile.</summary>
        public void Face(float x, float y, float eyeGap, float eyeSize, Color cheeks)
        {
            foreach (float z in new[] { eyeGap, -eyeGap })
            {
                Sphere(new Vector3(x, y, z), eyeSize, new Color(0.98f, 0.98f, 1f), new Vector3(0.5f, 1.1f, 1f), Bright);
                Sphere(new Vector3(x + eyeSize * 0.35f, y - eyeSize * 0.1f, z * 0.92f), eyeSize * 0.55f, new Color(0.12f, 0.1f, 0.18f), new Vector3(0.5f, 1.1f, 1f), Bright);
                Sphere(new Vector3(x + eyeSize * 0.55f, y + eyeSize * 0.25f, z * 0.85f), eyeSize * 0.18f, Color.White, null, Bright);
                Sphere(new Vector3(x - 0.2f, y - eyeSize * 1.6f, z * 1.5f), eyeSize * 0.55f, cheeks, new Vector3(0.4f, 0.7f, 1f));
            }
            for (int k = -3; k <= 3; k++)
            {
                float a = k * 0.22f;
                Sphere(new Vector3(x + 0.1f, y - eyeSize * 2.2f - MathF.Cos(a) * eyeSize * 0.6f + eyeSize * 0.6f, MathF.Sin(a) * eyeSize * 1.6f),
                    eyeSize * 0.2f, new Color(0.25f, 0.1f, 0.15f));
            }
        }

        /// <summary>A frame round the top of a tub (x0..x1, half width w) with a wooden floor inside it.</summary>
        public void Rim(float x0, float x1, float y, float w, Color c)
        {
            float cx = (x0 + x1) * 0.5f, len = x1 - x0;
            Box(new Vector3(cx, y, w), new Vector3(len + 0.6f, 1.2f, 1.2f), c);
            Box(new Vector3(cx, y, -w), new Vector3(len + 0.6f, 1.2f, 1.2f), c);
            Box(new Vector3(x0, y, 0), new Vector3(1.2f, 1.2f, w * 2f), c);
            Box(new Vector3(x1, y, 0), new Vector3(1.2f, 1.2f, w * 2f), c);
            Box(new Vector3(cx, y - 0.4f, 0), new Vector3(len - 1f, 0.6f, w * 2f - 1f), new Color(0.5f, 0.34f, 0.26f));
        }

        public void Coupler(float x, float direction)
        {
            Box(new Vector3(x + direction * 0.75f, 1f, 0), new Vector3(1.5f, 1.6f, 2.4f), new Color(0.2f, 0.2f, 0.25f));
        }

        public void Chassis(float x0, float x1, Color c)
        {
            Box(new Vector3((x0 + x1) * 0.5f, 1.5f, 0), new Vector3(x1 - x0, 3f, 15f), c);
            Box(new Vector3((x0 + x1) * 0.5f, -2.5f, 0), new Vector3(x1 - x0 - 8f, 5f, 7f), c * 0.8f);
        }

        /// <summary>A carriage's frame, the same under every train.</summary>
        public void CarChassis() => Chassis(-26f, 26f, SteamDark);

        /// <summary>The carriage's two benches, where the seats are.</summary>
        public void Benches(Color c)
        {
            Bench(11f, 16f, 13f, c);
            Bench(-9f, 16f, 13f, c);
        }

        /// <summary>The front coupler, and the back one unless this is the last car; true for the last car.</summary>
        public bool Couplers(bool last)
        {
            Coupler(26f, 1f);
            if (!last) Coupler(-26f, -1f);
            return last;
        }

        /// <summary>A bench across the car, its back rest on the forward side: the riders look back and out.</summary>
        public void Bench(float x, float width, float top, Color c)
        {
            Box(new Vector3(x, top - 1f, 0), new Vector3(7f, 2f, width), c);
            Box(new Vector3(x + 4.2f, top + 2f, 0), new Vector3(1.4f, 6f, width), c * 0.85f);
        }
    }

    static string CarName(int train, bool last) => $"Train_m_{train:00} {(last ? Carriage2Name : Carriage1Name)}";

    static Piece Wheel(int index)
    {
        var rim = index switch
        {
            0 => new Color(0.85f, 0.2f, 0.22f),
            1 => new Color(0.9f, 0.82f, 0.55f),
            2 => new Color(0.95f, 0.75f, 0.3f),
            _ => new Color(0.3f, 0.45f, 0.85f),
        };
        var tyre = new Color(0.18f, 0.17f, 0.22f);
        var hub = new Color(0.98f, 0.85f, 0.4f);
        var p = new Parts();
        var axis = Mathx.Euler(90f, 0f, 0f); // cylinder Y onto Z
        foreach (float z in new[] { 6.6f, -6.6f })
        {
            Shapes.With(p.Solid, new Vector3(0, 0, z), axis, Vector3.One, tyre, m => m.AddCylinder(WheelRadius, 1.8f, 18));
            Shapes.With(p.Solid, new Vector3(0, 0, z * 0.86f), axis, Vector3.One, tyre * 0.8f, m => m.AddCylinder(WheelRadius + 0.7f, 0.5f, 18));
            float outer = z + MathF.Sign(z) * 1.0f;
            Shapes.With(p.Solid, new Vector3(0, 0, outer), axis, Vector3.One, rim, m => m.AddCylinder(WheelRadius - 1.2f, 0.4f, 18));
            // Three spokes, so the turning shows.
            for (int k = 0; k < 3; k++)
            {
                var rot = Mathx.Euler(0, 0, k * 60f);
                p.Solid.PushTransform(new Vector3(0, 0, outer + MathF.Sign(z) * 0.3f), rot, Vector3.One);
                Shapes.Box(p.Solid, Vector3.Zero, new Vector3(WheelRadius * 1.7f, 0.9f, 0.4f), hub * 0.85f);
                p.Solid.PopTransform();
            }
            Shapes.With(p.Solid, new Vector3(0, 0, outer + MathF.Sign(z) * 0.5f), axis, Vector3.One, hub, m => m.AddCylinder(1.2f, 0.6f, 10));
        }
        Shapes.With(p.Solid, Vector3.Zero, axis, Vector3.One, tyre, m => m.AddCylinder(0.8f, 12f, 6, caps: false));
        return p.ToPiece("Wheel");
    }

    /// <summary>The lamp's glow, and a pool of its light on the track ahead, between the sleepers and the rail tops.</summary>
    static Piece HeadLightMesh(float lampHeight)
    {
        var b = new MeshBuilder();
        Shapes.CrossedQuads(b, Vector3.Zero, 16f, new Color(1f, 0.9f, 0.6f, 0.9f), flat: false);
        b.Color = new Color(1f, 0.85f, 0.55f, 0.5f).ToColor32();
        b.AddFace(new Vector3(36f, -7.3f - lampHeight, 0f), new Vector3(28f, 0, 0), new Vector3(0, 0, 13f));
        return new Piece("HeadLight", b);
    }
}
