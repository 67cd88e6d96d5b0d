/*
 * Loads a window from a JSON template, instantiates it under a canvas and checks that the copy
 * lays itself out and scrolls. One tree covers a fitted toolbar, a grid and a scroll view linked
 * to a scrollbar, so the serialized field names, enum names and references are exercised along
 * with the layout. The assertions look only at the instantiated copy, after one frame has run.
 */
using System.Numerics;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;
using static Kestrel.Engine.Tests.UI.Layout.LayoutFixture;

namespace Kestrel.Engine.Tests.UI.Layout;

public class LayoutTemplateTests
{
    [Fact]
    public void A_template_with_a_toolbar_and_a_scroll_view_with_its_bar_is_read_and_cloned_working()
    {
        using var s = new UIScene();
        // References go by id and may point forward: "Scroll" names "bar" before that object
        // appears in the text. The "component" entry selects the Scrollbar on the target, while
        // references without it fill the rectangle fields m_Content and m_HandleRect.
        const string json = """
        { "objects": [ { "name": "Window", "transform": { "type": "RectTransform", "sizeDelta": [400, 300] },
          "children": [
            { "name": "Toolbar", "transform": { "type": "RectTransform", "sizeDelta": [10, 10] },
              "components": [
                { "type": "HorizontalLayoutGroup", "fields": { "m_Padding": { "left": 4, "right": 4, "top": 2, "bottom": 2 },
                  "m_Spacing": 6, "m_ChildAlignment": "MiddleLeft", "m_ChildForceExpandWidth": false, "m_ChildForceExpandHeight": false } },
                { "type": "ContentSizeFitter", "fields": { "m_HorizontalFit": "PreferredSize", "m_VerticalFit": "PreferredSize" } } ],
              "children": [
                { "name": "Save", "transform": { "type": "RectTransform" },
                  "components": [ { "type": "LayoutElement", "fields": { "m_PreferredWidth": 60, "m_PreferredHeight": 24 } } ] },
                { "name": "Gap", "transform": { "type": "RectTransform" },
                  "components": [ { "type": "LayoutElement", "fields": { "m_IgnoreLayout": true } } ] },
                { "name": "Load", "transform": { "type": "RectTransform" },
                  "components": [ { "type": "LayoutElement", "fields": { "m_PreferredWidth": 50, "m_PreferredHeight": 30 } } ] } ] },
            { "name": "Grid", "transform": { "type": "RectTransform", "sizeDelta": [200, 100] },
              "components": [ { "type": "GridLayoutGroup", "fields": { "m_CellSize": [40, 20], "m_Constraint": "FixedColumnCount",
                "m_ConstraintCount": 3, "m_StartCorner": "LowerRight" } } ],
              "children": [ { "name": "c0", "transform": { "type": "RectTransform" } }, { "name": "c1", "transform": { "type": "RectTransform" } } ] },
            { "name": "Scroll", "transform": { "type": "RectTransform", "sizeDelta": [100, 100] },
              "components": [ { "type": "ScrollRect", "fields": { "m_Content": { "$ref": "content" }, "m_Horizontal": false,
                "m_VerticalScrollbar": { "$ref": "bar", "component": "Scrollbar" } } } ],
              "children": [ { "name": "Content", "id": "content", "transform": { "type": "RectTransform",
                "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 400] } } ] },
            { "name": "Bar", "id": "bar", "transform": { "type": "RectTransform", "sizeDelta": [10, 100] },
              "components": [ { "type": "Scrollbar", "fields": { "m_HandleRect": { "$ref": "handle" }, "m_Direction": "BottomToTop", "m_NumberOfSteps": 0 } } ],
              "children": [ { "name": "Handle", "id": "handle", "transform": { "type": "RectTransform", "sizeDelta": [0, 0] } } ] } ] } ] }
        """;
        var template = ObjectTreeReader.LoadTemplate(json, "window.template.json");
        var window = EngineObject.Instantiate(template, s.Canvas.transform);
        s.Frame();
        var toolbar = (RectTransform)window.transform.Find("Toolbar")!;
        // "Gap" sits between the two buttons but ignores layout, so it adds neither width nor a
        // second spacing of 6. The height follows the taller button, 30, plus 2 + 2 of padding.
        Assert.Equal(new Vector2(4 + 60 + 6 + 50 + 4, 2 + 30 + 2), toolbar.rect.size);
        // MiddleLeft centres the 24 high button in the inner height of 30: 2 + (30 - 24) / 2 = 5.
        // "Load" fills that height and starts at 4 + 60 + 6 = 70.
        AssertBox((RectTransform)toolbar.Find("Save")!, 4, 5, 60, 24);
        AssertBox((RectTransform)toolbar.Find("Load")!, 70, 2, 50, 30);
        var grid = window.transform.Find("Grid")!;
        // Two cells make the used block 80 wide at the left of the 200 wide grid, so the first
        // cell from the right lands at x 40, not at the rectangle's right edge.
        AssertBox((RectTransform)grid.Find("c0")!, 40, 0, 40, 20); // two cells fill two of the three columns, from the right
        AssertBox((RectTransform)grid.Find("c1")!, 0, 0, 40, 20);

        var scroll = window.GetComponentInChildren<ScrollRect>()!;
        var bar = window.GetComponentInChildren<Scrollbar>()!;
        Assert.Same(bar, scroll.verticalScrollbar); // the copy's link points at the copied bar
        // The handle's share is the visible height over the content height, 100 / 400.
        Assert.Equal(0.25f, bar.size, 4);
        // For a BottomToTop bar, 0 is the bottom end. The content hangs from the top of the view,
        // so showing its end moves it up by the hidden part, 400 - 100 = 300.
        bar.value = 0;
        Assert.Equal(300, scroll.content!.anchoredPosition.Y, 2);
    }
}
