using System.Numerics;

namespace Ember;

public sealed partial class MeshBuilder
{
    /// <summary>
    /// A coarser copy of a mesh for drawing far away: every vertex moves to the mean of the vertices in its cube of
    /// <paramref name="cellSize"/>, and the triangles that collapse to a line or a point are left out. Vertices in one
    /// cube that face different ways or have different colours stay apart, so faces keep their shading and colour;
    /// a surface that was closed stays closed, since all vertices of a cube land on one point. Nothing moves
    /// farther than the cube's diagonal.
    /// </summary>
    public static Mesh Coarse(Mesh source, float cellSize, string? name = null)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "the cell size must be a positive number");
        var verts = source.vertices;
        var norms = source.normals;
        var uvs = source.uv;
        var cols = source.colors32;
        var tris = source.triangles;
        bool hasNormals = norms.Length == verts.Length, hasUv = uvs.Length == verts.Length, hasColors = cols.Length == verts.Length;
        float inv = 1f / cellSize;

        // Which cube each vertex lies in, and the mean position of each cube.
        var cellOf = new int[verts.Length];
        var cells = new Dictionary<(int, int, int), int>();
        var sums = new List<Vector3>();
        var counts = new List<int>();
        for (int i = 0; i < verts.Length; i++)
        {
            var p = verts[i];
            var key = ((int)MathF.Floor(p.X * inv), (int)MathF.Floor(p.Y * inv), (int)MathF.Floor(p.Z * inv));
            if (!cells.TryGetValue(key, out int c))
            {
                c = sums.Count;
                cells.Add(key, c);
                sums.Add(Vector3.Zero);
                counts.Add(0);
            }
            cellOf[i] = c;
            sums[c] += p;
            counts[c]++;
        }

        // One new vertex per cube, facing and colour.
        var groupOf = new int[verts.Length];
        var groups = new Dictionary<(int cell, int facing, uint color), int>();
        var outVerts = new List<Vector3>();
        var outNorms = new List<Vector3>();
        var outUvs = new List<Vector2>();
        var outCols = new List<Color32>();
        for (int i = 0; i < verts.Length; i++)
        {
            var n = hasNormals ? norms[i] : Vector3.Zero;
            var col = hasColors ? cols[i] : new Color32(255, 255, 255, 255);
            var key = (cellOf[i], Facing(n), (uint)(col.r | col.g << 8 | col.b << 16 | col.a << 24));
            if (!groups.TryGetValue(key, out int g))
            {
                g = outVerts.Count;
                groups.Add(key, g);
                int c = cellOf[i];
                outVerts.Add(sums[c] / counts[c]);
                outNorms.Add(Vector3.Zero);
                outUvs.Add(hasUv ? uvs[i] : Vector2.Zero);
                outCols.Add(col);
            }
            groupOf[i] = g;
            outNorms[g] += n;
        }
        for (int g = 0; g < outNorms.Count; g++) outNorms[g] = Mathx.NormalizeSafe(outNorms[g]);

        var outTris = new List<int>(tris.Length / 2);
        var seen = new HashSet<(int, int, int)>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if (cellOf[a] == cellOf[b] || cellOf[b] == cellOf[c] || cellOf[a] == cellOf[c]) continue;
            int ga = groupOf[a], gb = groupOf[b], gc = groupOf[c];
            // The same triangle once: rotated to start at its smallest index, which keeps its winding.
            var key = ga < gb && ga < gc ? (ga, gb, gc) : gb < gc ? (gb, gc, ga) : (gc, ga, gb);
            if (!seen.Add(key)) continue;
            outTris.Add(ga); outTris.Add(gb); outTris.Add(gc);
        }

        var m = new Mesh { name = name ?? source.name + " (coarse)" };
        m.vertices = outVerts.ToArray();
        m.normals = hasNormals ? outNorms.ToArray() : Array.Empty<Vector3>();
        m.uv = hasUv ? outUvs.ToArray() : Array.Empty<Vector2>();
        m.colors32 = hasColors ? outCols.ToArray() : Array.Empty<Color32>();
        m.triangles = outTris.ToArray();
        return m;
    }

    // Directions sorted into buckets by rounding each axis to a half step: within a bucket they differ by at most
    // about 45 degrees, so a box's sides stay apart while the facets of a round part merge.
    static int Facing(Vector3 n) =>
        (int)MathF.Round(n.X * 2f) + 2 + ((int)MathF.Round(n.Y * 2f) + 2) * 5 + ((int)MathF.Round(n.Z * 2f) + 2) * 25;
}
