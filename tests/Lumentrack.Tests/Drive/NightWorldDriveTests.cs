/*
 * Runs the train at full rate for one lap of the night track and checks on each frame that its
 * first and last cars keep within 2 units of the track and that the head never slips back by more
 * than 2.
 */
using Ember;
using Lumentrack.Content.World;
using Lumentrack.Utility;

namespace Lumentrack.Tests.Drive;

/// <summary>The train on the app's own night world.</summary>
public class NightWorldDriveTests : LumenTest
{
    [Fact]
    public void The_train_laps_the_night_world_through_the_tunnel()
    {
        var world = TrainWorld.Register(night: true);
        world.Load();
        Host.Step(2);
        var track = NightWorld.Track;
        var head = world.Move.vehicles[0].main!;
        var last = world.Move.vehicles[2].main!;
        track.Distance(head.position, out float start);
        float previous = start, travelled = 0f;
        world.Train.Engine.Rate = 1f;
        int frames = 0;
        // The cap of 3000 frames makes a stalled train fail the lap check below instead of looping
        // for ever.
        while (travelled < track.Length && frames < 3000)
        {
            Host.Step();
            frames++;
            Assert.True(track.Distance(head.position, out float along) < 2f, $"head off the track at {head.position}");
            Assert.True(track.Distance(last.position, out _) < 2f, $"last car off the track at {last.position}");
            float step = along - previous;
            // Crossing the start drops the distance from near Length to near 0: on a track of
            // 1000, going from 998 to 3 gives -995, and adding Length makes it 5.
            if (step < -track.Length / 2f) step += track.Length;
            Assert.True(step >= -2f, $"went back {step} at {head.position}");
            travelled += step;
            previous = along;
        }
        Assert.True(travelled >= track.Length, $"{travelled} of {track.Length} in {frames} frames");
        Assert.Equal(1, world.CaveStarts);
        Assert.Equal(1, world.CaveEnds);
        Assert.Equal(TrainField.Normal, Recode.Instance.PlayData.Field);
    }
}
