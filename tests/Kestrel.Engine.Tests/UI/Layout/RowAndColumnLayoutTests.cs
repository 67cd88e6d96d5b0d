/*
 * Checks how HorizontalLayoutGroup and VerticalLayoutGroup size and place children, what they
 * report as their own minimum and preferred size, and how they react to later changes. The tests
 * give children their wishes through Element, or plain rectangles where the group should leave
 * sizes alone, then run a frame and compare boxes measured from the parent's top-left corner.
 * Several tests go on to change a child and run another frame, so their later assertions depend on
 * the state left by the earlier ones. Nesting is covered by a fitted row of columns, where sizes
 * travel up from the grandchildren and positions travel down.
 */
using System.Numerics;
using Kestrel.Engine.UI;
using static Kestrel.Engine.Tests.UI.Layout.LayoutFixture;

namespace Kestrel.Engine.Tests.UI.Layout;

public class RowAndColumnLayoutTests
{
    // A row 300 wide and 100 high, padding left 10, right 20, top 5, bottom 15, spacing 10, holding
    // a: min 20, preferred 50; b: min 20, preferred 50, flexible 1; c: preferred 30. Each asks for a
    // height of 40; uncontrolled children are 40 x 30 of their own.
    public static IEnumerable<object[]> RowCases =>
    [
        // name, width, control w/h, expand w/h, alignment, reversed, x of a b c, widths of a b c, y, height
        new object[] { "spare room goes to the flexible child", 300f, true, true, false, false, TextAnchor.UpperLeft, false, new float[] { 10, 70, 250 }, new float[] { 50, 170, 30 }, 5f, 40f },
        new object[] { "forced expansion shares the room evenly", 300f, true, true, true, false, TextAnchor.MiddleCenter, false, new float[] { 10, 110, 210 }, new float[] { 90, 90, 70 }, 25f, 40f },
        new object[] { "forced expansion across fills the height", 300f, true, true, false, true, TextAnchor.UpperLeft, false, new float[] { 10, 70, 250 }, new float[] { 50, 170, 30 }, 5f, 80f },
        new object[] { "uncontrolled children keep their size and follow the alignment", 300f, false, false, false, false, TextAnchor.UpperRight, false, new float[] { 140, 190, 240 }, new float[] { 40, 40, 40 }, 5f, 30f },
        new object[] { "uncontrolled children are centred across", 300f, false, false, false, false, TextAnchor.LowerCenter, false, new float[] { 75, 125, 175 }, new float[] { 40, 40, 40 }, 55f, 30f },
        new object[] { "too little room shrinks towards the minimum sizes", 100f, true, true, false, false, TextAnchor.UpperLeft, false, new float[] { 10, 43.333f, 76.667f }, new float[] { 23.333f, 23.333f, 3.333f }, 5f, 40f },
        new object[] { "reversed arrangement lays out from the last child", 300f, true, true, false, false, TextAnchor.UpperLeft, true, new float[] { 230, 50, 10 }, new float[] { 50, 170, 30 }, 5f, 40f },
    ];

    /// <summary>
    /// At width 300, padding 30 and two gaps leave 250 for children that prefer 130 in all. The
    /// spare 120 goes to b alone (50 + 120 = 170), or 40 to each under forced expansion. At width
    /// 100 only 50 is left, between the minimum total of 40 and the preferred 130, so each child
    /// moves (50 - 40) / (130 - 40) = 1/9 of the way from its minimum: a gets 20 + 30 / 9 = 23.333
    /// and c, with no minimum, 3.333.
    /// </summary>
    [Theory]
    [MemberData(nameof(RowCases))]
    public void A_row_places_and_sizes_its_children(string name, float width, bool controlW, bool controlH, bool expandW, bool expandH,
        TextAnchor alignment, bool reversed, float[] xs, float[] ws, float y, float h)
    {
        _ = name;
        using var s = new UIScene();
        // Vertically the padding leaves 100 - 5 - 15 = 80. A child 40 high centred in it starts at
        // 5 + 20 = 25, and one 30 high at the bottom starts at 5 + 50 = 55.
        var group = UIScene.Rect("row", s.Canvas.transform, Vector2.Zero, new Vector2(width, 100));
        var row = group.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(10, 20, 5, 15);
        row.spacing = 10;
        row.childControlWidth = controlW;
        row.childControlHeight = controlH;
        row.childForceExpandWidth = expandW;
        row.childForceExpandHeight = expandH;
        row.childAlignment = alignment;
        row.reverseArrangement = reversed;
        var children = new[]
        {
            Element(group, "a", minW: 20, prefW: 50, flexW: 0, prefH: 40),
            Element(group, "b", minW: 20, prefW: 50, flexW: 1, prefH: 40),
            Element(group, "c", prefW: 30, prefH: 40),
        };
        s.Frame();
        for (int i = 0; i < 3; i++) AssertBox(children[i], xs[i], y, ws[i], h);
        // What the row reports to its own parent: padding, spacing and the children's minimum and preferred widths.
        Assert.Equal(controlW ? (90f, 180f) : (170f, 170f), (row.minWidth, row.preferredWidth));
    }

    [Fact]
    public void A_column_stacks_its_children_from_the_top_and_reports_the_size_it_needs()
    {
        using var s = new UIScene();
        var group = UIScene.Rect("column", s.Canvas.transform, Vector2.Zero, new Vector2(100, 300));
        var column = group.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(10, 20, 5, 15);
        column.spacing = 10;
        column.childForceExpandWidth = false;
        column.childForceExpandHeight = false;
        column.childAlignment = TextAnchor.LowerLeft;
        var a = Element(group, "a", minH: 20, prefH: 50, flexH: 0, prefW: 40);
        var b = Element(group, "b", minH: 20, prefH: 50, flexH: 1, prefW: 40);
        var c = Element(group, "c", prefH: 30, prefW: 40);
        s.Frame();
        // Padding and gaps take 40 of the 300, leaving 260 for children that prefer 130. Only b is
        // flexible, so it takes the other 130 and becomes 180 high, which puts c at 65 + 180 + 10
        // = 255. The column is then full and its lower alignment has nothing to move.
        AssertBox(a, 10, 5, 40, 50);
        AssertBox(b, 10, 65, 40, 180);
        AssertBox(c, 10, 255, 40, 30);
        // The minimum is 40 for padding and gaps plus 20 + 20 + 0; the preferred height is 40 +
        // 130. The flexible height of b is passed on as the column's own.
        Assert.Equal((80f, 170f, 1f), (column.minHeight, column.preferredHeight, column.flexibleHeight));
        Assert.Equal(70, column.preferredWidth, 3);

        // Without a flexible child the spare room follows the alignment (bottom).
        b.GetComponent<LayoutElement>()!.flexibleHeight = 0;
        s.Frame();
        // The stack is now 130 plus two gaps, 150 high, and ends at the bottom padding, 300 - 15 =
        // 285, so a starts at 135. The last child stays at 255 because it already touched that
        // edge.
        AssertBox(a, 10, 135, 40, 50);
        AssertBox(c, 10, 255, 40, 30);
    }

    [Fact]
    public void Inactive_children_and_children_that_ignore_layout_are_left_out()
    {
        using var s = new UIScene();
        var group = UIScene.Rect("row", s.Canvas.transform, Vector2.Zero, new Vector2(300, 50));
        var row = group.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.childForceExpandWidth = false;
        var a = Element(group, "a", prefW: 50);
        var hidden = Element(group, "hidden", prefW: 50);
        var free = Element(group, "free", prefW: 50);
        var c = Element(group, "c", prefW: 50);
        hidden.gameObject.SetActive(false);
        free.GetComponent<LayoutElement>()!.ignoreLayout = true;
        // A position no row would choose, so finding it unchanged after the frame shows that the
        // group did not touch this child.
        free.anchoredPosition = new Vector2(7, 9);
        s.Frame();
        // The children ask for no height; 50 comes from the row, whose forced expansion in height
        // is left at its default.
        AssertBox(a, 0, 0, 50, 50);
        AssertBox(c, 50, 0, 50, 50);
        Assert.Equal(new Vector2(7, 9), free.anchoredPosition);
        Assert.Equal(100, row.preferredWidth);

        // Bringing the hidden child back, and adding one, lays the row out again in the next frame.
        hidden.gameObject.SetActive(true);
        var added = Element(group, "added", prefW: 20);
        s.Frame();
        // The returning child goes back to its place in the child order, between a and c, and not
        // to the end of the row.
        AssertBox(hidden, 50, 0, 50, 50);
        AssertBox(c, 100, 0, 50, 50);
        AssertBox(added, 150, 0, 20, 50);
        // Immediate destruction takes a out of the hierarchy before the next frame, so that
        // frame's layout already closes the gap.
        EngineObject.DestroyImmediate(a.gameObject);
        s.Frame();
        AssertBox(hidden, 0, 0, 50, 50);
    }

    [Fact]
    public void Resizing_an_uncontrolled_child_moves_the_ones_after_it()
    {
        using var s = new UIScene();
        var group = UIScene.Rect("row", s.Canvas.transform, Vector2.Zero, new Vector2(300, 50));
        var row = group.gameObject.AddComponent<HorizontalLayoutGroup>();
        // The row now only positions its children and must read their actual sizes, so a change to
        // a rectangle has to trigger a layout without any layout element being touched.
        row.childControlWidth = row.childControlHeight = false;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        var a = UIScene.Rect("a", group, Vector2.Zero, new Vector2(40, 30));
        var b = UIScene.Rect("b", group, Vector2.Zero, new Vector2(40, 30));
        s.Frame();
        AssertBox(b, 40, 0, 40, 30);
        a.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 70);
        s.Frame();
        AssertBox(b, 70, 0, 40, 30);
    }

    [Fact]
    public void Nested_groups_size_inner_groups_from_their_children_and_place_the_grandchildren()
    {
        using var s = new UIScene();
        var outer = UIScene.Rect("outer", s.Canvas.transform, Vector2.Zero, new Vector2(10, 10));
        var row = outer.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new RectOffset(5, 5, 5, 5);
        row.spacing = 4;
        row.childForceExpandWidth = row.childForceExpandHeight = false;
        var fit = outer.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Builds a column whose children are 30, 40, 50 and so on wide, so its preferred width is
        // that of its last child. The 1 x 1 start means its final size can only come from the
        // layout.
        RectTransform Column(string name, params float[] heights)
        {
            var rt = UIScene.Rect(name, outer, Vector2.Zero, new Vector2(1, 1));
            var col = rt.gameObject.AddComponent<VerticalLayoutGroup>();
            col.spacing = 2;
            col.childForceExpandWidth = col.childForceExpandHeight = false;
            for (int i = 0; i < heights.Length; i++) Element(rt, $"{name}{i}", prefW: 30 + 10 * i, prefH: heights[i]);
            return rt;
        }
        var left = Column("left", 20, 20, 20);
        var right = Column("right", 50);
        s.Frame();
        // left: 50 wide (its widest child), 64 high; right: 30 x 50; the row wraps both with padding.
        Assert.Equal(new Vector2(5 + 50 + 4 + 30 + 5, 5 + 64 + 5), outer.rect.size);
        AssertBox(left, 5, 5, 50, 64);
        AssertBox(right, 59, 5, 30, 50);
        // The third child lies below two others and two gaps, 2 * (20 + 2) = 44. It is measured
        // inside its column, so the outer padding does not appear.
        AssertBox((RectTransform)left.GetChild(2), 0, 44, 50, 20);
        AssertBox((RectTransform)right.GetChild(0), 0, 0, 30, 50);

        // A grandchild that grows makes every level grow in the same frame.
        right.GetChild(0).GetComponent<LayoutElement>()!.preferredHeight = 100;
        s.Frame();
        // The right column, now 100 high, replaces the left one (64) as the tallest: 5 + 100 + 5 =
        // 110.
        Assert.Equal(110, outer.rect.height);
        AssertBox(right, 59, 5, 30, 100);
    }
}
