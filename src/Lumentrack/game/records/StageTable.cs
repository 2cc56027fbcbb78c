using System.Numerics;
using Ember;

namespace Lumentrack.So;

/// <summary>The authored tuning of the stage: where the train starts, model scale, ghost count, distances.</summary>
public class Stage : EngineObject
{
    public const string ResourcePath = "ScriptableObject/Stage";

    static Stage? instance;

    static Stage() => ResetHook.Register(static () => instance = null);

    public Vector3 startPosition;
    /// <summary>Degrees.</summary>
    public Vector3 startAngles;
    public Vector3 scale = Vector3.One;
    public int maxCharacter;
    /// <summary>World units from the train's distance point within which a tap on a ghost counts.</summary>
    public float tapDistance;
    /// <summary>World units within which the train counts as standing at a station.</summary>
    public float stationDistance;

    public static Stage Instance => TableLoader.Get(ref instance, ResourcePath);

    public Vector3 StartPosition => startPosition;
    public Vector3 StartAngle => startAngles;
    public Vector3 Scale => scale;
    public int MaxCharacter => maxCharacter;
    public float TapDistance => tapDistance;
    public float StationDistance => stationDistance;
}
