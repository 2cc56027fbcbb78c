namespace Wicket;

/// <summary>The addresses and identifiers the app takes from the remote configuration.</summary>
public class AppConfig
{
    public const string APPID = "appid";
    public const string BANNER_BTN_URL = "banner_btn_url";
    public const string BANNER_PAGE_URL = "banner_page_url";
    public const string LICENSE_PAGE_URL = "license_page_url";
    public const string CONTACT_PAGE_URL = "contact_page_url";
    public const string TRADERULE_PAGE_URL = "traderule_page_url";
    public const string BANNER_PAGE_URL_DEV = "banner_page_url_dev";
    public const string BANNER_BTN_URL_DEV = "banner_btn_url_dev";
    public const string APP_MOVIE = "app_movie";

    public AppConfig()
    {
        // Registration order matters to nobody but is kept; the trade-rule page has no default.
        Default = new Dictionary<string, string>
        {
            [APPID] = "",
            [BANNER_BTN_URL] = "",
            [BANNER_PAGE_URL] = "",
            [LICENSE_PAGE_URL] = "",
            [CONTACT_PAGE_URL] = "",
            [APP_MOVIE] = "",
            [BANNER_BTN_URL_DEV] = "",
            [BANNER_PAGE_URL_DEV] = "",
        };
    }

    /// <summary>The values registered as the remote-configuration defaults.</summary>
    public Dictionary<string, string> Default { get; }

    /// <summary>Where <see cref="Apply()"/> reads from; the defaults alone when none is set.</summary>
    public RemoteConfigClient? Client { get; set; }

    public string? AppID { get; private set; }
    public string? BannerBtnUrl { get; private set; }
    public string? BannerPageUrl { get; private set; }
    public string? LicensePageUrl { get; private set; }
    public string? ContactPageUrl { get; private set; }
    public string? TraderulePageUrl { get; private set; }
    public string? AppMovie { get; private set; }

    public void Apply() => Apply(false);

    /// <summary>Reads the values from the client. The flag does not change which keys are read.</summary>
    public void Apply(bool isDebug)
    {
        AppID = Read(APPID);
        BannerBtnUrl = Read(BANNER_BTN_URL);
        BannerPageUrl = Read(BANNER_PAGE_URL);
        LicensePageUrl = Read(LICENSE_PAGE_URL);
        ContactPageUrl = Read(CONTACT_PAGE_URL);
        TraderulePageUrl = Read(TRADERULE_PAGE_URL);
        AppMovie = Read(APP_MOVIE);
    }

    string Read(string key)
    {
        if (Client is { } c) return c.GetString(key);
        return Default.TryGetValue(key, out var v) ? v : "";
    }
}
