/*
 * Checks which touches reach UI images: drags on a DragImage, and hits on an image whose
 * RaycastImage lets its transparent pixels through. The constructor builds a canvas with a
 * raycaster and makes sure there is an event system, which TopAt needs for its raycasts. Centered
 * places 200 × 200 images in the middle, and At turns a point inside them into a screen position.
 * The transparency tests lay one image over another and ask which is hit first.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Kiln;
using Image = Ember.UI.Image;

namespace Lumentrack.Tests.Toolkit;

public class TouchImageTests : LumenTest
{
    readonly GameObject canvas;
    readonly List<RaycastResult> hits = new();

    public TouchImageTests()
    {
        canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        EventSystem.Ensure();
        Host.Step();
    }

    /// <summary>An image of 200 × 200 at the middle of the screen.</summary>
    T Centered<T>(string name) where T : Graphic
    {
        var go = GameObject.CreateUI(name, canvas.transform);
        var rt = go.rectTransform!;
        rt.sizeDelta = new Vector2(200, 200);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Measured from the image's bottom-left corner on a 1024 × 768 screen: At(100, 100) is the
    /// centre (512, 384), and At(0, 0) is (412, 284).
    /// </summary>
    static Vector2 At(float x, float y) => new(512 - 100 + x, 384 - 100 + y);

    /// <summary>
    /// Returns the first hit, which is the frontmost object, or null when the point hits nothing.
    /// </summary>
    GameObject? TopAt(Vector2 screen)
    {
        EventSystem.current!.RaycastAll(screen, hits);
        return hits.Count == 0 ? null : hits[0].gameObject;
    }

    void Drag(Vector2 from, Vector2 to, int frames) => Host.Drag(from, to, frames);

    [Fact]
    public void A_drag_image_raises_its_three_events_unless_a_group_above_forbids_it()
    {
        var group = canvas.AddComponent<CanvasGroup>();
        var area = Centered<DragImage>("angle");
        var heard = new List<string>();
        area.onBeginDrag.AddListener(() => heard.Add("begin"));
        area.onDrag.AddListener(() => heard.Add("drag"));
        area.onEndDrag.AddListener(() => heard.Add("end"));

        Drag(At(100, 100), At(160, 100), 3);
        // Only the first and last events are fixed. The number of drag events between them may
        // vary with the frames, so it is not checked.
        Assert.Equal("begin", heard[0]);
        Assert.Contains("drag", heard);
        Assert.Equal("end", heard[^1]);

        heard.Clear();
        group.interactable = false;
        Drag(At(100, 100), At(160, 100), 3);
        Assert.Empty(heard);

        // The group is switched on again before the image is switched off, so each switch is shown
        // to block the drag by itself.
        group.interactable = true;
        area.interactable = false;
        Drag(At(100, 100), At(160, 100), 3);
        Assert.Empty(heard);
    }

    /// <summary>
    /// 30 × 30 pixels, borders of 10: transparent in the bottom-left corner block and in column 15 of the
    /// middle, opaque elsewhere.
    /// </summary>
    static Sprite Slices()
    {
        var tex = new Texture2D(30, 30);
        for (int y = 0; y < 30; y++)
            for (int x = 0; x < 30; x++)
            {
                bool hole = x < 10 && y < 10 || x == 15 && y is >= 10 and < 20;
                tex.SetPixel(x, y, hole ? new Color(1, 1, 1, 0) : Color.White);
            }
        tex.Apply();
        // At one pixel a unit the borders are 10 units wide on the 200-unit image, which leaves
        // 180 units for the 10 middle pixels.
        return Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 1f, new Vector4(10, 10, 10, 10));
    }

    /// <summary>
    /// The hole column also needs the right row: y 100 maps to 10 + 90 / 180 × 10 = 15, inside rows
    /// 10 to 19.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, false)]     // bottom-left corner: one to one, in the hole
    [InlineData(12f, 12f, true)]    // just past the corner: into the middle
    [InlineData(195f, 195f, true)]  // top-right corner: pixel 25, 25
    [InlineData(110f, 100f, false)] // middle stretched: x 10 + 100 / 180 × 10 = 15.6, the hole column
    [InlineData(60f, 100f, true)]   // x 12.8
    public void A_sliced_image_passes_touches_through_its_transparent_pixels(float x, float y, bool onFront)
    {
        // The back image is created first and so lies beneath its later sibling. It catches what
        // the front one lets through, which tells a touch passed on from a touch that hit nothing.
        var back = Centered<Image>("back");
        var front = Centered<Image>("front");
        front.sprite = Slices();
        front.type = Image.Type.Sliced;
        front.gameObject.AddComponent<RaycastImage>();
        Host.Step();

        Assert.Equal(onFront ? front.gameObject : back.gameObject, TopAt(At(x, y)));
    }

    /// <summary>
    /// All 200 units cover the 30 pixels evenly: 40 / 200 × 30 = 6 is transparent, and 160 / 200 ×
    /// 30 = 24 is past column 15 and opaque.
    /// </summary>
    [Theory]
    [InlineData(40f, 100f, false)] // pixel 6 of 30: left half, transparent
    [InlineData(160f, 100f, true)]
    public void A_simple_image_maps_the_touch_over_the_whole_sprite(float x, float y, bool onFront)
    {
        var tex = new Texture2D(30, 30);
        for (int py = 0; py < 30; py++)
            for (int px = 0; px < 30; px++)
                tex.SetPixel(px, py, px < 15 ? new Color(0, 0, 0, 0) : Color.White);
        tex.Apply();
        var back = Centered<Image>("back");
        var front = Centered<Image>("front");
        front.sprite = Sprite.Create(tex, 1f);
        front.gameObject.AddComponent<RaycastImage>();
        Host.Step();

        Assert.Equal(onFront ? front.gameObject : back.gameObject, TopAt(At(x, y)));
    }
}
