/*
 * Turns its object by 20 degrees every 0.05 seconds, a full turn in 18 steps, from Start until it
 * is destroyed.
 */
using System.Collections;
using Ember;

namespace Wicket;

/// <summary>A small mark that turns clockwise in steps of 20 degrees.</summary>
public class AppLoading : Behaviour
{
    public float rotate;

    protected override void Start()
    {
        StopAllRoutines();
        StartRoutine(Loop());
    }

    protected override void OnDestroy() => StopAllRoutines();

    IEnumerator Loop()
    {
        while (true)
        {
            rotate -= 20f;
            // Keeps the angle within one turn: a step from -360 gives -380, which becomes -20.
            if (rotate > 360f) rotate -= 360f;
            else if (rotate < -360f) rotate += 360f;
            transform.localRotation = Mathx.Euler(0f, 0f, rotate);
            yield return new WaitSeconds(0.05f);
        }
    }
}
