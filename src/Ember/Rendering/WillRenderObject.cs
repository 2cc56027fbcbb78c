namespace Ember;

/// <summary>
/// Components on a renderer's object that implement this are told, for each camera, that the renderer passed
/// that camera's culling and is about to be drawn.
/// </summary>
public interface IWillRenderObjectHandler
{
    void OnWillRenderObject(Camera camera);
}

internal static class WillRenderObject
{
    public static void Notify(Renderer r, Camera camera)
    {
        var comps = r.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IWillRenderObjectHandler h || comps[i].IsDestroyed) continue;
            if (comps[i] is Behaviour b && !b.isActiveAndEnabled) continue;
            try { h.OnWillRenderObject(camera); }
            catch (Exception e) { Log.Exception(e, $"before drawing '{r.gameObject.name}'"); }
        }
    }
}
