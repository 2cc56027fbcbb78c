using Ember;
using Ember.UI;
using CharacterView = Lumentrack.View.Character;

namespace Lumentrack.Collection;

/// <summary>The photo controls of a zoomed ghost: open the camera, shoot, change camera, take the photo off.</summary>
public class PhotoNavigation : GroupedView
{
    public Button? start;
    public Button? shoot;
    public Button? change;
    public Button? face;
    /// <summary>Authored: the camera feed, asked how many cameras the device has.</summary>
    public WebCam? webCam;
    protected override void Start() => interactable = false;

    /// <summary>Waiting on a zoomed ghost: the camera control, and the take-off control when it wears a photo.</summary>
    public void SetWaitView(CharacterView? view)
    {
        Show(face, view != null && view.FaceTexture != null);
        Show(start, true);
        Show(shoot, false);
        Show(change, false);
    }

    /// <summary>The camera running: the shoot control, and the change control when there is a second camera.</summary>
    public void SetShootView()
    {
        Show(face, false);
        Show(start, false);
        Show(shoot, true);
        Show(change, webCam != null && webCam.DeviceCount > 1);
    }

    static void Show(Button? button, bool shown)
    {
        if (button != null) button.gameObject.SetActive(shown);
    }
}
