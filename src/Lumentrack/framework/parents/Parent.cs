using System.Collections;
using System.Numerics;
using Ember;
using Ember.UI;
using Wicket.Project;
using Wicket.UI;
using NativeApp = Wicket.Native.Application;
using NativeDialog = Wicket.Native.Dialog;

namespace Wicket.Contents;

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
