using Ember;

namespace Kiln;

/// <summary>A camera that registers itself by key in <see cref="CameraManager"/> while it lives.</summary>
public class CameraBase : Behaviour, ICamera
{
    [SerializeField] protected string key = "";
    Camera? camera;

    public string Key
    {
        get => key;
        set => key = value;
    }

    /// <summary>The camera on this object, looked up on first use.</summary>
    public virtual Camera? Camera
    {
        get
        {
            if (camera == null) camera = GetComponent<Camera>();
            return camera;
        }
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(key)) CameraManager.Add(key, this);
    }

    protected override void OnDestroy()
    {
        if (!string.IsNullOrEmpty(key)) CameraManager.Remove(key, this);
        key = "";
        camera = null;
    }
}
