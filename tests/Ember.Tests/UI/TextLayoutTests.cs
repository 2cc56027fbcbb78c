/*
 * Checks where Text breaks lines, how it sizes and places them, and which quads it emits. MakeText
 * puts a text of known size on a canvas with a font that has metrics but no atlas, so expected
 * positions are plain sums of advances and line heights. The tests then read t.layout, which
 * reflects property changes made since the last read, so a test can change a setting and look
 * again. Glyph positions are in the rectangle's local space, with y upward.
 */
using System.Numerics;
using Ember.UI;

namespace Ember.Tests.UI;

/// <summary>The metric font at size 32: Latin letters advance 17.6, Japanese 32, lines are 40 high.</summary>
public class TextLayoutTests : UITest
{
    /// <summary>
    /// The font's own size is 32, so the default size uses its metrics unscaled.
    /// </summary>
    Text MakeText(string s, float w, float h, int size = 32)
    {
        var canvas = MakeCanvas();
        var go = Empty("text", canvas, 0, 0, w, h);
        var t = go.AddComponent<Text>();
        t.font = Font.MetricOnly(32);
        t.fontSize = size;
        t.text = s;
        return t;
    }

    /// <summary>
    /// Takes only the visible lines and cuts them out of the source text by start and length, so
    /// characters skipped at a break do not appear.
    /// </summary>
    static string[] Lines(Text t) => t.layout.lines.Take(t.layout.visibleLineCount).Select(l => t.text.Substring(l.start, l.length)).ToArray();

    [Theory]
    [InlineData("aaaa bbbb cccc", 160f, new[] { "aaaa bbbb", "cccc" })]
    [InlineData("aaaa bbbb cccc", 100f, new[] { "aaaa", "bbbb", "cccc" })]
    [InlineData("aaaa bbbb cccc", 1000f, new[] { "aaaa bbbb cccc" })]
    [InlineData("aaaaaaaaaa", 100f, new[] { "aaaaa", "aaaaa" })]          // a word wider than the line is cut
    [InlineData("ab\ncd", 1000f, new[] { "ab", "cd" })]
    [InlineData("あいうえおかき", 100f, new[] { "あいう", "えおか", "き" })]  // Japanese breaks between any two characters
    [InlineData("あいう。", 100f, new[] { "あい", "う。" })]                 // but never before a full stop
    [InlineData("「あいう", 100f, new[] { "「あい", "う" })]
    [InlineData("あいっう", 64f, new[] { "あ", "いっ", "う" })]           // nor before a small kana
    [InlineData("あい「うえ", 96f, new[] { "あい", "「うえ" })]           // nor after an opening bracket
    [InlineData("ab あいう", 100f, new[] { "ab", "あいう" })]              // a text with spaces breaks only there
    public void Lines_break_at_spaces_and_between_wide_characters(string s, float width, string[] expected)
    {
        // A height of 1000 has room for 25 lines, so no line is dropped for lack of space. "aaaa
        // bbbb" is 9 × 17.6 = 158.4 wide and fits in 160; at 100 only five letters fit, 88 wide.
        var t = MakeText(s, width, 1000);
        Assert.Equal(expected, Lines(t));
    }

    // Widths where a break between any two characters would split a phrase: "汽車の ち / かくの",
    // "お子 / さまが", "よろしいで / すか？".
    [Theory]
    [InlineData("汽車の ちかくの おばけを", 160f, new[] { "汽車の", "ちかくの", "おばけを" })]
    [InlineData("はしります。お子さまが レバーで", 256f, new[] { "はしります。", "お子さまが", "レバーで" })]
    [InlineData("ページを 開きます。よろしいですか？", 480f, new[] { "ページを 開きます。", "よろしいですか？" })]
    [InlineData("町を、おばけの 汽車が", 160f, new[] { "町を、", "おばけの", "汽車が" })]
    [InlineData("あ いいいいいい", 128f, new[] { "あ", "いいいい", "いい" })]                 // a phrase wider than the line
    [InlineData("ああ いいい。", 128f, new[] { "ああ", "いいい。" })]                        // the full stop stays with its phrase
    public void A_Japanese_text_with_spaces_breaks_only_between_its_phrases(string s, float width, string[] expected)
    {
        // In the first case "汽車の ちかくの" would be 96 + 17.6 + 128 = 241.6 wide, over 160, so the
        // line ends at the space although one more character would fit.
        var t = MakeText(s, width, 1000);
        Assert.Equal(expected, Lines(t));
    }

    [Fact]
    public void Line_widths_leave_out_trailing_spaces()
    {
        var t = MakeText("aaaa   bbbb", 100, 1000);
        // Four letters of 17.6; the three spaces at the break count neither here nor as part of
        // the next line.
        Assert.Equal(70.4f, t.layout.lines[0].width, 3);
        Assert.Equal("bbbb", t.text.Substring(t.layout.lines[1].start, t.layout.lines[1].length));
    }

    [Fact]
    public void Overflow_keeps_one_line_and_truncation_drops_lines_that_do_not_fit()
    {
        var t = MakeText("aaaa bbbb cccc", 100, 100);
        // All three lines are laid out, but the box is 100 high and the third would end at 120, so
        // two are visible.
        Assert.Equal(3, t.layout.lines.Count);
        Assert.Equal(2, t.layout.visibleLineCount);
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, t.layout.visibleLineCount);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(t.layout.lines);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var t = MakeText("aaaa", 50, 100);
        // Without wrapping the text stays on one line, so its width is what limits the size.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        t.resizeTextMaxSize = 40;
        Assert.Equal(22, t.layout.fontSize); // 4 × 0.55 × 22 = 48.4 ≤ 50 < 4 × 0.55 × 23
        t.rectTransform!.sizeDelta = new Vector2(500, 100);
        // At 40 the text is only 88 wide in a box of 500, so the maximum size is the limit.
        Assert.Equal(40, t.layout.fontSize);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 71.2f)]      // top 100, baseline 28.8 (the ascent) below it
    [InlineData(TextAnchor.MiddleCenter, 82.4f, 41.2f)] // a 40-high block centred: its top at 70
    [InlineData(TextAnchor.LowerRight, 164.8f, 11.2f)]  // the block's top at 40
    public void Alignment_places_the_block_and_each_line(TextAnchor anchor, float firstX, float firstY)
    {
        var t = MakeText("aa", 200, 100);
        // Puts the local origin at the lower left corner, so the box spans 0 to 200 across and 0
        // to 100 up.
        t.rectTransform!.pivot = Vector2.Zero;
        t.alignment = anchor;
        var g = t.layout.glyphRects[0];
        // The line is 2 × 17.6 = 35.2 wide, which leaves 164.8: none of it goes to the left, half,
        // or all, depending on the anchor.
        Assert.Equal(firstX, g.x, 3);
        Assert.Equal(firstY, g.y, 3);
        Assert.Equal(17.6f, g.width, 3);
        // The glyph's height is the font size, 32, not the line height of 40.
        Assert.Equal(32f, g.height, 3);
    }

    [Fact]
    public void A_font_without_an_atlas_lays_out_but_emits_no_quads()
    {
        var t = MakeText("ab cd", 200, 100);
        // The space takes up room but gets no glyph, which is why character index 2 is skipped.
        Assert.Equal(4, t.layout.glyphRects.Count);
        Assert.Empty(t.GetLocalQuads());
        Assert.Equal(new[] { 0, 1, 3, 4 }, t.layout.glyphCharIndices);
    }

    [Fact]
    public void A_font_with_an_atlas_draws_one_quad_per_glyph_from_its_metrics()
    {
        var atlas = Texture2D.Solid(Color.White, 16);
        // A font of size 20 drawn at 40 has scale 2, so its ascent of 18 becomes 36.
        var font = new Font("f", 20, 24, 18, atlas);
        font.AddGlyph('A', new Glyph { uv = new Rect(0, 0, 0.5f, 0.5f), size = new Vector2(10, 14), offset = new Vector2(1, -2), advance = 12 });
        var t = MakeText("AA", 200, 100, size: 40);
        t.rectTransform!.pivot = Vector2.Zero;
        t.font = font;

        var quads = t.GetLocalQuads();
        Assert.Equal(2, quads.Count);
        // scale 2: the second glyph starts one advance (24) later; the baseline is 36 below the top
        Assert.Equal(new Vector3(2, 100 - 36 - 4, 0), quads[0].p0);
        // p0 is the lower left corner: x is the advance 24 plus the offset 1 × 2, and y is the
        // baseline 64 less 2 × 2. The opposite corner p2 adds the scaled size, 20 by 28.
        Assert.Equal(new Vector3(26, 100 - 36 - 4, 0), quads[1].p0);
        Assert.Equal(new Vector3(46, 100 - 36 - 4 + 28, 0), quads[1].p2);
        Assert.Equal(new Vector2(0.5f, 0.5f), quads[0].uv2);
        Assert.Same(atlas, t.mainTexture);
    }

    [Fact]
    public void Preferred_sizes_come_from_the_unwrapped_width_and_the_wrapped_height()
    {
        var t = MakeText("aaaa bbbb cccc", 100, 10);
        // Counts all 14 characters, the two spaces included, as if on one line: 246.4.
        Assert.Equal(17.6f * 14, t.preferredWidth, 2);
        // Wrapped at the box's width of 100 the text takes three lines of 40; the box's own height
        // of 10 has no influence.
        Assert.Equal(120f, t.preferredHeight, 3);
    }
}
