/*
 * Checks how BoxSize scales a box's texts and children for the screen size and then fits the box's
 * height around them. The layout is built first, the component is added last, and one Host.Step
 * lets it and VerticalPoint do their work.
 */
using System.Numerics;
using Ember;
using Ember.UI;
using Lumentrack.Support;

namespace Lumentrack.Tests.TrainSelect;

/// <summary>UI boxes that grow on small screens and the element placed below another.</summary>
public class BoxSizeTests : LumenTest
{
    [Theory]
    [InlineData(640, 1136, 1.2f, 24)]
    [InlineData(1536, 2048, 1f, 20)]
    [InlineData(1024, 768, 1f, 20)]
    [InlineData(320, 480, 1.3f, 26)]
    public void Boxes_grow_by_up_to_thirty_percent_and_never_shrink(int width, int height, float scale, int font)
    {
        Host.Width = width;
        Host.Height = height;
        var box = GameObject.CreateUI("Box");
        box.rectTransform!.sizeDelta = new Vector2(300, 10);
        var label = GameObject.CreateUI("Label", box.transform);
        var text = label.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "でんしゃ";
        var picture = GameObject.CreateUI("Picture", box.transform);
        var prt = picture.rectTransform!;
        prt.sizeDelta = new Vector2(100, 50);
        var kept = GameObject.CreateUI("Kept", box.transform);
        kept.rectTransform!.sizeDelta = new Vector2(40, 40);
        var below = kept.AddComponent<VerticalPoint>();
        // Only the target is stored here; the picture is placed and resized afterwards, and the
        // position is expected to follow.
        below.target = prt;
        below.offsetY = 10f;
        prt.anchoredPosition = new Vector2(0, -20);
        var size = box.AddComponent<BoxSize>();
        // Excluded from resizing only: it keeps its 40 by 40 but still moves with the picture.
        size.resizeExclusion = new[] { kept.rectTransform };
        Host.Step();

        Assert.Equal(scale, BoxSize.FontScale, 4);
        Assert.Equal(font, text.fontSize);
        Assert.Equal(text.preferredHeight, label.rectTransform!.sizeDelta.Y, 3);
        Assert.Equal(new Vector2(100, 50) * scale, prt.sizeDelta);
        Assert.Equal(new Vector2(40, 40), kept.rectTransform.sizeDelta);
        // 10 below the picture's bottom edge, whatever size the picture now has.
        Assert.Equal(MathF.Round(-20 - 50 * scale - 10), kept.rectTransform.anchoredPosition.Y);
        // The height reaches the lowest bottom edge of the three children. At scale 1.2 the
        // picture ends at -20 - 60 = -80, the kept element starts at -90 and ends at -130, so the
        // box is 130 high unless the text is taller.
        float expected = MathF.Max(MathF.Max(MathF.Abs(0 - text.preferredHeight), MathF.Abs(-20 - 50 * scale)), MathF.Abs(kept.rectTransform.anchoredPosition.Y - 40));
        Assert.Equal(MathF.Round(expected), box.rectTransform.sizeDelta.Y);
        Assert.Equal(300f, box.rectTransform.sizeDelta.X);
    }

    [Fact]
    public void The_scales_are_kept_for_the_run()
    {
        Host.Width = 640;
        Host.Height = 1136;
        // This first read fixes the value, so the later change of screen size must not alter it.
        Assert.Equal(1.2f, BoxSize.NormalScale, 4);
        Host.Width = 2048;
        Host.Height = 1536;
        Assert.Equal(1.2f, BoxSize.NormalScale, 4);
        Assert.Equal(0.5f, BoxSize.Scale, 4);
    }
}
