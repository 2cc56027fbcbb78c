/*
 * Tests the row of twenty slots shown with a catch result, from the tap on a rider to the closing
 * of the card. Furnish builds the count and hands it to Result, and CatchOne places train and
 * station so that a tap lands the rider there. Ghosts found earlier are set up by writing their
 * state directly, after the rider has boarded and before it is caught. The tests then wait for
 * take-off and landing, which open the result, and read the slots' colours.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Drive.Field;
using Lumentrack.Drive.TrainControlUI;
using Lumentrack.Utility;

namespace Lumentrack.Tests.Drive;

/// <summary>The catch result shows how many of the twenty are found: slots filled in order, the new ghost last.</summary>
public class FoundCountTests : GhostFixture
{
    FoundCount count = null!;
    CanvasGroup group = null!;

    public FoundCountTests() => MaxCharacter = 6;

    /// <summary>
    /// Adds the count to the fixture's result card. Code 5, for example, gets a red of 5 / 20 =
    /// 0.25, so a slot's colour reveals which ghost fills it.
    /// </summary>
    protected override void Furnish()
    {
        var go = Ui.Box("FoundCount", Result.transform, new Vector2(600, 560));
        group = go.AddComponent<CanvasGroup>();
        count = go.AddComponent<FoundCount>();
        count.icons = new Image?[20];
        for (int i = 0; i < 20; i++) count.icons[i] = Ui.Box("Found" + i, go.transform, new Vector2(40, 40)).AddComponent<Image>();
        // Each ghost's colour tells it apart: its code in the red.
        count.colors = Enumerable.Range(0, 20).Select(i => new Color(i / 20f, 1f, 1f)).ToArray();
        Result.foundCount = count;
    }

    /// <summary>
    /// Brings the train to the rider and puts a station with a single free spot one unit away, so
    /// the tap sends the rider to the station instead of off into the field. The two steps let the
    /// new positions be noticed before the tap.
    /// </summary>
    void CatchOne(Character rider)
    {
        Rig.DistanceTarget.position = rider.transform.position;
        var station = Rig.Station.station!;
        station.points = new[] { new GameObject("Spot").transform };
        station.points[0].SetParent(station.transform, false);
        Rig.Station.transform.position = rider.transform.position + new Vector3(0f, 0f, 1f);
        Host.Step(2);
        TapOn(rider);
        Assert.Equal(CharacterPoint.Station, rider.Point);
    }

    [Theory]
    [InlineData(new CharacterCode[0])]
    [InlineData(new[] { CharacterCode.Yok_l_04, CharacterCode.Yok_m_02, CharacterCode.Yok_m_09 })]
    public void The_result_fills_a_slot_for_each_ghost_found_with_the_new_one_last_and_popping_in(CharacterCode[] before)
    {
        Play();
        // Codes already counted as found are excluded, so the catch is a first one and adds a
        // slot.
        var rider = Board(Waiting(c => !c.Data.IsBig && !before.Contains(c.Code)));
        foreach (var c in before) Recode.Instance.GetCharacterData(c).State = CharacterState.New;
        CatchOne(rider);
        // Stops just after landing, when the result is open but the new slot has hardly begun to
        // grow.
        Host.StepSeconds(Character.TakeOffSeconds + Character.LandSeconds + 0.05f);
        Assert.True(Result.IsRunning);

        // Newest is an index from zero: three earlier ghosts give Found 4 and Newest 3, and none
        // give 1 and 0.
        Assert.Equal(before.Length + 1, count.Found);
        Assert.Equal(before.Length, count.Newest);
        // The ones found earlier in code order, then the new one; the rest are empty.
        var expected = before.OrderBy(c => (int)c).Append(rider.Code).ToArray();
        for (int i = 0; i < 20; i++)
        {
            // The colour is looked up by the ghost's code and not by the slot's position, since
            // the slots close up without gaps.
            var want = i < expected.Length ? count.colors[(int)expected[i]] : count.missing;
            Assert.Equal(want, count.icons[i]!.color);
        }
        var fresh = count.icons[count.Newest]!.transform;
        Assert.True(fresh.localScale.X < 0.5f, "the new slot is there before it pops in");
        Host.StepSeconds(0.8f);
        Assert.Equal(1f, fresh.localScale.X, 3);
        Assert.Equal(1f, group.alpha, 3);

        // Closing fades the count with the card.
        Result.Hide();
        Host.StepSeconds(0.3f);
        Assert.Equal(0f, group.alpha, 3);
    }

    [Fact]
    public void The_twentieth_catch_fills_every_slot()
    {
        Play();
        var rider = Board(Waiting(c => !c.Data.IsBig));
        // Marks the other nineteen as found without catching them, which makes this rider the
        // twentieth.
        foreach (var c in Enum.GetValues<CharacterCode>())
            if (c != rider.Code) Recode.Instance.GetCharacterData(c).State = CharacterState.New;
        CatchOne(rider);
        Host.StepSeconds(Character.TakeOffSeconds + Character.LandSeconds + 0.05f);
        Assert.Equal(20, count.Found);
        Assert.Equal(19, count.Newest);
        Assert.DoesNotContain(count.icons, i => i!.color == count.missing);
    }
}
