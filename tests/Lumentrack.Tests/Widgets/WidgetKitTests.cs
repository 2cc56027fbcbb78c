/*
 * These tests drive image, sprite and object-list components on an engine host that is stepped by
 * hand, so every time checked is a count of frames. Helpers build the objects: the UI and list
 * objects are assembled while inactive, so that lists and settings are in place before activation
 * makes the components run. A test then activates the object, calls the component or steps the
 * host, and reads back the index, the active flags or the current entry.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Wicket.Quill;
using Wicket.Quill.Anime;

namespace Lumentrack.Tests.Widgets;

public class WidgetKitTests : LumenTest
{
    // A 32nd of a second a frame, so the flip-book's eighth-second frames fall on frame boundaries exactly.
    const float Frame = 1f / 32f;

    /// <summary>
    /// xUnit builds the class anew for each test and each InlineData row, so the frame time is set
    /// before any test body steps the host.
    /// </summary>
    public WidgetKitTests() => Host.FrameTime = Frame;

    /// <summary>
    /// All the sprites share one texture and differ only in name and identity, so tests tell them
    /// apart by name ("frame0", "frame1") or with Assert.Same.
    /// </summary>
    static List<Sprite> Sprites(int n)
    {
        var tex = new Texture2D(8, 8);
        return Enumerable.Range(0, n).Select(i =>
        {
            var s = Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
            s.name = "frame" + i;
            return s;
        }).ToList();
    }

    static T OnImage<T>(int frames) where T : ImageChanger
    {
        var go = GameObject.CreateUI("image");
        // The object stays inactive until the list is filled, so the component never becomes
        // active with an empty one. What this returns is already active; a setting that must be
        // there on enabling can't be made through this helper.
        go.SetActive(false);
        go.AddComponent<Image>();
        var c = go.AddComponent<T>();
        c.list = Sprites(frames);
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void A_flip_book_plays_its_passes_with_a_pause_on_the_last_frame_and_calls_back_as_it_ends()
    {
        var anime = OnImage<ImageAnime>(3);
        anime.interval = 0.125f;
        anime.loop = 2;
        var shown = new List<(float time, int frame)>();
        float? calledAt = null;
        anime.Play(() => calledAt = Time.time);
        // An unset flip-book could report -1, so the start value is -2 and whatever the index is
        // on the first turn gets recorded.
        int last = -2;
        for (int i = 0; i < 40; i++)
        {
            // Only changes are recorded, with the time of the frame on which they show; the
            // assignment inside the tuple moves the comparison on.
            if (anime.index != last) shown.Add((Time.time, last = anime.index));
            Host.Step();
        }
        // Two passes of three frames at 0.125 s, or four host frames each: the second pass starts
        // at 3 × 0.125 = 0.375 and its last frame comes at 5 × 0.125 = 0.625. The 40 steps cover
        // 1.25 s, so a third pass would show up as extra entries.
        var expected = new[] { (0f, 0), (0.125f, 1), (0.25f, 2), (0.375f, 0), (0.5f, 1), (0.625f, 2) };
        Assert.Equal(expected.Length, shown.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].Item2, shown[i].frame);
            Assert.Equal(expected[i].Item1, shown[i].time, 3);
        }
        // The callback comes as the last frame appears, not after that frame's own interval has
        // run out at 0.75.
        Assert.Equal(0.625f, calledAt!.Value, 3);
        Assert.True(anime.isPlay); // it rests on the last frame
        // Play on a flip-book that still counts as playing leaves it on frame 2 and does not go
        // back to 0.
        anime.Play();
        Assert.Equal(2, anime.index);
    }

    [Fact]
    public void An_endless_flip_book_runs_until_stopped_and_a_stop_with_callback_calls_it_once()
    {
        var anime = OnImage<ImageAnime>(2);
        anime.interval = 0.125f;
        anime.loop = 0;
        int calls = 0;
        anime.Play(() => calls++);
        // 200 frames are 6.25 s, or 25 passes of two frames, so with loop at 0 neither an end nor
        // a callback may come.
        Host.Step(200);
        Assert.True(anime.isPlay);
        Assert.Equal(0, calls);
        anime.Stop(cbk: true);
        // The second stop finds nothing playing and must not call back again.
        anime.Stop(cbk: true);
        Host.Step(20);
        Assert.Equal(1, calls);
        Assert.False(anime.isPlay);
    }

    [Fact]
    public void An_automatic_flip_book_starts_a_frame_after_it_is_enabled_and_stops_when_switched_off()
    {
        // Built by hand because isAuto has to be set before the object is activated, and OnImage
        // activates it before returning.
        var go = GameObject.CreateUI("image");
        go.SetActive(false);
        go.AddComponent<Image>();
        var anime = go.AddComponent<ImageAnime>();
        anime.list = Sprites(3);
        anime.interval = 0.125f;
        anime.isAuto = true;
        go.SetActive(true);
        Assert.False(anime.isPlay);
        Host.Step();
        Assert.True(anime.isPlay);
        go.SetActive(false);
        Assert.False(anime.isPlay);
    }

    [Theory]
    [InlineData(99, 4, true)]
    [InlineData(2, 2, true)]
    [InlineData(-1, -1, false)]
    public void Writing_the_image_index_clamps_to_the_list_and_a_negative_one_hides_it(int write, int index, bool visible)
    {
        // With five sprites the highest index is 4, so 99 reads back as 4; -1 is kept as -1 and
        // disables the Image component.
        var changer = OnImage<ImageChanger>(5);
        changer.image = write;
        Assert.Equal(index, changer.image);
        Assert.Equal(visible, changer.cImage!.enabled);
        if (visible) Assert.Same(changer.list[index], changer.sprite);
    }

    [Fact]
    public void A_sprite_changer_steps_through_its_sprites_and_refuses_an_index_past_them()
    {
        var go = new GameObject("sprites");
        var renderer = go.AddComponent<SpriteRenderer>();
        var changer = go.AddComponent<SpriteChanger>();
        changer.sprites = Sprites(2).ToArray();
        changer.sprite = 0;
        // Next and Prev return whether they moved: with two sprites, 0 to 1 succeeds, a step past
        // 1 is refused, and the same holds going back below 0.
        Assert.True(changer.Next());
        Assert.Equal("frame1", changer.spriteName);
        Assert.False(changer.Next());
        Assert.True(changer.Prev());
        Assert.False(changer.Prev());
        var lines = new List<string>();
        // The sink is set just before the bad write, so the list must hold exactly the one error
        // line. The refused index leaves the renderer on sprite 0.
        Log.Sink = (_, text) => lines.Add(text);
        changer.sprite = 5;
        Assert.Equal(new[] { "error::SpriteChanger / 配列の指定範囲外です。sprites : 5" }, lines);
        Assert.Same(changer.sprites[0], renderer.sprite);
        // Unlike an index that is too high, a negative one is accepted and deactivates the whole
        // game object.
        changer.sprite = -1;
        Assert.False(go.activeSelf);
    }

    /// <summary>
    /// The root is returned inactive, so a test can still change settings before activating it.
    /// Entries are named from 1 like the numbers given to Set, so number n is entries[n - 1].
    /// </summary>
    static (T changer, GameObject[] entries) Changer<T>(int count) where T : ObjectChanger
    {
        var root = new GameObject("changer");
        root.SetActive(false);
        var entries = Enumerable.Range(1, count).Select(i =>
        {
            var e = new GameObject("entry" + i);
            e.transform.SetParent(root.transform);
            return e;
        }).ToArray();
        var changer = root.AddComponent<T>();
        changer.list = entries.Cast<GameObject?>().ToList();
        return (changer, entries);
    }

    [Fact]
    public void An_object_changer_shows_one_entry_and_hides_itself_at_zero()
    {
        var (changer, entries) = Changer<ObjectChanger>(2);
        changer.gameObject.SetActive(true);
        // No Set call has been made yet: activation alone selects entry 1.
        Assert.Equal(1, changer.currentNum);
        Assert.True(entries[0].activeSelf);
        changer.Set(2);
        Assert.Equal(new[] { false, true }, entries.Select(e => e.activeSelf));

        changer.Set(3); // past the list: the changer shows, the entries stay
        Assert.True(changer.gameObject.activeSelf);
        Assert.Equal(3, changer.currentNum);
        Assert.Equal(new[] { false, true }, entries.Select(e => e.activeSelf));

        changer.Set(0);
        Assert.False(changer.gameObject.activeSelf);
        Assert.All(entries, e => Assert.False(e.activeSelf));
        Assert.Null(changer.current);
    }

    [Fact]
    public void An_object_order_shows_the_first_n_entries()
    {
        var (order, entries) = Changer<ObjectOrder>(4);
        // Switched off before activation, so that the Set call below decides what is shown.
        order.isInit = false;
        order.gameObject.SetActive(true);
        order.Set(2);
        Assert.Equal(new[] { true, true, false, false }, entries.Select(e => e.activeSelf));
        Assert.Same(entries[1], order.current);
        // Set takes a count but Remove takes a zero-based index: Remove(1) takes out entries[1],
        // the one that was current after Set(2).
        order.Remove(1);
        Assert.Null(order.current);
        Assert.False(entries[1].activeSelf);
        // The removed slot keeps its place and stays hidden, so a count of 4 shows only the other
        // three.
        order.Set(4);
        Assert.Equal(new[] { true, false, true, true }, entries.Select(e => e.activeSelf));
    }

    [Fact]
    public void Timed_parts_act_after_their_delay()
    {
        var (changer, entries) = Changer<ObjectChanger>(3);
        changer.gameObject.SetActive(true);
        var trigger = new GameObject("trigger");
        // Both delays are set while the trigger is inactive, so they count from its activation.
        trigger.SetActive(false);
        var enable = trigger.AddComponent<EnableObjectChanger>();
        enable.objectChanger = changer;
        enable.set = 3;
        enable.delay = 0.5f;
        var timed = trigger.AddComponent<Wicket.DestoryTimed>();
        timed.time = 1f;
        trigger.SetActive(true);
        // The checks fall a quarter second clear of each deadline: 8 frames are 0.25 s, before the
        // 0.5 s delay; 24 are 0.75 s, after it; 40 are 1.25 s, after the 1 s lifetime.
        Host.Step(8);
        Assert.Equal(1, changer.currentNum);
        Host.Step(16);
        Assert.Equal(3, changer.currentNum);
        Assert.True(entries[2].activeSelf);
        Host.Step(16);
        Assert.True(trigger.IsDestroyed);
    }
}
