namespace Ember.Networking;

/// <summary>Publishes every request in flight once per frame, at the frame's start.</summary>
internal sealed class WebRequestSystem : IFrameSystem
{
    static readonly WebRequestSystem instance = new();
    readonly List<WebRequest> active = new();

    internal static int ActiveCount => instance.active.Count;

    internal static void Track(WebRequest r)
    {
        Engine.AddSystem(instance);
        instance.active.Add(r);
        Application.quitting -= AbortAll;
        Application.quitting += AbortAll;
    }

    // Marked, not removed: this may run inside a completion callback while the list is walked.
    internal static void Forget(WebRequest r) => r.forgotten = true;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.FrameStart || active.Count == 0) return;
        int keep = 0;
        // Completion callbacks may send new requests; they land at the end and are looked at too.
        for (int i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.forgotten) continue;
            bool done;
            try
            {
                done = r.Publish();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"web request {r}");
                done = true;
            }
            if (!done) active[keep++] = r;
        }
        active.RemoveRange(keep, active.Count - keep);
    }

    static void AbortAll()
    {
        var list = instance.active.ToArray();
        instance.active.Clear();
        foreach (var r in list) r.Abort();
    }

    public void Reset() => AbortAll();
}
