using System.Numerics;

namespace Ember.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One laid-out line: a range of the text and its width in local units (trailing spaces not counted).</summary>
public readonly record struct TextLine(int start, int length, float width);

/// <summary>How a text was last laid out: its lines, the size used and where each visible glyph sits.</summary>
public sealed class TextLayout
{
    internal readonly List<TextLine> lineList = new();
    /// <summary>
    /// Runs in parallel with glyphIndexList: entry n of both describes the same glyph, so add to
    /// and clear them together.
    /// </summary>
    internal readonly List<Rect> glyphRectList = new();
    internal readonly List<int> glyphIndexList = new();

    /// <summary>All lines after breaking, visible or not.</summary>
    public IReadOnlyList<TextLine> lines => lineList;
    /// <summary>Lines that fit the rectangle (all of them when vertical overflow is allowed).</summary>
    public int visibleLineCount { get; internal set; }
    /// <summary>The font size used, which best fit may have chosen.</summary>
    public int fontSize { get; internal set; }
    /// <summary>
    /// Distance from one baseline to the next, line spacing included.
    /// </summary>
    public float lineHeight { get; internal set; }
    /// <summary>Rectangles of the drawn glyphs, in local units, in text order.</summary>
    public IReadOnlyList<Rect> glyphRects => glyphRectList;
    /// <summary>For each glyph rectangle, the index of its character in the text.</summary>
    public IReadOnlyList<int> glyphCharIndices => glyphIndexList;

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="wrapWidth"/> (infinity: only at new lines).
    /// Words break at spaces. A Japanese text that puts spaces between its phrases breaks at those spaces and
    /// after its commas and full stops, so no phrase is split; one without spaces may break between any two
    /// characters, except before small kana, closing brackets and punctuation, or after an opening bracket.
    /// A phrase or word wider than the line breaks where those rules allow, or is cut as a last resort.
    /// </summary>
    public static void Break(string text, Font font, float size, float wrapWidth, List<TextLine> into)
    {
        into.Clear();
        float scale = size / font.baseSize;
        int n = text.Length, paragraph = 0;
        while (true)
        {
            int end = text.IndexOf('\n', paragraph);
            if (end < 0) end = n;
            BreakParagraph(text, paragraph, end, font, scale, wrapWidth, into);
            if (end >= n) break;
            paragraph = end + 1;
        }
    }

    /// <summary>A place a line may end: the line's text ends at <c>end</c>, the next line starts at <c>resume</c>.</summary>
    struct Opportunity
    {
        public int end, resume;
        public float width;

        public readonly bool Usable(int lineStart) => end > lineStart;

        public static readonly Opportunity None = new() { end = -1, resume = -1 };
    }

    static void BreakParagraph(string text, int start, int stop, Font font, float scale, float wrapWidth, List<TextLine> into)
    {
        bool spaced = HasInnerSpace(text, start, stop);
        int lineStart = start;
        // Restarted from the new line's start after each break, so no opportunity before the overflow is lost.
        while (true)
        {
            var phrase = Opportunity.None;
            var character = Opportunity.None;
            float x = 0f, spaceWidth = 0f;
            int prev = -1, spaceStart = -1, i = lineStart;
            bool broke = false;
            while (i < stop)
            {
                int cp = CodepointAt(text, i, out int len);
                float adv = Advance(font, cp, scale);
                if (IsSpace(cp))
                {
                    // Spaces hang past the line's end; the line is measured without them.
                    if (prev >= 0 && !IsSpace(prev)) { spaceStart = i; spaceWidth = x; }
                    x += adv; prev = cp; i += len;
                    continue;
                }
                if (i > lineStart && prev >= 0)
                {
                    if (IsSpace(prev))
                    {
                        if (spaceStart > lineStart && !NeverStartsLine(cp))
                            phrase = new Opportunity { end = spaceStart, resume = i, width = spaceWidth };
                    }
                    else if (CanBreakBetween(prev, cp))
                    {
                        var here = new Opportunity { end = i, resume = i, width = x };
                        if (!spaced || EndsPhrase(prev)) phrase = here;
                        else character = here;
                    }
                }
                if (x + adv > wrapWidth + 1e-3f && i > lineStart)
                {
                    var b = phrase.Usable(lineStart) ? phrase
                        : character.Usable(lineStart) ? character
                        // one word wider than the line, with nowhere to break: cut it here
                        : new Opportunity { end = i, resume = i, width = x };
                    into.Add(new TextLine(lineStart, b.end - lineStart, b.width));
                    lineStart = b.resume;
                    while (lineStart < stop && IsSpace(text[lineStart])) lineStart++;
                    broke = true;
                    break;
                }
                x += adv; prev = cp; i += len;
            }
            if (!broke) break;
        }
        into.Add(new TextLine(lineStart, stop - lineStart, MeasureTrimmed(text, lineStart, stop, font, scale)));
    }

    /// <summary>Whether a space stands between two other characters: such a text breaks only between its words or phrases.</summary>
    static bool HasInnerSpace(string s, int start, int stop)
    {
        bool seenText = false, spaceAfterText = false;
        for (int i = start; i < stop; i++)
        {
            bool space = IsSpace(s[i]);
            if (!space && spaceAfterText) return true;
            if (space && seenText) spaceAfterText = true;
            if (!space) seenText = true;
        }
        return false;
    }

    /// <summary>
    /// Returns the code point at i and its length, 2 for a surrogate pair; an unpaired surrogate
    /// comes back as itself with length 1, so the caller's loop still advances.
    /// </summary>
    internal static int CodepointAt(string s, int i, out int len)
    {
        len = 1;
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            len = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        return c;
    }

    /// <summary>
    /// A tab is four spaces wide wherever it stands, not a jump to a tab stop. Other control
    /// characters and characters missing from the font take no width.
    /// </summary>
    internal static float Advance(Font font, int cp, float scale)
    {
        if (cp < 0x20 && cp != '\t') return 0f;
        if (cp == '\t') return Advance(font, ' ', scale) * 4f;
        return font.TryGetGlyph(cp, out var g) ? g.advance * scale : 0f;
    }

    static float Measure(string s, int start, int end, Font font, float scale)
    {
        float w = 0f;
        for (int i = start; i < end;)
        {
            int cp = CodepointAt(s, i, out int len);
            w += Advance(font, cp, scale);
            i += len;
        }
        return w;
    }

    static float MeasureTrimmed(string s, int start, int end, Font font, float scale)
    {
        while (end > start && IsSpace(s[end - 1])) end--;
        return Measure(s, start, end, font, scale);
    }

    static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;
    /// <summary>
    /// Text from this code point up can break without spaces, next to either kind of character.
    /// </summary>
    static bool IsWide(int cp) => cp >= 0x2E80;

    // Japanese line-breaking rules: these never start a line...
    const string NoStart = ")]}.,!?:;、。，．・：；？！ー」』）】〕〉》”’ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々…‥〜～";
    // ...these never end one...
    const string NoEnd = "([{「『（【〔〈《“‘";
    // ...and these end a phrase as a space does.
    const string PhraseEnd = "。、，．！？";

    static bool NeverStartsLine(int cp) => cp < 0x10000 && NoStart.Contains((char)cp);

    static bool EndsPhrase(int cp) => cp < 0x10000 && PhraseEnd.Contains((char)cp);

    static bool CanBreakBetween(int a, int b)
    {
        if (NeverStartsLine(b)) return false;
        if (a < 0x10000 && NoEnd.Contains((char)a)) return false;
        return IsWide(a) || IsWide(b);
    }
}

/// <summary>Text on a canvas, laid out from the font's glyph metrics; a font without an atlas lays out but draws nothing.</summary>
public class Text : Graphic, ILayoutElement
{
    [SerializeField] string m_Text = "";
    [SerializeField] Font? m_Font;
    [SerializeField] int m_FontSize = 14;
    [SerializeField] TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField] HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;
    [SerializeField] float m_LineSpacing = 1f;
    [SerializeField] bool m_BestFit;
    [SerializeField] int m_MinSize = 10;
    [SerializeField] int m_MaxSize = 40;

    readonly TextLayout layoutResult = new();
    Font? builtFont;
    /// <summary>
    /// Shared by all texts and overwritten by each measurement, so read the result before anything
    /// else measures, and from one thread at a time.
    /// </summary>
    static readonly List<TextLine> scratch = new();

    public string text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (m_Text == value) return;
            m_Text = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The font; <see cref="Font.Default"/> while none is set.</summary>
    public Font font
    {
        get => m_Font != null ? m_Font : Font.Default;
        // Compares the stored field, so setting the default font explicitly still counts as a
        // change from null.
        set { if (!ReferenceEquals(m_Font, value)) { m_Font = value; SetVerticesDirty(); } }
    }

    /// <summary>
    /// Clamped before the comparison, so setting 0 on a size of 1 changes nothing.
    /// </summary>
    public int fontSize { get => m_FontSize; set { value = Math.Max(1, value); if (m_FontSize != value) { m_FontSize = value; SetVerticesDirty(); } } }
    public TextAnchor alignment { get => m_Alignment; set { if (m_Alignment != value) { m_Alignment = value; SetVerticesDirty(); } } }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set { if (m_HorizontalOverflow != value) { m_HorizontalOverflow = value; SetVerticesDirty(); } } }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set { if (m_VerticalOverflow != value) { m_VerticalOverflow = value; SetVerticesDirty(); } } }
    public float lineSpacing { get => m_LineSpacing; set { if (m_LineSpacing != value) { m_LineSpacing = value; SetVerticesDirty(); } } }
    /// <summary>Picks the largest size between the minimum and maximum at which the text fits its rectangle.</summary>
    public bool resizeTextForBestFit { get => m_BestFit; set { if (m_BestFit != value) { m_BestFit = value; SetVerticesDirty(); } } }
    public int resizeTextMinSize { get => m_MinSize; set { value = Math.Max(1, value); if (m_MinSize != value) { m_MinSize = value; SetVerticesDirty(); } } }
    public int resizeTextMaxSize { get => m_MaxSize; set { value = Math.Max(1, value); if (m_MaxSize != value) { m_MaxSize = value; SetVerticesDirty(); } } }

    public override Texture? mainTexture => font.atlas;

    /// <summary>The layout as drawn now.</summary>
    public TextLayout layout
    {
        get
        {
            // Fetched for its side effect: building the quads runs OnPopulateMesh, which fills
            // layoutResult. The same object is returned every time, so copy what must outlast the
            // next rebuild.
            GetLocalQuads();
            return layoutResult;
        }
    }

    internal override void CheckGeometry()
    {
        // Compares the font in effect, not the field, so a change of Font.Default is noticed
        // although no setter ran.
        var f = font;
        if (!ReferenceEquals(f, builtFont)) { builtFont = f; SetVerticesDirty(); }
    }

    /// <summary>
    /// A font with line height 40 at base size 32 gives 20 at size 16 with a spacing of 1.
    /// </summary>
    float LineHeight(Font f, float size) => f.lineHeight * (size / f.baseSize) * m_LineSpacing;

    /// <summary>
    /// Words cut in the middle by Break still count as fitting when wrapping is on; the width test
    /// then catches only glyphs wider than the rectangle.
    /// </summary>
    bool Fits(Font f, int size, Rect r)
    {
        bool wrap = m_HorizontalOverflow == HorizontalWrapMode.Wrap;
        TextLayout.Break(m_Text, f, size, wrap ? r.width : float.PositiveInfinity, scratch);
        if (scratch.Count * LineHeight(f, size) > r.height + 1e-3f) return false;
        for (int i = 0; i < scratch.Count; i++)
            if (scratch[i].width > r.width + 1e-3f) return false;
        return true;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var f = font;
        var r = GetPixelAdjustedRect();
        int size = m_FontSize;
        if (m_BestFit)
        {
            // Binary search, assuming that a size below a fitting one fits too. From 10 to 40 with
            // 17 the largest that fits, it tries 25, 17, 21, 19 and 18 and keeps 17. If nothing
            // fits, the smaller bound stays. Min and Max allow the two limits to be set in either
            // order.
            int lo = Math.Min(m_MinSize, m_MaxSize), hi = Math.Max(m_MinSize, m_MaxSize), best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(f, mid, r)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = best;
        }

        var L = layoutResult;
        L.fontSize = size;
        // Emptied before the early return for empty text, which would otherwise keep the old
        // glyphs.
        L.glyphRectList.Clear();
        L.glyphIndexList.Clear();
        bool wrap = m_HorizontalOverflow == HorizontalWrapMode.Wrap;
        TextLayout.Break(m_Text, f, size, wrap ? r.width : float.PositiveInfinity, L.lineList);
        float scale = (float)size / f.baseSize;
        float lh = LineHeight(f, size);
        L.lineHeight = lh;
        int visible = L.lineList.Count;
        // A height of 50 with lines of 20 shows two. A line height of zero or less skips the
        // division and keeps all lines.
        if (m_VerticalOverflow == VerticalWrapMode.Truncate && lh > 0)
            visible = Math.Min(visible, (int)MathF.Floor((r.height + 1e-3f) / lh));
        L.visibleLineCount = Math.Max(0, visible);
        if (m_Text.Length == 0) { L.visibleLineCount = 0; return; }

        // Relies on the order of TextAnchor, three columns per row: MiddleRight is 5, so column 2
        // and row 1.
        int col = (int)m_Alignment % 3, row = (int)m_Alignment / 3;
        // Counts visible lines only, so truncated text is aligned by what is left of it.
        float blockHeight = L.visibleLineCount * lh;
        float top = row switch
        {
            0 => r.yMax,
            1 => r.center.Y + blockHeight * 0.5f,
            _ => r.yMin + blockHeight,
        };
        var atlas = f.atlas;
        for (int k = 0; k < L.visibleLineCount; k++)
        {
            var line = L.lineList[k];
            float baseline = top - k * lh - f.ascent * scale;
            float pen = col switch
            {
                0 => r.xMin,
                1 => r.center.X - line.width * 0.5f,
                _ => r.xMax - line.width,
            };
            int end = line.start + line.length;
            for (int i = line.start; i < end;)
            {
                int cp = TextLayout.CodepointAt(m_Text, i, out int len);
                float adv = TextLayout.Advance(f, cp, scale);
                // Spaces and glyphs without an area get no rectangle but still move the pen below.
                if (cp > 0x20 && cp != 0x3000 && f.TryGetGlyph(cp, out var g) && g.size.X > 0 && g.size.Y > 0)
                {
                    var gr = new Rect(pen + g.offset.X * scale, baseline + g.offset.Y * scale, g.size.X * scale, g.size.Y * scale);
                    L.glyphRectList.Add(gr);
                    L.glyphIndexList.Add(i);
                    // The rectangle above is recorded even without an atlas, so the layout stays
                    // usable when nothing is drawn.
                    if (atlas != null) vh.AddQuad(Quad.Rect(gr, g.uv, color));
                }
                pen += adv;
                i += len;
            }
        }
    }

    // Layout: one line as wide as the text, and as many lines as it takes at the current width.
    public virtual float minWidth => 0f;
    public virtual float minHeight => 0f;
    public virtual float preferredWidth
    {
        get
        {
            // Uses the set font size, not the one best fit may choose, and breaks only at new
            // lines.
            TextLayout.Break(m_Text, font, m_FontSize, float.PositiveInfinity, scratch);
            float w = 0f;
            for (int i = 0; i < scratch.Count; i++) w = MathF.Max(w, scratch[i].width);
            return w;
        }
    }
    public virtual float preferredHeight
    {
        get
        {
            var f = font;
            // Depends on the current width when wrapping, so the width has to be settled before
            // this is read.
            float width = m_HorizontalOverflow == HorizontalWrapMode.Wrap ? GetPixelAdjustedRect().width : float.PositiveInfinity;
            TextLayout.Break(m_Text, f, m_FontSize, width, scratch);
            return m_Text.Length == 0 ? 0f : scratch.Count * LineHeight(f, m_FontSize);
        }
    }
    public virtual float flexibleWidth => -1f;
    public virtual float flexibleHeight => -1f;
    public virtual int layoutPriority => 0;
}
