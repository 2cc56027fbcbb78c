using System.Numerics;
using Ember;

namespace Lumentrack.Content.Ghosts;

/// <summary>Geometry for the ghosts' parts that the engine's primitives lack.</summary>
internal static class GhostShapes
{
    /// <summary>
    /// A smooth round tube along a path (tails): a ring of <paramref name="sides"/> vertices at each point, its
    /// radius given along the path from 0 to 1, open at both ends (cap them with spheres).
    /// </summary>
    public static void Tube(MeshBuilder b, IReadOnlyList<Vector3> path, Func<float, float> radius, int sides = 12)
    {
        if (path.Count < 2) throw new ArgumentException("a tube needs at least two points", nameof(path));
        var pts = new List<Vector3>();
        var outs = new List<Vector3>();
        int start = b.VertexCount;
        var side = Vector3.UnitX;
        for (int i = 0; i < path.Count; i++)
        {
            var ahead = path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)];
            var along = Mathx.NormalizeSafe(ahead);
            // A frame carried along the path, so the rings do not twist.
            side = Mathx.NormalizeSafe(side - along * Vector3.Dot(side, along));
            if (side.LengthSquared() < 0.5f) side = Mathx.NormalizeSafe(Vector3.Cross(along, Vector3.UnitZ));
            var up = Vector3.Cross(along, side);
            float r = radius(i / (float)(path.Count - 1));
            for (int j = 0; j <= sides; j++)
            {
                float a = 2f * MathF.PI * j / sides;
                var n = side * MathF.Cos(a) + up * MathF.Sin(a);
                var p = path[i] + n * r;
                b.AddVertex(p, n, new Vector2(j / (float)sides, i / (float)(path.Count - 1)));
                pts.Add(p);
                outs.Add(n);
            }
        }
        for (int i = 0; i + 1 < path.Count; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * (sides + 1) + j;
                GhostBody.Facing(b, start, pts, outs, a, a + 1, a + sides + 2, a + sides + 1);
            }
    }
}
