using System.Net;
using Ember;
using Lumentrack.App.Automation;

namespace Lumentrack.App;

/// <summary>The executable: reads the options, sets up the data folder and the content, picks a host and runs.</summary>
public static class Launcher
{
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitFailure = 1;
    /// <summary>The data folder is a file or cannot be made or written.</summary>
    public const int ExitDataFolder = 4;
    /// <summary>Another instance owns the data folder.</summary>
    public const int ExitDataFolderInUse = 5;

    public static int Main(string[] args)
    {
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"lumentrack: {e.Message}");
            Console.Error.WriteLine(Options.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        try
        {
            return new AppRun(options).Run();
        }
        catch (AppStartException e)
        {
            Console.Error.WriteLine($"lumentrack: {e.Message}");
            return e.ExitCode;
        }
    }
}

/// <summary>A start-up problem the user can act on; printed as one line.</summary>
public sealed class AppStartException(string message, int exitCode) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>One run of the app on one host.</summary>
public sealed partial class AppRun : IDisposable
{
    readonly Options options;
    AutomationServer? server;
    AutomationDriver? driver;

    public AppRun(Options options) => this.options = options;

    public int Run()
    {
        // Ctrl+C and a polite kill end the run the way quitting does, so the store is saved.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Quit);
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Quit);
        static void Quit(System.Runtime.InteropServices.PosixSignalContext c)
        {
            c.Cancel = true;
            Application.Quit();
        }
        // The folder is claimed before anything opens or reads a file in it.
        using var folder = ClaimDataFolder();
        using var log = OpenLog();
        try
        {
            if (options.Headless) return RunHeadless();
            return RunWindow();
        }
        finally
        {
            Log.Keep = null;
            Log.NoticeSink = null;
        }
    }

    int RunHeadless()
    {
        var host = new HeadlessHost();
        var input = new InjectedInput(host.ScriptedInput);
        host.InputSource = input;
        StartEngine(host, input);
        try
        {
            if (driver != null && options.Frames == null)
            {
                driver.RunHeadless(host.Step);
            }
            else
            {
                int frames = options.Frames ?? int.MaxValue;
                // A run with no frame count is somebody watching: keep to real time.
                bool paced = options.Frames == null;
                var clock = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i < frames && !Application.QuitRequested; i++)
                {
                    host.Step();
                    if (driver != null) driver.PumpFrame();
                    FrameDone?.Invoke(i + 1);
                    if (paced)
                    {
                        var ahead = TimeSpan.FromSeconds((i + 1) * host.FrameTime) - clock.Elapsed;
                        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
                    }
                }
            }
        }
        finally
        {
            StopEngine();
        }
        return 0;
    }

    void StartServer(InjectedInput input)
    {
        if (options.AutomationPort is not { } port) return;
        server = new AutomationServer(IPAddress.Loopback, port);
        server.Start();
        driver = new AutomationDriver(server, input);
        ConfigureDriver(driver);
        Console.WriteLine($"automation: listening on 127.0.0.1:{server.Port}");
        Console.Out.Flush();
    }

    void StopEngine()
    {
        Engine.Shutdown();
        Dispose();
    }

    /// <summary>Closes the automation listener; the engine itself ends with the run.</summary>
    public void Dispose() => server?.Dispose();
}
