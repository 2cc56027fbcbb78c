/*
 * Checks the application facts the desktop build reports, the language tables, the stored
 * installation id and the network answer. Most tests set an engine-side source, such as
 * Application.version, SystemLanguages.Override, Prefs or Network.Probe, and then read the
 * matching NativeApp property. Some also read Wicket.Native.Standalone.Application directly, which
 * gives other answers for the version text and the store address. The id tests depend on the state
 * of the preference store, which LumenTest empties around each test.
 */
using System.Text.RegularExpressions;
using Ember;
using Wicket.Native;
using NativeApp = Wicket.Native.Application;

namespace Lumentrack.Tests.Native;

public sealed class NativeBridgeTests : LumenTest
{
    [Fact]
    public void The_desktop_reports_the_build_and_the_machine_it_runs_on()
    {
        Ember.Application.identifier = "com.example.ghosts";
        Ember.Application.version = "2.3.4";
        Assert.Equal("com.example.ghosts", NativeApp.BundleIdentifier);
        Assert.Equal("2.3.4", NativeApp.ViewVersion);
        Assert.Equal("2.3.4", NativeApp.BinaryVersion);
        // The country is the fixed text JP, whatever the machine's locale. The language list is
        // empty and there are no captured bytes to hand out.
        Assert.Equal("JP", NativeApp.Country);
        Assert.Empty(NativeApp.Languages);
        Assert.Null(NativeApp.CaptureStream());

        // The expected pair is worked out from the machine running the test, so the same test
        // holds on Linux, Windows and macOS, with Unknown for the rest.
        var (platform, device) = OperatingSystem.IsLinux() ? (Platform.Linux, Device.Linux)
            : OperatingSystem.IsWindows() ? (Platform.Windows, Device.Windows)
            : OperatingSystem.IsMacOS() ? (Platform.Mac, Device.Mac) : (Platform.Unknown, Device.Unknown);
        Assert.Equal(platform, NativeApp.Platform);
        Assert.Equal(device, NativeApp.Device);
        Assert.Matches(@"^\d+(\.\d+)+$", NativeApp.OSVersion);
        Assert.Equal("", Wicket.Native.Standalone.Application.OSVersion);
    }

    [Theory]
    [InlineData("com.lumentrack.app", "https://play.google.com/store/apps/details?id=com.lumentrack.app")]
    [InlineData("a&b=c d", "https://play.google.com/store/apps/details?id=a%26b%3Dc%20d")]
    [InlineData("", "https://play.google.com/store/apps/details?id=")]
    public void The_review_address_is_the_store_page_a_browser_opens(string id, string expected)
    {
        // The id is escaped as a query value. For "a&b=c d" the ampersand becomes %26, the equals
        // sign %3D and the space %20, so it cannot add a parameter of its own. An empty id still
        // gives an address that can be opened.
        Assert.Equal(expected, NativeApp.GetStoreUrl(id));
        Assert.True(UrlOpener.IsOpenable(NativeApp.GetStoreUrl(id), out _));
        Assert.Equal("about:blank", Wicket.Native.Standalone.Application.GetStoreUrl(id));
    }

    /// <summary>
    /// The codes are the table's own and differ from ISO 639-1 in places: Belarusian is "by",
    /// Hebrew "iw" and Indonesian "in". Languages without an entry, such as Hindi here, and Unknown
    /// fall back to "en".
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, "ja")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.Unknown, "en")]
    [InlineData(SystemLanguage.Hindi, "en")]
    [InlineData(SystemLanguage.Chinese, "zh")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh")]
    [InlineData(SystemLanguage.Belarusian, "by")]
    [InlineData(SystemLanguage.Hebrew, "iw")]
    [InlineData(SystemLanguage.Indonesian, "in")]
    [InlineData(SystemLanguage.SerboCroatian, "sh")]
    [InlineData(SystemLanguage.Norwegian, "no")]
    [InlineData(SystemLanguage.Faroese, "fo")]
    [InlineData(SystemLanguage.Vietnamese, "vi")]
    public void The_system_language_gives_the_two_letter_code_of_the_table(SystemLanguage language, string code)
    {
        Assert.Equal(code, LanguageHelper.Code(language));
        SystemLanguages.Override = language;
        Assert.Equal(code, NativeApp.Language);
    }

    [Fact]
    public void Every_language_has_a_two_letter_code()
    {
        foreach (var l in Enum.GetValues<SystemLanguage>()) Assert.Matches("^[a-z]{2}$", LanguageHelper.Code(l));
    }

    /// <summary>
    /// The encoding after a dot and the modifier after an at sign are dropped, and both underscore
    /// and hyphen separate the parts. For Chinese, the region TW or the script Hant selects
    /// Traditional and CN selects Simplified. Names with no known language, "C" and "POSIX" among
    /// them, give Unknown.
    /// </summary>
    [Theory]
    [InlineData("ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_CN", SystemLanguage.ChineseSimplified)]
    [InlineData("pt_BR@euro", SystemLanguage.Portuguese)]
    [InlineData("nb_NO", SystemLanguage.Norwegian)]
    [InlineData("sr_RS", SystemLanguage.SerboCroatian)]
    [InlineData("he_IL", SystemLanguage.Hebrew)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("POSIX", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void A_desktop_locale_name_gives_its_language(string locale, SystemLanguage language) =>
        Assert.Equal(language, SystemLanguages.FromLocale(locale));

    [Fact]
    public void The_installation_id_is_made_once_in_upper_case_and_written_to_disk_at_once()
    {
        var file = Path.Combine(DataPath, "prefs.json");
        // LumenTest only works out the folder's path, so the folder is made here before the store
        // is opened in it.
        Directory.CreateDirectory(DataPath);
        Prefs.Open(file);
        try
        {
            Assert.False(Prefs.HasKey("UUID"));
            var first = NativeApp.Guid;
            Assert.Matches(new Regex("^[0-9A-F]{8}-[0-9A-F]{4}-[0-9A-F]{4}-[0-9A-F]{4}-[0-9A-F]{12}$"), first);
            Assert.Equal(first, NativeApp.Guid);
            // A clean store straight after the first read means that the id was saved by the
            // getter itself. Without that, a crash before the next save would lose it and the next
            // run would get another.
            Assert.False(Prefs.IsDirty);
            Assert.Contains(first, File.ReadAllText(file));

            // Another run reads the same id from the file.
            Prefs.Close();
            Prefs.Open(file);
            Assert.Equal(first, NativeApp.Guid);
        }
        finally
        {
            // The store is closed even when an assertion fails, because Dispose deletes the folder
            // that holds its file.
            Prefs.Close();
        }
    }

    [Fact]
    public void A_damaged_installation_id_is_replaced_rather_than_handed_out_empty()
    {
        // The key exists but holds an integer, so a test for the key alone would not notice the
        // damage. The getter has to make a new id, 32 digits and four hyphens, and store it over
        // the number.
        Prefs.SetInt("UUID", 7);
        var id = NativeApp.Guid;
        Assert.Equal(36, id.Length);
        Assert.Equal(id, Prefs.GetString("UUID"));
    }

    [Fact]
    public void The_network_answer_follows_the_system_and_offline_says_no()
    {
        Network.Probe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(NativeApp.UseNetworking);
        Network.Probe = () => NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(NativeApp.UseNetworking);
        Network.Probe = () => NetworkReachability.NotReachable;
        Assert.False(NativeApp.UseNetworking);
        Network.Probe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        // The probe reports a reachable network again just before this, so the no can come only
        // from the offline switch.
        Network.ForcedOffline = true;
        Assert.False(NativeApp.UseNetworking);
    }
}
