/*
 * Builds the opening scene in code and paints its pictures pixel by pixel. Build lays out a
 * camera, a canvas and a Splash component, and hands that component the two logo prefabs and the
 * scene to go to next. Each picture has a painter, a Lazy that keeps its finished pixels, and a
 * small method that turns those pixels into a sprite. PaintJobs can fill the Lazies ahead of time
 * on workers; otherwise the first use paints them. EarlyCore watches the Splash component's
 * progress and wakes the framework while the logos are still on.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content.Art;
using Wicket;

namespace Lumentrack.Content.Framework;

/// <summary>
/// The first scene: two short logo animations of our own (1.1 s and 0.7 s, with the pauses after them 2 s
/// in all), skippable with a tap, then the drive.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    /// <summary>
    /// The order in which the canvas children are made is their stacking: background, logo
    /// container, fade cover, then the skip area. The cover must come after the container to hide
    /// the logos.
    /// </summary>
    public static void Build(Scene scene)
    {
        // The drive's sounds, pictures and vertices are made on workers while the logos play.
        Drive.DrivePrebuild.Start();

        var camGo = new GameObject("SplashCamera");
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Ui.DeepBlue;
        // A mask of zero matches no layer, so this camera draws no objects and only clears the
        // screen to the background colour.
        cam.cullingMask = 0;

        var es = new GameObject("EventSystem").AddComponent<EventSystem>();

        var canvas = Ui.Canvas("SplashCanvas", sortingOrder: 0);
        var bg = Ui.Stretch("Background", canvas.transform);
        Ui.Image(bg, Sky(), Color.White);
        var container = Ui.Stretch("Container", canvas.transform);

        var fadeGo = Ui.Stretch("Fade", canvas.transform);
        Ui.Image(fadeGo, null, Ui.DeepBlue);
        var fade = fadeGo.AddComponent<CanvasGroup>();
        fade.alpha = 0f;
        // The cover lies over the whole screen even while transparent, so it is kept from taking
        // part in touch tests.
        fade.blocksRaycasts = false;

        var skipGo = Ui.Stretch("Skip", canvas.transform);
        // The image is invisible but is still a raycast target, which makes the whole screen a
        // skip button.
        var skip = Ui.Image(skipGo, null, Color.Clear, raycastTarget: true);
        var button = skipGo.AddComponent<Button>();
        button.transition = Selectable.Transition.None;

        var splash = new GameObject("Splash").AddComponent<Splash>();
        splash.container = container.transform;
        // The order matters to EarlyCore: it waits for index 1, which is the train logo here.
        splash.prefabs = new[] { TitleLogo(), TrainLogo() };
        splash.NextScene = "Drive";
        splash.eventSystem = es;
        // A tap means "now": the cover comes quickly, and the drive is ready under it.
        splash.duration = 0.15f;
        splash.skip = skip;
        splash.fade = fade;
        button.onClick.AddListener(splash.OnSkip);
        splash.gameObject.AddComponent<EarlyCore>().splash = splash;
    }

    /// <summary>
    /// Brings the framework's root up between the first two logos, or at once on a skip, rather than when the logos
    /// end: its start-up work and its readiness wait pass under the blank pause or the skip's cover, not after them.
    /// </summary>
    sealed class EarlyCore : Behaviour
    {
        /// <summary>
        /// Has to be assigned right after AddComponent, as Build does, because Update reads it from
        /// its second run on.
        /// </summary>
        public Splash splash = null!;
        int frames;

        protected override void Update()
        {
            // The first Update only counts. From the second on, it waits while index is 0 and the
            // splash is enabled; either index reaching 1 or Enabled turning false lets it through.
            if (++frames < 2 || (splash.index < 1 && splash.Enabled)) return;
            // Read only for what the property sets going; the answer is dropped, so nothing waits
            // here.
            _ = Core.isReady;
            // Switches itself off so that the wake-up happens once.
            enabled = false;
        }
    }

    /// <summary>The game's name under a glowing lantern; fades and grows in, then fades out.</summary>
    internal static Prefab TitleLogo()
    {
        // Made outside the lambda, so all copies of the prefab share one sprite.
        var lantern = Lantern();
        return new Prefab("TitleLogo", () =>
        {
            var go = GameObject.CreateUI("TitleLogo");
            go.layer = 5;
            go.rectTransform!.sizeDelta = new Vector2(900, 420);
            var group = go.AddComponent<CanvasGroup>();
            group.alpha = 0f;
            group.blocksRaycasts = false;
            var pic = Ui.Box("Lantern", go.transform, new Vector2(200, 200), new Vector2(0, 90));
            Ui.Image(pic, lantern, Color.White);
            Ui.Text(Ui.Box("Name", go.transform, new Vector2(900, 120), new Vector2(0, -60)), "Lumentrack", 104, Ui.LanternGold);
            Ui.LocalText(Ui.Box("Sub", go.transform, new Vector2(900, 60), new Vector2(0, -150)), Languages.LanguageSet.Splash, "Sub", 44, Ui.GhostMint);

            var clip = new AnimationClip("TitleLogo");
            // An empty path means the logo's own object, and its group fades picture and texts
            // together: full from 0.3 s to 0.85 s, gone at 1.1 s.
            clip.SetCurve("", "canvasGroup.alpha", Keys((0f, 0f), (0.3f, 1f), (0.85f, 1f), (1.1f, 0f)));
            clip.SetCurve("", "localScale.x", Keys((0f, 0.9f), (0.4f, 1f), (1.1f, 1.03f)));
            // Keeps the same keys as the x curve; different ones would distort the logo as it
            // grows.
            clip.SetCurve("", "localScale.y", Keys((0f, 0.9f), (0.4f, 1f), (1.1f, 1.03f)));
            // The path is the child's name, so renaming the box above means changing it here too.
            // The lantern bobs 10 units either side of its resting height of 90.
            clip.SetCurve("Lantern", "localPosition.y", Keys((0f, 80f), (0.55f, 100f), (1.1f, 80f)));
            var anim = go.AddComponent<Ember.Animation>();
            anim.clip = clip;
            return go;
        });
    }

    /// <summary>A little ghost train crossing the screen with its lanterns lit.</summary>
    internal static Prefab TrainLogo()
    {
        var train = TrainPicture();
        return new Prefab("TrainLogo", () =>
        {
            var go = GameObject.CreateUI("TrainLogo");
            go.layer = 5;
            go.rectTransform!.sizeDelta = new Vector2(1024, 400);
            var group = go.AddComponent<CanvasGroup>();
            group.blocksRaycasts = false;
            var pic = Ui.Box("Train", go.transform, new Vector2(560, 220), new Vector2(-800, 20));
            Ui.Image(pic, train, Color.White);
            Ui.LocalText(Ui.Box("Go", go.transform, new Vector2(900, 70), new Vector2(0, -150)), Languages.LanguageSet.Splash, "Go", 48, Ui.LanternGold);

            var clip = new AnimationClip("TrainLogo");
            // The train takes 0.3 s to reach the middle, stands for 0.12 s because two keys share
            // the value 0, and leaves in the last 0.28 s.
            clip.SetCurve("Train", "localPosition.x", Keys((0f, -820f), (0.3f, 0f), (0.42f, 0f), (0.7f, 820f)));
            clip.SetCurve("Train", "localPosition.y", Keys((0f, 20f), (0.15f, 26f), (0.3f, 20f), (0.42f, 26f), (0.56f, 20f), (0.7f, 26f)));
            clip.SetCurve("", "canvasGroup.alpha", Keys((0f, 0f), (0.1f, 1f), (0.6f, 1f), (0.7f, 0f)));
            var anim = go.AddComponent<Ember.Animation>();
            anim.clip = clip;
            return go;
        });
    }

    /// <summary>The logos' painting, for the start-up's workers while the window opens: the pixels only.</summary>
    public static IEnumerable<Action> PaintJobs()
    {
        // Reading Value runs the painter or, if another thread is already at it, waits for that
        // result, so no picture is painted twice.
        yield return () => _ = SkyPainting.Value;
        yield return () => _ = LanternPainting.Value;
        yield return () => _ = TrainPicturePainting.Value;
    }

    /// <summary>
    /// Turns (seconds, value) pairs into a curve; the callers list them in rising time.
    /// </summary>
    static AnimationCurve Keys(params (float t, float v)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].t, keys[i].v);
        // Flat tangents at each key: every move eases in and out.
        return new AnimationCurve(k);
    }

    static Sprite Sky() => SkyPainting.Value.ToSprite("SplashSky");

    /// <summary>
    /// Holds pixels only, so it can be filled off the main thread; the sprite is made separately in
    /// Sky. If painting throws, the Lazy keeps the exception and throws it again at each later
    /// read.
    /// </summary>
    static readonly Lazy<Picture> SkyPainting = new(() => new Picture(PaintSky()));

    static Painter PaintSky()
    {
        var p = new Painter(256, 192);
        p.VerticalGradient(Ui.DeepBlue, Color.FromHex("#1B2A6B"));
        // The fixed seed gives the same stars on every run.
        p.Stars(70, seed: 7, new Color(1f, 0.97f, 0.85f), minY: 60);
        p.Glow(new Vector2(205, 160), 40, new Color(1f, 0.95f, 0.75f), 0.35f);
        p.Circle(new Vector2(205, 160), 14, Color.FromHex("#FFF4C9"));
        return p;
    }

    static Sprite Lantern() => LanternPainting.Value.ToSprite("Lantern");

    static readonly Lazy<Picture> LanternPainting = new(() => new Picture(PaintLantern()));

    static Painter PaintLantern()
    {
        const int s = 200;
        var p = new Painter(s, s);
        // The centre sits 6 below the middle, at y = 94, because the cap reaches higher above it
        // (74) than the base reaches below (66).
        var c = new Vector2(s / 2f, s / 2f - 6);
        p.Glow(c, 95, Ui.LanternGold, 0.55f);
        p.RoundRect(new Rect(c.X - 8, c.Y + 52, 16, 22), 4, Color.FromHex("#3B2A1A"));
        // Painted after the cap so that its top, at y = 152, covers the cap's lower edge at 146.
        // The smaller, lighter ellipses then go on top, each centred a little higher, like a
        // flame's glow.
        p.Ellipse(c, new Vector2(50, 58), Color.FromHex("#FF8A3D"));
        p.Ellipse(c + new Vector2(0, 6), new Vector2(36, 44), Color.FromHex("#FFC857"));
        p.Ellipse(c + new Vector2(0, 10), new Vector2(18, 24), Color.FromHex("#FFF3C4"));
        for (int i = -1; i <= 1; i++) p.Line(c + new Vector2(-48, i * 18), c + new Vector2(48, i * 18), 2.5f, Color.FromHex("#C4572B").WithAlpha(0.6f));
        p.RoundRect(new Rect(c.X - 22, c.Y - 66, 44, 12), 5, Color.FromHex("#3B2A1A"));
        return p;
    }

    static Sprite TrainPicture() => TrainPicturePainting.Value.ToSprite("SplashTrain");

    static readonly Lazy<Picture> TrainPicturePainting = new(() => new Picture(PaintTrainPicture()));

    static Painter PaintTrainPicture()
    {
        const int w = 560, h = 220;
        var p = new Painter(w, h);
        var body = Color.FromHex("#5B6EE1");
        var roof = Color.FromHex("#2E3A8C");
        var window = Color.FromHex("#FFE8A3");
        var wheel = Color.FromHex("#1D1B2E");
        // two carriages, then the engine at the front (right)
        for (int car = 0; car < 2; car++)
        {
            // Carriages start at x = 10 and 185. Each is 160 wide, which leaves a gap of 15 that
            // the first coupling, drawn from 170 to 188, bridges.
            float x = 10 + car * 175;
            p.RoundRect(new Rect(x, 52, 160, 96), 22, body);
            p.RoundRect(new Rect(x - 4, 140, 168, 22), 10, roof);
            for (int wi = 0; wi < 3; wi++)
            {
                var wc = new Vector2(x + 32 + wi * 48, 108);
                // The glow goes down before the pane, so the window keeps a crisp edge.
                p.Glow(wc, 30, Ui.LanternGold, 0.4f);
                p.RoundRect(new Rect(wc.X - 16, wc.Y - 18, 32, 36), 10, window);
            }
            p.Circle(new Vector2(x + 40, 48), 20, wheel);
            p.Circle(new Vector2(x + 120, 48), 20, wheel);
            p.Line(new Vector2(x + 160, 80), new Vector2(x + 178, 80), 6, roof);
        }
        // Left edge of the engine; its parts are placed relative to it, so changing this moves the
        // whole engine with its ghost and smoke.
        float ex = 372;
        p.RoundRect(new Rect(ex, 52, 170, 110), 30, Color.FromHex("#7A5BD6"));
        p.RoundRect(new Rect(ex + 10, 150, 70, 50), 12, roof);
        p.RoundRect(new Rect(ex + 110, 150, 26, 46), 8, roof); // chimney
        p.Glow(new Vector2(ex + 150, 100), 60, Ui.LanternGold, 0.7f);
        p.Circle(new Vector2(ex + 150, 100), 20, Color.FromHex("#FFF6D5")); // head lamp
        // a friendly ghost in the cab window
        var g = new Vector2(ex + 46, 118);
        p.Ellipse(g, new Vector2(24, 28), Ui.GhostMint);
        p.Circle(g + new Vector2(-8, 4), 5, wheel);
        p.Circle(g + new Vector2(8, 4), 5, wheel);
        p.Circle(new Vector2(ex + 45, 48), 24, wheel);
        p.Circle(new Vector2(ex + 125, 48), 24, wheel);
        // puffs of smoke
        p.Circle(new Vector2(ex + 130, 200), 14, new Color(0.85f, 0.9f, 1f, 0.55f));
        // The second puff is smaller, fainter and further left, trailing behind a train that runs
        // right. Its top, 210 + 10, just touches the picture's height of 220.
        p.Circle(new Vector2(ex + 104, 210), 10, new Color(0.85f, 0.9f, 1f, 0.4f));
        return p;
    }
}
