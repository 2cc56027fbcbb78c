using System.Numerics;
using Lumentrack.Drive.Field;

namespace Lumentrack.Tests.Drive;

/// <summary>A finger beside a ghost: the nearest ghost that may take the touch takes it, one too far from the train waves.</summary>
public class FingerTouchTests : GhostFixture
{
    // Seen from above, the row of points runs across the screen 48 pixels apart; a tap straight up or down
    // from a ghost is beside it alone, one slanting towards its neighbour comes nearer to that neighbour.
    [Theory]
    [InlineData(0f, 40f, true)]
    [InlineData(0f, -40f, true)]
    [InlineData(28f, 28f, true)]
    [InlineData(0f, 48f, true)]
    [InlineData(0f, 56f, false)]
    public void A_tap_beside_a_waiting_ghost_in_reach_boards_it_within_a_fingers_reach(float dx, float dy, bool boards)
    {
        Play();
        var g = Waiting();
        Near(g);
        TapBeside(g, new Vector2(dx, dy));
        Assert.Equal(boards ? CharacterPoint.Ride : CharacterPoint.Field, g.Point);
        // Nothing else boarded, and the one nearer the finger but too far from the train only waved.
        Assert.Equal(boards ? 1 : 0, Ghosts.Count(c => c.Point == CharacterPoint.Ride));
    }

    [Fact]
    public void A_tap_on_a_ghost_out_of_reach_makes_it_wave_and_boards_nothing()
    {
        Play();
        var g = Waiting();
        Far();
        var anime = g.View!.Anime!;
        Assert.NotEqual(Character.WaveState, anime.StateName);

        TapBeside(g, new Vector2(0f, 30f));
        Assert.Equal(Character.WaveState, anime.StateName);
        Assert.True(WaveSound.IsPlaying);
        Assert.Equal(CharacterPoint.Field, g.Point);
        Assert.All(Ghosts, c => Assert.Equal(CharacterPoint.Field, c.Point));
        Assert.Equal(-1, PlayData.GetSmallAudience(0));
        Assert.Equal(-1, PlayData.GetBigAudience());

        // The wave ends where the ghost stood: posed, waiting for the train.
        Host.StepSeconds(1f);
        Assert.Equal(Character.IdleState, anime.StateName);
        Assert.Equal(0f, anime.Speed);
        // It still boards once the train comes.
        Near(g);
        TapOn(g);
        Assert.Equal(CharacterPoint.Ride, g.Point);
    }

    [Fact]
    public void No_ghost_waves_at_a_tap_far_from_all_of_them_on_the_title_or_under_a_finger_on_the_panel()
    {
        Play();
        var g = Waiting();
        Far();
        TapBeside(g, new Vector2(0f, 120f));
        Assert.DoesNotContain(Ghosts, c => c.View!.Anime!.StateName == Character.WaveState);

        Scanner.IsPress = true;
        TapOn(g);
        Assert.NotEqual(Character.WaveState, g.View!.Anime!.StateName);
        Scanner.IsPress = false;

        Rig.Title.OnPause();
        Host.StepSeconds(TitleSlide + 0.1f);
        TapOn(g);
        Assert.NotEqual(Character.WaveState, g.View.Anime.StateName);
        Assert.False(WaveSound.IsPlaying);
    }

    [Fact]
    public void A_ghost_in_reach_with_no_free_seat_waves_and_keeps_waiting()
    {
        Play();
        Audience.UseSmall(Lumentrack.Utility.CharacterCode.Yok_m_01, Audience.smalls[0], false);
        Audience.UseSmall(Lumentrack.Utility.CharacterCode.Yok_m_02, Audience.smalls[1], false);
        Audience.UseBig(Lumentrack.Utility.CharacterCode.Yok_l_01, false);
        var g = Waiting();
        Near(g);
        TapOn(g);
        Assert.Equal(CharacterPoint.Field, g.Point);
        Assert.Equal(Character.WaveState, g.View!.Anime!.StateName);
        // Near the train it goes back to idling when the wave is over.
        Host.StepSeconds(1f);
        Assert.Equal(Character.IdleState, g.View.Anime.StateName);
        Assert.True(g.View.Anime.Speed > 0f);
    }
}
