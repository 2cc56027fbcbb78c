using System.Numerics;
using Ember;
using Lumentrack.Content.World;
using Panel = Lumentrack.Drive.TrainControlUI.Main;
using Title = Lumentrack.Drive.TitleUI.Main;
using Train = Lumentrack.Drive.Train.Main;

namespace Lumentrack.Bench;

/// <summary>
/// Drives the Drive scene the way a child does: play on the title, then, once the panel takes touches, the
/// lever to full forward (its rate, which moves the knob and tells the train). Called once a frame, it
/// watches the head vehicle and says how far it has gone, or why the train never moved.
/// </summary>
public sealed class DrivePath
{
    /// <summary>Frames the train gets, from the lever push, to report that it runs and leave its place.</summary>
    public const int StartBound = 600;

    enum Stage { WaitingForTitle, WaitingForPanel, Starting, Driving, Failed }

    Stage stage;
    int frames, pushedAt;
    Vector3 last, start;

    /// <summary>The train reports that it runs and has left its start.</summary>
    public bool Driving => stage == Stage.Driving;

    /// <summary>Why the drive did not happen, once it has not.</summary>
    public string? Failure { get; private set; }

    /// <summary>World units the head vehicle has travelled since it started, along its path.</summary>
    public double Distance { get; private set; }

    /// <summary>Times round the loop.</summary>
    public double Laps => Distance / TrackPath.Night.Length;

    /// <summary>Distance and laps count from here on (the timing starts); earlier travel is dropped.</summary>
    public void ResetDistance() => Distance = 0;

    /// <summary>One frame of the drive; call after every frame.</summary>
    public void Step()
    {
        frames++;
        switch (stage)
        {
            case Stage.WaitingForTitle:
                if (!TitleReady()) return;
                Title.Instance!.OnPlay();
                stage = Stage.WaitingForPanel;
                return;
            case Stage.WaitingForPanel:
                if (Panel.Instance?.CanvasGroup is not { interactable: true } || Panel.Instance.Accel is not { } lever) return;
                lever.Rate = 1f;
                start = last = Head;
                pushedAt = frames;
                stage = Stage.Starting;
                return;
            case Stage.Starting:
                var train = Train.Instance;
                if (train != null && train.IsRunning && Vector3.Distance(start, Head) > 1f)
                {
                    Distance = Vector3.Distance(start, Head);
                    last = Head;
                    stage = Stage.Driving;
                }
                else if (frames - pushedAt > StartBound)
                {
                    Failure = $"the train did not move within {StartBound} frames of the lever at full forward " +
                        $"(lever rate {Panel.Instance?.Accel?.Rate ?? float.NaN}, train rate {train?.Rate ?? float.NaN}, " +
                        $"running {train?.IsRunning ?? false}, moved {Vector3.Distance(start, Head):0.0})";
                    stage = Stage.Failed;
                }
                return;
            case Stage.Driving:
                var head = Head;
                Distance += Vector3.Distance(last, head);
                last = head;
                return;
        }
    }

    static Vector3 Head => Train.Instance?.DistanceTarget?.position ?? Vector3.Zero;

    static bool TitleReady() =>
        SceneManager.GetActiveScene()?.name == "Drive"
        && Wicket.Core.isReady
        && Title.Instance != null
        && Train.Instance != null
        && Wicket.CoreManager.instanceIfAlive?.SceneManager is { } s && !s.Capture.Enabled && !s.Loading.isLoading;
}
