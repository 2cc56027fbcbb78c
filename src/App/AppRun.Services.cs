/*
 * Carries the run's options and the build's own details into static settings, and gives the
 * automation driver its views of the app's state. StartEngine calls ConfigureServices before
 * Program.Main and Engine.Start, so code run by either finds the settings made.
 */
using System.Text.Json.Nodes;
using Ember;
using Lumentrack.App.Automation;
using Wicket;

namespace Lumentrack.App;

public sealed partial class AppRun
{
    /// <summary>The outside addresses come only from the options: without them nothing is sent anywhere.</summary>
    void ConfigureServices()
    {
        FrameworkSettings.RemoteConfigUrl = options.RemoteConfigUrl;
        FrameworkSettings.AnalyticsUrl = options.AnalyticsUrl;
        FrameworkSettings.Language = options.Language;
        Network.ForcedOffline = options.Offline;
        UrlOpener.Mode = options.UrlOpener;
        CameraDevices.Source = options.Camera;
        CameraDevices.TestPatternCount = options.TestPatternCameras;
        var app = typeof(AppRun).Assembly;
        Application.version = BuildVersion(app);
        // The identifier changes only when the build carries a non-empty BundleIdentifier entry;
        // otherwise Application keeps the one it has.
        foreach (var m in app.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
            if (m is System.Reflection.AssemblyMetadataAttribute { Key: "BundleIdentifier", Value: { Length: > 0 } id }) Application.identifier = id;
    }

    /// <summary>The version the build was given, without the source revision that may follow a '+'.</summary>
    static string BuildVersion(System.Reflection.Assembly app)
    {
        // A version such as "1.4.0+abc" comes out as "1.4.0". Without the attribute the first
        // three parts of the assembly version serve, and failing that the version Application
        // already holds.
        var v = app.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) return app.GetName().Version?.ToString(3) ?? Application.version;
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    /// <summary>
    /// These are delegates, not values: the driver calls them for each request, so an answer shows
    /// the state at that moment.
    /// </summary>
    void ConfigureDriver(AutomationDriver d)
    {
        d.Prefs = () =>
        {
            var o = new JsonObject();
            foreach (var e in Prefs.GetEntries()) o[e.Key] = Protocol.ToJson(e.Value);
            return o;
        };
        d.Events = () =>
        {
            var arr = new JsonArray();
            var analytics = Core.Analytics;
            // Until there is an analytics object the answer is an empty array rather than an
            // error.
            if (analytics == null) return arr;
            foreach (var e in analytics.Events())
            {
                var ps = new JsonObject();
                foreach (var kv in e.Parameters) ps[kv.Key] = kv.Value;
                arr.Add(new JsonObject
                {
                    ["time"] = e.Time.ToString("O"),
                    ["kind"] = e.Kind,
                    ["name"] = e.Name,
                    ["parameters"] = ps,
                });
            }
            return arr;
        };
        d.ScreenRect = ScreenRects.Of;
        d.Opened = () =>
        {
            var arr = new JsonArray();
            // Refused addresses are listed too; "accepted" tells them apart.
            foreach (var u in UrlOpener.Opened)
                arr.Add(new JsonObject { ["url"] = u.Url, ["accepted"] = u.Accepted, ["time"] = u.Time });
            return arr;
        };
    }
}
