/*
 * Checks how layout groups, content size fitters and aspect ratio fitters set the sizes and
 * positions of UI rectangles. A test builds a small tree under a canvas from the base class, sets
 * the layout properties, then calls Host.Step, which is when the layout is applied; rectangles
 * read before that step would still hold their authored sizes. Child makes the laid-out children
 * and MinIn turns their world corners into positions inside the parent. Expected values are worked
 * out by hand from paddings, spacings and preferred sizes, with y growing upwards.
 */
using System.Numerics;
using Ember.UI;

namespace Ember.Tests.UI;

public class LayoutTests : UITest
{
    /// <summary>
    /// Starts at 30 × 30, so a test can tell a size set by the layout from one left alone. A
    /// LayoutElement is added if at least one preferred size is given; the side left out is stored
    /// as -1, and with neither given the child has no LayoutElement.
    /// </summary>
    static RectTransform Child(RectTransform parent, string name, float prefW = -1, float prefH = -1)
    {
        var go = GameObject.CreateUI(name, parent);
        go.rectTransform!.sizeDelta = new Vector2(30, 30);
        if (prefW >= 0 || prefH >= 0)
        {
            var le = go.AddComponent<LayoutElement>();
            le.preferredWidth = prefW;
            le.preferredHeight = prefH;
        }
        return go.rectTransform!;
    }

    /// <summary>Left and bottom of a child in its parent's rectangle (bottom-left origin).</summary>
    static Vector2 MinIn(RectTransform child)
    {
        // The cast needs a parent with a RectTransform. Corner 0 is the bottom-left one, and the
        // difference is in world units, so it equals local units while the canvas is neither
        // scaled nor rotated.
        var parent = (RectTransform)child.parent!;
        var c = child.GetWorldCorners();
        var p = parent.GetWorldCorners();
        return new Vector2(c[0].X - p[0].X, c[0].Y - p[0].Y);
    }

    [Fact]
    public void A_horizontal_group_puts_children_side_by_side_at_their_preferred_widths()
    {
        var canvas = MakeCanvas();
        var row = Empty("row", canvas, 0, 0, 500, 100).rectTransform!;
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        h.padding = new RectOffset(5, 5, 10, 10);
        h.spacing = 10;
        h.childForceExpandWidth = false;
        h.childForceExpandHeight = false;
        // With height control off the child keeps its own 30, which puts its bottom at 100 - 10 -
        // 30 = 60. The next one starts at 5 + 50 + 10 = 65.
        h.childControlHeight = false;
        var a = Child(row, "a", 50);
        var b = Child(row, "b", 70);
        Host.Step();

        Assert.Equal(new Vector2(5, 60), MinIn(a));   // top padding 10, own height 30
        Assert.Equal(50f, a.rect.width, 3);
        Assert.Equal(new Vector2(65, 60), MinIn(b));
        Assert.Equal(70f, b.rect.width, 3);
        Assert.Equal(30f, b.rect.height, 3);
        Assert.Equal(5 + 50 + 10 + 70 + 5, h.preferredWidth, 3);
    }

    [Fact]
    public void Force_expand_shares_the_spare_width_and_alignment_centres_without_it()
    {
        var canvas = MakeCanvas();
        var row = Empty("row", canvas, 0, 0, 300, 100).rectTransform!;
        var h = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        var a = Child(row, "a", 50);
        var b = Child(row, "b", 50);
        // Expansion is left at its default here: 300 - 50 - 50 leaves 200 spare, 100 for either
        // child, so both become 150 wide and b starts at 150.
        Host.Step();
        Assert.Equal(150f, a.rect.width, 3);
        Assert.Equal(100f, a.rect.height, 3);
        Assert.Equal(150f, MinIn(b).X, 3);

        // Without expansion the children take 100 of the 300, and centring puts half of the
        // remaining 200 before a, so it starts at 100. The new settings need another step to show
        // in the rectangles.
        h.childForceExpandWidth = false;
        h.childAlignment = TextAnchor.MiddleCenter;
        Host.Step();
        Assert.Equal(50f, a.rect.width, 3);
        Assert.Equal(100f, MinIn(a).X, 3);
    }

    [Fact]
    public void A_vertical_group_stacks_from_the_top()
    {
        var canvas = MakeCanvas();
        var col = Empty("col", canvas, 0, 0, 100, 300).rectTransform!;
        var v = col.gameObject.AddComponent<VerticalLayoutGroup>();
        v.childForceExpandHeight = false;
        v.spacing = 5;
        var a = Child(col, "a", prefH: 40);
        var b = Child(col, "b", prefH: 60);
        var skipped = Child(col, "skipped", prefH: 1000);
        // An ignored child takes no room and keeps its 30 height despite the preferred 1000. The
        // others are placed as if it were absent: a ends at 300 - 40 = 260, b at 260 - 5 - 60 =
        // 195.
        skipped.GetComponent<LayoutElement>()!.ignoreLayout = true;
        Host.Step();
        Assert.Equal(new Vector2(0, 260), MinIn(a));
        Assert.Equal(new Vector2(0, 195), MinIn(b));
        Assert.Equal(100f, b.rect.width, 3);
        Assert.Equal(30f, skipped.rect.height, 3);
    }

    [Fact]
    public void A_grid_of_three_columns_with_a_content_fitter_grows_with_its_rows()
    {
        var canvas = MakeCanvas();
        var grid = Empty("grid", canvas, 0, 0, 330, 10).rectTransform!;
        // The pivot at the top left holds that corner in place while the fitter changes the height
        // from 10 to 260.
        grid.pivot = new Vector2(0, 1);
        var g = grid.gameObject.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 80);
        g.spacing = new Vector2(15, 10);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        grid.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Seven cells in three columns need three rows, the last with one cell. Column 2 starts at
        // 2 × (100 + 15) = 230 and row 0 ends at 260 - 80 = 180, measured from the bottom of the
        // already grown grid.
        var cells = Enumerable.Range(0, 7).Select(i => Child(grid, "c" + i)).ToArray();
        Host.Step();

        Assert.Equal(3 * 80 + 2 * 10, grid.rect.height, 3);
        Assert.Equal(new Vector2(0, 180), MinIn(cells[0]));
        Assert.Equal(new Vector2(230, 180), MinIn(cells[2]));
        Assert.Equal(new Vector2(0, 90), MinIn(cells[3]));
        Assert.Equal(new Vector2(0, 0), MinIn(cells[6]));
        Assert.Equal(new Vector2(100, 80), cells[6].rect.size);
    }

    [Fact]
    public void A_content_fitter_sizes_to_a_text()
    {
        var canvas = MakeCanvas();
        var go = Empty("label", canvas, 0, 0, 10, 10);
        var t = go.AddComponent<Text>();
        // The metric font at its own size gives round figures to check: four letters of 17.6 make
        // 70.4, and one line is 40 high.
        t.font = Font.MetricOnly(32);
        t.fontSize = 32;
        t.text = "aaaa";
        var fit = go.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Host.Step();
        Assert.Equal(70.4f, go.rectTransform!.rect.width, 3);
        Assert.Equal(40f, go.rectTransform.rect.height, 3);
    }

    /// <summary>
    /// The parent is 400 × 300 and the object starts at 50 × 50. Ratio is width over height: at 2,
    /// fitting inside is limited by the width (400 × 200), while covering the parent needs the full
    /// height (600 × 300). At 0.5 the height limits instead, giving 300 × 0.5 = 150. The two
    /// remaining modes start from the object's own 50 and ignore the parent.
    /// </summary>
    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 2f, 400f, 200f)]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 2f, 600f, 300f)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 0.5f, 150f, 300f)]
    [InlineData(AspectRatioFitter.AspectMode.WidthControlsHeight, 4f, 50f, 12.5f)]
    [InlineData(AspectRatioFitter.AspectMode.HeightControlsWidth, 2f, 100f, 50f)]
    public void Aspect_ratio_fitter_modes(AspectRatioFitter.AspectMode mode, float ratio, float w, float h)
    {
        var canvas = MakeCanvas();
        var parent = Empty("parent", canvas, 0, 0, 400, 300);
        var go = Empty("fitted", parent.transform, 0, 0, 50, 50);
        var f = go.AddComponent<AspectRatioFitter>();
        f.aspectMode = mode;
        f.aspectRatio = ratio;
        Host.Step();
        Assert.Equal(w, go.rectTransform!.rect.width, 3);
        Assert.Equal(h, go.rectTransform.rect.height, 3);
        // These two modes also centre the object: the parent sits at the canvas origin, so its
        // middle is (200, 150), though the object was placed at (0, 0).
        if (mode is AspectRatioFitter.AspectMode.FitInParent or AspectRatioFitter.AspectMode.EnvelopeParent)
        {
            var c = go.rectTransform.GetWorldCorners();
            Assert.Equal(200f, (c[0].X + c[2].X) / 2, 3);
            Assert.Equal(150f, (c[0].Y + c[2].Y) / 2, 3);
        }
    }

    [Fact]
    public void A_settled_layout_writes_nothing_so_kept_geometry_stays()
    {
        var canvas = MakeCanvas();
        var row = Empty("row", canvas, 0, 0, 300, 100).rectTransform!;
        row.gameObject.AddComponent<HorizontalLayoutGroup>();
        var a = Child(row, "a", 50);
        Host.Step();
        // Taken after the first step, since that one has to write the sizes. Later steps must
        // leave the counter unchanged, so writing a rectangle again must not raise it when nothing
        // has moved.
        int version = a.RectVersion;
        Host.Step(3);
        Assert.Equal(version, a.RectVersion);
    }
}
