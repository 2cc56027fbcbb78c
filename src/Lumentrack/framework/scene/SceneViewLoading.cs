/*
 * Creates the indicator from its prefab and destroys it again, with the instance itself serving as
 * the loading state. Without a prefab nothing is shown and isLoading stays false.
 */
using System.Numerics;
using Ember;

namespace Wicket;

/// <summary>The loading indicator shown over the capture.</summary>
[Serializable]
public class SceneViewLoading
{
    public Transform? container;
    public Prefab? prefab;
    public GameObject? instance;

    public bool isLoading => instance != null;

    public void Apply()
    {
        if (prefab == null) return;
        instance = EngineObject.Instantiate(prefab, container);
        instance.transform.localScale = Vector3.One;
        if (instance.transform is RectTransform rt) rt.anchoredPosition3D = Vector3.Zero;
    }

    public void Dispose()
    {
        if (instance != null) EngineObject.Destroy(instance);
        // Clearing the reference makes isLoading false at once and a second Dispose harmless.
        instance = null;
    }
}
