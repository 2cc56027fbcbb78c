using Ember;

namespace Wicket.Native.Standalone
{
    /// <summary>The answers about the app and the device that need no host calls.</summary>
    public class Application
    {
        public const string GuidKey = "UUID";
        public const string BlankPage = "about:blank";

        protected Application() { }

        public static string BundleIdentifier => Ember.Application.identifier;
        public static string ViewVersion => Ember.Application.version;
        public static string BinaryVersion => Ember.Application.version;
        public static string Country => "JP";
        public static string Language => LanguageHelper.ISO639;
        public static List<string> Languages => new();
        public static Platform Platform => PlatformHelper.Type;
        public static Device Device => DeviceHelper.Type;
        public static string OSVersion => "";

        /// <summary>True when the system reports a way to the internet, by mobile data or a local network.</summary>
        public static bool UseNetworking => Ember.Application.internetReachability != NetworkReachability.NotReachable;

        public static string GetStoreUrl(string id) => BlankPage;

        public static byte[]? CaptureStream() => null;

        /// <summary>The installation's identifier: made once, stored under "UUID" and written to disk at once.</summary>
        public static string Guid
        {
            get
            {
                // Only a stored text counts: a damaged entry would otherwise give every later read an empty id.
                if (Prefs.HasKey(GuidKey) && Prefs.TypeOf(GuidKey) == PrefType.String && Prefs.GetString(GuidKey).Length > 0)
                    return Prefs.GetString(GuidKey);
                var id = System.Guid.NewGuid().ToString("D").ToUpperInvariant();
                Prefs.SetString(GuidKey, id);
                Prefs.Save();
                return id;
            }
        }
    }
}

namespace Wicket.Native.Desktop
{
    /// <summary>The desktop's answers: the operating system's version and a store page a browser can open.</summary>
    public class Application : Standalone.Application
    {
        /// <summary>The web form of the Google Play page of an app: a desktop opens no store scheme.</summary>
        public const string StoreUrlFormat = "https://play.google.com/store/apps/details?id={0}";

        protected Application() { }

        public static new string OSVersion => Environment.OSVersion.Version.ToString();

        public static new string GetStoreUrl(string id) => string.Format(StoreUrlFormat, Uri.EscapeDataString(id ?? ""));
    }
}

namespace Wicket.Native
{
    /// <summary>The bridge of the platform this build is for: the desktop.</summary>
    public class Application : Desktop.Application
    {
        protected Application() { }
    }
}
