namespace Lumentrack.App;

public sealed partial class AppRun
{
    int RunWindow() => throw new AppStartException("the window host is not built into this version; run with --headless", Launcher.ExitNoDisplay);
}
