namespace Ember.Tweening;

/// <summary>
/// Runs every tween. The engine calls <see cref="Update"/> once per frame, after the per-frame calls.
/// Main thread only.
/// </summary>
public static class TweenEngine
{
    static readonly List<Tween> active = new(128);
    static readonly List<Tween> pending = new(32);
    static bool updating;

    /// <summary>
    /// Tells whether a tween's target still lives. The engine sets it so that tweens on destroyed objects are
    /// killed quietly instead of writing to them. Null treats every target as alive.
    /// </summary>
    public static Func<object, bool>? IsTargetAlive { get; set; }

    /// <summary>Receives a line for every exception thrown by a callback, getter or setter. The tweens go on.</summary>
    public static Action<string>? Log { get; set; }

    /// <summary>Ease of new value tweens (sequences start linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens are killed when they complete.</summary>
    public static bool DefaultAutoKill { get; set; } = true;

    /// <summary>Live top-level tweens, those waiting for their first update included.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++) if (Listed(active[i])) n++;
            for (int i = 0; i < pending.Count; i++) if (Listed(pending[i])) n++;
            return n;
        }
    }

    /// <summary>
    /// Advances every playing tween: by <paramref name="deltaTime"/> (scaled game time) or, for tweens set to
    /// unscaled updates, by <paramref name="unscaledDeltaTime"/>. Tweens made before this call take part in it;
    /// tweens made during it start in the next one.
    /// </summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (updating) return;
        updating = true;
        try
        {
            if (pending.Count > 0)
            {
                active.AddRange(pending);
                pending.Clear();
            }
            int n = active.Count;
            for (int i = 0; i < n; i++)
            {
                var t = active[i];
                if (t.killed || t.nested) continue;
                if (!t.CheckTarget()) continue;
                if (!t.playing) continue;
                t.Step(t.unscaled ? unscaledDeltaTime : deltaTime);
            }
        }
        finally
        {
            updating = false;
            Compact();
        }
    }

    internal static void Add(Tween t) => pending.Add(t);

    internal static bool Listed(Tween t) => !t.killed && !t.nested;

    internal static bool TargetAlive(object target)
    {
        var alive = IsTargetAlive;
        if (alive == null) return true;
        try { return alive(target); }
        catch (Exception e)
        {
            Report("target check", e);
            return true;
        }
    }

    internal static void Report(string what, Exception e)
    {
        var log = Log;
        if (log == null) return;
        try { log($"Tween {what} failed: {e}"); }
        catch { /* a failing log must not stop the tweens */ }
    }

    static void Compact()
    {
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (t.killed || t.nested) continue;
            active[w++] = t;
        }
        if (w < active.Count) active.RemoveRange(w, active.Count - w);
    }

    // ---- Lookups used by the static controls of Tween ----

    internal enum Op { Kill, KillComplete, Complete, Pause, Play, PlayForward, PlayBackwards, Restart, RestartNoDelay, Rewind }

    internal static int Apply(object? key, Op op)
    {
        int n1 = active.Count, n2 = pending.Count, count = 0;
        for (int i = 0; i < n1 + n2; i++)
        {
            var t = i < n1 ? active[i] : pending[i - n1];
            if (!Listed(t) || (key != null && !Matches(t, key))) continue;
            count++;
            switch (op)
            {
                case Op.Kill: t.Kill(false); break;
                case Op.KillComplete: t.Kill(true); break;
                case Op.Complete: t.Complete(); break;
                case Op.Pause: t.Pause(); break;
                case Op.Play: t.Play(); break;
                case Op.PlayForward: t.PlayForward(); break;
                case Op.PlayBackwards: t.PlayBackwards(); break;
                case Op.Restart: t.Restart(true); break;
                case Op.RestartNoDelay: t.Restart(false); break;
                case Op.Rewind: t.Rewind(); break;
            }
        }
        return count;
    }

    internal static bool Any(object key, bool alsoPaused)
    {
        for (int i = 0; i < active.Count; i++)
            if (Listed(active[i]) && Matches(active[i], key) && (alsoPaused || active[i].IsPlaying)) return true;
        for (int i = 0; i < pending.Count; i++)
            if (Listed(pending[i]) && Matches(pending[i], key) && (alsoPaused || pending[i].IsPlaying)) return true;
        return false;
    }

    internal static int Collect(string? id, object? target, List<Tween> into)
    {
        int before = into.Count;
        for (int i = 0; i < active.Count + pending.Count; i++)
        {
            var t = i < active.Count ? active[i] : pending[i - active.Count];
            if (!Listed(t)) continue;
            if (id != null && t.id != id) continue;
            if (target != null && !ReferenceEquals(t.target, target)) continue;
            into.Add(t);
        }
        return into.Count - before;
    }

    static bool Matches(Tween t, object key) =>
        ReferenceEquals(t.target, key) || (key is string s && t.id != null && string.Equals(t.id, s, StringComparison.Ordinal));
}
