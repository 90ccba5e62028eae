/*
 * Checks the layout components: rows, columns, grids, content size fitters and proportion fitters.
 * Tests build a parent with children in a UI fixture, set the components up and step the world,
 * which is when layout runs. Most then compare child rectangles measured from the parent's top
 * left corner, converted by one shared helper. The last test also counts rebuilds, to show that
 * idle frames do no layout work.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LayoutGroupTests
{
    /// <summary>Three children that would like 50, 80 and 30 wide by 40 high.</summary>
    private static readonly (float Width, float Height)[] Three = [(50, 40), (80, 40), (30, 40)];

    /// <summary>
    /// Puts a row on the object that never stretches its children's height. On a 400 wide parent
    /// with padding 10 and spacing 10, the children 50, 80 and 30 take 180 of the inner 380. The
    /// free 200 is split by the alignment, so centring starts at 10 + 100 = 110, or with
    /// expandWidth it is shared out, 66.667 to each child, which makes the first one 116.667 wide.
    /// </summary>
    private static HorizontalLayoutGroup Row(GameObject go, RectOffset padding, float spacing, TextAnchor alignment, bool expandWidth = false)
    {
        var group = go.AddComponent<HorizontalLayoutGroup>();
        (group.padding, group.spacing, group.childAlignment) = (padding, spacing, alignment);
        (group.childForceExpandWidth, group.childForceExpandHeight) = (expandWidth, false);
        return group;
    }

    /// <summary>
    /// Cells are 100 by 50 with gaps of 10. A flexible grid fits three columns into 400, since 3 *
    /// 100 + 2 * 10 = 320 and a fourth would need 430. Five cells in two columns make a block 210
    /// by 170, which centred starts at (95, 65); from the lower right corner the first cell is at
    /// (205, 185).
    /// </summary>
    private static GridLayoutGroup Grid(GameObject go, GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, TextAnchor alignment)
    {
        var grid = go.AddComponent<GridLayoutGroup>();
        (grid.cellSize, grid.spacing, grid.constraint, grid.constraintCount) = (new Vector2(100, 50), new Vector2(10, 10), constraint, count);
        (grid.startCorner, grid.startAxis, grid.childAlignment) = (corner, axis, alignment);
        return grid;
    }

    /// <summary>
    /// Each case names itself for the failure message and passes a callback that adds the group
    /// once the children exist. In the squeezed case the minimums add up to 60 and the preferred
    /// widths to 600, so 400 lies 340/540 of the way between them, and each child gets 20 + 180 *
    /// 340/540 = 133.333. Reversing a row changes the placing order but not the order of the
    /// expected rectangles, which stays that of the children.
    /// </summary>
    public static TheoryData<string, (float, float, float)[], Action<GameObject>, float[][]> Cases => new()
    {
        // children (min, preferred width, preferred height), the group on a 400 x 300 parent => child rectangles [left, top, width, height] from the parent's top-left
        { "row, padded, upper left", Prefs(Three), go => Row(go, new RectOffset(10, 10, 5, 5), 10, TextAnchor.UpperLeft), [[10, 5, 50, 40], [70, 5, 80, 40], [160, 5, 30, 40]] },
        { "row, centred", Prefs(Three), go => Row(go, new RectOffset(10, 10, 5, 5), 10, TextAnchor.MiddleCenter), [[110, 130, 50, 40], [170, 130, 80, 40], [260, 130, 30, 40]] },
        { "row, expanded", Prefs(Three), go => Row(go, new RectOffset(10, 10, 5, 5), 10, TextAnchor.UpperLeft, expandWidth: true), [[10, 5, 116.667f, 40], [136.667f, 5, 146.667f, 40], [293.333f, 5, 96.667f, 40]] },
        { "row, reversed", Prefs(Three), go => Row(go, new RectOffset(10, 10, 5, 5), 10, TextAnchor.UpperLeft).reverseArrangement = true, [[140, 5, 50, 40], [50, 5, 80, 40], [10, 5, 30, 40]] },
        { "row, squeezed between minimum and preferred", [(20, 200, 40), (20, 200, 40), (20, 200, 40)], go => Row(go, new RectOffset(), 0, TextAnchor.UpperLeft), [[0, 0, 133.333f, 40], [133.333f, 0, 133.333f, 40], [266.667f, 0, 133.333f, 40]] },
        { "row, sizes not controlled, lower right", Prefs(Three), go =>
            {
                // Without size control the children keep the sizes their rectangles already have.
                // The row is 180 wide, so lower right alignment starts it at 400 - 180 = 220 and
                // puts the tops at 300 - 40 = 260.
                var row = Row(go, new RectOffset(), 10, TextAnchor.LowerRight);
                (row.childControlWidth, row.childControlHeight) = (false, false);
            }, [[220, 260, 50, 40], [280, 260, 80, 40], [370, 260, 30, 40]] },
        { "column, width expanded", Prefs(Three), go =>
            {
                // Width expansion is left at its default, and the expected width of 400 relies on
                // that default stretching the children. Each top is 40 + 5 below the previous one.
                var column = go.AddComponent<VerticalLayoutGroup>();
                (column.spacing, column.childForceExpandHeight) = (5, false);
            }, [[0, 0, 400, 40], [0, 45, 400, 40], [0, 90, 400, 40]] },
        { "grid, flexible, rows first", Prefs(Five), go => Grid(go, GridLayoutGroup.Constraint.Flexible, 1, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft),
            [[0, 0, 100, 50], [110, 0, 100, 50], [220, 0, 100, 50], [0, 60, 100, 50], [110, 60, 100, 50]] },
        { "grid, two columns from the lower right, centred", Prefs(Five), go => Grid(go, GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, TextAnchor.MiddleCenter),
            [[205, 185, 100, 50], [95, 185, 100, 50], [205, 125, 100, 50], [95, 125, 100, 50], [205, 65, 100, 50]] },
        { "grid, two rows, columns first", Prefs(Five), go => Grid(go, GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, TextAnchor.UpperLeft),
            [[0, 0, 100, 50], [0, 60, 100, 50], [110, 0, 100, 50], [110, 60, 100, 50], [220, 0, 100, 50]] },
    };

    /// <summary>
    /// The grids take their size from cellSize, so these 1 by 1 preferences must have no effect.
    /// Cases can use this field although it is declared later, because Cases is a property
    /// evaluated on access; static field initializers run in textual order.
    /// </summary>
    private static readonly (float, float)[] Five = [(1, 1), (1, 1), (1, 1), (1, 1), (1, 1)];

    /// <summary>
    /// Adds a minimum width of 0 to each size, for the cases where the minimum plays no part.
    /// </summary>
    private static (float, float, float)[] Prefs((float Width, float Height)[] sizes) => sizes.Select(s => (0f, s.Width, s.Height)).ToArray();

    [Theory]
    [MemberData(nameof(Cases))]
    public void Groups_place_their_children_where_the_settings_say(string setting, (float, float, float)[] children, Action<GameObject> makeGroup, float[][] expected)
    {
        using var ui = new UiFixture();
        var parent = ui.Add<Image>("Group", Vector2.zero, new Vector2(400, 300));
        // Each rectangle starts at the preferred size, which is what a group without size control
        // has to keep. ToArray matters: it creates the children here, once and before the group is
        // added, whereas a lazy query would create new ones each time it is read.
        var rects = children.Select((c, i) =>
        {
            var (min, width, height) = c;
            var child = ui.Add<Image>($"Child {i}", Vector2.zero, new Vector2(width, height), parent.transform);
            var element = child.gameObject.AddComponent<LayoutElement>();
            (element.minWidth, element.preferredWidth, element.preferredHeight) = (min, width, height);
            return child.rectTransform;
        }).ToArray();
        makeGroup(parent.gameObject);
        ui.World.Step();

        var placed = rects.Select(r => FromTopLeft(r, parent.rectTransform)).ToArray();
        // Compares left, top, width and height in turn. The tolerance covers the expected thirds,
        // which are written with three decimals.
        for (int i = 0; i < expected.Length; i++)
        {
            for (int k = 0; k < 4; k++) Assert.True(Math.Abs(expected[i][k] - placed[i][k]) < 0.01f, $"{setting}: child {i} is [{string.Join(", ", placed[i])}], not [{string.Join(", ", expected[i])}]");
        }
    }

    /// <summary>
    /// Gives [left, top, width, height] with y counted downwards. The child's rect is relative to
    /// its own pivot, so adding localPosition moves its edges into the parent's space. For a 50 by
    /// 40 child centred at (-165, 125) in a 400 by 300 parent, left is -165 - 25 + 200 = 10 and top
    /// is 150 - (125 + 20) = 5. Rotation and scale are not taken into account.
    /// </summary>
    private static float[] FromTopLeft(RectTransform child, RectTransform parent)
    {
        var rect = child.rect;
        var at = child.localPosition;
        var outer = parent.rect;
        return [at.x + rect.xMin - outer.xMin, outer.yMax - (at.y + rect.yMax), rect.width, rect.height];
    }

    /// <summary>
    /// The cells have a negative width and no height, the spacing is negative, and the horizontal
    /// padding of -500 + 900 uses up the full 400. Where the cells land is left open; the numbers
    /// only have to stay finite.
    /// </summary>
    [Fact]
    public void Nonsense_grid_settings_lay_out_without_failing_or_leaving_non_numbers()
    {
        using var ui = new UiFixture();
        var parent = ui.Add<Image>("Grid", Vector2.zero, new Vector2(400, 300));
        var grid = parent.gameObject.AddComponent<GridLayoutGroup>();
        (grid.cellSize, grid.spacing, grid.constraintCount, grid.padding) = (new Vector2(-50, 0), new Vector2(-10, -10), 0, new RectOffset(-500, 900, 0, 0));
        var cells = Enumerable.Range(0, 5).Select(i => ui.Add<Image>($"Cell {i}", Vector2.zero, Vector2.zero, parent.transform).rectTransform).ToArray();
        ui.World.Step();

        // A constraint count of 0 is raised to 1, which keeps the grid from having no columns or
        // rows.
        Assert.Equal(1, grid.constraintCount);
        Assert.All(cells, c => Assert.True(float.IsFinite(c.anchoredPosition.x) && float.IsFinite(c.anchoredPosition.y) && float.IsFinite(c.sizeDelta.x)));
    }

    [Fact]
    public void A_content_size_fitter_sizes_a_group_to_its_children()
    {
        using var ui = new UiFixture();
        var parent = ui.Add<Image>("Column", Vector2.zero, new Vector2(10, 10));
        var column = parent.gameObject.AddComponent<VerticalLayoutGroup>();
        (column.padding, column.spacing, column.childForceExpandWidth, column.childForceExpandHeight) = (new RectOffset(10, 10, 10, 10), 5, false, false);
        var fitter = parent.gameObject.AddComponent<ContentSizeFitter>();
        (fitter.horizontalFit, fitter.verticalFit) = (ContentSizeFitter.FitMode.PreferredSize, ContentSizeFitter.FitMode.PreferredSize);
        foreach (var (w, h) in new[] { (50f, 40f), (80f, 20f) })
        {
            var element = ui.Add<Image>("Child", Vector2.zero, Vector2.zero, parent.transform).gameObject.AddComponent<LayoutElement>();
            (element.preferredWidth, element.preferredHeight) = (w, h);
        }
        ui.World.Step();
        // The width is the widest child plus padding, 80 + 20 = 100. The height is both children,
        // the gap and padding, 40 + 20 + 5 + 20 = 85.
        Assert.Equal(new Vector2(100, 85), parent.rectTransform.rect.size);

        var label = ui.Add<Engine.UI.Text>("Label", Vector2.zero, new Vector2(10, 10));
        label.text = "Fits its text";
        var labelFitter = label.gameObject.AddComponent<ContentSizeFitter>();
        labelFitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui.World.Step();
        Assert.Equal(label.preferredWidth, label.rectTransform.rect.width, 1);
        // Changing the text alone must make the fitter run again in the next step, without anyone
        // touching the fitter.
        label.text = "Fits its longer text";
        ui.World.Step();
        Assert.Equal(label.preferredWidth, label.rectTransform.rect.width, 1);
    }

    /// <summary>
    /// The parent is 400 by 300 and the ratio is 2. Fitting inside is limited by the width, giving
    /// 400 by 200 with 50 free above. Enveloping needs the full height, giving 600 by 300 that
    /// sticks out 100 on each side. When the width controls the height, the child keeps its 300 and
    /// becomes 150 high.
    /// </summary>
    [Theory]
    [InlineData(ProportionFitter.FitMode.FitInParent, 0, 50, 400, 200)]
    [InlineData(ProportionFitter.FitMode.EnvelopeParent, -100, 0, 600, 300)]
    [InlineData(ProportionFitter.FitMode.WidthControlsHeight, 50, 75, 300, 150)]
    public void A_proportion_fitter_keeps_two_to_one(ProportionFitter.FitMode mode, float left, float top, float width, float height)
    {
        using var ui = new UiFixture();
        var parent = ui.Add<Image>("Parent", Vector2.zero, new Vector2(400, 300));
        var child = ui.Add<Image>("Picture", Vector2.zero, new Vector2(300, 300), parent.transform);
        var fitter = child.gameObject.AddComponent<ProportionFitter>();
        (fitter.fitMode, fitter.widthToHeight) = (mode, 2);
        ui.World.Step();
        Assert.Equal(new[] { left, top, width, height }, FromTopLeft(child.rectTransform, parent.rectTransform));
    }

    [Fact]
    public void Layout_is_rebuilt_only_in_frames_where_something_changed()
    {
        using var ui = new UiFixture();
        var parent = ui.Add<Image>("Row", Vector2.zero, new Vector2(400, 100));
        Row(parent.gameObject, new RectOffset(), 0, TextAnchor.UpperLeft);
        var first = ui.Add<Image>("First", Vector2.zero, Vector2.zero, parent.transform).gameObject.AddComponent<LayoutElement>();
        first.preferredWidth = 100;
        var ignored = ui.Add<Image>("Badge", new Vector2(7, 7), new Vector2(20, 20), parent.transform).gameObject.AddComponent<LayoutElement>();
        // The badge sits between the two laid out children, so a row that counted it would push
        // the second one 20 further right.
        ignored.ignoreLayout = true;
        var second = ui.Add<Image>("Second", Vector2.zero, Vector2.zero, parent.transform);
        ui.World.Step();
        // The first step has to lay out the new row; in the next one nothing has changed, so the
        // count drops to 0.
        Assert.Equal(1, LayoutRebuilder.rebuiltLastFrame);
        ui.World.Step();
        Assert.Equal(0, LayoutRebuilder.rebuiltLastFrame);
        // An ignored child keeps the position it was given.
        Assert.Equal(new Vector2(7, 7), ignored.GetComponent<RectTransform>()!.anchoredPosition);

        first.preferredWidth = 150;
        ui.World.Step();
        Assert.Equal(1, LayoutRebuilder.rebuiltLastFrame);
        // The second child starts right after the first one's new 150; with the badge counted it
        // would be 170.
        Assert.Equal(150, FromTopLeft(second.rectTransform, parent.rectTransform)[0], 2);

        // An inactive child gives up its space, so the second one moves to the left edge.
        first.gameObject.SetActive(false);
        ui.World.Step();
        Assert.Equal(0, FromTopLeft(second.rectTransform, parent.rectTransform)[0], 2);
        // With the second child moved away and the first still inactive, the third is the only one
        // left to place, so it starts at 0. This covers both removing and adding a child between
        // two steps.
        second.transform.SetParent(null);
        var third = ui.Add<Image>("Third", Vector2.zero, Vector2.zero, parent.transform);
        ui.World.Step();
        Assert.Equal(0, FromTopLeft(third.rectTransform, parent.rectTransform)[0], 2);
    }
}
