/*
 * Enabling starts a routine that passes the number on after one frame plus the delay; disabling
 * cancels it, so the next enable waits in full again.
 */
using System.Collections;
using Ember;

namespace Wicket.Quill;

/// <summary>Sets an object changer's number a moment after this object is switched on.</summary>
public class EnableObjectChanger : Behaviour
{
    public ObjectChanger? objectChanger;
    public int set;
    public float delay;
    public Routine? coroutine;

    protected override void OnEnable() => coroutine = StartRoutine(SetLater());

    protected override void OnDisable()
    {
        if (coroutine != null) StopRoutine(coroutine);
        coroutine = null;
    }

    IEnumerator SetLater()
    {
        // Even with a delay of 0, this frame lets a changer enabled together with this object run
        // its own Set(1) first.
        yield return null;
        yield return new WaitSeconds(delay);
        if (gameObject.activeInHierarchy && objectChanger != null) objectChanger.Set(set);
        coroutine = null;
    }
}
