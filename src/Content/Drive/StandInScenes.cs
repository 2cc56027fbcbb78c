using System.Collections;
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Utility;
using Wicket;

namespace Lumentrack.Content.Drive;

/// <summary>
/// The places the drive leaves for, until they are built: the gallery shows which ghosts are caught,
/// the parents' area is a quiet page; each has a back arrow to the drive.
/// </summary>
public static class StandInScenes
{
    public const string Collection = "Collection";
    public const string Support = "support";

    public static void Register()
    {
        SceneManager.Register(Collection, _ => Build(Collection, Color.FromHex("#1A1446"), BuildGallery));
        SceneManager.Register(Support, _ => Build(Support, Color.FromHex("#20243A"), null));
    }

    static void Build(string name, Color background, Action<Transform>? content)
    {
        var camGo = new GameObject(name + "Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = background;
        cam.cullingMask = 0;
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvas = Ui.Canvas(name + "Canvas", sortingOrder: 0);
        var group = canvas.AddComponent<CanvasGroup>();
        var root = canvas.AddComponent<StandInRoot>();
        root.canvasGroup = group;
        content?.Invoke(canvas.transform);

        var back = Ui.Box("BackButton", canvas.transform, new Vector2(150, 150));
        var rt = back.rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(24, -24);
        Ui.Image(back, DriveArt.BackArrow(), Color.White, raycastTarget: true);
        back.AddComponent<Button>().onClick.AddListener(root.OnBack);
    }

    /// <summary>Twenty ghost tokens, four rows of five, lit for every ghost caught so far.</summary>
    static void BuildGallery(Transform parent)
    {
        var codes = Enum.GetValues<CharacterCode>();
        for (int i = 0; i < codes.Length; i++)
        {
            bool caught = Recode.Instance.GetCharacterData(codes[i]).State != CharacterState.None;
            var at = new Vector2(-260 + (i % 5) * 130, 200 - (i / 5) * 130);
            var token = Ui.Box(codes[i].ToString(), parent, new Vector2(96, 96), at);
            Ui.Image(token, DriveArt.GhostToken(caught, i), Color.White);
        }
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
                if (!canvasGroup.interactable) return;
                canvasGroup.interactable = false;
            }
            Core.Scene?.Preload("Drive");
        }
    }
}
