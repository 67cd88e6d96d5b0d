/*
 * Checks how ContentSizeFitter drives a rectangle from the preferred size of a text, of a column
 * of texts and of nested groups. The tests build their objects in a UIScene of their own, call
 * s.Frame() to let layout run, and only then read rectangles or preferred sizes. A second change
 * followed by another s.Frame() shows that the layout reacts to it and does not merely start out
 * right. Two tests put a group and a fitter, or two nested groups, in charge of related rectangles
 * and require the result to be settled when one frame ends.
 */
using System.Numerics;
using Kestrel.Engine.UI;
using static Kestrel.Engine.Tests.UI.Layout.LayoutFixture;

namespace Kestrel.Engine.Tests.UI.Layout;

public class ContentSizeFitterTests
{
    /// <summary>
    /// The 10 x 10 starting size is smaller than the bounds the first test asserts (wider than 20,
    /// at least 20 high), so a fitter that did nothing would fail. Those bounds also lean on the
    /// font size of 20 set here.
    /// </summary>
    private static Text NewText(Transform parent, string name, string content)
    {
        var t = UIScene.Add<Text>(name, parent, Vector2.Zero, new Vector2(10, 10));
        t.font = Font.GetDefault();
        t.fontSize = 20;
        t.text = content;
        return t;
    }

    [Fact]
    public void A_fitter_sizes_a_text_to_its_preferred_size_and_follows_changes_of_the_text()
    {
        using var s = new UIScene();
        var text = NewText(s.Canvas.transform, "label", "Hello");
        var fit = text.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        s.Frame();
        var rt = text.rectTransform;
        float oneWord = rt.rect.width;
        Assert.True(oneWord > 20, $"width {oneWord}");
        // Exact equality works because both sides come from the same text after the same frame;
        // the test needs no knowledge of the font's metrics.
        Assert.Equal(new Vector2(text.preferredWidth, text.preferredHeight), rt.rect.size);
        float lineHeight = rt.rect.height;
        Assert.True(lineHeight >= 20, $"height {lineHeight}");

        text.text = "Hello, wide world";
        s.Frame();
        // The new text has 17 characters against 5, so more than double the width is a loose bound
        // that holds without exact glyph widths. The height must stay at one line, since the
        // fitted width leaves no reason to wrap.
        Assert.True(rt.rect.width > oneWord * 2, $"width {rt.rect.width}");
        Assert.Equal(lineHeight, rt.rect.height);

        // Only the fitted axis follows the text.
        fit.horizontalFit = ContentSizeFitter.FitMode.Unconstrained;
        // With the horizontal axis released, the width set by hand must survive the frame. It is
        // just wide enough for "Hello", which forces the longer text to wrap and gives the
        // vertical fit something to follow.
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, oneWord);
        text.text = "Hello, wide world, now on more lines";
        s.Frame();
        Assert.Equal(oneWord, rt.rect.width);
        Assert.True(rt.rect.height >= lineHeight * 3, $"height {rt.rect.height}");
    }

    [Fact]
    public void A_fitted_column_of_texts_wraps_them_and_shrinks_when_one_is_hidden()
    {
        using var s = new UIScene();
        var rt = UIScene.Rect("list", s.Canvas.transform, Vector2.Zero, new Vector2(10, 10));
        var column = rt.gameObject.AddComponent<VerticalLayoutGroup>();
        column.padding = new RectOffset(4, 4, 4, 4);
        column.spacing = 2;
        // Without forced expansion the short text keeps its own preferred width; otherwise it
        // would be stretched to the column's inner width and the box check on it would fail.
        column.childForceExpandWidth = column.childForceExpandHeight = false;
        var fit = rt.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = fit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var shortLine = NewText(rt, "a", "Hi");
        var longLine = NewText(rt, "b", "A much longer line");
        s.Frame();
        float w = Math.Max(shortLine.preferredWidth, longLine.preferredWidth);
        // The width is the wider text plus 4 + 4 of padding; the height adds both texts, one gap
        // of 2 and the same 8 of padding.
        Assert.Equal(w + 8, rt.rect.width, 3);
        Assert.Equal(shortLine.preferredHeight + longLine.preferredHeight + 2 + 8, rt.rect.height, 3);
        AssertBox(shortLine.rectTransform, 4, 4, shortLine.preferredWidth, shortLine.preferredHeight);
        AssertBox(longLine.rectTransform, 4, 4 + shortLine.preferredHeight + 2, longLine.preferredWidth, longLine.preferredHeight);

        longLine.gameObject.SetActive(false);
        s.Frame();
        // The hidden text takes its gap with it: one remaining child means no spacing, so only the
        // padding of 8 is added on both axes.
        Assert.Equal(new Vector2(shortLine.preferredWidth + 8, shortLine.preferredHeight + 8), rt.rect.size);
    }

    [Fact]
    public void A_fitter_and_a_group_that_fight_over_a_size_settle_within_the_frame()
    {
        using var s = new UIScene();
        var rowRect = UIScene.Rect("row", s.Canvas.transform, Vector2.Zero, new Vector2(300, 50));
        var row = rowRect.gameObject.AddComponent<HorizontalLayoutGroup>();
        row.childForceExpandWidth = true;
        // The row gives the child the whole width; the child's fitter wants its own preferred width.
        var child = Element(rowRect, "child", prefW: 40);
        var fit = child.gameObject.AddComponent<ContentSizeFitter>();
        fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        // A column that sizes itself and stretches a child that is itself a fitted group.
        var outer = UIScene.Rect("outer", s.Canvas.transform, Vector2.Zero, new Vector2(10, 10));
        outer.gameObject.AddComponent<VerticalLayoutGroup>();
        var outerFit = outer.gameObject.AddComponent<ContentSizeFitter>();
        outerFit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // This object carries a LayoutElement asking for 30, a group whose leaf asks for 25, and a
        // fitter, while the outer column also controls it. Competing wishes like these could keep
        // marking the layout dirty; no size is asserted here, only that the rebuilding stops.
        var inner = Element(outer, "inner", prefH: 30);
        inner.gameObject.AddComponent<VerticalLayoutGroup>();
        var innerFit = inner.gameObject.AddComponent<ContentSizeFitter>();
        innerFit.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Element(inner, "leaf", prefH: 25);

        s.Frame();
        Assert.Equal(40, child.rect.width); // the object's own fitter has the last word
        // The counter belongs to the class and not to this scene, so the test compares it with a
        // value taken after the first frame instead of expecting a fixed number.
        long rebuilt = LayoutRebuilder.RootsRebuilt;
        s.Frame(3);
        Assert.Equal(rebuilt, LayoutRebuilder.RootsRebuilt); // nothing left dirty: no layout runs on later frames
        Assert.Equal(40, child.rect.width);
    }

    [Fact]
    public void A_layout_inside_a_rectangle_that_a_group_resized_follows_in_the_same_frame()
    {
        using var s = new UIScene();
        var rowRect = UIScene.Rect("row", s.Canvas.transform, Vector2.Zero, new Vector2(300, 50));
        rowRect.gameObject.AddComponent<HorizontalLayoutGroup>();
        var cell = Element(rowRect, "cell", prefW: 100);
        // A plain rectangle stretched over the cell holds a row of its own.
        var panel = UIScene.Rect("panel", cell, Vector2.Zero, Vector2.Zero);
        // Anchors at the parent's opposite corners with a zero size make the panel match the cell.
        // No group places the panel itself, so its inner row learns of a new width only through
        // the cell's resize.
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        var inner = panel.gameObject.AddComponent<HorizontalLayoutGroup>();
        inner.childForceExpandWidth = true;
        var a = Element(panel, "a");
        var b = Element(panel, "b");
        s.Frame();
        // The cell prefers 100 but is the row's only child and the row expands its children, so it
        // gets the full 300. Children a and b have no wishes and split that into 150 each.
        AssertBox(cell, 0, 0, 300, 50);
        AssertBox(a, 0, 0, 150, 50);
        AssertBox(b, 150, 0, 150, 50);

        // Once settled, a change to the outer row alone reaches the inner row within the frame.
        rowRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 200);
        s.Frame();
        AssertBox(a, 0, 0, 100, 50);
        AssertBox(b, 100, 0, 100, 50);
    }
}
