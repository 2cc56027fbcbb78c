/*
 * A serialisable holder of one transform, with no behaviour of its own.
 */
using Ember;

namespace Wicket;

[Serializable]
public class SceneViewDialog
{
    public Transform? container;
}
