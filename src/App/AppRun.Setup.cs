using Ember;
using Lumentrack.App.Automation;

namespace Lumentrack.App;

public sealed partial class AppRun
{
    void StartEngine(IHost host, InjectedInput input)
    {
        StartServer(input);
        Engine.Start(host);
    }
}
