using System.Numerics;
using Ember;
using Kiln;
using Lumentrack.Drive.Field;

namespace Lumentrack.Drive.Train;

/// <summary>
/// The drive's touch scanner: touches reach the ghosts only while the child drives and only near the train,
/// and not while a finger rests on the control panel. A touch that hits no ghost that may take it counts for
/// the nearest one that may within a finger's reach; a waiting ghost too far from the train waves instead.
/// </summary>
public class RaycastButton : Kiln.RaycastButton
{
    bool isPress;
    /// <summary>The ghosts a finger may mean; without them only a touch on a ghost's own collider counts.</summary>
    public CharacterManager? characters;

    // What the exact ray did with the touch being looked at.
    bool delivered;
    RaycastButtonReceiver? refused;

    /// <summary>A finger is on the control panel; written by the panel's raycast blockers.</summary>
    public bool IsPress
    {
        get => isPress;
        set => isPress = value;
    }

    protected override void OnUpdate()
    {
        if (isPress || Camera == null || !interactable) return;
        if (Input.GetMouseButtonDown(0)) Touch(ButtonState.Down);
        if (Input.GetMouseButtonUp(0)) Touch(ButtonState.UpAsButton);
    }

    void Touch(ButtonState state)
    {
        delivered = false;
        refused = null;
        Check(state);
        if (delivered || !Reach.IsPlaying) return;
        var nearest = Nearest(out var outOfReach);
        if (nearest != null)
        {
            base.Notify(nearest.View!.RaycastButtonReceiver!, state);
            return;
        }
        // A press that no ghost may take still gets an answer from the ghost it was meant for.
        if (state != ButtonState.Down) return;
        var waver = refused != null ? refused.GetComponent<Character>() : null;
        (waver ?? outOfReach)?.Wave();
    }

    protected override void Notify(RaycastButtonReceiver receiver, ButtonState state)
    {
        if (!Reach.Accepts(receiver))
        {
            refused = receiver;
            return;
        }
        delivered = true;
        base.Notify(receiver, state);
    }

    /// <summary>
    /// The ghost nearest the pointer on the screen, within a finger's reach of its outline, that may take a touch;
    /// <paramref name="outOfReach"/> is the nearest one within reach of the finger that may not.
    /// </summary>
    Character? Nearest(out Character? outOfReach)
    {
        outOfReach = null;
        var cam = Camera;
        var list = characters != null ? characters.Characters : null;
        if (cam == null || list == null) return null;
        var pointer = Input.mousePosition;
        float reach = FingerReach.Pixels;
        Character? best = null;
        float bestGap = float.PositiveInfinity, bestDepth = float.PositiveInfinity, outGap = float.PositiveInfinity;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || !c.isActiveAndEnabled) continue;
            var view = c.View;
            var receiver = view != null ? view.RaycastButtonReceiver : null;
            var capsule = view != null ? view.CapsuleCollider : null;
            if (receiver == null || capsule == null || !receiver.isActiveAndEnabled || !receiver.IsInteractable()) continue;
            if (!FingerReach.TryGap(cam, capsule, c.BodyRadius, pointer, out float gap, out float depth)) continue;
            gap = MathF.Max(gap, 0f);
            if (gap > reach) continue;
            if (Reach.Accepts(receiver))
            {
                if (gap < bestGap || (gap == bestGap && depth < bestDepth))
                {
                    best = c;
                    bestGap = gap;
                    bestDepth = depth;
                }
            }
            else if (gap < outGap)
            {
                outOfReach = c;
                outGap = gap;
            }
        }
        return best;
    }
}
