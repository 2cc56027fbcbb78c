using System.Numerics;
using Ember;

namespace Lumentrack.Content.Ghosts;

/// <summary>
/// The round body of a ghost as a surface over (u, t): u goes once round the body, t from the hem up to
/// the crown. A domed head on a slightly flared skirt, with a scalloped hem and, for some, a pointed and
/// curled tip. The same mapping gives the mesh its texture coordinates and lets the painter find the
/// point of the body under each texel, so the drawn face is round when seen from the front.
/// </summary>
/// <remarks>
/// The body faces +Z: u = 0.5 is the middle of the front, the seam (u = 0 and 1) at the back. Its
/// origin is the middle of the hem, y up.
/// </remarks>
internal sealed class GhostBody
{
    /// <summary>Texture rows above this v are the swatches that colour the model's parts.</summary>
    public const float BodyV = 0.875f;
    public const int Swatches = 8;
    const float Belt = 0.42f; // t where the skirt meets the dome

    public float Height = 9f;
    public float Radius = 3.6f;
    /// <summary>How much wider the hem is than the belly.</summary>
    public float Flare = 0.14f;
    public int Scallops = 5;
    public float ScallopDepth = 0.7f;
    /// <summary>Extra height of a pointed crown, and how far its tip leans back.</summary>
    public float Tip;
    public float Curl;
    /// <summary>How far the dome is squashed side to side (1 round).</summary>
    public float Width = 1f;

    /// <summary>Height of the belt, where skirt and dome meet.</summary>
    public float BeltY => Height * 0.45f;

    /// <summary>Height of the middle of the face.</summary>
    public float FaceY => BeltY + (Height - BeltY) * 0.22f;

    /// <summary>Radius of the face disc seen from the front.</summary>
    public float FaceRadius => Radius * 0.78f;

    readonly Dictionary<(float, float), Vector3> places = new();

    /// <summary>
    /// <see cref="Surface"/> of a fixed place, remembered: the painter asks for the same few places for every
    /// texel. One body is painted by one thread at a time.
    /// </summary>
    public Vector3 Place(float u, float t)
    {
        if (!places.TryGetValue((u, t), out var p)) places[(u, t)] = p = Surface(u, t);
        return p;
    }

    /// <summary>A point of the body without the scallops (the painter's view of it).</summary>
    public Vector3 Surface(float u, float t) => Point(u, t, scallop: false);

    Vector3 Point(float u, float t, bool scallop)
    {
        float phi = 2f * MathF.PI * u - MathF.PI / 2f;
        float r, y;
        if (t < Belt)
        {
            float k = 1f - t / Belt;
            r = Radius * (1f + Flare * k * k);
            y = BeltY * t / Belt;
            if (scallop) y -= ScallopDepth * (0.5f + 0.5f * MathF.Cos(Scallops * phi + MathF.PI)) * MathF.Pow(k, 3f);
        }
        else
        {
            float a = (t - Belt) / (1f - Belt) * MathF.PI / 2f;
            float s = MathF.Sin(a);
            r = Radius * MathF.Cos(a);
            y = BeltY + (Height - BeltY) * s;
            if (Tip > 0f)
            {
                // A pointed crown: the top narrows into a tip that rises and leans back.
                float p = MathF.Pow(s, 6f);
                r *= 1f - 0.35f * p;
                y += Tip * MathF.Pow(s, 10f);
            }
        }
        float x = r * MathF.Cos(phi) * Width;
        float z = r * MathF.Sin(phi);
        if (Curl != 0f && t >= Belt)
        {
            float a = (t - Belt) / (1f - Belt);
            z -= Curl * MathF.Pow(a, 4f);
        }
        return new Vector3(x, y, z);
    }

    /// <summary>The outward normal at a point of the body.</summary>
    public Vector3 Normal(float u, float t, bool scallop = true)
    {
        const float e = 1e-3f;
        var p = Point(u, t, scallop);
        var du = Point(u + e, t, scallop) - Point(u - e, t, scallop);
        var dt = Point(u, MathF.Min(1f, t + e), scallop) - Point(u, MathF.Max(0f, t - e), scallop);
        var n = Vector3.Cross(dt, du);
        if (n.LengthSquared() < 1e-12f || t > 0.995f) return Vector3.UnitY;
        n = Vector3.Normalize(n);
        // The middle of the ring through the point is halfway to the point opposite it.
        var outward = p - (p + Point(u + 0.5f, t, false)) * 0.5f;
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        return n;
    }

    /// <summary>The body with a closed, slightly domed underside; texture v runs 0..<see cref="BodyV"/>.</summary>
    public void Build(MeshBuilder b, int around = 36, int up = 24)
    {
        var pts = new List<Vector3>();
        var outs = new List<Vector3>();
        int start = b.VertexCount;
        for (int i = 0; i <= up; i++)
        {
            float t = i / (float)up;
            for (int j = 0; j <= around; j++)
            {
                float u = j / (float)around;
                var p = Point(u, t, true);
                var n = Normal(u, t);
                b.AddVertex(p, n, new Vector2(u, t * BodyV));
                pts.Add(p);
                outs.Add(n);
            }
        }
        for (int i = 0; i < up; i++)
            for (int j = 0; j < around; j++)
            {
                int a = i * (around + 1) + j;
                Facing(b, start, pts, outs, a, a + 1, a + around + 2, a + around + 1);
            }

        // The underside: rings from the hem in to a middle raised into the skirt.
        const int rings = 4;
        int under = b.VertexCount;
        pts.Clear();
        outs.Clear();
        for (int k = 0; k <= rings; k++)
        {
            float f = 1f - k / (float)rings;
            for (int j = 0; j <= around; j++)
            {
                float u = j / (float)around;
                var hem = Point(u, 0f, true);
                var p = new Vector3(hem.X * f, hem.Y * f + (1f - f) * ScallopDepth * 0.6f, hem.Z * f);
                b.AddVertex(p, -Vector3.UnitY, new Vector2(u, 0.01f));
                pts.Add(p);
                outs.Add(-Vector3.UnitY);
            }
        }
        for (int k = 0; k < rings; k++)
            for (int j = 0; j < around; j++)
            {
                int a = k * (around + 1) + j;
                Facing(b, under, pts, outs, a, a + around + 1, a + around + 2, a + 1);
            }
    }

    /// <summary>A quad wound so its front faces the way its first corner's normal points; collapsed halves are left out.</summary>
    internal static void Facing(MeshBuilder b, int start, List<Vector3> pts, List<Vector3> outs, int a, int c1, int c2, int c3)
    {
        var n = outs[a] + outs[c1] + outs[c2] + outs[c3];
        Tri(b, start, pts, n, a, c1, c2);
        Tri(b, start, pts, n, a, c2, c3);
    }

    static void Tri(MeshBuilder b, int start, List<Vector3> pts, Vector3 n, int a, int c1, int c2)
    {
        var f = Vector3.Cross(pts[c1] - pts[a], pts[c2] - pts[a]);
        if (f.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(f, n) >= 0f) b.AddTriangle(start + a, start + c1, start + c2);
        else b.AddTriangle(start + a, start + c2, start + c1);
    }

    /// <summary>
    /// Texture coordinates the face disc spans in a photo: the middle of a 4:3 camera frame, as tall as
    /// 70 % of it and round in the picture.
    /// </summary>
    public const float PhotoV = 0.35f, PhotoU = PhotoV * 3f / 4f;

    /// <summary>
    /// The face as a disc lying just over the front of the body, round as seen from the front, for a
    /// photographed face laid on the ghost: the middle of the photo shows in it, upright and not mirrored.
    /// </summary>
    public Mesh FacePatch(int rings = 8, int around = 28)
    {
        var b = new MeshBuilder();
        var pts = new List<Vector3>();
        var outs = new List<Vector3>();
        float s = FaceRadius;
        for (int k = 0; k <= rings; k++)
        {
            float rho = k / (float)rings;
            for (int j = 0; j <= around; j++)
            {
                float a = 2f * MathF.PI * j / around;
                // Viewer's right and up; the body's +X is on the viewer's left.
                float vx = rho * MathF.Cos(a), vy = rho * MathF.Sin(a);
                float t = TAtHeight(FaceY + vy * s);
                float u = UAtFront(-vx * s, t);
                var p = Surface(u, t);
                var n = Normal(u, t, scallop: false);
                var q = new Vector3(-vx * s, p.Y, p.Z) + n * (Radius * 0.03f);
                b.AddVertex(q, n, new Vector2(0.5f + vx * PhotoU, 0.5f + vy * PhotoV));
                pts.Add(q);
                outs.Add(n);
            }
        }
        for (int k = 0; k < rings; k++)
            for (int j = 0; j < around; j++)
            {
                int a = k * (around + 1) + j;
                Facing(b, 0, pts, outs, a, a + around + 1, a + around + 2, a + 1);
            }
        return b.ToMesh("GhostFace");
    }

    /// <summary>The t whose (unscalloped) height is y, by bisection: height grows with t.</summary>
    public float TAtHeight(float y)
    {
        float lo = 0f, hi = 1f;
        for (int k = 0; k < 30; k++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Surface(0.5f, mid).Y < y) lo = mid; else hi = mid;
        }
        return (lo + hi) * 0.5f;
    }

    /// <summary>The u on the front half whose point has the given x at a height t.</summary>
    public float UAtFront(float x, float t)
    {
        // Across the front x falls from the right side (u = 0.25 at phi = 0) to the left (u = 0.75).
        float lo = 0.25f, hi = 0.75f;
        for (int k = 0; k < 30; k++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Surface(mid, t).X > x) lo = mid; else hi = mid;
        }
        return (lo + hi) * 0.5f;
    }
}
