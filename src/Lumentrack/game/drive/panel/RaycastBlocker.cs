using Ember;
using Ember.UI;

namespace Lumentrack.Drive.TrainControlUI;

/// <summary>Tells the drive's touch scanner when a touch lies on the panel, so it does not reach 3D objects.</summary>
public class RaycastBlocker : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public UIEvent onPointerDown = new();
    public UIEvent onPointerUp = new();

    public void OnPointerDown(PointerEventData eventData) => onPointerDown.Invoke();

    public void OnPointerUp(PointerEventData eventData) => onPointerUp.Invoke();

    public void OnPointerExit(PointerEventData eventData) => onPointerUp.Invoke();

    protected override void OnDestroy()
    {
        onPointerDown.RemoveAllListeners();
        onPointerUp.RemoveAllListeners();
    }
}
