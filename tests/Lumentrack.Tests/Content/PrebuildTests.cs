using Ember;
using Lumentrack.Content.Drive;
using Lumentrack.Content.Trains;

namespace Lumentrack.Tests.Content;

/// <summary>The drive's data made on start-up workers: the same as made on one thread, and never left running.</summary>
public class PrebuildTests : LumenTest
{
    static (Vector3Array, Color32[], int[]) Geometry(Mesh m) => (new Vector3Array(m.vertices), m.colors32, m.triangles);

    /// <summary>Vertices compared exactly: the same arithmetic gives the same floats on any thread.</summary>
    readonly record struct Vector3Array(System.Numerics.Vector3[] Items)
    {
        public bool Equals(Vector3Array other) => Items.AsSpan().SequenceEqual(other.Items);
        public override int GetHashCode() => Items.Length;
    }

    [Fact]
    public void Trains_built_side_by_side_on_workers_equal_trains_built_one_after_another()
    {
        var alone = Enumerable.Range(0, TrainModels.Count).Select(TrainModels.MakePieces).ToArray();
        // Every train twice at once, so workers build the same train and different trains together.
        var together = new TrainModels.Piece[TrainModels.Count * 2][];
        Parallel.For(0, together.Length, i => together[i] = TrainModels.MakePieces(i % TrainModels.Count));

        for (int i = 0; i < together.Length; i++)
        {
            var expected = alone[i % TrainModels.Count];
            Assert.Equal(expected.Length, together[i].Length);
            for (int k = 0; k < expected.Length; k++)
            {
                Assert.Equal(expected[k].Name, together[i][k].Name);
                var (v0, c0, t0) = Geometry(expected[k].ToMesh());
                var (v1, c1, t1) = Geometry(together[i][k].ToMesh());
                Assert.True(v0.Equals(v1), $"{expected[k].Name}: vertices differ");
                Assert.Equal(c0, c1);
                Assert.Equal(t0, t1);
            }
        }
    }

    [Fact]
    public void An_engine_reset_waits_for_a_worker_still_running()
    {
        using var begun = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        bool finished = false;
        DrivePrebuild.Run(new Action[] { () => { begun.Set(); release.Wait(TimeSpan.FromSeconds(30)); finished = true; } });
        Assert.True(begun.Wait(TimeSpan.FromSeconds(30)));
        Assert.False(DrivePrebuild.Idle);

        using var reset = new ManualResetEventSlim();
        new Thread(() => { Engine.Reset(); reset.Set(); }).Start();
        // The reset cannot end while the job waits; it ends once the job is let go.
        Assert.False(reset.Wait(TimeSpan.FromMilliseconds(100)));
        release.Set();
        Assert.True(reset.Wait(TimeSpan.FromSeconds(30)));
        Assert.True(finished);
        Assert.True(DrivePrebuild.Idle);
    }
}
