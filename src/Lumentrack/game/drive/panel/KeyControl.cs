using Ember;
using Ember.UI;

namespace Lumentrack.Drive.TrainControlUI;

/// <summary>
/// The panel's instruments on the keyboard, for a child who cannot use a mouse: the up and down arrows move
/// the lever a notch, space sounds the horn and C changes the camera. Each key goes through the handler its
/// touch control uses, and only while that control would take a touch.
/// </summary>
public class KeyControl : Behaviour
{
    /// <summary>Lever stops the arrows move between: full reverse, neutral, and three forward speeds.</summary>
    public static readonly float[] Notches = { -1f, 0f, 0.5f, 0.75f, 1f };

    public Accel? accel;
    public Button? horn;
    public Button? cameraButton;

    protected override void Update()
    {
        if (accel != null && CanvasGroup.GroupsAllowInteraction(accel.gameObject))
        {
            if (Input.GetKeyDown(Key.Up)) accel.Rate = Next(accel.Lever, +1);
            else if (Input.GetKeyDown(Key.Down)) accel.Rate = Next(accel.Lever, -1);
        }
        if (Input.GetKeyDown(Key.Space)) Click(horn);
        if (Input.GetKeyDown(Key.C)) Click(cameraButton);
    }

    /// <summary>The next notch beyond the lever's position in the direction; the end notch stays.</summary>
    public static float Next(float lever, int direction)
    {
        const float Eps = 1e-4f;
        if (direction > 0)
        {
            foreach (var n in Notches) if (n > lever + Eps) return n;
            return Notches[^1];
        }
        for (int i = Notches.Length - 1; i >= 0; i--) if (Notches[i] < lever - Eps) return Notches[i];
        return Notches[0];
    }

    static void Click(Button? button)
    {
        if (button != null && button.isActiveAndEnabled && button.IsInteractable()) button.onClick.Invoke();
    }

    protected override void OnDestroy()
    {
        accel = null;
        horn = null;
        cameraButton = null;
    }
}
