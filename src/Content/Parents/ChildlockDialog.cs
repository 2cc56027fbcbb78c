/*
 * Builds the child lock dialog as an object tree in code and offers it as the prefab Template,
 * both through Register's resource path and directly to SupportScene. Build makes the visible
 * parts first, then hands the buttons, sprites, colours and animation clips to a Childlock
 * component on the root. OrderCaption sits beside it and reads the dialog's current order on each
 * update to keep the caption in step with it.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content.Languages;
using Wicket;
using Wicket.UI;

namespace Lumentrack.Content.Parents;

/// <summary>
/// The child lock dialog: a dimmed screen that takes every tap, a night panel with the order picture and
/// its caption, four round digit plates named "Digit@0" to "Digit@3", and a close button. It pops in, and
/// shakes on a wrong tap.
/// </summary>
public static class ChildlockDialog
{
    public const string Name = "ChildLock";
    public const string ResourcePath = "Parents/ChildLock";

    /// <summary>
    /// These tint the white and grey plate sprite. Build uses DefaultColor both for a plate's first
    /// look and for the dialog's default colour, so the two agree.
    /// </summary>
    public static readonly Color DefaultColor = Color.FromHex("#F4F1E6");
    public static readonly Color OkColor = Color.FromHex("#8FF0C8");
    public static readonly Color NgColor = Color.FromHex("#FF8A8A");

    /// <summary>The entries of the captions of the two orders, by <see cref="UnlockType"/>; the picture shows the same.</summary>
    public static readonly string[] Captions = { "More", "Less" };

    public static void Register() => Resources.Register(ResourcePath, () => Template);

    /// <summary>
    /// Static initialisers run in textual order, so the colours and Captions above are set before
    /// this one runs.
    /// </summary>
    public static Prefab Template { get; } = new(Name, Build);

    static GameObject Build()
    {
        var root = GameObject.CreateUI(Name);
        root.layer = 5;
        root.rectTransform!.Stretch();

        // The dim takes every tap meant for the page beneath.
        var dim = Ui.Stretch("Dim", root.transform);
        Ui.Image(dim, null, new Color(0.01f, 0.02f, 0.08f, 0.72f), raycastTarget: true);

        // The clips from PopIn and Shake find this object by the name "Panel", so a rename must be
        // made there too.
        var panel = Ui.Box("Panel", root.transform, new Vector2(820, 520));
        var panelImage = Ui.Image(panel, ParentsArt.Panel(), Color.White);
        panelImage.type = Image.Type.Sliced;

        var title = Ui.Box("Title", panel.transform, new Vector2(700, 60), new Vector2(0, 205));
        Ui.LocalText(title, LanguageSet.ChildLock, "Title", 40, Ui.LanternGold, minSize: 28);

        // Picture and caption both start on order 0, so they agree before OrderCaption first runs.
        var order = Ui.Box("Order", panel.transform, new Vector2(280, 120), new Vector2(0, 115));
        var orderImage = order.AddComponent<LocalizeImage>();
        orderImage.sprite = ParentsArt.Order(0);
        orderImage.raycastTarget = false;

        var caption = Ui.Box("Caption", panel.transform, new Vector2(760, 50), new Vector2(0, 35));
        Ui.LocalText(caption, LanguageSet.ChildLock, Captions[0], 30, Color.FromHex("#FFF6DA"), minSize: 22);
        var captionText = caption.GetComponent<LocalizeText>()!;

        var buttons = new Button?[4];
        for (int i = 0; i < 4; i++)
        {
            // Centres fall at -270, -90, 90 and 270. Plates 160 wide on a step of 180 leave gaps
            // of 20.
            var plate = Ui.Box("Digit@" + i, panel.transform, new Vector2(160, 160), new Vector2(-270 + i * 180, -110));
            Ui.Image(plate, ParentsArt.Plate(), DefaultColor, raycastTarget: true);
            var digit = Ui.Box("Number", plate.transform, new Vector2(72, 105));
            Ui.Image(digit, ParentsArt.Digit(i), Color.White);
            var b = plate.AddComponent<Button>();
            // With no transition the Button does not tint the plate itself, which leaves its
            // colour to the tints given to Childlock below.
            b.transition = Selectable.Transition.None;
            buttons[i] = b;
        }

        // Half the panel is 410 by 260, so a 96 button centred at (370, 220) overhangs its corner
        // by 8 each way.
        var close = Ui.Box("CancelButton", panel.transform, new Vector2(96, 96), new Vector2(370, 220));
        Ui.Image(close, ParentsArt.Close(), Color.White, raycastTarget: true);
        var cancel = close.AddComponent<Button>();

        // Over everything while a tap is judged.
        var block = Ui.Stretch("Block", root.transform);
        // Added as the root's last child so that it lies over the panel. It starts without taking
        // taps, or the digits and the close button could not be reached.
        var blockImage = Ui.Image(block, null, Color.Clear, raycastTarget: false);

        var anime = root.AddComponent<Animation>();
        anime.playAutomatically = false;
        anime.AddClip(PopIn(), Childlock.InAnime);
        anime.AddClip(Shake(), Childlock.NgAnime);

        var lockDialog = root.AddComponent<Childlock>();
        lockDialog.submitButton = buttons;
        lockDialog.cancelButton = cancel;
        // The index in this array equals the digit shown, 0 to 9. The four plates above start with
        // 0 to 3 only.
        lockDialog.numbers = Enumerable.Range(0, 10).Select(d => (Sprite?)ParentsArt.Digit(d)).ToArray();
        // Order(0) falls and Order(1) rises. Captions is indexed by the enum's number, so More
        // must stay 0 and Less 1 for words and picture to match.
        lockDialog.childLockMoreLess = new[]
        {
            new ChildLockMoreLess { type = UnlockType.More, sprite = ParentsArt.Order(0) },
            new ChildLockMoreLess { type = UnlockType.Less, sprite = ParentsArt.Order(1) },
        };
        lockDialog.childLockButtonColor = new ChildLockButtonColor { defaultColor = DefaultColor, okColor = OkColor, ngColor = NgColor };
        lockDialog.morelessImage = orderImage;
        lockDialog.block = blockImage;
        lockDialog.anime = anime;

        var c = root.AddComponent<OrderCaption>();
        c.dialog = lockDialog;
        c.text = captionText;
        return root;
    }

    static AnimationClip PopIn()
    {
        var clip = new AnimationClip(Childlock.InAnime) { wrapMode = WrapMode.Once };
        // Grows from 0.6 past full size to 1.06, then settles. The last key must be 1, the scale
        // the panel keeps, and sharing the curve between x and y keeps its proportions.
        var curve = new AnimationCurve(new Keyframe(0f, 0.6f), new Keyframe(0.16f, 1.06f), new Keyframe(0.26f, 1f));
        clip.SetCurve("Panel", "localScale.x", curve);
        clip.SetCurve("Panel", "localScale.y", curve);
        return clip;
    }

    static AnimationClip Shake()
    {
        var clip = new AnimationClip(Childlock.NgAnime) { wrapMode = WrapMode.Once };
        // The keys are positions, not offsets, so the swing runs about x = 0, where the panel
        // rests, and ends there. A panel placed elsewhere would jump.
        clip.SetCurve("Panel", "localPosition.x", new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.06f, -24f), new Keyframe(0.12f, 22f), new Keyframe(0.18f, -16f),
            new Keyframe(0.24f, 12f), new Keyframe(0.3f, -6f), new Keyframe(0.36f, 0f)));
        return clip;
    }

    /// <summary>Says in words, in the app's language, what the order picture shows.</summary>
    public sealed class OrderCaption : Behaviour
    {
        public Childlock? dialog;
        public LocalizeText? text;

        protected override void Update()
        {
            if (dialog == null || text == null) return;
            var key = Captions[(int)dialog.moreless];
            // Show is called only when the key differs, not on each frame. The Japanese text goes
            // along as the fallback.
            if (text.key != key) text.Show(key, LanguageSet.Authored(LanguageSet.ChildLock, key));
        }
    }
}
