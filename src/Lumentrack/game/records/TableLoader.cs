using Ember;

namespace Lumentrack.So;

internal static class TableLoader
{
    /// <summary>The held table, or the one at the path when none is held (never loaded, or released by the engine).</summary>
    public static T Get<T>(ref T? held, string path) where T : EngineObject
    {
        if (held == null)
        {
            held = Resources.Load<T>(path);
            if (held == null)
                throw new InvalidOperationException($"no live {typeof(T).FullName} table at the resource \"{path}\"");
        }
        return held;
    }
}
