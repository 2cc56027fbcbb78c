namespace Ember;

/// <summary>What happens to time past the end of a clip or curve.</summary>
public enum WrapMode
{
    /// <summary>Use the setting of the level above (the clip's, then the player's).</summary>
    Default = 0,
    /// <summary>Play to the end and stop (a player); hold the end value (a curve).</summary>
    Once = 1,
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1069", Justification = "Once and Clamp are one mode under both of its names")]
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Hold the end pose and keep playing.</summary>
    ClampForever = 8,
}

/// <summary>A key of a curve: a value at a time with the slopes that enter and leave it.</summary>
[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
        inTangent = outTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"Keyframe({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>
/// A float over time through keys, cubic Hermite between them. An infinite tangent on either side of
/// a span holds the earlier key's value until the next key (a step).
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    Keyframe[] keyList;

    public AnimationCurve() => keyList = Array.Empty<Keyframe>();

    public AnimationCurve(params Keyframe[] keys) => keyList = Sorted(keys);

    /// <summary>Before the first key; Clamp holds the first value.</summary>
    public WrapMode preWrapMode { get; set; } = WrapMode.Clamp;
    /// <summary>After the last key; Clamp holds the last value.</summary>
    public WrapMode postWrapMode { get; set; } = WrapMode.Clamp;

    /// <summary>A copy of the keys in time order; setting replaces them all.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])keyList.Clone();
        set => keyList = Sorted(value ?? Array.Empty<Keyframe>());
    }

    public int length => keyList.Length;
    public Keyframe this[int index] => keyList[index];

    /// <summary>Time of the last key (0 when empty).</summary>
    public float EndTime => keyList.Length == 0 ? 0f : keyList[^1].time;
    public float StartTime => keyList.Length == 0 ? 0f : keyList[0].time;

    static Keyframe[] Sorted(Keyframe[] keys)
    {
        var copy = (Keyframe[])keys.Clone();
        // A stable sort keeps authored order for keys at the same time.
        var order = new int[copy.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => copy[a].time != copy[b].time ? copy[a].time.CompareTo(copy[b].time) : a.CompareTo(b));
        var result = new Keyframe[copy.Length];
        for (int i = 0; i < order.Length; i++) result[i] = copy[order[i]];
        return result;
    }

    /// <summary>Adds a key; returns its index, or -1 when a key already stands at that time.</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < keyList.Length && keyList[i].time < key.time) i++;
        if (i < keyList.Length && keyList[i].time == key.time) return -1;
        var list = new Keyframe[keyList.Length + 1];
        Array.Copy(keyList, 0, list, 0, i);
        list[i] = key;
        Array.Copy(keyList, i, list, i + 1, keyList.Length - i);
        keyList = list;
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces a key; returns its new index after reordering (a key already at that time gives way).</summary>
    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        for (int i = 0; i < keyList.Length; i++)
            if (keyList[i].time == key.time) { keyList[i] = key; return i; }
        return AddKey(key);
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)keyList.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var list = new Keyframe[keyList.Length - 1];
        Array.Copy(keyList, 0, list, 0, index);
        Array.Copy(keyList, index + 1, list, index, keyList.Length - index - 1);
        keyList = list;
    }

    /// <summary>Sets every tangent to the straight slope towards its neighbours, for piecewise-linear motion.</summary>
    public void SetLinearTangents()
    {
        for (int i = 0; i < keyList.Length; i++)
        {
            ref var k = ref keyList[i];
            k.inTangent = i > 0 ? Slope(keyList[i - 1], k) : 0f;
            k.outTangent = i < keyList.Length - 1 ? Slope(k, keyList[i + 1]) : 0f;
        }
    }

    static float Slope(in Keyframe a, in Keyframe b) => b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;

    /// <summary>The value of the curve at a time.</summary>
    public float Evaluate(float time)
    {
        var k = keyList;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1) return k[0].value;
        float t0 = k[0].time, t1 = k[n - 1].time, span = t1 - t0;
        if (time < t0) time = Wrap(time, t0, span, preWrapMode);
        else if (time > t1) time = Wrap(time, t0, span, postWrapMode);
        if (time <= t0) return k[0].value;
        if (time >= t1) return k[n - 1].value;

        // The last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        return Hermite(k[lo], k[hi], time);
    }

    static float Wrap(float time, float t0, float span, WrapMode mode)
    {
        if (span <= 0f) return t0;
        switch (mode)
        {
            case WrapMode.Loop: return t0 + Mathx.Repeat(time - t0, span);
            case WrapMode.PingPong: return t0 + PingPong(time - t0, span);
            default: return time < t0 ? t0 : t0 + span;
        }
    }

    internal static float PingPong(float t, float length)
    {
        if (length <= 0f) return 0f;
        t = Mathx.Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float m0 = a.outTangent * dt, m1 = b.inTangent * dt;
        return (2f * s3 - 3f * s2 + 1f) * a.value + (s3 - 2f * s2 + s) * m0 + (-2f * s3 + 3f * s2) * b.value + (s3 - s2) * m1;
    }

    /// <summary>A straight line from one key to another.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        float slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>One value held from one time to another.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>From one value to another, starting and ending at rest.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>A curve through the points with straight segments between them.</summary>
    public static AnimationCurve Polyline(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].time, points[i].value);
        var c = new AnimationCurve(keys);
        c.SetLinearTangents();
        return c;
    }

    /// <summary>A curve that jumps from value to value at the given times.</summary>
    public static AnimationCurve Steps(params (float time, float value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
            keys[i] = new Keyframe(points[i].time, points[i].value, float.PositiveInfinity, float.PositiveInfinity);
        return new AnimationCurve(keys);
    }
}
