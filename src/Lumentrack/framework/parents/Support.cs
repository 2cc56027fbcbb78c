using System.Collections;
using System.Numerics;
using Ember;
using Ember.UI;
using Wicket.Project;
using Wicket.UI;
using NativeApp = Wicket.Native.Application;
using NativeDialog = Wicket.Native.Dialog;

namespace Wicket.Project
{
    /// <summary>The texts of a two-button dialog.</summary>
    [Serializable]
    public class SelectDialogMessage
    {
        public string title = "";
        public string body = "";
        public string yes = "";
        public string no = "";
    }

    [Serializable] public class NetworkError : SelectDialogMessage { }
    [Serializable] public class ExternalWebSite : SelectDialogMessage { }
    [Serializable] public class AppStore : SelectDialogMessage { }

    /// <summary>The one-button notice for a page that has no address; <c>yes</c> is its button.</summary>
    [Serializable] public class NoAddress : SelectDialogMessage { }

    [Serializable]
    public class SettingDialog
    {
        public NetworkError NetworkError = new();
        public ExternalWebSite ExternalWebSite = new();
        public AppStore AppStore = new();
        public NoAddress NoAddress = new();
    }

    /// <summary>The parents' dialog texts, from the text resource "Localize/Text/{language}/Dialog", loaded once.</summary>
    public static class Setting
    {
        public const string ResourceName = "Dialog";
        static SettingDialog? dialog;

        /// <summary>Null while the resource is missing or unreadable; asked again on the next use.</summary>
        public static SettingDialog? Dialog
        {
            get
            {
                if (dialog != null) return dialog;
                var path = string.Format(LocalizeExtensions.TextPath, Core.language, ResourceName);
                if (Resources.Load<TextAsset>(path) is not { } text) return null;
                try { dialog = Json.FromJson<SettingDialog>(text.text); }
                catch (JsonFormatException e) { Log.Error($"the dialog texts \"{path}\" cannot be read: {e.Message}"); }
                return dialog;
            }
        }

        internal static void ResetForTests() => dialog = null;
    }
}

namespace Wicket.Contents
{
    /// <summary>The root of the "support" scene: shows the parents' page, or the banner page when asked for.</summary>
    public class Support : SceneBase
    {
        public static Support? instance { get; private set; }

        public ChildlockManager? childlock;
        public Prefab? parent;
        public Prefab? banner;

        /// <summary>The page made from the template.</summary>
        public GameObject? Page { get; private set; }

        protected override void Awake()
        {
            instance = this;
            Enabled = false;
        }

        protected override void Start() => StartRoutine(StartProc());

        IEnumerator StartProc()
        {
            while (!isReady) yield return null;
            // Nothing in this app asks for the banner page; without one the parents' page stands.
            var template = (Core.Props?.Scene == SelectScene.Banner ? banner : null) ?? parent;
            if (template == null)
            {
                Log.Error("the support scene has no page to show");
                yield break;
            }
            Page = EngineObject.Instantiate(template, container);
            if (Page.transform is RectTransform rt)
            {
                rt.anchoredPosition3D = Vector3.Zero;
                rt.sizeDelta = Vector2.One;
            }
        }

        protected override void OnDestroy()
        {
            if (ReferenceEquals(instance, this)) instance = null;
        }
    }

    /// <summary>The base of the support pages: the child lock gate, the two-button dialog, the retry, home.</summary>
    public class SupportBase : Behaviour
    {
        public const float RetrySeconds = 0.1f;

        public bool isUnlock;

        /// <summary>Asks for the child lock once per page; <paramref name="cbk"/> gets whether to go on.</summary>
        public void OnSubmit(Action<bool>? cbk = null)
        {
            if (isUnlock)
            {
                cbk?.Invoke(true);
                return;
            }
            var manager = Support.instance?.childlock;
            if (manager == null)
            {
                // Without a lock to ask, the adults' actions stay shut.
                Log.Error("the support scene has no child lock");
                cbk?.Invoke(false);
                return;
            }
            manager.Show(solved =>
            {
                if (solved) isUnlock = true;
                cbk?.Invoke(solved);
            });
        }

        public void OnSelectDialog(SelectDialogMessage msg, Action<bool> cbk) =>
            NativeDialog.ShowSelectDialog(msg.title, msg.body, msg.yes, msg.no, cbk);

        public void Retry(Action cbk) => StartRoutine(RetryProc(cbk));

        IEnumerator RetryProc(Action cbk)
        {
            yield return new WaitSeconds(RetrySeconds);
            cbk();
        }

        /// <summary>Back to the home scene; the page takes no more touches on its way out.</summary>
        public virtual void OnHome()
        {
            if (Support.instance is { } root)
            {
                if (!root.Enabled) return;
                root.Enabled = false;
            }
            if (Core.Scene is { } scene) scene.Preload(scene.HomeSceneName);
        }
    }

    /// <summary>
    /// The parents' page: the about section and four actions that leave the app. Each action passes the
    /// child lock (once a visit), the network check and a confirmation before the address is opened.
    /// </summary>
    public class Parent : SupportBase
    {
        public const string ScreenName = "for_parents";
        const float DisabledAlpha = 0.5f;

        public Transform? container;
        public Prefab? about;
        public Button? inquiry;
        public Button? review;
        CanvasGroup? canvasGroup;

        /// <summary>The about section made from the template of the app's language.</summary>
        public GameObject? About { get; private set; }

        public CanvasGroup? CanvasGroup => canvasGroup ??= GetComponent<CanvasGroup>();

        protected override void Start() => StartRoutine(StartProc());

        IEnumerator StartProc()
        {
            while (!Core.isReady) yield return null;
            if (about.LocalizePrefab() is { } template)
            {
                About = EngineObject.Instantiate(template, container);
                if (About.transform is RectTransform rt)
                {
                    rt.anchoredPosition3D = Vector3.Zero;
                    rt.sizeDelta = Vector2.One;
                }
            }
            var config = Core.Analytics?.AppConfig;
            SetAvailable(inquiry, !string.IsNullOrEmpty(config?.ContactPageUrl));
            SetAvailable(review, !string.IsNullOrEmpty(config?.AppID));
            Core.Analytics?.SetScreen(ScreenName);
            Core.Scene?.Loaded(() =>
            {
                if (Support.instance != null) Support.instance.Enabled = true;
            });
        }

        static void SetAvailable(Button? button, bool available)
        {
            if (button == null) return;
            button.interactable = available;
            if (button.GetComponent<CanvasGroup>() is { } g) g.alpha = available ? 1f : DisabledAlpha;
        }

        public void OnInquiry() => External(OnInquiry, s => s.ExternalWebSite, () => Core.Analytics?.AppConfig.ContactPageUrl);

        public void OnReview() => External(OnReview, s => s.AppStore, () =>
            Core.Analytics?.AppConfig.AppID is { Length: > 0 } id ? NativeApp.GetStoreUrl(id) : "");

        public void OnLicense() => External(OnLicense, s => s.ExternalWebSite, () => Core.Analytics?.AppConfig.LicensePageUrl);

        public void OnTraderule() => External(OnTraderule, s => s.ExternalWebSite, () => Core.Analytics?.AppConfig.TraderulePageUrl);

        void External(Action again, Func<SettingDialog, SelectDialogMessage> confirm, Func<string?> address)
        {
            OnSubmit(solved =>
            {
                if (!solved) return;
                var texts = Setting.Dialog;
                if (texts == null)
                {
                    Log.Error("the parents' dialog texts are missing");
                    return;
                }
                var url = address() ?? "";
                if (url.Length == 0)
                {
                    // Nothing to open: say so rather than hand the opener an empty address.
                    var n = texts.NoAddress;
                    NativeDialog.ShowSubmitDialog(n.title, n.body, n.yes, null);
                    return;
                }
                if (!NativeApp.UseNetworking)
                {
                    OnSelectDialog(texts.NetworkError, retry =>
                    {
                        if (retry) Retry(again);
                    });
                    return;
                }
                OnSelectDialog(confirm(texts), yes =>
                {
                    if (yes) Application.OpenURL(url);
                });
            });
        }
    }

    /// <summary>Keeps a section just below the one before it (or an authored target), <see cref="offsetY"/> apart.</summary>
    public class ChildPosition : Behaviour
    {
        public RectTransform? target;
        public float offsetY;
        public RectTransform? rectTransform;

        protected override void Start() => StartRoutine(Run());

        IEnumerator Run()
        {
            while ((rectTransform = transform as RectTransform) == null) yield return null;
            if (target == null)
            {
                int i = transform.GetSiblingIndex();
                if (i > 0 && transform.parent is { } p) target = p.GetChild(i - 1) as RectTransform;
            }
            while (true)
            {
                if (target != null)
                {
                    var at = rectTransform.anchoredPosition3D;
                    float y = target.anchoredPosition.Y - target.sizeDelta.Y - offsetY;
                    rectTransform.anchoredPosition3D = new Vector3(at.X, y, at.Z);
                }
                yield return null;
            }
        }
    }

    /// <summary>Keeps a column exactly as tall as its lowest section reaches.</summary>
    public class ContainerSize : Behaviour
    {
        public RectTransform? rectTransform;

        protected override void Start() => StartRoutine(Run());

        IEnumerator Run()
        {
            while ((rectTransform = transform as RectTransform) == null) yield return null;
            while (true)
            {
                float h = 0f;
                for (int i = 0; i < transform.childCount; i++)
                    if (transform.GetChild(i) is RectTransform c)
                        h = MathF.Max(h, MathF.Abs(c.anchoredPosition.Y - c.sizeDelta.Y));
                rectTransform.sizeDelta = new Vector2(rectTransform.sizeDelta.X, h);
                yield return null;
            }
        }
    }
}
