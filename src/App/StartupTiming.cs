using System.Diagnostics;
using Ember;

namespace Lumentrack.App;

/// <summary>
/// With --verbose, reports when the first frame was drawn, when each scene came in and when the drive's
/// title first takes a tap, counted from the process start.
/// </summary>
sealed class StartupTiming : IFrameSystem
{
    bool firstFrameReported;

    public static void Install()
    {
        var t = new StartupTiming();
        Engine.AddSystem(t);
        SceneManager.sceneLoaded += (s, _) => Report($"scene '{s.name}' loaded");
    }

    static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    static void Report(string what) => Console.Error.WriteLine($"timing: {what} at {SinceStart():0} ms (frame {Time.frameCount})");

    bool captureWasOn, playableReported;

    public void Run(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame) return;
        if (!firstFrameReported)
        {
            firstFrameReported = true;
            Report("first frame drawn");
        }
        // A change ends when the captured picture of the old scene is gone.
        bool on = Wicket.CoreManager.instanceIfAlive?.SceneManager?.Capture.Enabled ?? false;
        if (captureWasOn && !on) Report($"scene '{SceneManager.GetActiveScene()?.name}' shown");
        captureWasOn = on;
        // The title takes a tap once the change is over and its play button listens.
        if (!playableReported && !on && Lumentrack.Drive.TitleUI.Main.Instance is { CanvasGroup.interactable: true }
            && !Lumentrack.Drive.TitleUI.Main.IsPlaying && Wicket.CoreManager.instanceIfAlive?.SceneManager?.Loading.isLoading == false)
        {
            playableReported = true;
            Report("title playable");
        }
    }

    public void Reset() { }
}
