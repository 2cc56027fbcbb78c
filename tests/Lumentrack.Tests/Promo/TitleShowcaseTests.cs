/*
 * Follows the title's banner button through what lies behind it: the showcase panel, the child
 * lock, the banner page and finally the store address. TitleShowcaseFixture reuses the start-up of
 * ParentsFixture, and each class passes the configuration its case needs to the constructor. Where
 * an address depends on a server started inside the test, the configuration is changed afterwards
 * by reflection, before the code that reads it is called. The last class reaches the banner page
 * by way of the support scene instead.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content.Drive;
using Lumentrack.Content.Promo;
using Lumentrack.Tests.Parents;
using Wicket;

namespace Lumentrack.Tests.Promo;

/// <summary>The title's banner entry from content, with the remote configuration served over HTTP.</summary>
public abstract class TitleShowcaseFixture : ParentsFixture
{
    /// <summary>
    /// A concurrent queue, because the server's handler fills it while the test runs. Being static,
    /// it is not emptied between tests.
    /// </summary>
    protected static readonly ConcurrentQueue<string> Requests = new();
    /// <summary>
    /// A real encoded picture, so a test can check that its width and height reach the layout.
    /// </summary>
    protected static byte[] Png(int w, int h) => new Texture2D(w, h).EncodeToPNG();

    protected TitleShowcaseFixture(string config) : base(config) { }

    /// <summary>
    /// The title has a lock of its own, which ParentsFixture.Lock does not see because it looks in
    /// the support scene, so the dialog is passed in. Unlike SolveLock, this neither waits for the
    /// lock to appear nor checks that it has gone; the caller steps the host first.
    /// </summary>
    protected void SolveLockOn(Childlock d)
    {
        var order = d.moreless == UnlockType.More ? d.passcode.OrderDescending().ToList() : d.passcode.Order().ToList();
        foreach (var digit in order)
        {
            Tap(d.submitButton[d.passcode.IndexOf(digit)]!.gameObject);
            Host.Step(4);
        }
        Host.Step(6);
    }

    protected static Lumentrack.Drive.TitleUI.BannerButton Button => DriveScene.Last!.Title.Banner;
    protected static Lumentrack.Drive.TitleUI.Main Title => DriveScene.Last!.Title.Main;
}

/// <summary>
/// The configuration itself is valid JSON, but the movie list inside its string is not.
/// </summary>
public class TitleWithoutShowcaseTests() : TitleShowcaseFixture("""{"app_movie": "{not a list"}""")
{
    [Fact]
    public void Without_a_readable_movie_list_the_showcase_button_stays_hidden_and_opens_nothing()
    {
        Assert.True(StepUntil(() => Core.isReady, 5));
        // The extra frames after the configuration is ready give the button time to appear, so
        // that hidden is a result and not merely a state too early to judge.
        Host.Step(30);
        Assert.False(Button.Visible, "a button with nothing to show is not offered");
        Assert.False(Button.targetGraphic!.isActiveAndEnabled, "so no touch lands on it");
        // Called directly, since a hidden button cannot be tapped.
        Title.OnBanner();
        Host.Step(60);
        Assert.Null(Title.AppMovieManager!.instance);
        // The title must not stay blocked waiting for a panel that was never made.
        Assert.True(DriveScene.Last!.Title.Group.interactable);
        // Asked again later, it still hides.
        Button.Visible = true;
        Assert.False(Button.Visible);
    }
}

/// <summary>
/// The movie list is JSON within a JSON string, hence the escaped quotes. One app is enough for
/// HasApps, even with its picture addresses empty.
/// </summary>
public class TitleShowcaseOwnPictureTests() : TitleShowcaseFixture(
    """{"app_movie": "{\"data\":[{\"id\":\"moon\",\"movie\":\"\",\"image\":\"\",\"banner\":\"\",\"store\":\"https://example.org/store/moon\"}]}"}""")
{
    [Fact]
    public void With_a_movie_list_and_no_banner_address_the_button_shows_its_own_picture()
    {
        Assert.True(StepUntil(() => Button.Visible, 5));
        Assert.Same(PromoArt.BannerButton(), ((Image)Button.targetGraphic!).sprite);
        Assert.True(Title.AppMovieManager!.HasApps);
    }
}

public class TitleShowcaseTests() : TitleShowcaseFixture("{}")
{
    static string Base = "";


    [Fact]
    public void The_banner_button_takes_its_picture_at_its_size_and_a_cancelled_lock_restarts_the_showcase_with_the_music_paused()
    {
        var server = Serve((req, res) =>
        {
            // Target carries the query and Path does not: the answer is chosen by path, while the
            // full target is kept to check the media query later.
            Requests.Enqueue(req.Target);
            return req.Path switch
            {
                "/button.png" => res.Send(200, Png(600, 200), "image/png"),
                "/banner.png" => res.Send(200, Png(300, 100), "image/png"),
                _ => res.Send(404, "no"),
            };
        });
        Base = server.Url("").TrimEnd('/');
        var remote = Core.Analytics!.AppConfig;
        SetConfig(remote, "BannerBtnUrl", Base + "/button.png");
        SetConfig(remote, "AppMovie", $$"""{"data":[{"id":"moon","movie":"","image":"","banner":"{{Base}}/banner.png","store":"https://example.org/store/moon"}]}""");
        // The app started with an empty configuration, so the button is hidden and its fetch run
        // again by hand now that the addresses are set.
        Button.Visible = false;
        Button.FetchImage();
        Assert.True(StepUntil(() => Button.Visible && Button.request == null, 10));
        var image = (Image)Button.targetGraphic!;
        Assert.Equal(new Vector2(600, 200), ((RectTransform)Button.transform).sizeDelta);
        Assert.Equal(Vector2.Zero, image.sprite!.pivot);

        Title.OnBanner();
        var bgm = Lumentrack.Drive.Main.Instance!.Bgm;
        Assert.True(StepUntil(() => AppMovieContainer.instance is { Enabled: true }, 5));
        var panel = AppMovieContainer.instance!;
        // The scene may have no music, and then there is nothing to check.
        Assert.True(bgm == null || !bgm.IsPlaying);

        // Hands the panel what a tapped tile would, without needing a tile in the centre.
        panel.OnClickMovie(AppMovie.BannerAddress(Base + "/banner.png"), "https://example.org/store/moon");
        Host.Step(20);
        var lockDialog = Title.ChildlockManager!.instance!.GetComponent<Childlock>()!;
        lockDialog.OnCancel();
        Host.Step(20);
        // After a cancel the panel takes touches again, and the music stays paused because the
        // showcase is still open.
        Assert.True(panel.Enabled);
        Assert.True(bgm == null || !bgm.IsPlaying);
        Assert.Empty(Opened);

        // Through the lock this time, to the banner page, and on to the store.
        panel.OnClickMovie(AppMovie.BannerAddress(Base + "/banner.png"), "https://example.org/store/moon");
        Host.Step(20);
        SolveLockOn(Title.ChildlockManager!.instance!.GetComponent<Childlock>()!);
        Assert.True(StepUntil(() => Title.AppBannerManager!.instance is { } p && p != null && p.GetComponent<AppBanner>()!.loading!.enabled == false, 10));
        Assert.Contains(Requests, t => t.StartsWith("/banner.png?alt=media", StringComparison.Ordinal));
        var page = Title.AppBannerManager!.instance!.GetComponent<AppBanner>()!;
        bool? went = null;
        // Subscribed before OnNext so the event is not missed. If it never came, went would stay
        // null and the assertion would fail.
        page.closeEvent += next => went = next;
        page.OnNext();
        Assert.True(went);
        Host.Step();
        Assert.True(page == null, "the page removed itself");
        Assert.Equal(new[] { "https://example.org/store/moon" }, Opened);
        Assert.True(panel.Enabled);
    }

    /// <summary>
    /// Only a public property is found, and the name must match exactly; otherwise GetProperty
    /// gives null and the test stops with an exception.
    /// </summary>
    static void SetConfig(object config, string name, string value) =>
        config.GetType().GetProperty(name)!.SetValue(config, value);
}

public class SupportBannerTests() : TitleShowcaseFixture("{}")
{
    [Fact]
    public void Asked_for_the_banner_the_support_scene_shows_the_banner_page_with_the_media_query_and_cancel_goes_home()
    {
        var seen = new ConcurrentQueue<string>();
        var server = Serve((req, res) =>
        {
            seen.Enqueue(req.Target);
            return res.Send(200, Png(400, 200), "image/png");
        });
        Core.Analytics!.AppConfig.GetType().GetProperty("BannerPageUrl")!.SetValue(Core.Analytics.AppConfig, server.Url("/page.png"));
        // Selects which page the support scene builds, so it has to be set before the scene is
        // loaded.
        Core.Props!.Scene = SelectScene.Banner;
        Core.Scene!.Preload("support");
        Assert.True(StepUntil(() => Shown("support") && Wicket.Contents.Support.instance is { Enabled: true }, 10), "the banner page never showed");
        var page = Wicket.Contents.Support.instance!.Page!.GetComponent<AppBanner>()!;
        Assert.True(StepUntil(() => page.loading!.enabled == false, 10));
        Assert.Contains(seen, t => t.StartsWith("/page.png?alt=media", StringComparison.Ordinal));
        var size = ((RectTransform)page.rawImage!.transform).sizeDelta;
        // The served picture is 400 by 200, so the ratio must be 2 whatever size the page scales
        // it to.
        Assert.Equal(2f, size.X / size.Y, 0.01f); // the banner keeps its proportions
        page.OnCancel();
        Assert.True(StepUntil(() => Shown("Drive"), 10), "cancel did not go home");
    }

}
