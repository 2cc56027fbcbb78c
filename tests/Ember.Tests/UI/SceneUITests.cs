/*
 * Checks how UI objects behave together with scenes, copying and logging. The first test builds a
 * canvas in a registered scene, taps its button, unloads the scene and looks for leftovers in
 * drawing and hit testing. The second clones a configured object and compares component values on
 * the copy, and the third captures log lines to see a wrongly built object reported.
 */
using Ember.UI;

namespace Ember.Tests.UI;

public class SceneUITests : UITest
{
    [Fact]
    public void Ui_built_by_a_scene_takes_taps_and_goes_with_the_scene()
    {
        int clicks = 0;
        SceneManager.Register("menu", _ =>
        {
            EventSystem.Ensure();
            // Called twice on purpose: the second call must find the first system, as the count
            // after loading shows.
            EventSystem.Ensure();
            var canvas = MakeCanvas();
            var img = Box("play", canvas, 0, 0, 100, 100);
            img.gameObject.AddComponent<Button>().onClick.AddListener(() => clicks++);
        });
        SceneManager.LoadScene("menu");
        Host.Step();
        Assert.Single(GameObject.FindObjectsOfType<EventSystem>());

        Tap(50, 50);
        Assert.Equal(1, clicks);

        SceneManager.UnloadSceneAsync("menu");
        // The step lets the unload take effect before the drawing and the hit test are examined.
        Host.Step();
        var g = new RecordingGraphics();
        UIRenderer.Current!.DrawOverlay(g, 1024, 768);
        Assert.Empty(g.Quads);
        Assert.Null(HitAt(50, 50));
        Assert.NotNull(EventSystem.current); // the event system survives scene changes
    }

    [Fact]
    public void A_copy_of_a_ui_template_keeps_its_authored_values()
    {
        var canvas = MakeCanvas();
        var img = Box("tile", canvas, 0, 0, 100, 100, Color.Red);
        img.raycastTarget = false;
        img.type = Image.Type.Filled;
        img.fillAmount = 0.3f;
        var group = img.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.4f;
        group.interactable = false;
        var button = img.gameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.SpriteSwap;

        var copy = EngineObject.Instantiate(img.gameObject, canvas.transform);
        var ci = copy.GetComponent<Image>()!;
        Assert.Equal(Color.Red, ci.color);
        Assert.False(ci.raycastTarget);
        Assert.Equal(Image.Type.Filled, ci.type);
        Assert.Equal(0.3f, ci.fillAmount);
        Assert.Equal(0.4f, copy.GetComponent<CanvasGroup>()!.alpha);
        // The copy's button reads its state from the CanvasGroup cloned beside it, so this also
        // shows that interactable = false was carried over.
        Assert.False(copy.GetComponent<Button>()!.IsInteractable());
        Assert.Equal(Selectable.Transition.SpriteSwap, copy.GetComponent<Button>()!.transition);
    }

    [Fact]
    public void A_graphic_on_an_object_without_a_ui_transform_is_reported()
    {
        var lines = new List<string>();
        // The sink has to be in place before the component is added, because the report is made
        // during AddComponent and no step follows.
        Log.Sink = (_, text) => lines.Add(text);
        new GameObject("plain").AddComponent<RawImage>();
        Assert.Contains(lines, l => l.Contains("GameObject.CreateUI"));
    }
}
