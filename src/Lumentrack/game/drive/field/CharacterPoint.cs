namespace Lumentrack.Drive.Field;

/// <summary>Where a ghost is.</summary>
public enum CharacterPoint
{
    /// <summary>Standing at a field point, waiting.</summary>
    Field = 0,
    /// <summary>Seated on the train.</summary>
    Ride = 1,
    /// <summary>Set down at a station, about to be removed.</summary>
    Station = 2,
}
