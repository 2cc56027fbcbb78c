/*
 * Drives ColliderButton through scripted pointer input and checks the states its listener hears.
 * Thing builds a button with a box collider in front of a camera, and Pointer sets position and
 * button and then steps one frame, so each call stands for one frame of input. The expected lists
 * are in order of arrival, since OnState appends to the list.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Kiln;

namespace Lumentrack.Tests.Toolkit;

public class ColliderButtonTests : LumenTest
{
    readonly Camera camera;

    public ColliderButtonTests()
    {
        // The camera stays at the origin, so a thing at (0, 0, 5) lies under the pointer position
        // (512, 384) that the tests use.
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        camera = go.AddComponent<Camera>();
    }

    (ColliderButton button, List<ButtonState> heard) Thing(string name, Vector3 at, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = at;
        go.AddComponent<BoxCollider>();
        var button = go.AddComponent<ColliderButton>();
        var heard = new List<ButtonState>();
        button.OnState = heard.Add;
        return (button, heard);
    }

    Vector2 ScreenOf(Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The input has to be set before the step, because the frame that Host.Step runs is the one
    /// that reads it.
    /// </summary>
    void Pointer(Vector2 at, bool down)
    {
        Host.ScriptedInput.PointerPosition = at;
        Host.ScriptedInput.SetButton(0, down);
        Host.Step();
    }

    [Fact]
    public void Over_press_release_and_away_give_enter_down_tap_and_exit()
    {
        var (_, heard) = Thing("lantern", new Vector3(0, 0, 5));
        Pointer(new Vector2(100, 100), false);
        Pointer(new Vector2(512, 384), false);
        Pointer(new Vector2(512, 384), true);
        Pointer(new Vector2(515, 384), false);
        Pointer(new Vector2(100, 100), false);
        Assert.Equal(new[] { ButtonState.Enter, ButtonState.Down, ButtonState.UpAsButton, ButtonState.Exit }, heard);
    }

    [Fact]
    public void A_release_over_another_collider_is_no_tap_for_either()
    {
        var (_, a) = Thing("A", new Vector3(-1.5f, 0, 5));
        var (_, b) = Thing("B", new Vector3(1.5f, 0, 5));
        // The pointer arrives already pressed, so A hears Enter and Down from this single frame.
        Pointer(ScreenOf(new Vector3(-1.5f, 0, 5)), true);
        Pointer(ScreenOf(new Vector3(1.5f, 0, 5)), false);
        Assert.Equal(new[] { ButtonState.Enter, ButtonState.Down, ButtonState.Exit }, a);
        // B hears Enter as the pointer arrives, but no UpAsButton because the press began on A,
        // and no Exit because the pointer is still over B.
        Assert.Equal(new[] { ButtonState.Enter }, b);
    }

    [Theory]
    [InlineData(29f, true)]
    [InlineData(40f, false)]
    public void The_release_threshold_applies_as_for_the_receiver(float travel, bool tapped)
    {
        var (button, heard) = Thing("big", new Vector3(0, 0, 5));
        // The enlarged box keeps both release points on the collider, so the threshold alone
        // decides: a travel of 29 is within 30, 40 is not.
        button.transform.localScale = new Vector3(4, 4, 1);
        button.ReactionThreshold = 30f;
        Pointer(new Vector2(512, 384), true);
        Pointer(new Vector2(512 + travel, 384), false);
        Assert.Equal(tapped, heard.Contains(ButtonState.UpAsButton));
    }

    [Fact]
    public void Switched_off_by_a_group_above_it_says_so_and_hears_nothing_more()
    {
        var root = new GameObject("root");
        var group = root.AddComponent<CanvasGroup>();
        var (_, heard) = Thing("lantern", new Vector3(0, 0, 5), root.transform);
        group.interactable = false;
        Pointer(new Vector2(512, 384), true);
        Pointer(new Vector2(512, 384), false);
        Assert.Equal(new[] { ButtonState.Disable }, heard);
    }

    [Fact]
    public void The_pointer_is_watched_only_while_a_collider_button_is_on()
    {
        var (button, _) = Thing("lantern", new Vector3(0, 0, 5));
        // One frame passes before counting, so that the button's pointer step is already
        // registered and its removal shows as exactly one less.
        Host.Step();
        int before = UpdateManager.Monitor.Instance.Iterator.Count;
        EngineObject.Destroy(button.gameObject);
        Host.Step();
        Assert.Equal(before - 1, UpdateManager.Monitor.Instance.Iterator.Count);
    }
}
