using System.Numerics;

namespace Ember.Tweening;

/// <summary>
/// Moves a point along a path that starts where the point is when the tween starts and passes through the
/// waypoints, at constant speed: the eased progress is a share of the path's arc length.
/// </summary>
/// <remarks>
/// Relative waypoints are offsets from the start. A "from" path runs from the last waypoint back to the start.
/// Catmull-Rom paths pass through every point; at the open ends the curve continues the first and last segments.
/// Incremental loops move the whole path on by the distance from its start to its end each cycle.
/// </remarks>
public sealed class PathTweener : Tweener
{
    readonly Func<Vector3> getter;
    readonly Action<Vector3> setter;
    readonly Vector3[] waypoints;
    readonly PathType type;
    readonly int resolution;
    readonly bool closed;

    // Filled when the tween starts; sized when it is made so that starting allocates nothing.
    readonly Vector3[] points;
    readonly float[] lengths;
    int pointCount;
    int samples;
    float pathLength;

    Action<Vector3>? onOrient;
    float lookAhead = 0.01f;

    internal PathTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3[] waypoints, float duration,
        PathType type, int resolution, bool closed) : base(duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(waypoints);
        this.getter = getter;
        this.setter = setter;
        this.waypoints = (Vector3[])waypoints.Clone();
        this.type = type;
        this.resolution = Math.Max(1, resolution);
        this.closed = closed;
        points = new Vector3[waypoints.Length + 2];
        lengths = new float[(waypoints.Length + 1) * SamplesPerSegment + 1];
    }

    public PathType Type => type;
    public bool IsClosed => closed;

    /// <summary>Length of the path in world units (known once the tween has started).</summary>
    public float PathLength => pathLength;

    int SamplesPerSegment => type == PathType.Linear ? 1 : resolution;

    /// <summary>
    /// Calls <paramref name="onForward"/> after every move with the unit direction from the point to the point
    /// <paramref name="lookAhead"/> further along the path (a share of its length), for orienting the mover.
    /// </summary>
    public PathTweener SetOrientation(Action<Vector3>? onForward, float lookAhead = 0.01f)
    {
        onOrient = onForward;
        this.lookAhead = Math.Clamp(lookAhead, 0.0001f, 0.5f);
        return this;
    }

    /// <summary>The point at <paramref name="percentage"/> (0..1) of the path's length; the start before the tween has started.</summary>
    public Vector3 PointAt(float percentage)
    {
        if (pointCount == 0) return Vector3.Zero;
        if (pointCount == 1 || pathLength <= 0f) return points[0];
        float distance = Math.Clamp(percentage, 0f, 1f) * pathLength;
        // The last sample whose length does not pass the distance.
        int lo = 0, hi = samples;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= distance) lo = mid; else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float within = span > 0f ? (distance - lengths[lo]) / span : 0f;
        float u = (lo + within) / SamplesPerSegment;
        return Evaluate(u);
    }

    internal override void Startup()
    {
        Vector3 start = getter();
        int n = 0;
        points[n++] = start;
        for (int i = 0; i < waypoints.Length; i++)
        {
            Vector3 p = isRelative ? start + waypoints[i] : waypoints[i];
            // A waypoint on top of the previous point would only make a zero-length segment.
            if (Vector3.DistanceSquared(p, points[n - 1]) < 1e-12f) continue;
            points[n++] = p;
        }
        if (closed && n > 1 && Vector3.DistanceSquared(points[n - 1], start) >= 1e-12f) points[n++] = start;
        if (isFrom) Array.Reverse(points, 0, n);
        pointCount = n;

        int segments = n - 1;
        int per = SamplesPerSegment;
        samples = Math.Max(0, segments * per);
        float total = 0f;
        lengths[0] = 0f;
        Vector3 prev = points[0];
        for (int s = 1; s <= samples; s++)
        {
            Vector3 p = Evaluate((float)s / per);
            total += Vector3.Distance(prev, p);
            lengths[s] = total;
            prev = p;
        }
        pathLength = total;
    }

    internal override void Render(int loop, double fraction, bool callbacks, bool forward)
    {
        if (nested && !CheckTarget()) return;
        float p = EaseValue(CycleProgress(loop, fraction));
        Vector3 position = PointAt(p);
        int added = IncrementalOffset(loop);
        Vector3 offset = added != 0 && pointCount > 1 ? (points[pointCount - 1] - points[0]) * added : Vector3.Zero;
        try { setter(position + offset); }
        catch (Exception ex)
        {
            TweenEngine.Report("setter", ex);
            Root.KillInternal();
            return;
        }
        if (onOrient != null) Orient(p, position);
    }

    void Orient(float p, Vector3 position)
    {
        Vector3 dir;
        float ahead = p + lookAhead;
        if (closed) dir = PointAt(ahead > 1f ? ahead - 1f : Math.Max(ahead, 0f)) - position;
        else if (ahead <= 1f) dir = PointAt(Math.Max(ahead, 0f)) - position;
        else dir = PointAt(1f) - PointAt(1f - lookAhead);
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        var orient = onOrient;
        if (orient == null) return;
        try { orient(dir); }
        catch (Exception ex) { TweenEngine.Report("orientation callback", ex); }
    }

    /// <summary>The curve at parameter u, from 0 at the first point to pointCount − 1 at the last.</summary>
    Vector3 Evaluate(float u)
    {
        int segments = pointCount - 1;
        if (segments <= 0) return points[0];
        if (u <= 0f) u = 0f;
        if (u >= segments) u = segments;
        int i = Math.Min((int)u, segments - 1);
        float t = u - i;
        Vector3 p1 = points[i], p2 = points[i + 1];
        // Exact ends, so a path lands on its waypoints.
        if (t <= 0f) return p1;
        if (t >= 1f) return p2;
        if (type == PathType.Linear) return p1 + (p2 - p1) * t;
        Vector3 p0 = Control(i - 1), p3 = Control(i + 2);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    Vector3 Control(int i)
    {
        int last = pointCount - 1;
        if (i >= 0 && i <= last) return points[i];
        if (closed && last >= 2)
        {
            // The closing point repeats the first, so the loop has `last` distinct points.
            int m = ((i % last) + last) % last;
            return points[m];
        }
        return i < 0 ? 2f * points[0] - points[1] : 2f * points[last] - points[last - 1];
    }
}
