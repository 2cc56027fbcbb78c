using Ember;

namespace Lumentrack.Utility;

/// <summary>Forgets the records and tables held in statics when the engine is reset, so a new run reads the store afresh.</summary>
internal sealed class RecordsReset : IFrameSystem
{
    static readonly RecordsReset system = new();

    public static void Install() => Engine.AddSystem(system);

    public void Run(FramePhase phase) { }

    public void Reset()
    {
        Recode.ResetStatics();
        PlayData.ResetStatics();
        So.Character.ResetStatics();
        So.Stage.ResetStatics();
        So.Train.ResetStatics();
    }
}
