/*
 * Keeps one shared list of players and calls FrameUpdate on each in the AfterUpdate phase, in the
 * order they were added. The Registered flag on a player mirrors its place in the list, so a
 * repeated Add or Remove does nothing. While a pass runs, removal only blanks the slot, and Run
 * closes the gaps at its end.
 */
namespace Ember;

internal interface IAnimationPlayer
{
    bool Registered { get; set; }
    void FrameUpdate();
}

/// <summary>Advances every enabled animator and clip player once a frame, after the per-frame calls.</summary>
internal sealed class AnimationSystem : IFrameSystem
{
    static readonly AnimationSystem instance = new();
    static readonly List<IAnimationPlayer?> players = new();
    static bool running, holes;

    /// <summary>
    /// Includes slots blanked during a running pass, until that pass ends.
    /// </summary>
    internal static int Count => players.Count;

    public static void Add(IAnimationPlayer p)
    {
        Engine.AddSystem(instance);
        if (p.Registered) return;
        p.Registered = true;
        players.Add(p);
    }

    public static void Remove(IAnimationPlayer p)
    {
        if (!p.Registered) return;
        p.Registered = false;
        int i = players.IndexOf(p);
        if (i < 0) return;
        // Players may stop one another from their events; the list closes up after the pass.
        if (running) { players[i] = null; holes = true; }
        else players.RemoveAt(i);
    }

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.AfterUpdate) return;
        running = true;
        try
        {
            // Fixed before the loop, so a player added during the pass is appended beyond n and
            // first advances on the next pass.
            int n = players.Count;
            for (int i = 0; i < n; i++)
            {
                var p = players[i];
                if (p is null) continue;
                try
                {
                    p.FrameUpdate();
                }
                catch (Exception e)
                {
                    // Caught per player, so one that throws does not keep the rest from advancing.
                    Log.Exception(e, $"animating {p.GetType().Name}");
                }
            }
        }
        finally
        {
            running = false;
            if (holes)
            {
                holes = false;
                players.RemoveAll(static p => p is null);
            }
        }
    }

    public void Reset()
    {
        // Without clearing the flags, a later Add of the same player would return early and never
        // list it.
        foreach (var p in players) if (p is not null) p.Registered = false;
        players.Clear();
        running = holes = false;
    }
}
