using System.Numerics;
using Ember;

namespace Lumentrack.Tests.Records;

/// <summary>Registers a small stage table and can start a new run on the same preference store.</summary>
public abstract class RecordsTest : LumenTest
{
    protected static readonly Vector3 StartPosition = new(12.5f, 0.25f, -3f);
    protected static readonly Vector3 StartAngles = new(0f, 270f, 0f);

    protected RecordsTest() => RegisterStage();

    protected static void RegisterStage() =>
        Resources.Register(So.Stage.ResourcePath, () => new So.Stage
        {
            startPosition = StartPosition,
            startAngles = StartAngles,
            scale = new Vector3(0.5f),
            maxCharacter = 6,
            tapDistance = 4f,
            stationDistance = 2f,
        });

    /// <summary>Ends this run and starts the next one: the store stays, everything in memory goes.</summary>
    protected void Relaunch()
    {
        Engine.Shutdown();
        Engine.Reset();
        Engine.Start(Host);
    }
}
