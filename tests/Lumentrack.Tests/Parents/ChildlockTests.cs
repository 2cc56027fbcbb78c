/*
 * Tests the child lock puzzle, in which four digits must be tapped in rising or falling order.
 * Open shows the dialog through the manager, and the outcome list collects what the manager
 * reports: true for unlocked, false for cancelled. In the dialog, passcode holds the digits by
 * plate position, corrects the digits still to be tapped, and moreless the direction. Set
 * overwrites all three to make a puzzle known, after which the taps go through the real pointer
 * path.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content.Parents;
using Wicket;

namespace Lumentrack.Tests.Parents;

/// <summary>The content's child lock dialog on an overlay canvas, tapped through the pointer like a parent would.</summary>
public sealed class ChildlockTests : LumenTest
{
    readonly ChildlockManager manager;
    readonly List<bool> outcomes = new();

    public ChildlockTests()
    {
        Lumentrack.Content.Languages.LanguageSet.RegisterAll();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = GameObject.CreateUI("Canvas");
        var c = canvas.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.AddComponent<GraphicRaycaster>();
        manager = canvas.AddComponent<ChildlockManager>();
        manager.prefab = ChildlockDialog.Template;
        manager.container = canvas.transform;
        Host.Step();
    }

    /// <summary>
    /// The step after Show gives the new dialog a frame to start before a test reads or changes its
    /// puzzle.
    /// </summary>
    Childlock Open()
    {
        manager.Show(outcomes.Add);
        Host.Step();
        return manager.instance!.GetComponent<Childlock>()!;
    }

    void Tap(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // No camera conversion is needed, since the corners of an overlay canvas are screen
        // positions already.
        Host.Tap(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
    }

    /// <summary>
    /// A digit's index in passcode is also the index of its plate, so this taps the right plate
    /// wherever the digit landed.
    /// </summary>
    void TapDigit(Childlock d, int digit) => Tap(d.submitButton[d.passcode.IndexOf(digit)]!.gameObject);

    /// <summary>
    /// Two separate lists, because right taps remove digits from corrects while passcode must keep
    /// the plate positions.
    /// </summary>
    static void Set(Childlock d, int[] digits, UnlockType order)
    {
        d.passcode = digits.ToList();
        d.corrects = digits.ToList();
        d.moreless = order;
    }

    [Fact]
    public void Every_puzzle_is_four_different_digits_shown_on_the_plates_and_no_order_of_taps_is_luckier_than_another()
    {
        var d = Open();
        Assert.Equal(new[] { "Digit@0", "Digit@1", "Digit@2", "Digit@3" }, d.submitButton.Select(b => b!.name));
        var orders = new HashSet<UnlockType>();
        var patterns = new Dictionary<string, int>();
        const int Draws = 48000;
        for (int n = 0; n < Draws; n++)
        {
            d.CreateUnlockPasscode();
            Assert.Equal(4, d.passcode.Distinct().Count());
            Assert.All(d.passcode, x => Assert.InRange(x, 0, 9));
            orders.Add(d.moreless);
            // The plates a child would have to tap, in order.
            var taps = d.moreless == UnlockType.More ? d.passcode.OrderDescending() : d.passcode.Order();
            // With plates 7, 2, 9, 4 and the order More, the taps are 9, 7, 4, 2 on plates 2, 0,
            // 3, 1, which gives the key 2031.
            var key = string.Concat(taps.Select(x => d.passcode.IndexOf(x)));
            patterns[key] = patterns.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(2, orders.Count);
        // Four plates can be tapped in 4 x 3 x 2 = 24 orders. Of 48000 draws each should get about
        // 2000; the bounds below allow roughly 1752 to 2256.
        Assert.Equal(24, patterns.Count);
        // One in twenty-four for each way of tapping the four plates, within a few standard deviations.
        Assert.All(patterns.Values, c => Assert.InRange(c / (double)Draws, 0.0365, 0.047));

        for (int i = 0; i < 4; i++)
            Assert.Same(d.numbers[d.passcode[i]], d.submitButton[i]!.transform.GetChild(0).GetComponent<Image>()!.sprite);
        var order = d.childLockMoreLess.First(m => m.type == d.moreless).sprite!;
        Assert.Equal(order.name, d.morelessImage!.sprite!.name);
        Assert.NotSame(order, d.morelessImage.sprite); // the Japanese sheet's picture of that name
    }

    [Theory]
    [InlineData(UnlockType.More, new[] { 9, 7, 4, 2 })]
    [InlineData(UnlockType.Less, new[] { 2, 4, 7, 9 })]
    public void Tapping_the_digits_in_order_unlocks_once_and_the_dialog_goes(UnlockType order, int[] taps)
    {
        var d = Open();
        var extra = new List<bool>();
        d.closeEvent += extra.Add;
        Set(d, new[] { 7, 2, 9, 4 }, order);
        // Fetched before the taps, so the first plate's colour can be read after the last one,
        // while the dialog is still up.
        var first = d.submitButton[d.passcode.IndexOf(taps[0])]!.image!;
        foreach (var digit in taps)
        {
            TapDigit(d, digit);
            Host.Step(4);
        }
        Assert.Equal(ChildlockDialog.OkColor, first.color);
        // The unlock is not reported at once: the dialog stays for some frames after the fourth
        // right tap and then closes.
        Host.Step(6);
        Assert.Equal(new[] { true }, outcomes);
        Assert.Equal(new[] { true }, extra);
        Assert.True(manager.instance == null, "the dialog removed itself");
    }

    [Fact]
    public void A_wrong_tap_shows_red_shakes_and_draws_a_new_puzzle_and_a_right_tap_stays_lit_until_then()
    {
        var d = Open();
        Set(d, new[] { 7, 2, 9, 4 }, UnlockType.More);
        var nine = d.submitButton[2]!;
        TapDigit(d, 9);
        Host.Step(4);
        Assert.Equal(ChildlockDialog.OkColor, nine.image!.color);
        Assert.False(nine.image.raycastTarget);
        TapDigit(d, 9); // already right: takes no tap
        // Only 9 has left the list; its second tap was neither counted again nor judged as a
        // mistake.
        Assert.Equal(new[] { 7, 4, 2 }, d.corrects.OrderDescending());

        var before = d.passcode;
        // Wrong, because 7 and 4 are still open and both are larger than 2.
        TapDigit(d, 2);
        Host.Step(4);
        Assert.Equal(ChildlockDialog.NgColor, d.submitButton[1]!.image!.color);
        Assert.False(d.Enabled);
        TapDigit(d, 7); // judged taps are blocked during the wrong-answer sequence
        Assert.Equal(3, d.corrects.Count);
        Assert.True(d.anime!.IsPlaying(Childlock.NgAnime));

        Host.Step(95);
        // Compared by reference, since a fresh draw is a new list but could by chance hold the
        // same digits.
        Assert.NotSame(before, d.passcode);
        Assert.True(d.Enabled);
        Assert.Equal(4, d.corrects.Count);
        Assert.All(d.submitButton, b => Assert.Equal(ChildlockDialog.DefaultColor, b!.image!.color));
        Assert.All(d.submitButton, b => Assert.True(b!.image!.raycastTarget));
        Assert.Empty(outcomes);
    }

    [Fact]
    public void Cancel_reports_false_once_and_the_dialog_goes()
    {
        var d = Open();
        var cancel = d.cancelButton!;
        Tap(cancel.gameObject);
        // These direct calls skip the pointer and so reach the handlers after the dialog has
        // already been answered; neither may add an outcome.
        d.OnCancel(); // a second press in the same frame counts for nothing
        d.OnSubmit();
        Host.Step();
        Assert.Equal(new[] { false }, outcomes);
        Assert.True(manager.instance == null);

        var again = Open();
        // Closing from the manager's side removes the dialog without reporting, so the list keeps
        // only the earlier false.
        manager.Hide();
        Host.Step();
        // The variable still holds a reference; the engine's comparison treats a destroyed object
        // as null.
        Assert.True(again == null);
        Assert.Equal(new[] { false }, outcomes);
    }
}
