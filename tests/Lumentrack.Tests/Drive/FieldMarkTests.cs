/*
 * Checks the two billboards, the tap hint and the mark above a ghost, without a train in the
 * scene. Hint builds a bare tap hint, while the mark is tested both on a bare object and on a real
 * ghost view, which needs the ghost table registered by the constructor. Both move only in frames
 * where their CameraRenderer was flagged as seen, so the tests raise Enable again before each step
 * they want to count. Two tests also measure allocation, after a warm-up.
 */
using System.Numerics;
using Ember;
using Kiln;
using Lumentrack.Drive.Field;

namespace Lumentrack.Tests.Drive;

/// <summary>The tap hint and the attention mark: billboards that bob, fade and pop.</summary>
public class FieldMarkTests : LumenTest
{
    static readonly Lumentrack.Content.Ghosts.GhostModels models = new();

    /// <summary>
    /// Registers the ghost table under the path So.Character loads from, which the tests using
    /// So.Character.Instance depend on. The models are shared by all tests of the class.
    /// </summary>
    public FieldMarkTests() =>
        Resources.Register(So.Character.ResourcePath, () => Lumentrack.Content.Ghosts.GhostTable.Build(models));

    /// <summary>
    /// The height of 2, the turn of 40 degrees and the uneven colour differ from the defaults, so a
    /// test can tell when the hint overwrites one of them. The bob is set to a rise of 1 over one
    /// second.
    /// </summary>
    static (GameObject go, CameraRenderer seen, ClickAttention hint) Hint()
    {
        var go = new GameObject("hint");
        go.transform.position = new Vector3(0, 2, 0);
        go.transform.localEulerAngles = new Vector3(0, 40, 0);
        go.AddComponent<SpriteRenderer>().color = new Color(1f, 0.5f, 0.2f, 1f);
        var seen = go.AddComponent<CameraRenderer>();
        var hint = go.AddComponent<ClickAttention>();
        hint.endValue = 1f;
        hint.duration = 1f;
        return (go, seen, hint);
    }

    [Fact]
    public void The_tap_hint_starts_clear_and_fades_in_and_out_keeping_its_colour()
    {
        var (go, _, hint) = Hint();
        Host.Step();
        var sprite = go.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0f, sprite.color.a);
        hint.Show();
        Host.Step(15);
        Assert.Equal(1f, sprite.color.a, 3);
        // Alpha is left out of the comparison, as the fade may change that and nothing else.
        Assert.Equal(new Vector3(1f, 0.5f, 0.2f), new Vector3(sprite.color.r, sprite.color.g, sprite.color.b));
        hint.Hide();
        Host.Step(15);
        Assert.Equal(0f, sprite.color.a, 3);
    }

    [Fact]
    public void Passing_stops_fades_the_tap_hint_in_and_out_without_allocating()
    {
        var (go, _, hint) = Hint();
        Host.Step();
        // One full fade in and out runs before the counter is read, which keeps first-use
        // allocations out of the measured loop.
        hint.Show();
        Host.Step(15);
        hint.Hide();
        Host.Step(15);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            hint.Show();
            Host.Step(7); // a new fade may start halfway through the last
            hint.Hide();
            Host.Step(15);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0f, go.GetComponent<SpriteRenderer>()!.color.a, 3);
    }

    [Fact]
    public void The_tap_hint_bobs_only_while_seen_and_resumes_where_it_paused()
    {
        var (go, seen, _) = Hint();
        Host.Step();
        // The seen flag lasts for one step only, hence the assignment inside the loop. Thirty
        // steps bring the hint about halfway up its rise of 1, from 2 to roughly 2.5.
        for (int i = 0; i < 30; i++) { seen.Enable = true; Host.Step(); }
        float y = go.transform.position.Y;
        Assert.InRange(y, 2.4f, 2.6f);
        Host.Step(60);
        Assert.Equal(y, go.transform.position.Y, 4);
        seen.Enable = true;
        Host.Step();
        // The first seen step continues the climb by a small amount, so the bob's progress stood
        // still during the sixty unseen steps and did not run on in secret.
        Assert.InRange(go.transform.position.Y - y, 0f, 0.04f);
        // Without a train there is no camera: the billboard keeps its turn.
        Assert.Equal(40f, go.transform.localEulerAngles.Y, 3);
    }

    [Fact]
    public void Without_a_train_the_attention_mark_has_no_camera_and_does_not_turn()
    {
        var go = new GameObject("mark");
        go.AddComponent<SpriteRenderer>();
        var seen = go.AddComponent<CameraRenderer>();
        var mark = go.AddComponent<CharacterAttention>();
        Host.Step();
        Assert.Equal(Vector3.Zero, go.transform.localScale);
        // The test assigns no sprite; the mark has taken one from the table by the end of its
        // first step.
        Assert.Contains(go.GetComponent<SpriteRenderer>()!.sprite, So.Character.Instance.AttentionData.sprites);
        mark.Show();
        for (int i = 0; i < 40; i++) { seen.Enable = true; Host.Step(); }
        Assert.Null(mark.Camera);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Equal(0f, go.transform.localEulerAngles.Y, 3);
    }

    [Fact]
    public void A_waiting_ghost_with_its_mark_and_a_bobbing_hint_step_without_allocating()
    {
        var ghost = So.Character.Instance.GetView(Utility.CharacterCode.Yok_m_06)!.Instantiate();
        var view = ghost.GetComponent<View.Character>()!;
        view.Setup(Utility.CharacterCode.Yok_m_06, attention: true);
        var (_, seen, _) = Hint();
        Host.Step(2);
        view.Anime!.Play("Idle", 1f, true);
        view.Attention!.Show();
        var markSeen = view.Attention.GetComponent<CameraRenderer>()!;
        // Lets the mark finish popping in, so the tween's own set-up and end are not counted.
        Host.Step(40);

        var steps = UpdateManager.Monitor.Instance.Iterator;
        long allocated = 0;
        // The first pass has both billboards seen and the second has neither, so the moving and
        // the paused paths are each measured over a hundred rounds.
        for (int pass = 0; pass < 2; pass++)
        {
            seen.Enable = markSeen.Enable = pass == 0;
            // Uncounted, so the switch between seen and unseen is already behind when the counter
            // is read.
            foreach (var step in steps.Next()) step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                seen.Enable = markSeen.Enable = pass == 0;
                foreach (var step in steps.Next()) step();
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }
}
