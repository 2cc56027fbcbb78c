using System.Collections;
using Ember;
using NativeApp = Wicket.Native.Application;

namespace Wicket.Contents;

/// <summary>
/// The banner page of the parents' area, shown when the scene was asked for with <c>Banner</c>: the remote
/// banner page's picture, on to the app's store page through the child lock, or home.
/// </summary>
public class SupportBanner : SupportBase
{
    public const string ScreenName = "banner";

    public AppBanner? page;

    protected override void Start() => StartRoutine(StartProc());

    IEnumerator StartProc()
    {
        while (!Core.isReady) yield return null;
        page ??= GetComponent<AppBanner>();
        var url = Core.Analytics?.AppConfig.BannerPageUrl;
        if (page != null)
        {
            page.closeEvent += OnClose;
            if (!string.IsNullOrEmpty(url)) page.Init(AppMovie.BannerAddress(url));
            else if (page.loading != null) page.loading.enabled = false;
        }
        Core.Analytics?.SetScreen(ScreenName);
        Core.Scene?.Loaded(() =>
        {
            if (Support.instance != null) Support.instance.Enabled = true;
        });
    }

    void OnClose(bool next)
    {
        var id = Core.Analytics?.AppConfig.AppID;
        if (!next || string.IsNullOrEmpty(id))
        {
            OnHome();
            return;
        }
        OnSubmit(solved =>
        {
            if (solved) Application.OpenURL(NativeApp.GetStoreUrl(id));
            OnHome();
        });
    }
}
