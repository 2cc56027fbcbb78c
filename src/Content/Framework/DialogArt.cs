/*
 * Gives native dialogs their look by handing Build to NativeDialogs.Look in Install. Build then
 * assembles a dim layer, a card, the texts and one or two buttons under the canvas it receives,
 * choosing the layout by whether the spec has a title and how many buttons it asks for. The
 * sprites are painted in code, and Cached keeps them under resource paths shared by later dialogs.
 * Build attaches no click handlers; it returns the buttons' transforms and images in a
 * DialogParts, so whoever calls it does the wiring.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Content.Art;

namespace Lumentrack.Content.Framework;

/// <summary>
/// The look of the native dialogs: a night-blue card with a lantern-gold rim over a dimmed screen,
/// mint text, a gold affirmative button on the right and a soft blue other button on the left.
/// </summary>
public static class DialogArt
{
    /// <summary>
    /// Each border must be wider than the rounded corner it protects, or slicing stretches the
    /// curve. The card's outer corner ends at 2 + 40 = 42 pixels, inside 48, which leaves 128 - 96
    /// = 32 pixels in the middle to stretch.
    /// </summary>
    const int CardSize = 128, CardBorder = 48, ButtonSize = 96, ButtonBorder = 40;
    public static readonly Vector2 ButtonArea = new(250, 84);

    public static void Install() => NativeDialogs.Look = Build;

    /// <summary>
    /// The name alone is the key: once a path is registered, later calls ignore their paint
    /// delegate, so two different pictures need two names.
    /// </summary>
    static Sprite Cached(string name, Func<Sprite> paint)
    {
        var path = "Framework/Dialog/" + name;
        if (!Resources.Exists(path)) Resources.Register(path, paint);
        return Resources.Load<Sprite>(path)!;
    }

    static Sprite Card() => Cached("Card", () =>
    {
        var p = new Painter(CardSize, CardSize);
        p.RoundRect(new Rect(2, 2, CardSize - 4, CardSize - 4), 40f, Ui.LanternGold);
        p.RoundRect(new Rect(8, 8, CardSize - 16, CardSize - 16), 34f, Color.FromHex("#16205A"));
        p.RoundRect(new Rect(12, 12, CardSize - 24, CardSize - 24), 30f, Ui.NightBlue);
        return p.ToSprite("DialogCard", 100f, new Vector4(CardBorder, CardBorder, CardBorder, CardBorder));
    });

    static Sprite ButtonSprite(bool affirmative) => Cached(affirmative ? "Yes" : "No", () =>
    {
        var p = new Painter(ButtonSize, ButtonSize);
        var face = affirmative ? Ui.LanternGold : Color.FromHex("#3A4A8C");
        var rim = affirmative ? Color.FromHex("#C98A1E") : Color.FromHex("#7F8BC9");
        p.RoundRect(new Rect(2, 2, ButtonSize - 4, ButtonSize - 4), 36f, rim);
        // The face sits off centre in the rim, leaving 7 pixels of rim below it and 4 on the other
        // sides, which reads as a raised button.
        p.RoundRect(new Rect(6, 9, ButtonSize - 12, ButtonSize - 15), 32f, face);
        return p.ToSprite(affirmative ? "DialogYes" : "DialogNo", 100f, new Vector4(ButtonBorder, ButtonBorder, ButtonBorder, ButtonBorder));
    });

    public static DialogParts Build(DialogSpec spec, RectTransform canvas)
    {
        var dim = Ui.Stretch("Dim", canvas);
        Ui.Image(dim, null, new Color(0.01f, 0.02f, 0.08f, 0.6f));

        bool titled = !string.IsNullOrEmpty(spec.Title);
        var card = Ui.Box("Panel", canvas, new Vector2(640, titled ? 360 : 300));
        var cardImage = Ui.Image(card, Card(), Color.White);
        cardImage.type = Image.Type.Sliced;
        // Title and buttons are placed from the card's edges, the message by hand for each height.
        // With a title, half is 180: the title spans 94 to 150, the message -53 to 77 and the
        // buttons -156 to -72. Without one, half is 150, the message spans -31 to 99 and the
        // buttons -126 to -42. Changing a height means checking these gaps again.
        float half = card.rectTransform!.sizeDelta.Y * 0.5f;

        if (titled)
        {
            var title = Ui.Box("Title", card.transform, new Vector2(560, 56), new Vector2(0, half - 58));
            Ui.Text(title, spec.Title!, 34, Ui.LanternGold);
        }
        var message = Ui.Box("Message", card.transform, new Vector2(560, 130), new Vector2(0, titled ? 12 : 34));
        var text = Ui.Text(message, spec.Message, 28, Ui.GhostMint);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.lineSpacing = 1.2f;
        // A long message shrinks to stay on the card rather than running under the buttons.
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 16;
        text.resizeTextMaxSize = 28;

        var buttons = Ui.Box("Buttons", card.transform, new Vector2(560, ButtonArea.Y), new Vector2(0, -half + 66));
        var (yes, yesImage) = Button(buttons.transform, spec.TwoButtons ? "Yes" : "Close", spec.Affirmative, true,
            spec.TwoButtons ? new Vector2(140, 0) : Vector2.Zero);
        RectTransform? no = null;
        Image? noImage = null;
        // Without an other label, both of its parts stay null in the result. Two buttons 250 wide
        // at 140 either side of the middle leave a gap of 30.
        if (spec.Other != null) (no, noImage) = Button(buttons.transform, "No", spec.Other, false, new Vector2(-140, 0));
        return new DialogParts { Affirmative = yes, Other = no, AffirmativeGraphic = yesImage, OtherGraphic = noImage };
    }

    static (RectTransform, Image) Button(Transform parent, string name, string label, bool affirmative, Vector2 at)
    {
        var b = Ui.Box(name, parent, ButtonArea, at);
        var img = Ui.Image(b, ButtonSprite(affirmative), Color.White);
        img.type = Image.Type.Sliced;
        var text = Ui.Stretch("Label", b.transform);
        Ui.Text(text, label, 30, affirmative ? Ui.DeepBlue : Color.FromHex("#FFF4D6"));
        return (b.rectTransform!, img);
    }
}
