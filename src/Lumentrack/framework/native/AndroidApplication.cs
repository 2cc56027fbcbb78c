using System.Globalization;
using Ember;

namespace Wicket.Native.Android
{
    /// <summary>
    /// The Android host's answers, asked of its Java side. A call that fails there (and every call on a host
    /// without a Java side, such as the desktop) gives null instead of a value.
    /// </summary>
    public class Application : Standalone.Application
    {
        /// <summary>The engine's player class, whose static field holds the running activity.</summary>
        public const string PlayerClass = "org.ember.EmberPlayer";
        public const string GooglePlayFormat = "market://details?id={0}";
        public const string AmazonAppstoreFormat = "amzn://apps/android?p={0}";

        protected Application() { }

        public static new string? ViewVersion => Ask(() => Field<string>(PackageInfo(), "versionName"));

        public static new string? BinaryVersion =>
            Ask(() => Field<int>(PackageInfo(), "versionCode").ToString(CultureInfo.InvariantCulture));

        public static new string? Country => Ask(() =>
        {
            var bridge = JavaBridge.Require;
            var locale = bridge.CallStatic("java.util.Locale", "getDefault") ?? throw new JavaException("no default locale");
            return (string?)bridge.Call(locale, "getCountry");
        });

        public static new string? OSVersion => OSVersionFrom(SystemInfo.operatingSystem);

        /// <summary>True when the device's maker is "Amazon", exactly; false when the host cannot say.</summary>
        public static bool IsKindle => Ask(() => (string?)JavaBridge.Require.GetStatic("android.os.Build", "MANUFACTURER")) == "Amazon";

        public static new Device Device => IsKindle ? Device.Kindle : Device.Android;

        /// <summary>The app-details link of the device's store: the Amazon Appstore on a Kindle, Google Play otherwise.</summary>
        public static new string? GetStoreUrl(string id) => Ask(() => StoreUrl(id, IsKindle));

        public static new byte[]? CaptureStream() => Ask(() =>
        {
            var bridge = JavaBridge.Require;
            var app = bridge.New("Wicket.Application");
            return bridge.Call(app, "CaptureStream") as byte[];
        });

        public static string StoreUrl(string id, bool kindle) =>
            string.Format(CultureInfo.InvariantCulture, kindle ? AmazonAppstoreFormat : GooglePlayFormat, id);

        /// <summary>"Android OS 9 / API-28 (PKQ1/V10)" gives "9": the marker removed, cut at the first slash, trimmed.</summary>
        public static string OSVersionFrom(string? text)
        {
            var s = (text ?? "").Replace("Android OS ", "", StringComparison.Ordinal);
            int slash = s.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0) s = s[..slash];
            return s.Trim();
        }

        static object PackageInfo()
        {
            var bridge = JavaBridge.Require;
            var activity = bridge.GetStatic(PlayerClass, "currentActivity") ?? throw new JavaException("no current activity");
            var manager = bridge.Call(activity, "getPackageManager") ?? throw new JavaException("no package manager");
            var name = (string?)bridge.Call(activity, "getPackageName") ?? throw new JavaException("no package name");
            var flag = Convert.ToInt32(bridge.GetStatic("android.content.pm.PackageManager", "GET_ACTIVITIES"), CultureInfo.InvariantCulture);
            return bridge.Call(manager, "getPackageInfo", name, flag) ?? throw new JavaException("no package info");
        }

        static T Field<T>(object target, string field) => JavaBridge.Require.Get(target, field) is T v ? v : throw new JavaException($"no {field}");

        static T? Ask<T>(Func<T?> call)
        {
            try { return call(); }
            catch (Exception e) when (e is JavaException or InvalidCastException or FormatException)
            {
                Log.Warning($"host call failed: {e.Message}");
                return default;
            }
        }
    }
}
