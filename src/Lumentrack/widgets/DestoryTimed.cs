using Ember;

namespace Wicket;

/// <summary>Removes its own object a set time after it starts.</summary>
public class DestoryTimed : Behaviour
{
    public float time = 5f;

    protected override void Start() => Destroy(gameObject, time);
}
