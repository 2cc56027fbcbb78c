using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content.Promo;
using Wicket;

namespace Lumentrack.Tests.Promo;

/// <summary>
/// The showcase on a 1024 x 768 screen where a canvas unit is a pixel: the carousel's glide, snap and wrap with
/// four tiles (a strip 1520 wide), the movie list, the outside tap and the banner address a tapped tile hands on.
/// </summary>
public class ShowcaseTests : LumenTest
{
    static AppMovieInfoData App(int i) => new() { id = "app" + i, banner = $"https://example.org/banner/{i}.png", store = $"https://example.org/store/{i}" };

    static PointerEventData At(float x) => new(null) { position = new Vector2(x, 384) };

    /// <summary>A bare strip of tiles under a 1024-wide view, tiles from the real template, without a camera.</summary>
    (AppMovieSlider slider, List<AppMovie> tiles) Strip(int count)
    {
        var view = GameObject.CreateUI("view").rectTransform!;
        view.anchorMin = view.anchorMax = view.pivot = Vector2.Zero;
        view.sizeDelta = new Vector2(1024, 768);
        var strip = GameObject.CreateUI("strip", view);
        var srt = strip.rectTransform!;
        srt.anchorMin = srt.anchorMax = srt.pivot = Vector2.Zero;
        var slider = strip.AddComponent<AppMovieSlider>();
        slider.moviePrefab = Showcase.Tile;
        slider.Init(null, view, Enumerable.Range(0, count).Select(App).ToList(), null);
        for (int i = 0; i < 3; i++) Host.Step();
        var tiles = Enumerable.Range(0, strip.transform.childCount).Select(i => strip.transform.GetChild(i).GetComponent<AppMovie>()!).ToList();
        return (slider, tiles);
    }

    static float Centre(AppMovieSlider s, AppMovie t) => s.TileScreenX(t.transform);

    static float ChildX(AppMovie t) => ((RectTransform)t.transform).anchoredPosition.X;

    [Fact]
    public void A_drag_by_a_tile_and_a_half_wraps_the_tile_that_left_snaps_the_earlier_of_two_equal_tiles_and_plays_it()
    {
        var (slider, tiles) = Strip(4);
        Assert.Equal(1520f, ((RectTransform)slider.transform).sizeDelta.X);
        Assert.Equal(512f, Centre(slider, tiles[0]), 3);
        Assert.Equal(0, slider.current);
        slider.UpdateMovieState();
        Assert.Same(tiles[0], slider.currentMovie);
        Assert.NotNull(tiles[0].coroutine);
        // Laid out round the first: the last two wait on the left.
        Assert.Equal(new[] { 0f, 380f, -760f, -380f }, tiles.Select(ChildX));

        slider.OnPointerDown(At(800));
        slider.OnBeginDrag(At(800));
        Assert.Null(tiles[0].coroutine); // a drag pauses the playing tile
        slider.OnDrag(At(230));
        // Tile 2's left side passed -320: it went round to the right end, 1520 further on.
        Assert.Equal(760f, ChildX(tiles[2]));
        Assert.Equal(1140f, ChildX(tiles[3]));
        // Tiles 1 and 2 stand equally far from the centre (190 units): the earlier one is the nearest.
        Assert.Equal(190f, 512f - Centre(slider, tiles[1]), 3);
        Assert.Equal(190f, Centre(slider, tiles[2]) - 512f, 3);
        Assert.Equal(1, slider.GetChildCenterIndex());

        // Released where it stood: no glide, only the snap, a quarter of a second.
        slider.OnEndDrag(At(230));
        for (int i = 0; i < 20 && slider.coroutine != null; i++) Host.Step();
        Assert.Null(slider.coroutine);
        Assert.Equal(512f, Centre(slider, tiles[1]), 3);
        Assert.Equal(1, slider.current);
        Assert.Same(tiles[1], slider.currentMovie);
        Assert.NotNull(tiles[1].coroutine);
        Assert.Null(tiles[0].coroutine);
        Assert.Same(tiles[1], slider.prevMovie);
    }

    [Fact]
    public void A_glide_from_speed_30_moves_on_61_frames_about_299_5_units_then_snaps_a_tile_into_the_centre()
    {
        var (slider, tiles) = Strip(4);
        var xs = new List<float> { slider.transform.localPosition.X };
        slider.coroutine = slider.StartRoutine(slider.Move(30f));
        for (int i = 0; i < 90; i++)
        {
            xs.Add(slider.transform.localPosition.X);
            Host.Step();
        }
        int glide = 0;
        float speed = 30f, moved = 0f;
        for (int i = 1; i < xs.Count && MathF.Abs(xs[i] - xs[i - 1] - speed) < 1e-3f; i++, glide++)
        {
            moved += xs[i] - xs[i - 1];
            speed *= 0.9f;
        }
        Assert.Equal(61, glide);
        Assert.Equal(299.5f, moved, 0.1f);
        Assert.InRange(speed, 0.048f, 0.049f);
        Assert.Null(slider.coroutine);
        Assert.False(slider.isMove);
        Assert.Equal(512f, Centre(slider, tiles[slider.current]), 3);
    }

    [Theory]
    [InlineData("""{"data":[{"id":"a","movie":"m","image":"i","banner":"b","store":"s"},{"id":"b"},{"id":"c"}]}""", "a,b,c")]
    [InlineData("""{"data":[]}""", "")]
    [InlineData("""{"data":null}""", "")]
    [InlineData("", "")]
    [InlineData("not a list", "")]
    [InlineData("""{"data":[{"id":"a"}""", "")]
    public void The_movie_list_is_read_in_order_and_an_empty_or_unreadable_one_gives_no_apps(string json, string ids)
    {
        var apps = AppMovieContainer.Parse(json);
        Assert.Equal(ids, string.Join(",", apps.Select(a => a.id)));
        if (apps.Length > 0) Assert.Equal(("m", "i", "b", "s"), (apps[0].movie, apps[0].image, apps[0].banner, apps[0].store));
    }

    /// <summary>The real panel over an overlay canvas with the event system, slid up and playing.</summary>
    AppMovieContainer Panel()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvasGo = GameObject.CreateUI("Canvas");
        canvasGo.layer = 5;
        canvasGo.AddComponent<Canvas>().renderMode = RenderMode.ScreenSpaceOverlay;
        canvasGo.AddComponent<GraphicRaycaster>();
        var container = GameObject.CreateUI("Showcase", canvasGo.transform);
        container.rectTransform!.Stretch();
        var go = Showcase.Panel.Instantiate(container.transform);
        var panel = go.GetComponent<AppMovieContainer>()!;
        panel.infoList = Enumerable.Range(0, 3).Select(App).ToList();
        Host.Step();
        panel.Init(null, canvasGo.rectTransform, panel.Show);
        for (int i = 0; i < 90 && !(panel.Enabled && panel.transform.localPosition.Y == panel.SHOW_Y); i++) Host.Step();
        Assert.True(panel.Enabled);
        Assert.Equal(panel.SHOW_Y, panel.transform.localPosition.Y);
        return panel;
    }

    void Tap(Vector2 at) => Host.Tap(at);

    [Fact]
    public void A_tap_outside_the_carousel_slides_the_panel_down_in_0_64_seconds_and_a_tap_on_it_does_not()
    {
        var panel = Panel();
        int hidden = 0;
        panel.hideEvent = () => hidden++;
        Tap(new Vector2(80, 384)); // the band beside the tiles
        Tap(new Vector2(512, 384)); // the centred tile: its app is handed on, the panel stays
        Assert.False(panel.Enabled);
        panel.Restart();
        Assert.Equal(panel.SHOW_Y, panel.transform.localPosition.Y);
        Assert.Equal(0, hidden);

        Tap(new Vector2(512, 20));
        int frames = 0;
        while (hidden == 0 && frames < 120) { Host.Step(); frames++; }
        Assert.Equal(1, hidden);
        Assert.Equal(panel.HIDE_Y, panel.transform.localPosition.Y);
        Assert.InRange((frames + 1) / 60f, 0.6f, 0.7f);
    }

    [Fact]
    public void A_tapped_tile_hands_on_its_banner_with_the_media_query_and_its_store_address_and_stops_taking_touches()
    {
        var panel = Panel();
        panel.slider!.isMovieDown = false;
        (string banner, string app)? clicked = null;
        panel.clickEvent = (b, a) => clicked = (b, a);
        Tap(new Vector2(512, 384));
        Assert.Equal(("https://example.org/banner/0.png?alt=media", "https://example.org/store/0"), clicked);
        Assert.False(panel.Enabled);
        Assert.Equal(panel.SHOW_Y, panel.transform.localPosition.Y);
        panel.Restart();
        Assert.True(panel.Enabled);
        Assert.Equal("https://x.test/b?k=v&w=1?alt=media", AppMovie.BannerAddress("https://x.test/b?k=v&w=1"));
    }
}
