/*
 * Registers a plain scene named "support" and builds it in code: a background camera, an event
 * system, a canvas and a back button. StandInRoot keeps the canvas locked until Core is ready,
 * then reports the scene as loaded, and asks for "Drive" when the arrow is tapped.
 */
using System.Collections;
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Utility;
using Wicket;

namespace Lumentrack.Content.Drive;

/// <summary>
/// The parents' area until it is built: a quiet page with a back arrow to the drive.
/// </summary>
public static class StandInScenes
{
    public const string Support = "support";

    public static void Register()
    {
        SceneManager.Register(Support, _ => Build(Support, Color.FromHex("#20243A"), null));
    }

    static void Build(string name, Color background, Action<Transform>? content)
    {
        var camGo = new GameObject(name + "Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        // With an empty mask the camera draws no layer and only fills the screen with the
        // background colour.
        cam.cullingMask = 0;
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvas = Ui.Canvas(name + "Canvas", sortingOrder: 0);
        var group = canvas.AddComponent<CanvasGroup>();
        var root = canvas.AddComponent<StandInRoot>();
        root.canvasGroup = group;
        // Runs before the back button is made, so the arrow comes later among the canvas's
        // children and stays on top.
        content?.Invoke(canvas.transform);

        var back = Ui.Box("BackButton", canvas.transform, new Vector2(150, 150));
        var rt = back.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(24, -24);
        Ui.Image(back, DriveArt.BackArrow(), Color.White, raycastTarget: true);
        back.AddComponent<Button>().onClick.AddListener(root.OnBack);
    }

    /// <summary>Shows the scene once the framework is ready; the back arrow returns to the drive.</summary>
    public sealed class StandInRoot : Behaviour
    {
        public CanvasGroup? canvasGroup;

        protected override void Start() => StartRoutine(Run());

        IEnumerator Run()
        {
            if (canvasGroup != null) canvasGroup.interactable = false;
            while (!Core.isReady) yield return null;
            if (canvasGroup != null) canvasGroup.interactable = true;
            Core.Scene?.Loaded();
        }

        public void OnBack()
        {
            if (canvasGroup != null)
            {
                // The flag refuses taps until Run has unlocked the page and, once cleared below, a
                // second tap while the drive is being loaded. Without a group every tap goes
                // through.
                if (!canvasGroup.interactable) return;
                canvasGroup.interactable = false;
            }
            Core.Scene?.Preload("Drive");
        }
    }
}
