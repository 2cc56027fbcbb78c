using Ember;
using Ember.UI;
using Kiln;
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
    /// <summary>Authored: the camera control's picture, and the one it shows when this machine has no camera.</summary>
    public Sprite? cameraSprite;
    public Sprite? noCameraSprite;

    protected override void Start() => interactable = false;

    /// <summary>Whether a camera is there to start; asked afresh each time, so one plugged in later is found.</summary>
    public bool HasCamera => webCam == null || webCam.IsSupported;

    /// <summary>Waiting on a zoomed ghost: the camera control, and the take-off control when it wears a photo.</summary>
    public void SetWaitView(CharacterView? view)
    {
        Show(face, view != null && view.FaceTexture != null);
        Show(start, true);
        Show(shoot, false);
        Show(change, false);
        // Without a camera the control says so before it is ever touched.
        if (start?.targetGraphic is Image image && cameraSprite != null)
            image.sprite = HasCamera || noCameraSprite == null ? cameraSprite : noCameraSprite;
    }

    /// <summary>The camera running: the shoot control, and the change control when there is a second camera.</summary>
    public void SetShootView()
    {
        Show(face, false);
        Show(start, false);
        Show(shoot, true);
        Show(change, webCam != null && webCam.DeviceCount > 1);
        // The shutter wakes with the camera's first picture.
        if (shoot != null) shoot.interactable = webCam == null || webCam.HasPicture;
    }

    protected override void Update()
    {
        if (shoot != null && !shoot.interactable && shoot.gameObject.activeSelf && webCam != null && webCam.HasPicture)
            shoot.interactable = true;
    }

    /// <summary>The camera control's answer when there is no camera to start: it shakes its head.</summary>
    public void SayNoCamera()
    {
        if (start != null) TweenUtility.Wobble(start.transform);
    }

    static void Show(Button? button, bool shown)
    {
        if (button != null) button.gameObject.SetActive(shown);
    }
}
