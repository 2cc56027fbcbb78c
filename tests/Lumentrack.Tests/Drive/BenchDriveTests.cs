using Ember;
using Lumentrack.Bench;
using Lumentrack.Content.World;

namespace Lumentrack.Tests.Drive;

/// <summary>The drive benchmark's way of driving really drives: the train runs and goes round the loop.</summary>
public class BenchDriveTests : ContentTest
{
    public BenchDriveTests()
    {
        StartApp();
        SceneManager.LoadScene("Drive");
    }

    [Fact]
    public void The_bench_path_starts_the_train_and_takes_it_round_the_loop()
    {
        var path = new DrivePath();
        Assert.True(Host.StepUntil(() => { path.Step(); return path.Driving || path.Failure != null; }, 60 * 30), "the drive never started");
        Assert.Null(path.Failure);
        var train = Lumentrack.Drive.Train.Main.Instance!;
        Assert.True(train.IsRunning);

        // A minute and a quarter at full forward is more than one lap.
        for (int i = 0; i < 60 * 75; i++)
        {
            Host.Step();
            path.Step();
        }
        Assert.Equal(1f, train.Rate, 3);
        Assert.InRange(path.Laps, 1.0, 1.6);
        Assert.True(TrackPath.Night.Distance(train.DistanceTarget!.position, out _) < 40f, "the train left the track");
    }
}
