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
    }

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
    }
}
