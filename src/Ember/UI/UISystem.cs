using System.Numerics;

namespace Ember.UI;

/// <summary>
/// The UI's frame service: at the frame start it fits root canvases to the screen and runs the current
/// event system; after the late calls it fits them again, runs the layout pass and advances colour fades,
/// so drawing sees the frame's final state.
/// </summary>
internal sealed class UISystem : IFrameSystem
{
    static UISystem? instance;

    internal static readonly List<Canvas> Canvases = new();
    internal static readonly List<GraphicRaycaster> Raycasters = new();
    internal static readonly List<EventSystem> EventSystems = new();
    internal static readonly List<LayoutController> LayoutControllers = new();
    internal static readonly List<Graphic> Fading = new();
    static readonly List<GameObject> pendingGroupNotify = new();
    static readonly List<GameObject> notifyBatch = new();

    internal static void Ensure()
    {
        instance ??= new UISystem();
        Engine.AddSystem(instance);
    }

    public void Run(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.FrameStart:
                FlushGroupNotifications();
                UpdateRootCanvases();
                var es = EventSystem.current;
                es?.Process();
                break;
            case FramePhase.AfterLateUpdate:
                UpdateRootCanvases();
                LayoutSystem.Run();
                StepFades();
                break;
        }
    }

    public void Reset()
    {
        Canvases.Clear();
        Raycasters.Clear();
        EventSystems.Clear();
        LayoutControllers.Clear();
        for (int i = 0; i < Fading.Count; i++) Fading[i].fading = false;
        Fading.Clear();
        pendingGroupNotify.Clear();
        EventSystem.ensured = null;
    }

    internal static void UpdateRootCanvases()
    {
        for (int i = 0; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            if (c.IsDestroyed) continue;
            try { c.UpdateRoot(); }
            catch (Exception e) { Log.Exception(e, $"canvas '{c.name}'"); }
        }
    }

    static void StepFades()
    {
        for (int i = Fading.Count - 1; i >= 0; i--)
        {
            if (i >= Fading.Count) continue;
            if (!Fading[i].StepFade()) Fading.RemoveAt(i);
        }
    }

    internal static void QueueGroupNotify(GameObject go)
    {
        Ensure();
        if (!pendingGroupNotify.Contains(go)) pendingGroupNotify.Add(go);
    }

    static void FlushGroupNotifications()
    {
        if (pendingGroupNotify.Count == 0) return;
        notifyBatch.Clear();
        notifyBatch.AddRange(pendingGroupNotify);
        pendingGroupNotify.Clear();
        for (int i = 0; i < notifyBatch.Count; i++)
            if (notifyBatch[i] != null) CanvasGroup.Notify(notifyBatch[i]);
        notifyBatch.Clear();
    }

    /// <summary>Distance of a canvas from a camera along its view, for ordering canvases the camera draws.</summary>
    internal static float DistanceFrom(Camera cam, Canvas unit)
    {
        var root = unit.rootCanvas;
        if (root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera == cam) return root.planeDistance;
        var ct = cam.transform;
        return Vector3.Dot(unit.transform.position - ct.position, ct.forward);
    }

    /// <summary>Negative when a comes before b in the depth-first order of the loaded scenes (scenes in load order, surviving objects last).</summary>
    internal static int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        Transform x = a, y = b;
        while (da > db) { x = x.parent!; da--; }
        while (db > da) { y = y.parent!; db--; }
        if (x == y) return Depth(a) < Depth(b) ? -1 : 1; // one holds the other: the holder first
        while (x.parent != y.parent) { x = x.parent!; y = y.parent!; }
        var p = x.parent;
        if (p != null) return p.childList.IndexOf(x).CompareTo(p.childList.IndexOf(y));
        var sx = x.gameObject.Scene; var sy = y.gameObject.Scene;
        if (sx != sy) return SceneRank(sx).CompareTo(SceneRank(sy));
        return sx == null ? 0 : sx.roots.IndexOf(x.gameObject).CompareTo(sx.roots.IndexOf(y.gameObject));
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parent; p != null; p = p.parent) d++;
        return d;
    }

    static int SceneRank(Scene? s)
    {
        if (s == null) return -1;
        if (s == SceneManager.PersistentScene) return int.MaxValue;
        for (int i = 0; i < SceneManager.sceneCount; i++) if (SceneManager.GetSceneAt(i) == s) return i;
        return -1;
    }
}
