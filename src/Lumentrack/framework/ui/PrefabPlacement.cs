using System.Numerics;
using Ember;

namespace Wicket;

/// <summary>How the framework puts a page or a dialog from its template over a container: at its origin, at full scale.</summary>
internal static class PrefabPlacement
{
    public static GameObject Place(Prefab prefab, Transform? container)
    {
        var instance = EngineObject.Instantiate(prefab, container);
        instance.transform.localScale = Vector3.One;
        if (instance.transform is RectTransform rt)
        {
            rt.anchoredPosition3D = Vector3.Zero;
            rt.sizeDelta = Vector2.One;
        }
        return instance;
    }
}
