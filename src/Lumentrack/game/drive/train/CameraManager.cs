using System.Numerics;
using Ember;
using Lumentrack.Utility;

namespace Lumentrack.Drive.Train;

/// <summary>Owns the two train cameras and switches between them; drags and saves go to the active one.</summary>
public class CameraManager : Behaviour
{
    public InsideCamera? insideCamera;
    public OutsideCamera? outsideCamera;
    CameraBase? current;

    /// <summary>The active camera, or none until the train selects one.</summary>
    public CameraBase? Current => current;

    // No train camera renders until the train selects one.
    protected override void Awake()
    {
        if (insideCamera != null) insideCamera.Initialize(false, false);
        if (outsideCamera != null) outsideCamera.Initialize(false, false);
    }

    public void OnBegin()
    {
        if (current != null) current.OnBegin();
    }

    public void OnDrag()
    {
        if (current != null) current.OnDrag();
    }

    public void OnEnd()
    {
        if (current != null) current.OnEnd();
    }

    /// <summary>The inside view always opens at its start angles; the outside view keeps the angles it had.</summary>
    public void Change(TrainCamera mode)
    {
        if (current != null) current.Initialize(false, false);
        switch (mode)
        {
            case TrainCamera.Inside:
                if (insideCamera != null) insideCamera.Initialize(true, true);
                current = insideCamera;
                break;
            case TrainCamera.Outside:
                if (outsideCamera != null) outsideCamera.Initialize(false, true);
                current = outsideCamera;
                break;
        }
    }

    public void Save()
    {
        if (current != null) current.Save();
    }

    /// <summary>Restores the saved angles and places the inside camera at the train's cab position.</summary>
    public void Load(Vector3 insidePosition)
    {
        if (current != null) current.Load();
        if (insideCamera != null) insideCamera.transform.localPosition = insidePosition;
    }
}
