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
/// child lock (once a visit), the network check and a confirmation before the address is opened. An action
/// whose page has no address is dimmed, and a tap on it says so at once: every action answers the same way.
/// </summary>
public class Parent : SupportBase, ILanguageListener
{
    public const string ScreenName = "for_parents";
    const float DisabledAlpha = 0.5f;

    public Transform? container;
    public Prefab? about;
    public Button? inquiry;
    public Button? review;
    /// <summary>The licence and trade-rule buttons, dimmed like the other two when their page has no address.</summary>
    public Button? license;
    public Button? traderule;
    CanvasGroup? canvasGroup;

    /// <summary>The about section made from the template of the app's language.</summary>
    public GameObject? About { get; private set; }

    public CanvasGroup? CanvasGroup => canvasGroup ??= GetComponent<CanvasGroup>();

    protected override void Start() => StartRoutine(StartProc());

    IEnumerator StartProc()
    {
        while (!Core.isReady) yield return null;
        MakeAbout();
        SetAvailable(inquiry, ContactUrl());
        SetAvailable(review, ReviewUrl());
        SetAvailable(license, LicenseUrl());
        SetAvailable(traderule, TraderuleUrl());
        Core.Analytics?.SetScreen(ScreenName);
        Core.Scene?.Loaded(() =>
        {
            if (Support.instance != null) Support.instance.Enabled = true;
        });
    }

    /// <summary>The about section of the app's language, in place of the one shown before.</summary>
    void MakeAbout()
    {
        if (About != null) DestroyImmediate(About);
        About = null;
        if (about.LocalizePrefab() is not { } template) return;
        About = EngineObject.Instantiate(template, container);
        if (About.transform is RectTransform rt)
        {
            rt.anchoredPosition3D = Vector3.Zero;
            rt.sizeDelta = Vector2.One;
        }
    }

    /// <summary>A new language: the about section is made anew (its texts differ in length); the rest shows itself.</summary>
    public void OnLanguageChanged()
    {
        // Before the start has made it, the start makes it in the new language.
        if (About != null) MakeAbout();
    }

    /// <summary>
    /// Dimmed without an address, but still taking taps, so the tap can say why nothing opens: a button that
    /// looks usable and does nothing, or a grey one that ignores a finger, would both seem broken.
    /// </summary>
    static void SetAvailable(Button? button, string url)
    {
        if (button == null) return;
        button.interactable = true;
        if (button.GetComponent<CanvasGroup>() is { } g) g.alpha = url.Length > 0 ? 1f : DisabledAlpha;
    }

    static string ContactUrl() => Core.Analytics?.AppConfig.ContactPageUrl ?? "";
    static string ReviewUrl() => Core.Analytics?.AppConfig.AppID is { Length: > 0 } id ? NativeApp.GetStoreUrl(id) : "";
    static string LicenseUrl() => Core.Analytics?.AppConfig.LicensePageUrl ?? "";
    static string TraderuleUrl() => Core.Analytics?.AppConfig.TraderulePageUrl ?? "";

    public void OnInquiry() => External(OnInquiry, s => s.ExternalWebSite, ContactUrl);

    public void OnReview() => External(OnReview, s => s.AppStore, ReviewUrl);

    public void OnLicense() => External(OnLicense, s => s.ExternalWebSite, LicenseUrl);

    public void OnTraderule() => External(OnTraderule, s => s.ExternalWebSite, TraderuleUrl);

    void External(Action again, Func<SettingDialog, SelectDialogMessage> confirm, Func<string> address)
    {
        var texts = Setting.Dialog;
        if (texts == null)
        {
            Log.Error("the parents' dialog texts are missing");
            return;
        }
        var url = address();
        if (url.Length == 0)
        {
            // Nothing to open: say so at once. The notice leaves nothing, so no lock guards it.
            var n = texts.NoAddress;
            NativeDialog.ShowSubmitDialog(n.title, n.body, n.yes, null);
            return;
        }
        OnSubmit(solved =>
        {
            if (!solved) return;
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
