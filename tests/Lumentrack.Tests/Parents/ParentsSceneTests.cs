/*
 * Boots the whole app against a small HTTP server that hands out the remote configuration, then
 * drives the parents' page with taps. ParentsFixture's constructor returns only once the Drive
 * scene is up. From there a test calls OpenParents, taps a button, solves the child lock if one
 * came, and answers the native dialog. Lock, Dialog, Page and Opened read the app's static state
 * afresh at each use, so what they give depends on how far the host has been stepped.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content;
using Lumentrack.Content.Drive;
using Microsoft.Data.Sqlite;
using Wicket;
using Wicket.Contents;
using Wicket.Project;

namespace Lumentrack.Tests.Parents;

/// <summary>The app from content with a remote configuration served over HTTP: the title, the parents' area, back.</summary>
public abstract class ParentsFixture : HttpTest
{
    public const string Contact = "https://example.org/contact";
    public const string License = "https://example.org/license";
    public const string Traderule = "https://example.org/traderule";
    public const string AppId = "org.example.lumentrack";

    /// <summary>
    /// Kept because ApplyOptions can be called again for a second run within one test, which must
    /// find the same server.
    /// </summary>
    readonly string configUrl;

    /// <summary>
    /// The order matters: the server has to exist before its address is known, and the options and
    /// the content registry are in place before Program.Main starts the app.
    /// </summary>
    protected ParentsFixture(string config)
    {
        UseFramework();
        var server = Serve((req, res) => res.Send(200, config, "application/json"));
        configUrl = server.Url("/config.json");
        ApplyOptions();
        ContentRegistry.RegisterAll();
        Program.Main();
        SceneManager.LoadScene("Splash");
        Assert.True(StepUntil(() => Shown("Drive"), 30), "the drive never showed");
    }

    /// <summary>What the installer gives every run of the app: the configuration's address and a network.</summary>
    protected void ApplyOptions()
    {
        FrameworkSettings.RemoteConfigUrl = configUrl;
        Network.Probe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    /// <summary>
    /// SQLite's connection pool can keep database files open after their connections are closed, so
    /// the pools are emptied once the base class has finished.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// With the doubled dollar sign only double braces insert a value, so the single ones stay as
    /// JSON. Values go in unescaped and must hold no quote or backslash. An empty argument leaves
    /// its key present with an empty value.
    /// </summary>
    protected static string Config(string contact = Contact, string license = License, string traderule = Traderule, string appid = AppId) =>
        $$"""{"contact_page_url": "{{contact}}", "license_page_url": "{{license}}", "traderule_page_url": "{{traderule}}", "appid": "{{appid}}"}""";

    /// <summary>
    /// The scene's name alone is not enough: the touch capture must be off and the loading over as
    /// well. A missing Core.Scene counts as not shown.
    /// </summary>
    protected static bool Shown(string scene) =>
        SceneManager.GetActiveScene()?.name == scene && Core.Scene is { } s && !s.Capture.Enabled && !s.Loading.isLoading;

    protected static Parent Page => Wicket.Contents.Support.instance!.Page!.GetComponent<Parent>()!;

    protected static List<string> Opened => UrlOpener.Opened.Select(o => o.Url).ToList();

    /// <summary>
    /// Aims at the middle between two opposite corners: corners at (100, 50) and (300, 150) give a
    /// tap at (200, 100). The tap goes through the host as a screen position and does not call the
    /// button directly, so whatever takes touches at that point receives it.
    /// </summary>
    protected void Tap(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        var canvas = go.GetComponentInParent<Canvas>()!.rootCanvas;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // On an overlay canvas the world corners are already screen positions; on others the
        // canvas's camera has to project them.
        var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        var a = cam == null ? corners[0] : cam.WorldToScreenPoint(corners[0]);
        var b = cam == null ? corners[2] : cam.WorldToScreenPoint(corners[2]);
        Host.Tap(new Vector2((a.X + b.X) / 2, (a.Y + b.Y) / 2));
    }

    protected void Tap(string name) => Tap(GameObject.Find(name)!);

    /// <summary>
    /// Must start from the Drive scene. It waits for Support.Enabled too, because the page is on
    /// screen before it takes touches.
    /// </summary>
    protected void OpenParents()
    {
        Tap(DriveScene.Last!.Title.Parents.gameObject);
        Assert.True(StepUntil(() => Shown("support") && Wicket.Contents.Support.instance is { Enabled: true }, 10), "the parents' page never showed");
    }

    /// <summary>
    /// The second null check is the engine's own comparison, under which a destroyed object equals
    /// null, so a lock that has closed is reported as none.
    /// </summary>
    protected static Childlock? Lock => Wicket.Contents.Support.instance?.childlock?.instance is { } go && go != null ? go.GetComponent<Childlock>() : null;

    /// <summary>Taps the digits of the open lock in the order its picture asks for.</summary>
    protected void SolveLock()
    {
        Host.Step(20);
        var d = Lock!;
        // More asks for the largest digit first, otherwise the smallest comes first. With passcode
        // 3, 8, 5 and More, the order is 8, 5, 3, tapped on the buttons at indexes 1, 2 and 0.
        var order = d.moreless == UnlockType.More ? d.passcode.OrderDescending().ToList() : d.passcode.Order().ToList();
        foreach (var digit in order)
        {
            Tap(d.submitButton[d.passcode.IndexOf(digit)]!.gameObject);
            Host.Step(4);
        }
        Host.Step(6);
        Assert.Null(Lock);
    }

    protected static NativeDialog? Dialog => NativeDialogs.Top;

    /// <summary>
    /// Fails when no dialog is open to answer. The two steps let the answer take effect before the
    /// test looks at its result.
    /// </summary>
    protected void Answer(bool yes)
    {
        Assert.True(NativeDialogs.Answer(yes));
        Host.Step(2);
    }
}

public sealed class ParentsSceneTests : ParentsFixture
{
    public ParentsSceneTests() : base(Config()) { }

    [Fact]
    public void The_lock_comes_on_the_first_action_only_then_each_action_confirms_before_it_opens()
    {
        OpenParents();
        Assert.Contains(Core.Analytics!.Events(), e => e.Kind == "screen" && e.Name == Parent.ScreenName);
        Assert.Equal("このアプリについて", Page.About!.GetComponentsInChildren<Text>()[0].text);
        Assert.True(Page.inquiry!.interactable);
        Assert.True(Page.review!.interactable);

        Tap("LicenseButton");
        Assert.NotNull(Lock);
        Assert.Null(Dialog);
        SolveLock();
        Assert.True(Page.isUnlock);
        Assert.Equal(Setting.Dialog!.ExternalWebSite.title, Dialog!.Spec.Title);
        Assert.Equal(Setting.Dialog.ExternalWebSite.yes, Dialog.Spec.Affirmative);
        Answer(true);
        Assert.Equal(new[] { License }, Opened);

        // Unlocked for the rest of the visit: the confirmation comes at once.
        Tap("TraderuleButton");
        Assert.Null(Lock);
        Assert.NotNull(Dialog);
        Answer(false);
        Tap("InquiryButton");
        Answer(true);
        Tap("ReviewButton");
        Assert.Equal(Setting.Dialog.AppStore.title, Dialog!.Spec.Title);
        Answer(true);
        // The trade rules are absent because their dialog was answered with no. The review
        // button's address is built from the configured app id.
        Assert.Equal(new[] { License, Contact, Wicket.Native.Application.GetStoreUrl(AppId) }, Opened);
    }

    [Fact]
    public void A_cancelled_lock_opens_nothing_and_asks_again_and_a_new_visit_asks_again()
    {
        OpenParents();
        Tap("InquiryButton");
        Host.Step(20);
        Tap(Lock!.cancelButton!.gameObject);
        Host.Step(3);
        Assert.Null(Lock);
        Assert.Null(Dialog);
        Assert.False(Page.isUnlock);

        Tap("InquiryButton");
        SolveLock();
        Answer(false);
        Assert.Empty(Opened);

        // The unlocking lasts for one visit only: going home and coming back brings the lock
        // again, although it was solved before.
        Tap("HomeButton");
        Assert.True(StepUntil(() => Shown("Drive"), 10));
        Host.Step(40);
        OpenParents();
        Tap("InquiryButton");
        Assert.NotNull(Lock);
    }

    [Fact]
    public void Offline_the_network_dialog_offers_a_retry_that_asks_again_until_the_network_is_back()
    {
        OpenParents();
        Network.ForcedOffline = true;
        Tap("ReviewButton");
        SolveLock();
        Assert.Equal(Setting.Dialog!.NetworkError.title, Dialog!.Spec.Title);
        // Yes means try again here. The dialog closes first and the network is asked a few frames
        // later, so there is a moment with no dialog before it returns.
        Answer(true);
        Assert.Null(Dialog);
        Host.Step(7);
        Assert.Equal(Setting.Dialog.NetworkError.title, Dialog!.Spec.Title);
        Assert.Null(Lock);

        Network.ForcedOffline = false;
        Answer(true);
        Host.Step(7);
        Assert.Equal(Setting.Dialog.AppStore.title, Dialog!.Spec.Title);
        Answer(true);
        Assert.Equal(new[] { Wicket.Native.Application.GetStoreUrl(AppId) }, Opened);

        Network.ForcedOffline = true;
        Tap("LicenseButton");
        Answer(false);
        // Longer than the seven steps a retry was given above, so a retry wrongly started by the
        // no would have shown its dialog by now.
        Host.Step(10);
        Assert.Null(Dialog);
        Assert.Single(Opened);
    }

    [Fact]
    public void The_page_takes_no_touches_until_the_fade_has_ended()
    {
        // OpenParents is not used, since it waits until the page is enabled and would miss the
        // state this test is after.
        Tap(DriveScene.Last!.Title.Parents.gameObject);
        Assert.True(StepUntil(() => SceneManager.GetActiveScene()?.name == "support" && Wicket.Contents.Support.instance?.Page != null, 10));
        Assert.False(Wicket.Contents.Support.instance!.Enabled);
        Assert.True(StepUntil(() => !Core.Scene!.Capture.Enabled, 5));
        Host.Step();
        Assert.True(Wicket.Contents.Support.instance.Enabled);
    }
}

/// <summary>
/// Leaves three of the four configuration entries empty, so only the licence page can be opened.
/// </summary>
public sealed class ParentsWithoutAddressesTests : ParentsFixture
{
    public ParentsWithoutAddressesTests() : base(Config(contact: "", traderule: "", appid: "")) { }

    [Fact]
    public void Every_action_without_an_address_is_dimmed_the_same_way_and_a_tap_says_so_at_once_without_the_lock()
    {
        OpenParents();
        // The contact page, the app's identifier and the trade rules are missing; the licence page is there.
        foreach (var (button, available) in new[] { (Page.inquiry, false), (Page.review, false), (Page.license, true), (Page.traderule, false) })
        {
            // A dimmed button stays interactable, since it must still receive the tap that brings
            // up the notice.
            Assert.True(button!.interactable, $"{button.name} ignores a finger");
            Assert.Equal(available ? 1f : 0.5f, button.GetComponent<CanvasGroup>()!.alpha);
        }

        foreach (var name in new[] { "InquiryButton", "ReviewButton", "TraderuleButton" })
        {
            Tap(name);
            // A notice leaves nothing, so no lock stands before it.
            Assert.Null(Lock);
            Assert.Equal(Setting.Dialog!.NoAddress.title, Dialog!.Spec.Title);
            Assert.False(Dialog.Spec.TwoButtons);
            Answer(true);
            Assert.Null(Dialog);
        }
        // The notices did not unlock the page, which is why the licence button below still meets
        // the lock.
        Assert.False(Page.isUnlock);
        Assert.Empty(Opened);

        // The one with an address goes the usual way.
        Tap("LicenseButton");
        SolveLock();
        Assert.Equal(Setting.Dialog!.ExternalWebSite.title, Dialog!.Spec.Title);
        Answer(true);
        Assert.Equal(new[] { License }, Opened);
    }
}
