using Ember;

namespace Lumentrack.Utility;

/// <summary>Forgets the records and tables held in statics when the engine is reset, so a new run reads the store afresh.</summary>
internal static class RecordsReset
{
    static readonly ResetHook hook = new(static () =>
    {
        Recode.ResetStatics();
        PlayData.ResetStatics();
        So.Character.ResetStatics();
        So.Stage.ResetStatics();
        So.Train.ResetStatics();
    });

    public static void Install() => hook.Install();
}
