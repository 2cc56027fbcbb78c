/*
 * Checks how the app's remote settings are fetched, applied or refused, mostly through
 * AnalyticsManager with a local HTTP server giving the answers. A test sets the address, adds the
 * manager and steps frames until it is ready, then compares AppConfig, the fetch status and the
 * log. Bad, late or missing answers must leave the defaults in place and still let the manager
 * become ready. Later tests call RemoteConfigClient directly for activation, caching and the
 * parsing of raw bytes.
 */
using System.Text;
using Ember;
using TestSupport;
using Wicket;

namespace Lumentrack.Tests.Framework;

public class RemoteConfigTests : HttpTest
{
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("wicket-rc-");
    readonly List<string> logged = new();

    public RemoteConfigTests()
    {
        FrameworkSettings.DataDirectory = data.FullName;
        Log.Enabled = true;
        // Lines can arrive from other threads while a test reads them, so the list is locked on
        // both sides.
        Log.Sink = (_, text) => { lock (logged) logged.Add(text); };
    }

    /// <summary>The one line that says what failed and that the defaults stand.</summary>
    void AssertOneFailureLine(string errorPart)
    {
        // Assert.Single demands exactly one match, so a failure that is logged twice fails the
        // test just like one that is not logged.
        lock (logged)
            Assert.Single(logged, l => l.StartsWith("remote configuration: ", StringComparison.Ordinal)
                && l.Contains(errorPart, StringComparison.Ordinal) && l.EndsWith("the defaults stand", StringComparison.Ordinal));
    }

    public override void Dispose()
    {
        base.Dispose();
        data.Delete(true);
    }

    /// <summary>
    /// Returns before a frame has run. A test can therefore still see isReady down, or swap in its
    /// own RemoteConfig, ahead of the first step.
    /// </summary>
    AnalyticsManager StartManager()
    {
        var m = new GameObject("Core").AddComponent<AnalyticsManager>();
        return m;
    }

    /// <summary>
    /// Leaves out banner_page_url on purpose, so one default is seen to survive, and carries a key
    /// that nobody reads. The app_movie value is JSON inside a string, because values that are not
    /// strings are refused.
    /// </summary>
    const string GoodDocument = """
        {
          "appid": "1234567890",
          "banner_btn_url": "https://example.invalid/banner.png",
          "license_page_url": "https://example.invalid/license",
          "contact_page_url": "https://example.invalid/contact",
          "traderule_page_url": "https://example.invalid/trade",
          "app_movie": "[{\"id\":\"m1\"}]",
          "unused_key": "kept but not read"
        }
        """;

    [Fact]
    public void A_good_document_is_applied_and_missing_keys_keep_their_defaults()
    {
        var server = Serve((req, res) => res.Send(200, GoodDocument, "application/json"));
        FrameworkSettings.RemoteConfigUrl = server.Url("/config.json");
        var m = StartManager();
        Assert.False(m.isReady);
        Assert.True(StepUntil(() => m.isReady));

        var c = m.AppConfig;
        Assert.Equal("1234567890", c.AppID);
        Assert.Equal("https://example.invalid/banner.png", c.BannerBtnUrl);
        Assert.Equal("", c.BannerPageUrl);
        Assert.Equal("https://example.invalid/license", c.LicensePageUrl);
        Assert.Equal("https://example.invalid/contact", c.ContactPageUrl);
        Assert.Equal("https://example.invalid/trade", c.TraderulePageUrl);
        Assert.Equal("[{\"id\":\"m1\"}]", c.AppMovie);
        Assert.Equal(FetchStatus.Success, m.RemoteConfig.LastFetchStatus);
        // One start makes one request; the settings are not fetched key by key.
        Assert.Equal(1, server.RequestCount);
    }

    public static IEnumerable<object[]> BadAnswers()
    {
        // Each row holds a label, the status, the body and a part of the expected error text.
        yield return new object[] { "broken JSON", 200, "{\"appid\": \"1\"", "not valid JSON" };
        yield return new object[] { "a number value", 200, "{\"appid\": 5}", "not a string" };
        yield return new object[] { "a nested object", 200, "{\"appid\": {\"x\": \"1\"}}", "not a string" };
        yield return new object[] { "an array", 200, "[\"appid\"]", "not an object" };
        // A repeated key makes the whole document invalid; neither value wins.
        yield return new object[] { "a key twice", 200, "{\"appid\": \"1\", \"appid\": \"2\"}", "twice" };
        // The body is a good document here, so the status alone must lead to the refusal.
        yield return new object[] { "a server error", 500, "{\"appid\": \"1\"}", "500" };
        yield return new object[] { "not found", 404, "", "404" };
        // The filler alone is as long as the limit, so the JSON around it pushes the body just
        // past it.
        yield return new object[] { "too large", 200, "{\"appid\": \"" + new string('x', RemoteConfigClient.MaxDocumentBytes) + "\"}", "too large" };
    }

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_leaves_the_defaults_and_the_manager_still_becomes_ready(string why, int status, string body, string errorPart)
    {
        // The label only names the case in the test list; the discard marks it as used.
        _ = why;
        var server = Serve((req, res) => res.Send(status, body, "application/json"));
        FrameworkSettings.RemoteConfigUrl = server.Url();
        var m = StartManager();
        Assert.True(StepUntil(() => m.isReady));
        AssertDefaults(m);
        Assert.Equal(FetchStatus.Failure, m.RemoteConfig.LastFetchStatus);
        Assert.Contains(errorPart, m.RemoteConfig.LastFetchError);
        AssertOneFailureLine(errorPart);
    }

    static void AssertDefaults(AnalyticsManager m)
    {
        var c = m.AppConfig;
        Assert.All(new[] { c.AppID, c.BannerBtnUrl, c.BannerPageUrl, c.LicensePageUrl, c.ContactPageUrl, c.TraderulePageUrl, c.AppMovie },
            v => Assert.Equal("", v));
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_leaves_the_defaults()
    {
        var server = Serve(async (req, res) => await res.Stall());
        FrameworkSettings.RemoteConfigUrl = server.Url();
        // 300 ms keeps the test short, well within the 5 s allowed for becoming ready.
        FrameworkSettings.RemoteConfigTimeout = TimeSpan.FromMilliseconds(300);
        var m = StartManager();
        Assert.True(StepUntil(() => m.isReady, 5));
        AssertDefaults(m);
        Assert.Contains("no answer within", m.RemoteConfig.LastFetchError);
        AssertOneFailureLine("no answer within");
    }

    [Fact]
    public void An_unreachable_server_leaves_the_defaults()
    {
        FrameworkSettings.RemoteConfigUrl = $"http://127.0.0.1:{TestHttpServer.ClosedPort()}/config";
        var m = StartManager();
        Assert.True(StepUntil(() => m.isReady, 5));
        AssertDefaults(m);
        Assert.Contains("cannot reach", m.RemoteConfig.LastFetchError);
        AssertOneFailureLine("cannot reach");
    }

    [Fact]
    public void Without_an_address_the_defaults_apply_at_the_start_without_a_request()
    {
        var m = StartManager();
        Assert.False(m.isReady);
        Host.Step();
        Assert.True(m.isReady);
        AssertDefaults(m);
        Assert.Equal(FetchStatus.Failure, m.RemoteConfig.LastFetchStatus);
        // The status is Failure as with a bad answer, but having no address is an ordinary setup,
        // so no failure line may be logged.
        lock (logged) Assert.DoesNotContain(logged, l => l.StartsWith("remote configuration", StringComparison.Ordinal));
    }

    /// <summary>Records, for each value read, whether the ready flag was already up.</summary>
    sealed class Watching(string url, Func<bool> ready) : RemoteConfigClient(url, TimeSpan.FromSeconds(5))
    {
        public readonly List<(string key, bool readyAlready)> reads = new();

        /// <summary>
        /// Notes the flag at the moment of the read, on the reading thread, before the value is
        /// handed over. A flag raised too early would show up as true in the list.
        /// </summary>
        public override string GetString(string key)
        {
            lock (reads) reads.Add((key, ready()));
            return base.GetString(key);
        }
    }

    [Fact]
    public void The_ready_flag_goes_up_only_after_every_value_has_been_written()
    {
        // Holds back the server's answer until the reader is running and the fetch has begun, so
        // the flag cannot go up before anyone watches it.
        var release = new ManualResetEventSlim(false);
        var server = Serve(async (req, res) =>
        {
            // The wait blocks a pool thread instead of the handler and ends after 5 s, so a test
            // that fails early does not leave it waiting for good.
            await Task.Run(() => release.Wait(TimeSpan.FromSeconds(5)));
            await res.Send(200, GoodDocument, "application/json");
        });
        var m = StartManager();
        var watching = new Watching(server.Url(), () => m.isReady);
        // Must be swapped in before the first step, so that the manager fetches and reads through
        // the recording client.
        m.RemoteConfig = watching;

        // A reader on another thread that waits for the flag and then reads the values, as the main thread does.
        string?[]? seen = null;
        var reader = new Thread(() =>
        {
            // On a timeout seen stays null, and the comparison below then fails.
            if (!SpinWait.SpinUntil(() => m.isReady, TimeSpan.FromSeconds(10))) return;
            var c = m.AppConfig;
            seen = new[] { c.AppID, c.BannerBtnUrl, c.LicensePageUrl, c.ContactPageUrl, c.TraderulePageUrl, c.AppMovie };
        });
        reader.Start();
        // This one frame is enough to begin. No further frame runs before the join, so the flag
        // goes up without the engine being stepped.
        Host.Step();
        release.Set();
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(new[] { "1234567890", "https://example.invalid/banner.png", "https://example.invalid/license",
            "https://example.invalid/contact", "https://example.invalid/trade", "[{\"id\":\"m1\"}]" }, seen);
        lock (watching.reads)
        {
            // All seven keys are read, even banner_page_url, which the document lacks, and
            // traderule_page_url, which has no registered default.
            Assert.Equal(new[] { "appid", "banner_btn_url", "banner_page_url", "license_page_url", "contact_page_url", "traderule_page_url", "app_movie" },
                watching.reads.Select(r => r.key));
            Assert.All(watching.reads, r => Assert.False(r.readyAlready));
        }
    }

    [Fact]
    public void The_defaults_are_registered_in_order_without_the_trade_rule_page()
    {
        // Comparing Keys as a sequence fixes the order too. The missing trade rule page still
        // reads as an empty string, because an unknown key gives one.
        Assert.Equal(new[] { "appid", "banner_btn_url", "banner_page_url", "license_page_url", "contact_page_url", "app_movie", "banner_btn_url_dev", "banner_page_url_dev" },
            new AppConfig().Default.Keys);
    }

    [Fact]
    public void Fetched_values_are_not_used_until_activated()
    {
        var server = Serve((req, res) => res.Send(200, "{\"appid\":\"remote\"}", "application/json"));
        using var client = new RemoteConfigClient(server.Url(), TimeSpan.FromSeconds(5));
        client.SetDefaults(new Dictionary<string, string> { ["appid"] = "default" });
        Assert.True(TestWait.Done(client.FetchAsync(TimeSpan.Zero)));
        Assert.Equal(FetchStatus.Success, client.LastFetchStatus);
        Assert.Equal("default", client.GetString("appid"));
        // Activate returns true when it puts newly fetched values into use and false when nothing
        // new is waiting, as the second call shows.
        Assert.True(client.Activate());
        Assert.Equal("remote", client.GetString("appid"));
        Assert.False(client.Activate());
        Assert.Equal("", client.GetString("never_registered"));
    }

    [Fact]
    public void Zero_cache_expiration_always_asks_the_server()
    {
        var server = Serve((req, res) => res.Send(200, "{}", "application/json"));
        using var client = new RemoteConfigClient(server.Url(), TimeSpan.FromSeconds(5));
        Assert.True(TestWait.Done(client.FetchAsync(TimeSpan.Zero)));
        Assert.True(TestWait.Done(client.FetchAsync(TimeSpan.Zero)));
        // The hour allowed here covers the fetch just made, so this call is answered without the
        // server: three calls, two requests.
        Assert.True(TestWait.Done(client.FetchAsync(TimeSpan.FromHours(1))));
        Assert.Equal(2, server.RequestCount);
    }

    [Fact]
    public void Japanese_text_values_survive()
    {
        var json = Encoding.UTF8.GetBytes("{\"app_movie\":\"おばけ列車\"}");
        Assert.Equal("おばけ列車", RemoteConfigClient.Parse(json)["app_movie"]);
    }

    [Fact]
    public void A_document_that_begins_with_a_byte_order_mark_is_read()
    {
        // The three bytes of the UTF-8 mark are put in front by hand, since GetBytes does not
        // write one.
        byte[] json = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"appid\":\"123\"}")];
        Assert.Equal("123", RemoteConfigClient.Parse(json)["appid"]);
    }

    // Bytes that are not text, inside a name or a value: the configuration's own error, never another exception.
    [Theory]
    [InlineData(new byte[] { (byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'"', (byte)'x', (byte)'"', (byte)'}' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, (byte)'"', (byte)'}' })]
    [InlineData(new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', (byte)'\\', (byte)'u', (byte)'d', (byte)'8', (byte)'0', (byte)'0', (byte)'"', (byte)'}' })]
    public void Text_that_is_not_valid_is_the_configurations_own_error(byte[] json)
    {
        // The cases are a byte that UTF-8 never uses, inside a name; the first byte of a two-byte
        // character followed by a quote; and an escaped surrogate without its partner.
        // Assert.Throws wants this exact type, so another exception leaking from the JSON or text
        // decoder fails the test.
        Assert.Throws<InvalidDataException>(() => RemoteConfigClient.Parse(json));
    }
}
