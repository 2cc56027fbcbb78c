namespace Ember;

/// <summary>
/// The resets of statics that outlive a scene and must not outlive a run. A type that holds such statics registers
/// its reset once, from its static constructor, so it is known before any of them is first set; <see cref="Engine.Reset"/>
/// runs them all, in the order they were registered.
/// </summary>
public static class ResetHook
{
    static readonly List<Action> resets = new();

    /// <summary>Registers a reset for the whole process; a static constructor may run on any thread.</summary>
    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (resets) resets.Add(reset);
    }

    internal static void RunAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var reset in all) reset();
    }
}
