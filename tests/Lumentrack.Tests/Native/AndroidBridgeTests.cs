/*
 * Checks that the Android variant of the application calls turns Java answers into versions,
 * country, device, store links and bytes, and turns failures into null or a default. The tests put
 * FakeJava into the static JavaBridge.Current and then read AndroidApp, whose calls come back to
 * the fake. FakeJava answers a short list of classes, fields and methods and throws JavaException
 * for the rest, so a wrong name shows up as a failed lookup. The operating system version is the
 * exception: it is taken from SystemInfo text.
 */
using Ember;
using Wicket.Native;
using AndroidApp = Wicket.Native.Android.Application;

namespace Lumentrack.Tests.Native;

/// <summary>The Android variant's host calls against a small Java side of the test's own.</summary>
public sealed class AndroidBridgeTests : LumenTest
{
    /// <summary>
    /// Plays the Java side with plain objects as handles. Calls recognise a handle by reference, so
    /// a method asked of the wrong object throws instead of answering.
    /// </summary>
    sealed class FakeJava : IJavaBridge
    {
        public string Manufacturer = "Google";
        public bool Broken;
        public readonly object Activity = new(), Manager = new(), Info = new(), Locale = new(), App = new();

        /// <summary>
        /// Called first in GetStatic, CallStatic and Call, so setting Broken makes those three
        /// throw. Get has no such check, but the Info object it reads is handed out by Call, which
        /// does.
        /// </summary>
        void Check() { if (Broken) throw new JavaException("java.lang.RuntimeException: on purpose"); }

        public object? GetStatic(string className, string field)
        {
            Check();
            return (className, field) switch
            {
                (AndroidApp.PlayerClass, "currentActivity") => Activity,
                ("android.content.pm.PackageManager", "GET_ACTIVITIES") => 1,
                ("android.os.Build", "MANUFACTURER") => Manufacturer,
                _ => throw new JavaException($"no field {className}.{field}"),
            };
        }

        public object? CallStatic(string className, string method, params object?[] args)
        {
            Check();
            return (className, method) == ("java.util.Locale", "getDefault") ? Locale : throw new JavaException($"no {method}");
        }

        public object? Get(object target, string field) => (target, field) switch
        {
            var (t, f) when t == Info && f == "versionName" => "3.1.4",
            var (t, f) when t == Info && f == "versionCode" => 31400,
            _ => throw new JavaException($"no field {field}"),
        };

        public object? Call(object target, string method, params object?[] args)
        {
            Check();
            if (target == Activity && method == "getPackageManager") return Manager;
            if (target == Activity && method == "getPackageName") return "com.lumentrack.app";
            // The list pattern needs exactly two arguments, the package name from getPackageName
            // and the int 1 that GET_ACTIVITIES gave. Another name, flag or count ends in the
            // exception.
            if (target == Manager && method == "getPackageInfo")
                return args is ["com.lumentrack.app", 1] ? Info : throw new JavaException("NameNotFoundException");
            if (target == Locale && method == "getCountry") return "DE";
            if (target == App && method == "CaptureStream") return new byte[] { 1, 2, 3 };
            throw new JavaException($"no method {method}");
        }

        public object New(string className, params object?[] args) =>
            className == "Wicket.Application" ? App : throw new JavaException($"ClassNotFoundException: {className}");
    }

    readonly FakeJava java = new();

    [Fact]
    public void The_host_gives_the_installed_version_the_country_and_its_captured_bytes()
    {
        JavaBridge.Current = java;
        Assert.Equal("3.1.4", AndroidApp.ViewVersion);
        // The fake holds the version code as the number 31400, and the property has to hand it out
        // as text.
        Assert.Equal("31400", AndroidApp.BinaryVersion);
        Assert.Equal("DE", AndroidApp.Country);
        Assert.Equal(new byte[] { 1, 2, 3 }, AndroidApp.CaptureStream());
    }

    [Theory]
    [InlineData("Amazon", Device.Kindle, "amzn://apps/android?p=com.lumentrack.app")]
    [InlineData("amazon", Device.Android, "market://details?id=com.lumentrack.app")]
    [InlineData("Google", Device.Android, "market://details?id=com.lumentrack.app")]
    public void Only_an_Amazon_device_is_a_Kindle_and_links_to_its_own_store(string maker, Device device, string link)
    {
        // The maker is compared with regard to case: "Amazon" gives a Kindle and its own link,
        // while "amazon" is treated as any other Android device.
        JavaBridge.Current = java;
        java.Manufacturer = maker;
        Assert.Equal(device, AndroidApp.Device);
        Assert.Equal(link, AndroidApp.GetStoreUrl("com.lumentrack.app"));
    }

    [Theory]
    [InlineData("Android OS 9 / API-28 (PKQ1.180904.001/V10.3.1.0.PCAMIXM)", "9")]
    [InlineData("Android OS 13 / API-33", "13")]
    [InlineData("Android OS 8.1.0", "8.1.0")]
    [InlineData("", "")]
    public void The_os_version_is_the_first_part_of_the_systems_text(string text, string version)
    {
        // The version is what follows "Android OS " up to the next space, so "Android OS 13 /
        // API-33" gives "13". Empty text gives an empty version, not an exception.
        SystemInfo.operatingSystem = text;
        Assert.Equal(version, AndroidApp.OSVersion);
    }

    [Fact]
    public void A_failing_host_call_and_a_host_without_a_java_side_give_null()
    {
        JavaBridge.Current = java;
        // The manufacturer lookup now throws as well, so Device falls back to plain Android while
        // the version and country become null.
        java.Broken = true;
        Assert.Null(AndroidApp.ViewVersion);
        Assert.Null(AndroidApp.Country);
        Assert.Equal(Device.Android, AndroidApp.Device);

        // With no bridge at all the store link is still built, in its market form, since the maker
        // cannot be read.
        JavaBridge.Current = null;
        Assert.Null(AndroidApp.BinaryVersion);
        Assert.Null(AndroidApp.CaptureStream());
        Assert.Equal("market://details?id=x", AndroidApp.GetStoreUrl("x"));
    }
}
