using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content.Art;
using Lumentrack.Content.Parents;
using Lumentrack.View;
using Wicket;

namespace Lumentrack.Content.Framework;

/// <summary>The framework root "Core": its canvas above all scenes with the capture, the dimmer and the loading indicator.</summary>
public static class CoreResource
{
    public static Prefab Build() => new("Core", () =>
    {
        var root = new GameObject("Core");
        root.AddComponent<CoreManager>();
        var svm = root.AddComponent<SceneViewManager>();
        svm.defaultDuration = 0.3f;
        svm.HomeSceneName = "Drive";

        var canvas = Ui.Canvas("CoreCanvas", sortingOrder: 1000);
        canvas.transform.SetParent(root.transform, false);

        // A child lock any scene can open over itself; a change of scene covers it.
        var lockContainer = Ui.Stretch("ChildLockContainer", canvas.transform);
        var childlock = root.AddComponent<ChildlockManager>();
        childlock.prefab = ChildlockDialog.Template;
        childlock.container = lockContainer.transform;

        // The capture covers everything during a change and takes the touches meant for what lies beneath.
        var capture = Ui.Stretch("Capture", canvas.transform);
        var raw = capture.AddComponent<RawImage>();
        raw.color = Color.White;
        raw.raycastTarget = true;
        raw.enabled = false;
        svm.Capture.image = raw;
        // A window resized during a change crops the old picture instead of stretching it.
        capture.AddComponent<CoverPicture>();

        var dim = Ui.Stretch("ScreenFade", canvas.transform);
        Ui.Image(dim, null, new Color(0, 0, 0.05f, 0f));
        dim.AddComponent<ScreenFade>();

        var loading = Ui.Stretch("LoadingContainer", canvas.transform);
        svm.Loading.container = loading.transform;
        svm.Loading.prefab = LoadingIndicator();
        return root;
    });

    /// <summary>A lantern with a ring of lights going round, twelve frames.</summary>
    public static Prefab LoadingIndicator()
    {
        var frames = LoadingFrames(12);
        return new Prefab("Loading", () =>
        {
            var go = GameObject.CreateUI("Loading");
            go.layer = 5;
            go.rectTransform!.sizeDelta = new Vector2(160, 160);
            var group = go.AddComponent<CanvasGroup>();
            group.alpha = 0f; // the first half second shows nothing
            group.blocksRaycasts = false;
            Ui.Image(go, frames[0], Color.White);
            var l = go.AddComponent<Loading>();
            l.images = frames;
            return go;
        });
    }

    static Sprite[] LoadingFrames(int count)
    {
        var sprites = new Sprite[count];
        const int size = 160;
        var c = new Vector2(size / 2f, size / 2f);
        for (int f = 0; f < count; f++)
        {
            var p = new Painter(size, size);
            p.Glow(c, 60, Ui.LanternGold, 0.35f);
            p.Circle(c, 22, Color.FromHex("#FFE3A3"));
            p.Circle(c + new Vector2(0, 4), 12, Color.FromHex("#FFF6DA"));
            for (int i = 0; i < count; i++)
            {
                float a = MathF.PI / 2 - i * MathF.Tau / count;
                var at = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 56;
                int age = (f - i + count) % count; // 0 = the lit one, then a fading tail
                float k = age < 4 ? 1f - age * 0.22f : 0.18f;
                p.Circle(at, 7 + (age == 0 ? 2 : 0), Ui.GhostMint.WithAlpha(k));
                if (age == 0) p.Glow(at, 18, Ui.GhostMint, 0.6f);
            }
            sprites[f] = p.ToSprite($"loading{f:00}");
        }
        return sprites;
    }
}
