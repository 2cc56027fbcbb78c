/*
 * Checks how a button shows its state and when it reports clicks, driving it with simulated
 * pointer presses, moves and taps. Most tests call MakeButton for a sprite-swapping button below a
 * panel with its own CanvasGroup, change the interactable flags of either, and look at the image's
 * override sprite or count clicks. The rest cover the colour fade and how listeners are removed
 * and carried over to a copied button.
 */
using System.Numerics;
using Ember.UI;

namespace Ember.Tests.UI;

public class ButtonTests : UITest
{
    /// <summary>
    /// Four separate objects, because the tests tell states apart by reference with Assert.Same and
    /// not by colour.
    /// </summary>
    readonly Sprite normal, pressed, disabled, highlighted;

    public ButtonTests()
    {
        EventSystem.Ensure();
        normal = SolidSprite(4, 4, Color.White);
        pressed = SolidSprite(4, 4, Color.Red);
        disabled = SolidSprite(4, 4, Color.Gray);
        highlighted = SolidSprite(4, 4, Color.Yellow);
    }

    (Button button, Image image, CanvasGroup group) MakeButton()
    {
        var canvas = MakeCanvas();
        var panel = Empty("panel", canvas, 0, 0, 400, 400);
        // The group sits on the panel, not on the button, so a test can disable the button from
        // above without touching its own flag.
        var group = panel.AddComponent<CanvasGroup>();
        // The button covers 100 by 100 units of the 400 by 400 panel: the tests use (50, 50) as a
        // point on it and (300, 300) as one outside it.
        var image = Box("button", panel.transform, 0, 0, 100, 100);
        image.sprite = normal;
        var button = image.gameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState { pressedSprite = pressed, disabledSprite = disabled, highlightedSprite = highlighted };
        return (button, image, group);
    }

    [Fact]
    public void Sprite_swap_shows_the_pressed_sprite_while_held_and_the_normal_one_after()
    {
        var (_, image, _) = MakeButton();
        Assert.Same(normal, image.overrideSprite);
        Press(50, 50);
        Assert.Same(pressed, image.overrideSprite);
        Assert.Same(normal, image.sprite); // the authored sprite is untouched
        MoveTo(300, 300);
        Assert.Same(pressed, image.overrideSprite); // still held, outside
        MoveTo(50, 50);
        // The pointer is back over the button before the release, so no highlighted sprite may
        // remain: the state returns to normal.
        Release();
        Assert.Same(normal, image.overrideSprite);
    }

    [Fact]
    public void The_disabled_sprite_shows_while_the_button_or_a_group_above_it_is_not_interactable()
    {
        var (button, image, group) = MakeButton();
        button.interactable = false;
        Assert.Same(disabled, image.overrideSprite);
        button.interactable = true;
        Assert.Same(normal, image.overrideSprite);

        group.interactable = false;
        Assert.False(button.IsInteractable());
        // The button's own flag is still true here; the change on the group alone must reach the
        // image, with no frame step in between.
        Assert.Same(disabled, image.overrideSprite);
        group.interactable = true;
        Assert.Same(normal, image.overrideSprite);
    }

    [Fact]
    public void On_click_fires_once_per_tap_and_never_while_not_interactable()
    {
        var (button, _, group) = MakeButton();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Tap(50, 50);
        Assert.Equal(1, clicks);
        button.interactable = false;
        Tap(50, 50);
        // The count stays at 1 through both blocked taps, first by the button's own flag and then
        // by the group's, so neither is queued for later.
        Assert.Equal(1, clicks);
        button.interactable = true;
        group.interactable = false;
        Tap(50, 50);
        Assert.Equal(1, clicks);
        group.interactable = true;
        Tap(50, 50);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_group_that_ignores_its_parents_shields_a_button_from_the_groups_above()
    {
        var (button, image, outer) = MakeButton();
        // This second group is on the button's own object, between the button and the outer group.
        // It blocks nothing itself, but until it ignores its parents the outer group still counts.
        var inner = image.gameObject.AddComponent<CanvasGroup>();
        outer.interactable = false;
        Assert.False(button.IsInteractable());
        inner.ignoreParentGroups = true;
        Assert.True(button.IsInteractable());
        // Setting the flag must also refresh the picture, which was the disabled sprite a moment
        // ago.
        Assert.Same(normal, image.overrideSprite);
    }

    [Fact]
    public void Colour_tint_fades_to_the_pressed_colour_over_the_fade_duration()
    {
        var canvas = MakeCanvas();
        var image = Box("button", canvas, 0, 0, 100, 100);
        var button = image.gameObject.AddComponent<Button>();
        var colors = ColorBlock.defaultColorBlock;
        colors.pressedColor = new Color(0.5f, 0.5f, 0.5f);
        colors.fadeDuration = 0.1f;
        button.colors = colors;

        Assert.Equal(Color.White, image.transitionTint);
        Press(50, 50);
        // Right after the press the tint is strictly between 1 and 0.5, which shows that it fades
        // and does not jump.
        Assert.True(image.transitionTint.r < 1f && image.transitionTint.r > 0.5f);
        // Enough steps for the 0.1 s fade to finish; the tint then matches to three decimals.
        Host.Step(10);
        Assert.Equal(0.5f, image.transitionTint.r, 3);
        Release();
        Host.Step(10);
        Assert.Equal(1f, image.transitionTint.r, 3);
        Assert.Equal(Color.White, image.color); // the graphic's own colour is not the tint
    }

    [Fact]
    public void Listeners_can_be_removed_and_a_copy_of_the_button_calls_its_own_object()
    {
        var (button, _, _) = MakeButton();
        int clicks = 0;
        // Both calls below make a delegate from this one local function; the two compare equal,
        // which is how the listener is found and removed.
        void Count() => clicks++;
        button.onClick.AddListener(Count);
        button.onClick.RemoveListener(Count);
        Tap(50, 50);
        Assert.Equal(0, clicks);

        var target = button.gameObject.AddComponent<ClickTarget>();
        button.onClick.AddListener(target.Hit);
        // The listener is bound to a component on the copied object, so in the copy it must point
        // to the copy's own ClickTarget. Otherwise the original's Hits would go up.
        var copy = EngineObject.Instantiate(button.gameObject, button.transform.parent);
        // Invoked directly, so the result depends on the listener alone and not on where the
        // pointer is.
        copy.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(0, target.Hits);
        Assert.Equal(1, copy.GetComponent<ClickTarget>()!.Hits);
        button.onClick.RemoveAllListeners();
        Assert.Equal(0, button.onClick.listenerCount);
    }

    /// <summary>
    /// A component, so that copying the game object copies it as well and gives the copied listener
    /// a counterpart to call.
    /// </summary>
    sealed class ClickTarget : Behaviour
    {
        public int Hits;
        public void Hit() => Hits++;
    }
}
