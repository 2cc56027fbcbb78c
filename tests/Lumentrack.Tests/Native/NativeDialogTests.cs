/*
 * Tests the modal dialogs: their answers, their stacking, and the way they keep input from the
 * game below. Show opens one of four dialog shapes, and the tests then tap button centres or press
 * keys through the headless host and read the booleans the callbacks collected. NativeDialogs.Open
 * holds the open dialogs from bottom to top, and Top is the one that takes the keys. InputProbe
 * stands in for game code that polls the input, so an empty Seen list proves that nothing leaked
 * through. Host steps between actions matter, since input and closing are worked off frame by
 * frame.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Kiln;
using Lumentrack.Content.Framework;
using Wicket.Native;

namespace Lumentrack.Tests.Native;

/// <summary>Records what the game's own code sees of the pointer and the keys each frame.</summary>
public sealed class InputProbe : Behaviour
{
    public readonly List<string> Seen = new();

    /// <summary>
    /// Polls the edge of a press or release, not the held state, so one tap leaves exactly one down
    /// and one up.
    /// </summary>
    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) Seen.Add("down");
        if (Input.GetMouseButtonUp(0)) Seen.Add("up");
        if (Input.GetKeyDown(Key.Escape)) Seen.Add("escape");
        if (Input.GetKeyDown(Key.Enter)) Seen.Add("enter");
    }
}

public sealed class NativeDialogTests : LumenTest
{
    readonly List<bool> answers = new();

    public NativeDialogTests()
    {
        UseFramework();
        DialogArt.Install();
        SceneManager.CreateScene("Test");
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their midpoint is the centre. The null camera
    /// fits an overlay canvas, whose world coordinates are already screen pixels.
    /// </summary>
    static Vector2 CentreOf(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var a = RectTransformUtility.WorldToScreenPoint(null, c[0]);
        var b = RectTransformUtility.WorldToScreenPoint(null, c[2]);
        return (a + b) * 0.5f;
    }

    void Tap(Vector2 at) => Host.Tap(at);

    void Key(Key k) => Host.Press(k);

    /// <summary>
    /// The overloads differ only in the leading title argument. The returned number identifies the
    /// dialog for a later dismissal; most tests here ignore it.
    /// </summary>
    int Show(bool twoButtons, bool titled) => (twoButtons, titled) switch
    {
        (true, true) => Dialog.ShowSelectDialog("確認", "ひらきますか？", "はい", "いいえ", answers.Add),
        (true, false) => Dialog.ShowSelectDialog("ひらきますか？", "はい", "いいえ", answers.Add),
        (false, true) => Dialog.ShowSubmitDialog("お知らせ", "写真の保存に失敗しました。", "閉じる", answers.Add),
        (false, false) => Dialog.ShowSubmitDialog("写真の保存に失敗しました。", "閉じる", answers.Add),
    };

    [Theory]
    [InlineData(true, true, "tap affirmative", true)]
    [InlineData(true, false, "tap other", false)]
    [InlineData(true, true, "enter", true)]
    [InlineData(true, false, "escape", false)]
    [InlineData(false, true, "tap affirmative", true)]
    [InlineData(false, false, "enter", true)]
    [InlineData(false, true, "escape", false)]
    public void A_dialog_answers_once_by_its_buttons_or_keys_and_is_gone(bool twoButtons, bool titled, string how, bool expected)
    {
        Show(twoButtons, titled);
        Host.Step();
        var dialog = NativeDialogs.Top!;
        Assert.Equal(twoButtons, dialog.Parts.Other != null);
        var texts = dialog.Root.GetComponentsInChildren<Text>().Select(t => t.text).ToList();
        // Checked in both directions: the title text must be there when one was given and absent
        // when the shorter overload was used.
        Assert.Equal(titled, texts.Contains(twoButtons ? "確認" : "お知らせ"));
        Assert.Contains(dialog.Spec.Message, texts);

        switch (how)
        {
            case "tap affirmative": Tap(CentreOf(dialog.Parts.Affirmative)); break;
            case "tap other": Tap(CentreOf(dialog.Parts.Other!)); break;
            case "enter": Key(Ember.Key.Enter); break;
            case "escape": Key(Ember.Key.Escape); break;
        }
        // A few spare frames, so that a second answer or a late removal would be caught by the
        // checks below.
        Host.Step(5);
        Assert.Equal(new[] { expected }, answers);
        Assert.Empty(NativeDialogs.Open);
        Assert.True(dialog.Root == null, "the dialog's objects are still there");
        Assert.False(Input.IsModal);
    }

    [Fact]
    public void A_press_on_one_button_released_on_the_other_or_beside_them_answers_nothing()
    {
        Show(twoButtons: true, titled: false);
        Host.Step();
        var d = NativeDialogs.Top!;
        // The press lands on the affirmative button and the release on the other. A button answers
        // only when both happen on it, so neither may fire.
        Host.Drag(CentreOf(d.Parts.Affirmative), CentreOf(d.Parts.Other!), frames: 0);
        Tap(new Vector2(20, 20));
        Assert.Empty(answers);
        Assert.Same(d, NativeDialogs.Top);
    }

    [Fact]
    public void Touches_and_keys_do_not_reach_the_game_below_an_open_dialog_nor_in_the_frame_it_closes()
    {
        // Below: a full-screen UI button, a touchable world object and a plain reader of the input.
        var canvas = GameObject.CreateUI("Below");
        var c = canvas.AddComponent<Canvas>();
        c.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.AddComponent<GraphicRaycaster>();
        // The canvas button needs an event system to be clicked at all; without it the zero clicks
        // asserted later would prove nothing.
        EventSystem.Ensure();
        var buttonGo = GameObject.CreateUI("Button", canvas.transform);
        buttonGo.rectTransform!.Stretch();
        buttonGo.AddComponent<Image>().raycastTarget = true;
        int clicks = 0;
        buttonGo.AddComponent<Button>().onClick.AddListener(() => clicks++);

        LayerMask.Define(8, "Button");
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        cam.AddComponent<RaycastButton>().Camera = camera;
        // The layer matches the one defined above, and the wide collider sits in front of the
        // camera at the origin, so the tap at the end of the test reaches it.
        var ghost = new GameObject("ghost") { layer = 8 };
        ghost.transform.position = new Vector3(0, 0, 5);
        ghost.AddComponent<BoxCollider>().size = new Vector3(20, 20, 0.2f);
        var heard = new List<ButtonState>();
        ghost.AddComponent<RaycastButtonReceiver>().OnState = heard.Add;
        var probe = new GameObject("probe").AddComponent<InputProbe>();
        // Lets the objects below start before a dialog covers them.
        Host.Step();

        Show(twoButtons: true, titled: true);
        Host.Step();
        var d = NativeDialogs.Top!;
        Tap(new Vector2(100, 100)); // on the dim, not a button
        Key(Ember.Key.Space);
        Tap(CentreOf(d.Parts.Affirmative)); // answers; its release must not land below
        Host.Step(3);
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(0, clicks);
        Assert.Empty(heard);
        // Covers three kinds of input at once: a tap beside the buttons, a key the dialog has no
        // use for, and the tap that closed it.
        Assert.Empty(probe.Seen);

        // Escape that closes a dialog is not the back key.
        Show(twoButtons: false, titled: false);
        Host.Step();
        Key(Ember.Key.Escape);
        Host.Step(2);
        Assert.Empty(probe.Seen);

        // A press held while Enter closes the dialog is not a touch either, even when released later.
        Show(twoButtons: false, titled: false);
        Host.Step();
        Host.ScriptedInput.PointerPosition = new Vector2(512, 384);
        Host.ScriptedInput.SetButton(0, true);
        // The button goes down while the dialog is open, and this step makes it a held press
        // before Enter arrives.
        Host.Step();
        Key(Ember.Key.Enter);
        // Released only after the dialog has closed. The game never saw the press begin, so it
        // must not see an up without a down.
        Host.ScriptedInput.SetButton(0, false);
        Host.Step(2);
        Assert.Empty(probe.Seen);
        Assert.Equal(0, clicks);
        Assert.Empty(heard);

        // With the dialogs gone, touches pass again.
        Tap(new Vector2(512, 384));
        // One click and one down-up pair for this tap alone: the input swallowed earlier was
        // dropped, not saved up and delivered late.
        Assert.True(clicks == 1, $"clicks {clicks}, heard {string.Join(",", heard)}, seen {string.Join(",", probe.Seen)}");
        Assert.Contains(ButtonState.UpAsButton, heard);
        Assert.Equal(new[] { "down", "up" }, probe.Seen);
    }

    [Fact]
    public void A_second_dialog_goes_on_top_and_is_answered_first_and_a_dismissed_one_answers_nothing()
    {
        var order = new List<string>();
        int first = Dialog.ShowSubmitDialog("一", "閉じる", a => order.Add($"first {a}"));
        int second = Dialog.ShowSelectDialog("二", "はい", "いいえ", a => order.Add($"second {a}"));
        int third = Dialog.ShowSubmitDialog("三", "閉じる", a => order.Add($"third {a}"));
        Assert.NotEqual(first, second);
        Host.Step();
        Assert.Equal(3, NativeDialogs.Open.Count);
        // A later place in the list must mean a higher sorting order, or the dialog that takes the
        // keys would be drawn beneath another.
        Assert.True(NativeDialogs.Open[2].Root.GetComponent<Canvas>()!.sortingOrder > NativeDialogs.Open[1].Root.GetComponent<Canvas>()!.sortingOrder);

        // Takes the topmost dialog away by its number without running its callback, which leaves
        // the second one on top.
        Dialog.DissmissDialog(third);
        // Escape answers the second dialog with false and removes it, so the Enter that follows
        // reaches the first and answers true.
        Key(Ember.Key.Escape);
        Key(Ember.Key.Enter);
        Host.Step();
        Assert.Equal(new[] { "second False", "first True" }, order);
        Assert.False(Input.IsModal);
        Dialog.DissmissDialog(first); // already closed: nothing happens
    }

    [Fact]
    public void Dialogs_stay_over_a_scene_change()
    {
        SceneManager.Register("Other", scene => { _ = new GameObject("OtherRoot"); });
        Show(twoButtons: false, titled: false);
        Host.Step();
        SceneManager.LoadScene("Other");
        Host.Step(3);
        Assert.NotNull(NativeDialogs.Top?.Root);
        // The dialog has to work after the load, not just exist: its callback still runs.
        Key(Ember.Key.Enter);
        Assert.Equal(new[] { true }, answers);
    }
}
