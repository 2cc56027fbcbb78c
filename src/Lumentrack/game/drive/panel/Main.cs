using Ember;
using Ember.UI;
using Kiln;

namespace Lumentrack.Drive.TrainControlUI;

/// <summary>The control panel over the 3D view: slides in as a whole when driving starts and out when the title returns.</summary>
public class Main : Behaviour
{
    public const string TweenId = "TrainUI";

    public Accel? accel;
    public CameraState? cameraState;
    /// <summary>The area that turns the camera by dragging.</summary>
    public DragImage? angleButton;
    /// <summary>The catch result shown over the panel.</summary>
    public Result? result;
    public Shake? shake;
    public CanvasGroup? canvasGroup;

    static Main? instance;

    static Main() => ResetHook.Register(static () => instance = null);

    public static Main? Instance => instance;
    public Accel? Accel => accel;
    public CameraState? CameraState => cameraState;
    public Result? Result => result;
    public Shake? Shake => shake;
    public CanvasGroup? CanvasGroup => canvasGroup;

    protected override void Start()
    {
        if (instance == null) instance = this;
    }

    /// <summary>Slides the panel in; it takes touches once it is in place.</summary>
    public void Show(Action? cbk = null)
    {
        if (shake != null) shake.Show();
        TweenUtility.PlayForward(TweenId, () =>
        {
            if (canvasGroup != null) canvasGroup.interactable = true;
            cbk?.Invoke();
        });
    }

    /// <summary>Stops taking touches at once and slides the panel out.</summary>
    public void Hide(Action? cbk = null)
    {
        if (canvasGroup != null) canvasGroup.interactable = false;
        if (shake != null) shake.Hide();
        TweenUtility.PlayBackwards(TweenId, cbk);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        accel = null;
        cameraState = null;
        angleButton = null;
        result = null;
        shake = null;
        canvasGroup = null;
    }
}
