using Ember;

namespace Lumentrack.Tests.Drive;

/// <summary>How the fixture gives the train what the drive reads of it: the distance point and the engine speed.</summary>
public static class TrainRig
{
    public static void Wire(Lumentrack.Drive.Train.Main train, Transform distanceTarget) => train.distanceTarget = distanceTarget;

    public static void SetSpeed(Lumentrack.Drive.Train.Main train, float speed) => train.Engine.Velocity = speed;
}
