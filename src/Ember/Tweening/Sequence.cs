namespace Ember.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. Its children belong to it: the engine does
/// not update them separately, and loops, eases and backward play of the sequence apply to the whole.
/// </summary>
/// <remarks>
/// A child's own delay moves it later on the sequence's timeline; its unscaled and auto-kill settings do not
/// apply inside, and an endless child plays once. Children are added before the sequence's first update.
/// Incremental loops of a sequence restart it like <see cref="LoopType.Restart"/>.
/// Callbacks fire when the playhead passes them in either direction.
/// </remarks>
public sealed class Sequence : Tween
{
    struct Item
    {
        public double Time;      // where it was placed
        public double Start;     // where a child begins: Time plus its delay
        public double Span;      // the child's whole timeline
        public Tween? Child;
        public Action? Callback;
    }

    readonly List<Item> items = new();
    double appendAt;     // where the next Append goes
    double lastPlaced;   // where the last item went, for Join
    double marksEnd;     // the latest interval end or callback time
    double playhead;     // the sequence's own time, within one cycle
    int renderedLoop = -1;
    bool fresh = true;   // at the very start: callbacks at the playhead's place still fire

    public Sequence() : base(0f, Ease.Linear) { }

    /// <summary>Adds a tween at the end.</summary>
    public Sequence Append(Tween tween) => Place(appendAt, tween);

    /// <summary>Adds a tween starting together with the item added last.</summary>
    public Sequence Join(Tween tween) => Place(lastPlaced, tween);

    /// <summary>Adds a tween at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(float time, Tween tween) => Place(Math.Max(0f, time), tween);

    /// <summary>Adds a pause at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange()) return this;
        lastPlaced = appendAt;
        appendAt += Math.Max(0f, seconds);
        marksEnd = Math.Max(marksEnd, appendAt);
        duration = (float)appendAt;
        return this;
    }

    /// <summary>Adds a callback at the end.</summary>
    public Sequence AppendCallback(Action callback) => PlaceCallback(appendAt, callback);

    /// <summary>Adds a callback at <paramref name="time"/> seconds.</summary>
    public Sequence InsertCallback(float time, Action callback) => PlaceCallback(Math.Max(0f, time), callback);

    Sequence Place(double time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanChange()) return this;
        if (tween == this || tween.nested || tween.killed || tween.started)
        {
            TweenEngine.Report("sequence", new InvalidOperationException(
                "a tween can join one sequence only, before it has started"));
            return this;
        }
        for (Tween? p = this; p != null; p = p.parent)
            if (p == tween) return this;
        tween.nested = true;
        tween.parent = this;
        if (tween.loops < 0) tween.loops = 1;
        double span = tween.Total;
        items.Add(new Item { Time = time, Start = time + tween.delay, Span = span, Child = tween });
        lastPlaced = time;
        appendAt = Math.Max(appendAt, time + tween.delay + span);
        duration = (float)appendAt;
        return this;
    }

    Sequence PlaceCallback(double time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanChange()) return this;
        items.Add(new Item { Time = time, Start = time, Callback = callback });
        lastPlaced = time;
        marksEnd = Math.Max(marksEnd, time);
        appendAt = Math.Max(appendAt, time);
        duration = (float)appendAt;
        return this;
    }

    bool CanChange()
    {
        if (!started && !killed) return true;
        TweenEngine.Report("sequence", new InvalidOperationException("a sequence cannot change once it has started"));
        return false;
    }

    internal override void Startup()
    {
        // Children may have been set up further after they were added; place them by their settings now.
        double end = marksEnd;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Child is { } c)
            {
                if (c.loops < 0) c.loops = 1;
                it.Start = it.Time + c.delay;
                it.Span = c.Total;
                items[i] = it;
                end = Math.Max(end, it.Start + it.Span);
            }
        }
        duration = (float)end;
        playhead = 0;
        renderedLoop = -1;
        fresh = true;
    }

    internal override void OnRewound() => fresh = true;

    internal override void Render(int loop, double fraction, bool callbacks, bool forward)
    {
        bool odd = loopType == LoopType.Yoyo && (loop & 1) == 1;
        double f = odd ? 1 - fraction : fraction;
        if (customEase != null || ease != Ease.Linear) f = EaseValue((float)f);
        double to = f * duration;
        bool dirForward = odd ? !forward : forward;
        int v = version;

        if (renderedLoop >= 0 && loop != renderedLoop && loopType != LoopType.Yoyo)
        {
            // A new cycle of a restarting sequence: everything goes back silently to where that cycle begins.
            double jump = loop > renderedLoop ? 0 : duration;
            if (!MoveChildren(playhead, jump, false, jump > playhead, v)) return;
            playhead = jump;
            if (loop > renderedLoop) fresh = true;
        }
        renderedLoop = loop;

        bool fwd = to > playhead || (to == playhead && dirForward);
        double from = playhead;
        if (!MoveChildren(from, to, callbacks, fwd, v)) return;
        playhead = to;
    }

    /// <summary>Moves every child from playhead <paramref name="from"/> to <paramref name="to"/>; false if the move was cut short.</summary>
    bool MoveChildren(double from, double to, bool callbacks, bool forward, int v)
    {
        if (forward)
        {
            bool includeFrom = fresh;
            fresh = false;
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (it.Callback != null)
                {
                    if (callbacks && (includeFrom ? it.Time >= from : it.Time > from) && it.Time <= to && !Fire(it.Callback, v))
                        return false;
                    continue;
                }
                var c = it.Child!;
                if (to < it.Start) continue;
                double local = Math.Min(to - it.Start, it.Span);
                if (!c.started || c.position != local || (local >= it.Span && !c.complete))
                {
                    c.MoveTo(local, callbacks, true);
                    if (!Alive(v)) return false;
                }
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (it.Callback != null)
                {
                    if (callbacks && it.Time < from && it.Time >= to && !Fire(it.Callback, v)) return false;
                    continue;
                }
                var c = it.Child!;
                if (!c.started) continue;
                double local = Math.Clamp(to - it.Start, 0, it.Span);
                if (c.position != local || (c.complete && to < it.Start + it.Span))
                {
                    c.MoveTo(local, callbacks, false);
                    if (!Alive(v)) return false;
                }
            }
        }
        return true;
    }

    internal override void KillInternal()
    {
        if (killed) return;
        base.KillInternal();
        for (int i = 0; i < items.Count; i++)
            items[i].Child?.KillInternal();
    }
}
