using System.Numerics;
using Ember;

namespace Lumentrack.View;

/// <summary>Turns the wheel nodes of a train model with the engine's rate.</summary>
public class TrainWheel : Behaviour
{
    const float DegreesAtFullRate = 30f;

    public Transform?[] transforms = Array.Empty<Transform?>();

    /// <summary>The engine rate in [-1, 1]; each write turns every wheel about its local z by rate × 30 degrees.</summary>
    public float Rate
    {
        set
        {
            var turn = new Vector3(0f, 0f, value * DegreesAtFullRate);
            for (int i = 0; i < transforms.Length; i++)
            {
                var t = transforms[i];
                if (t != null) t.Rotate(turn, Space.Self);
            }
        }
    }
}
