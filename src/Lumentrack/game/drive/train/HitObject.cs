/*
 * Turns the name of an entered trigger collider into a zone change in the play record, then an
 * event for listeners.
 */
using Ember;
using Ember.UI;
using Lumentrack.Utility;

namespace Lumentrack.Drive.Train;

/// <summary>On the train's trigger collider: entering the tunnel's trigger volumes switches the field zone.</summary>
public class HitObject : Behaviour
{
    /// <summary>
    /// Matched exactly, case included, so a renamed trigger object no longer switches the zone.
    /// </summary>
    public const string CaveStart = "CaveStart";
    public const string CaveEnd = "CaveEnd";

    public UIEvent OnCaveStart = new();
    public UIEvent OnCaveEnd = new();

    protected override void OnTriggerEnter(Collider other)
    {
        string name = other.gameObject.name;
        if (name == CaveStart)
        {
            // Set before the event, so listeners already read the new zone.
            Recode.Instance.PlayData.Field = TrainField.Cave;
            OnCaveStart.Invoke();
        }
        else if (name == CaveEnd)
        {
            Recode.Instance.PlayData.Field = TrainField.Normal;
            OnCaveEnd.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        // Lets go of the subscribers when the train goes.
        OnCaveStart.RemoveAllListeners();
        OnCaveEnd.RemoveAllListeners();
    }
}
