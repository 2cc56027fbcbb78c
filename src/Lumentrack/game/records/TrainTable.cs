using System.Numerics;
using Ember;
using Lumentrack.Utility;

namespace Lumentrack.So;

/// <summary>The authored trains: one entry per train.</summary>
public class Train : EngineObject
{
    public const string ResourcePath = "ScriptableObject/Train";

    static Train? instance;

    static Train() => ResetHook.Register(static () => instance = null);

    /// <summary>Four entries indexed by <see cref="TrainCode"/>.</summary>
    public TrainData[] mainData = Array.Empty<TrainData>();

    public static Train Instance => TableLoader.Get(ref instance, ResourcePath);

    public TrainData GetMainData(TrainCode code) => mainData[(int)code];
}

/// <summary>The model and tuning of one train.</summary>
public class TrainData
{
    /// <summary>The train model; its first children are the vehicle models, one per vehicle.</summary>
    public Prefab? view;
    /// <summary>Speech balloons of the train select: entry 0 always, entry 1 once the train has opened.</summary>
    public Sprite[] balloons = Array.Empty<Sprite>();
    /// <summary>Seconds.</summary>
    public float seHornDelay;
    /// <summary>Engine speed at full forward lever; above 0.</summary>
    public float maxForwardVelocity = 1f;
    /// <summary>Engine speed magnitude at full reverse lever; above 0.</summary>
    public float backVelocity = 1f;
    /// <summary>Peak of the horn boost added to the speed.</summary>
    public float boost;
    /// <summary>Speed units per second at which the engine speed approaches its target.</summary>
    public float accel;
    /// <summary>Local position of the driver's-view camera.</summary>
    public Vector3 insideCamera;

    public Prefab? View => view;
    public Sprite[] Balloons => balloons;
    public float SeHornDelay => seHornDelay;
    public float MaxForwardVelocity => maxForwardVelocity;
    public float BackVelocity => backVelocity;
    public float Boost => boost;
    public float Accel => accel;
    public Vector3 InsideCamera => insideCamera;
}
