using System.Numerics;

namespace Lumentrack.Content.World;

/// <summary>
/// The centre line of the loop on the ground (y = 0), as straights and circular arcs joined
/// tangentially. Distance along the line is measured from the start, in the direction of travel;
/// the guide wall is on the left of that direction, so the loop turns left overall (seen from
/// above with +Z up the map it runs counterclockwise) and the wall is on its inner side.
/// Two of the straights are sized at construction so the loop closes exactly.
/// </summary>
public sealed class TrackPath
{
    /// <summary>One piece: a straight of a length, or an arc of a radius turning by degrees (positive to the left).</summary>
    public readonly struct Piece
    {
        public Piece(float length, float radius = 0f, float degrees = 0f)
        {
            Length = length;
            Radius = radius;
            Degrees = degrees;
        }

        public float Length { get; }
        public float Radius { get; }
        public float Degrees { get; }
        public bool IsArc => Radius > 0f;
    }

    readonly Piece[] pieces;
    readonly float[] startS;
    readonly Vector2[] startPos;
    readonly float[] startHeading; // radians, 0 = +X, growing to the left (towards +Z)

    public TrackPath(IReadOnlyList<Piece> layout, int solveA, int solveB)
    {
        pieces = new Piece[layout.Count];
        for (int i = 0; i < pieces.Length; i++) pieces[i] = layout[i];
        if (!pieces[solveA].IsArc && !pieces[solveB].IsArc) Close(solveA, solveB);
        startS = new float[pieces.Length + 1];
        startPos = new Vector2[pieces.Length + 1];
        startHeading = new float[pieces.Length + 1];
        var p = Vector2.Zero;
        float h = 0f, s = 0f;
        for (int i = 0; i < pieces.Length; i++)
        {
            startS[i] = s; startPos[i] = p; startHeading[i] = h;
            End(pieces[i], ref p, ref h);
            s += pieces[i].IsArc ? pieces[i].Radius * MathF.Abs(pieces[i].Degrees) * MathF.PI / 180f : pieces[i].Length;
        }
        startS[^1] = s; startPos[^1] = p; startHeading[^1] = h;
        Length = s;
    }

    /// <summary>The loop of the night world: about 2800 units, a minute at the trains' full speed.</summary>
    public static TrackPath Night { get; } = new(new Piece[]
    {
        new(240f),                  // 0  south straight east: the town station
        new(0f, 165f, 90f),         // 1  east curve
        new(100f),                  // 2  east straight north (solved)
        new(0f, 165f, 90f),         // 3  north-east curve
        new(420f),                  // 4  north straight west: the tunnel
        new(0f, 160f, 45f),         // 5  bend south-west
        new(0f, 160f, -45f),        // 6  and back west
        new(180f),                  // 7  west straight: the forest station and the siding
        new(0f, 150f, 90f),         // 8  west curve
        new(0f, 155f, 90f),         // 9  south-west curve
        new(300f),                  // 10 south straight east: the old town (solved)
        new(0f, 400f, -20f),        // 11 a gentle bend through the town
        new(0f, 400f, 20f),         // 12 and back east to the start
    }, solveA: 2, solveB: 10);

    public float Length { get; }
    public int PieceCount => pieces.Length;
    public Piece GetPiece(int i) => pieces[i];
    /// <summary>Distance along the loop where a piece starts.</summary>
    public float PieceStart(int i) => startS[i];
    public float PieceLength(int i) => startS[i + 1] - startS[i];

    /// <summary>The point (on the ground) and the unit direction of travel at a distance along the loop (wrapped).</summary>
    public void Sample(float s, out Vector3 position, out Vector3 direction)
    {
        s = Wrap(s);
        int i = Array.BinarySearch(startS, s);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, pieces.Length - 1);
        float t = s - startS[i];
        var piece = pieces[i];
        var p = startPos[i];
        float h = startHeading[i];
        if (!piece.IsArc)
        {
            var d = new Vector2(MathF.Cos(h), MathF.Sin(h));
            p += d * t;
        }
        else
        {
            float sign = MathF.Sign(piece.Degrees);
            var c = p + new Vector2(-MathF.Sin(h), MathF.Cos(h)) * piece.Radius * sign;
            h += sign * t / piece.Radius;
            p = c + new Vector2(MathF.Sin(h), -MathF.Cos(h)) * piece.Radius * sign;
        }
        position = new Vector3(p.X, 0f, p.Y);
        direction = new Vector3(MathF.Cos(h), 0f, MathF.Sin(h));
    }

    public Vector3 Position(float s)
    {
        Sample(s, out var p, out _);
        return p;
    }

    public float Wrap(float s)
    {
        s %= Length;
        return s < 0f ? s + Length : s;
    }

    /// <summary>The vehicle's left (+Z local) for a direction of travel: the direction turned a quarter to the left.</summary>
    public static Vector3 LeftOf(Vector3 direction) => new(-direction.Z, 0f, direction.X);

    /// <summary>The yaw in degrees that turns a vehicle's +X onto a horizontal direction.</summary>
    public static float YawOf(Vector3 direction)
    {
        float yaw = -MathF.Atan2(direction.Z, direction.X) * 180f / MathF.PI;
        return yaw < 0f ? yaw + 360f : yaw;
    }

    Vector2[]? outline;

    /// <summary>The horizontal distance from a point to the centre line, and where along the loop it is nearest (to within 2 units).</summary>
    public float Distance(Vector3 point, out float along)
    {
        var pts = outline ??= Outline();
        float best = float.MaxValue;
        int bestIndex = 0;
        var q = new Vector2(point.X, point.Z);
        for (int i = 0; i < pts.Length; i++)
        {
            float d = Vector2.DistanceSquared(q, pts[i]);
            if (d < best) { best = d; bestIndex = i; }
        }
        along = bestIndex * Length / pts.Length;
        return MathF.Sqrt(best);
    }

    Vector2[] Outline()
    {
        int n = (int)MathF.Ceiling(Length / 4f);
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var p = Position(i * Length / n);
            pts[i] = new Vector2(p.X, p.Z);
        }
        return pts;
    }

    static void End(in Piece piece, ref Vector2 p, ref float h)
    {
        if (!piece.IsArc)
        {
            p += new Vector2(MathF.Cos(h), MathF.Sin(h)) * piece.Length;
            return;
        }
        float sign = MathF.Sign(piece.Degrees);
        var c = p + new Vector2(-MathF.Sin(h), MathF.Cos(h)) * piece.Radius * sign;
        h += piece.Degrees * MathF.PI / 180f;
        p = c + new Vector2(MathF.Sin(h), -MathF.Cos(h)) * piece.Radius * sign;
    }

    // The end point is linear in the lengths of two straights of different headings: solve for a closed loop.
    void Close(int a, int b)
    {
        Vector2 EndWith(float la, float lb)
        {
            pieces[a] = new Piece(la);
            pieces[b] = new Piece(lb);
            var p = Vector2.Zero;
            float h = 0f;
            foreach (var piece in pieces) End(piece, ref p, ref h);
            return p;
        }
        var e0 = EndWith(0f, 0f);
        var ea = EndWith(1f, 0f) - e0;
        var eb = EndWith(0f, 1f) - e0;
        float det = ea.X * eb.Y - eb.X * ea.Y;
        if (MathF.Abs(det) < 1e-6f) throw new InvalidOperationException("the two straights to solve run parallel");
        float la = (-e0.X * eb.Y + eb.X * e0.Y) / det;
        float lb = (-ea.X * e0.Y + ea.Y * e0.X) / det;
        if (la <= 0f || lb <= 0f) throw new InvalidOperationException("the loop cannot close with positive straights");
        pieces[a] = new Piece(la);
        pieces[b] = new Piece(lb);
    }
}
