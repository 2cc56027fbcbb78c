/*
 * Drives ghosts through their life in the field: spawned at a point, alerted by the train, tapped
 * into a seat, sent off again and replaced. A test sets MaxCharacter and PointCount before Play,
 * since the spawning has happened by the time Play returns. Near and Far then place the train
 * relative to a ghost, TapOn delivers the touch, and the outcome is read from the ghost's Point,
 * the seats in Audience, the codes in PlayData and the manager's UsedPoints. A second class runs
 * the registered update steps by hand to measure what the proximity searches allocate.
 */
using System.Numerics;
using Ember;
using Lumentrack.Drive.Field;
using Lumentrack.Utility;

namespace Lumentrack.Tests.Drive;

/// <summary>Ghosts in the field: spawning, boarding, jumping off and the touches that reach them.</summary>
public class FieldGhostTests : GhostFixture
{
    /// <summary>
    /// The expected number is the smaller of the limit and the points: a limit of 9 with 6 points
    /// gives 6 ghosts, and a limit of 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(4, 6, 4)]
    [InlineData(9, 6, 6)]
    [InlineData(0, 6, 0)]
    public void The_start_spawns_up_to_the_limit_with_distinct_codes_at_distinct_points(int max, int points, int expected)
    {
        MaxCharacter = max;
        PointCount = points;
        Play();
        Assert.Equal(expected, Ghosts.Count);
        Assert.Equal(expected, Ghosts.Select(g => g.Code).Distinct().Count());
        Assert.Equal(expected, Manager.UsedPoints.Distinct().Count());
        foreach (var g in Ghosts)
        {
            Assert.Equal(CharacterPoint.Field, g.Point);
            Assert.Contains(g.Field!, Points);
            Assert.True(Vector3.Distance(g.Field!.position, g.transform.position) < 1e-3f);
            // At the start they stand at full size, posed, their marks hidden.
            Assert.Equal(Vector3.One, g.transform.localScale);
            Assert.Equal(Vector3.Zero, g.View!.Attention!.transform.localScale);
        }
    }

    [Fact]
    public void The_train_coming_near_makes_a_ghost_idle_and_show_its_mark_and_going_away_hides_it()
    {
        Play();
        var g = Waiting();
        Near(g);
        Host.StepSeconds(0.6f);
        Assert.True(g.TapSerach.IsFind);
        Assert.Equal(Character.IdleState, g.View!.Anime!.StateName);
        Assert.True(g.View.Anime.Speed > 0f);
        Assert.Equal(1f, g.View.Attention!.transform.localScale.X, 2);
        Far();
        Host.StepSeconds(0.6f);
        Assert.False(g.TapSerach.IsFind);
        // Going away freezes the animation by its speed, so a ghost out of range holds a pose
        // instead of playing on.
        Assert.Equal(0f, g.View.Anime.Speed);
        Assert.Equal(0f, g.View.Attention.transform.localScale.X, 2);

        // On the title the search stands still: nearness changes nothing.
        Rig.Title.OnPause();
        Near(g);
        Assert.False(g.TapSerach.IsFind);
    }

    [Fact]
    public void A_tap_reaches_a_ghost_only_near_the_train_and_only_while_driving()
    {
        Play();
        var g = Waiting();
        Far();
        TapOn(g);
        Assert.Equal(CharacterPoint.Field, g.Point);

        // Just at the tap distance is still out of reach.
        Rig.DistanceTarget.position = g.transform.position + new Vector3(0f, 0f, TapDistance);
        Host.Step();
        TapOn(g);
        Assert.Equal(CharacterPoint.Field, g.Point);

        Rig.Title.OnPause();
        Near(g);
        TapOn(g);
        Assert.Equal(CharacterPoint.Field, g.Point);

        Rig.Title.OnPlay();
        // Waits out the panel's slide after play resumes. From here only IsPress differs between
        // the tap that is refused and the one that boards, so the refusal can be put down to the
        // finger alone.
        Host.StepSeconds(0.2f + PanelSlide + 0.1f);
        // A finger resting on the panel keeps touches off the world.
        Scanner.IsPress = true;
        TapOn(g);
        Assert.Equal(CharacterPoint.Field, g.Point);
        Scanner.IsPress = false;

        TapOn(g);
        Assert.Equal(CharacterPoint.Ride, g.Point);
    }

    [Fact]
    public void A_tap_counts_exactly_from_the_frame_the_mark_may_show()
    {
        Play();
        var g = Waiting();
        // Negative means the mark has not shown yet; afterwards it keeps the first distance at
        // which it did.
        var shownAt = -1f;
        // The train comes in from beyond reach a quarter unit at a time; the child taps at every step.
        for (float d = TapDistance + 2f; d > 0f && g.Point == CharacterPoint.Field; d -= 0.25f)
        {
            Rig.DistanceTarget.position = g.transform.position + new Vector3(0f, 0f, d);
            Host.Step();
            // Read before the tap, because boarding changes the ghost. The assertion then works
            // both ways: no mark means the tap is refused, and a mark means it boards.
            bool shown = g.TapSerach.IsFind;
            if (shown && shownAt < 0f) shownAt = d;
            TapOn(g);
            Assert.Equal(shown, g.Point == CharacterPoint.Ride);
        }
        Assert.Equal(CharacterPoint.Ride, g.Point);
        Assert.True(shownAt < TapDistance && shownAt > TapDistance - 0.5f, $"shown at {shownAt}");
    }

    [Fact]
    public void A_ghost_boards_into_the_first_free_seat_of_its_size_and_is_recorded()
    {
        MaxCharacter = 6;
        Play();
        // Small and big ghosts have separate seats, so the filter makes sure that smalls[0] is the
        // seat to expect.
        var first = Board(Waiting(c => !c.Data.IsBig));
        Assert.Same(Audience.smalls[0], first.AudiencePoint);
        Assert.Same(Audience.smalls[0], first.transform.parent);
        Assert.True(first.transform.localPosition.Length() < 1e-3f);
        // PlayData holds a seat's occupant as the integer of its code, with -1 for an empty seat.
        Assert.Equal((int)first.Code, PlayData.GetSmallAudience(0));
        Assert.True(first.View!.RaycastButtonReceiver!.interactable);
        // Seated, it keeps its field point until it leaves.
        Assert.Contains(first.Field!, Manager.UsedPoints);
        Assert.Equal(0.5f, first.View.CapsuleCollider!.radius, 4);
    }

    [Fact]
    public void With_no_free_seat_of_its_size_a_ghost_keeps_waiting_and_keeps_watching_the_train()
    {
        MaxCharacter = 6;
        Play();
        // The seats are taken by others.
        Audience.UseSmall(CharacterCode.Yok_m_01, Audience.smalls[0], false);
        Audience.UseSmall(CharacterCode.Yok_m_02, Audience.smalls[1], false);
        Audience.UseBig(CharacterCode.Yok_l_01, false);
        // Loops over a copy, so a change to the ghost list caused by a tap could not disturb the
        // loop.
        foreach (var g in Ghosts.ToArray())
        {
            Near(g);
            TapOn(g);
            Assert.Equal(CharacterPoint.Field, g.Point);
            // Leaving and coming back makes the search find the train afresh; a refused tap must
            // not have switched it off.
            Far();
            Near(g);
            Assert.True(g.TapSerach.IsFind);
        }
        // Passing false to UseSmall occupies the seat without recording it, so -1 here also shows
        // that no refused ghost wrote its code.
        Assert.Equal(-1, PlayData.GetSmallAudience(0));
    }

    [Theory]
    [InlineData(0, -1f)]
    [InlineData(1, 1f)]
    public void A_rider_sent_off_away_from_a_station_spins_off_to_its_side_and_is_replaced(int seat, float side)
    {
        MaxCharacter = 6;
        Play();
        Character rider = null!;
        // Boards seat + 1 small ghosts and keeps the last: for seat 1 the first fills smalls[0]
        // and the second becomes the rider in smalls[1].
        for (int i = 0; i <= seat; i++) rider = Board(Waiting(c => !c.Data.IsBig));
        Assert.Same(Audience.smalls[seat], rider.AudiencePoint);
        var code = rider.Code;
        // Direction, position and yaw are taken while the rider is still seated, since the flight
        // moves and turns its transform.
        var right = rider.transform.right;
        var start = rider.transform.position;
        float yaw = rider.transform.eulerAngles.Y;

        Near(rider);
        TapOn(rider);
        // Still seated until it takes off.
        Assert.Equal((int)code, PlayData.GetSmallAudience(seat));
        Host.StepSeconds(Character.TakeOffSeconds + 0.1f);
        Assert.Equal(-1, PlayData.GetSmallAudience(seat));
        Assert.Same(Manager.transform, rider.transform.parent);
        // Early in the spin the yaw has moved the way of its side.
        float turned = Mathx.DeltaAngle(yaw, rider.transform.eulerAngles.Y);
        Assert.True(turned * side > 5f, $"turned {turned}");
        Host.StepSeconds(0.6f);
        var moved = rider.transform.position - start;
        Assert.True(Vector3.Dot(moved, right) * side > 20f, $"moved {moved}");
        Assert.True(moved.Y > 20f);

        Host.StepSeconds(0.5f);
        // The variable still holds the reference; the comparison is true because the engine treats
        // a destroyed object as equal to null.
        Assert.True(rider == null);
        Assert.Equal(6, Ghosts.Count);
        Assert.DoesNotContain(Ghosts, g => g == null);
        // The replacement was drawn with the departed ghost's code and point free again.
        Assert.Equal(Ghosts.Count(g => g.Field != null), Manager.UsedPoints.Count);
        Assert.Equal(6, Ghosts.Select(g => g.Code).Distinct().Count());
    }

    [Fact]
    public void With_every_code_in_play_the_replacement_is_the_same_ghost_at_a_free_point()
    {
        // All twenty codes are in use, so the only one free for the replacement is the one that
        // just left. The twenty-first point leaves one spare beside the point the rider gives up.
        MaxCharacter = 20;
        PointCount = 21;
        Play();
        Assert.Equal(20, Ghosts.Count);
        var rider = Board(Waiting(c => !c.Data.IsBig));
        var code = rider.Code;
        Near(rider);
        TapOn(rider);
        Host.StepSeconds(Character.TakeOffSeconds + 1.2f);
        Assert.Equal(20, Ghosts.Count);
        // Single also fails if two ghosts share the code or if none has it.
        var fresh = Ghosts.Single(g => g.Code == code);
        Assert.Equal(CharacterPoint.Field, fresh.Point);
        Assert.Equal(20, Manager.UsedPoints.Distinct().Count());
        // A spawned ghost pops up from nothing.
        Host.StepSeconds(0.6f);
        Assert.Equal(1f, fresh.transform.localScale.X, 3);
    }
}

public class FieldGhostAllocationTests : GhostFixture
{
    [Fact]
    public void The_field_searches_allocate_nothing_each_frame()
    {
        MaxCharacter = 6;
        Play();
        Board(Waiting(c => !c.Data.IsBig));
        // Calling these steps directly, instead of through Host.Step, keeps the host's own work
        // out of the measurement.
        var steps = Kiln.UpdateManager.Monitor.Instance.Iterator;
        var near = Waiting();
        long allocated = 0;
        // Near a ghost and far from all, in play and on the title: every branch of the searches runs.
        foreach (bool playing in new[] { true, false })
        {
            if (!playing) Rig.Title.OnPause();
            foreach (var at in new[] { near.transform.position, new Vector3(0f, 0f, 300f) })
            {
                Rig.DistanceTarget.position = at;
                Host.Step(40); // the change of place raises its events and tweens here, outside the count
                // One uncounted pass comes first, so allocations made only on a first run after
                // the change fall outside the count.
                foreach (var step in steps.Next()) step();
                // The counter covers the current thread alone, so work on other threads cannot
                // spoil the result.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int k = 0; k < 50; k++)
                    foreach (var step in steps.Next()) step();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        // Guards against an empty success: zero bytes would prove nothing if the searches had been
        // disabled.
        Assert.True(Ghosts.Count(g => g.TapSerach.enabled) >= 5);
        Assert.Equal(0, allocated);
    }
}
