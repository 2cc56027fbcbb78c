using Ember;

namespace Kiln;

/// <summary>
/// Tells, once a frame, whether its object was drawn by the camera with a given tag in the last frame, and
/// gives a per-frame hook that can act on it.
/// </summary>
public class CameraRenderer : Behaviour, IWillRenderObjectHandler
{
    [SerializeField] string cameraTag = "MainCamera";
    Action? update;

    public string CameraTag
    {
        get => cameraTag;
        set => cameraTag = value;
    }

    /// <summary>Drawn by a camera with the tag since the last per-frame call.</summary>
    public bool Enable { get; set; }

    public Action? OnUpdate { get; set; }

    protected override void Start()
    {
        update ??= FrameUpdate;
        UpdateManager.Add(update);
    }

    protected override void OnDestroy()
    {
        if (update != null) UpdateManager.Remove(update);
        OnUpdate = null;
    }

    public void OnWillRenderObject(Camera camera)
    {
        if (camera.gameObject.CompareTag(cameraTag)) Enable = true;
    }

    void FrameUpdate()
    {
        OnUpdate?.Invoke();
        Enable = false;
    }
}
