using Ember;
using Ember.Raylib;
using Lumentrack.App.Automation;

namespace Lumentrack.App;

public sealed partial class AppRun
{
    /// <summary>The app names its window; the engine's host has no name of its own.</summary>
    public const string WindowTitle = "Lumentrack";

    int RunWindow()
    {
        // Without an X server raylib would end the process with a crash dump, so look first.
        // The probe's connection stays open until the window is up: an X server with no client left resets,
        // and every later connection (the host's checks, raylib's own) would wait for that reset.
        var probe = DisplayProbe.Hold(out var reason)
            ?? throw new AppStartException($"no display found ({reason}); to play without a window, run with --headless", Launcher.ExitNoDisplay);

        DesktopHost.WindowSystemFailed = reason =>
        {
            Console.Out.Flush();
            Console.Error.WriteLine($"lumentrack: the window system refused the window ({reason}); to play without a window, run with --headless");
            Environment.Exit(Launcher.ExitNoDisplay);
        };
        // The font and the drive's content are made on workers while the window and its shaders come up.
        RaylibFonts.Prepare(Content.ContentRegistry.FontPath, Content.ContentRegistry.FontSize, Content.ContentRegistry.FontCodepoints);
        if ((options.SceneName ?? FirstSceneName) == FirstScene) Content.ContentRegistry.StartPrebuild();
        // The analytics store opens in the framework's first frames; its engine loads meanwhile.
        _ = Task.Run(Wicket.AnalyticsStore.Preload);
        var icons = Task.Run(Content.ContentRegistry.WindowIcons);
        DesktopHost host;
        try
        {
            host = new DesktopHost(DisplayProbe.TryOpen, WindowTitle, FirstWindow());
        }
        catch (InvalidOperationException e)
        {
            throw new AppStartException(e.Message, Launcher.ExitNoDisplay);
        }
        finally
        {
            probe.Dispose();
        }
        using (host)
        {
            host.SetWindowIcons(icons.Result);
            var input = new InjectedInput(host.WindowInput);
            host.InputSource = input;
            host.FullscreenChanged += on => WindowSettings.WriteFullscreen(on);
            using var audio = AudioOutput.Open();
            StartEngine(host, input);
            Content.ContentRegistry.LoadFont();
            var hook = FrameHook.Install();
            if (driver != null)
            {
                driver.Screenshot = path => RequestShot(hook, host, path);
                driver.Window = new DesktopWindowControl(host);
            }

            string? shotError = null;
            if (options.ScreenshotPath is { } shotPath)
            {
                int target = options.Frames!.Value;
                // Cleared only by a written file: a run that ends before the frame fails as well.
                shotError = $"the run ended before frame {target}; no screenshot was written to '{shotPath}'";
                hook.AtEndOfFrame(target, () =>
                {
                    shotError = host.SaveScreenshot(shotPath) ? null : $"could not write the screenshot '{shotPath}'";
                });
            }
            try
            {
                int frames = 0;
                while (!host.CloseRequested && !Application.QuitRequested)
                {
                    host.RunFrame();
                    audio.Pump();
                    driver?.PumpFrame();
                    frames++;
                    FrameDone?.Invoke(frames);
                    if (options.Frames is { } n && frames >= n) break;
                }
            }
            finally
            {
                StopEngine();
            }
            if (shotError != null) throw new AppStartException(shotError, Launcher.ExitFailure);
        }
        return 0;
    }

    /// <summary>
    /// The first window: --window's size, or one that fits the monitor; fullscreen with --fullscreen, or when the
    /// keys left it so last time and no size was asked for.
    /// </summary>
    WindowOptions FirstWindow()
    {
        var size = options.WindowSize ?? WindowSize;
        bool fullscreen = options.Fullscreen || (size == null && WindowSettings.ReadFullscreen() == true);
        return new WindowOptions
        {
            Width = size?.Width ?? 1024,
            Height = size?.Height ?? 768,
            FitMonitor = size == null,
            Fullscreen = fullscreen,
        };
    }

    /// <summary>Saves the next drawn frame; the poll tells when it is written.</summary>
    static Func<(bool, string?)> RequestShot(FrameHook hook, DesktopHost host, string path)
    {
        bool done = false;
        string? error = null;
        hook.AtEndOfFrame(Time.frameCount + 1, () =>
        {
            if (host.SaveScreenshot(path)) done = true;
            else error = $"could not write '{path}'";
        });
        return () => (done, error);
    }
}

/// <summary>Runs actions at the end of a given frame, after drawing and before the frame is shown.</summary>
sealed class FrameHook : IFrameSystem
{
    readonly List<(int frame, Action action)> pending = new();

    public static FrameHook Install()
    {
        var h = Engine.GetSystem<FrameHook>() ?? new FrameHook();
        Engine.AddSystem(h);
        return h;
    }

    public void AtEndOfFrame(int frame, Action action) => pending.Add((frame, action));

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame || pending.Count == 0) return;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].frame > Time.frameCount) continue;
            var a = pending[i].action;
            pending.RemoveAt(i);
            a();
        }
    }

    public void Reset() => pending.Clear();
}
