/*
 * Drives a switch button, overlapping buttons and a scroll list with simulated pointer, touch and
 * wheel input, and checks what they report or how far they move. Each class creates an EventSystem
 * in its constructor, because input reaches the widgets through it, and lays its widgets out
 * around screen point (640, 360), the middle of the canvas. A frame runs once the widgets are
 * built, then input is sent and its effect compared with exact expectations. The switch records
 * its reports in a Lua table, the buttons append their names to a C# list, and the scroll list is
 * judged by its content's position.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.UI.Widgets;

public sealed class SwitchButtonTests : SmallWidgetTest
{
    private readonly LuaState m_Lua = new();

    public SwitchButtonTests()
    {
        Kestrel.Host.LuaBindings.Register(m_Lua);
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    public override void Dispose()
    {
        m_Lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The object stays inactive until its image, children and state are in place, so the switch is
    /// first activated with everything it needs.
    /// </summary>
    private SwitchButton NewSwitch(bool authoredOn)
    {
        var rt = Rect("Switch", Canvas.transform, Vector2.Zero, new Vector2(100, 40));
        rt.gameObject.SetActive(false);
        rt.gameObject.AddComponent<Image>();
        var sw = rt.gameObject.AddComponent<SwitchButton>();
        sw.onObj = new GameObject("On", typeof(RectTransform), rt);
        sw.offObj = new GameObject("Off", typeof(RectTransform), rt);
        sw.ChangeState(authoredOn);
        // With both children shown, a correct display after the first frame can only come from the
        // switch applying its own state.
        sw.onObj.SetActive(true);
        sw.offObj.SetActive(true);
        rt.gameObject.SetActive(true);
        m_Lua.SetGlobal("sw", sw);
        // The callback is attached before any frame runs, so a report made during the first frame
        // would be caught. Values are stored as text because table.concat, used by Calls, rejects
        // booleans.
        m_Lua.DoString("calls = {} sw.onSwitch = function(on) calls[#calls + 1] = tostring(on) end");
        return sw;
    }

    private string Calls => (string)m_Lua.DoString("return table.concat(calls, ',')")[0]!;

    [Fact]
    public void Setting_the_same_state_twice_reports_once_and_the_start_shows_the_authored_state_silently()
    {
        var sw = NewSwitch(authoredOn: true);
        RunFrames(1);
        Assert.True(sw.onObj!.activeSelf);
        Assert.False(sw.offObj!.activeSelf);
        Assert.Equal("", Calls);
        // The switch is on here, so the first assignment is a change and reports; the second finds
        // it already off.
        m_Lua.DoString("sw.isOn = false sw.isOn = false");
        Assert.Equal("false", Calls);
        Assert.False(sw.onObj.activeSelf);
        Assert.True(sw.offObj.activeSelf);
        sw.ChangeState(true); // no call back
        Assert.Equal("false", Calls);
        Assert.True(sw.isOn);
    }

    [Fact]
    public void Two_clicks_from_off_report_true_then_false_and_return_to_off()
    {
        var sw = NewSwitch(authoredOn: false);
        RunFrames(1);
        Click(new Vector2(640, 360));
        Assert.True(sw.isOn);
        Assert.True(sw.onObj!.activeSelf);
        Click(new Vector2(640, 360));
        Assert.Equal("true,false", Calls);
        Assert.False(sw.isOn);
        Assert.True(sw.offObj!.activeSelf);
        Assert.False(sw.onObj.activeSelf);
    }
}

public sealed class PassThroughButtonTests : SmallWidgetTest
{
    private readonly List<string> m_Clicks = [];

    public PassThroughButtonTests() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>
    /// The Image gives the raycaster something to hit. Later siblings lie on top, so tests must
    /// create the covered button first.
    /// </summary>
    private T Button<T>(string name, Vector2 size) where T : Button
    {
        var rt = Rect(name, Canvas.transform, Vector2.Zero, size);
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<T>();
        b.onClick.AddListener(() => m_Clicks.Add(name));
        return b;
    }

    [Theory]
    [InlineData(true, new[] { "Cover", "Below" })]
    [InlineData(false, new[] { "Cover" })]
    public void A_covering_button_hands_its_click_on_only_with_passEvent(bool pass, string[] expected)
    {
        Button<Button>("Below", new Vector2(300, 200));
        var cover = Button<ButtonEx>("Cover", new Vector2(100, 50));
        cover.passEvent = pass;
        RunFrames(1);
        Click(new Vector2(640, 360));
        Assert.Equal(expected, m_Clicks);
    }

    /// <summary>
    /// From the top down the click hits the label, Cover's image, then Below. The label has no
    /// button, so its click belongs to Cover; passing it on must skip Cover's own image, or "Cover"
    /// would be listed twice.
    /// </summary>
    [Fact]
    public void A_label_on_the_covering_button_does_not_make_it_click_itself_again()
    {
        Button<Button>("Below", new Vector2(300, 200));
        var cover = Button<ButtonEx>("Cover", new Vector2(100, 50));
        cover.passEvent = true;
        // The label is the topmost hit; the button's own image is hit under it.
        Add<Image>("Label", cover.transform, Vector2.Zero, new Vector2(80, 30));
        RunFrames(1);
        Click(new Vector2(640, 360));
        Assert.Equal(["Cover", "Below"], m_Clicks);
    }

    [Fact]
    public void A_polygon_area_takes_clicks_inside_its_triangle_and_lets_the_rest_through()
    {
        Button<Button>("Below", new Vector2(200, 200));
        var area = Rect("Triangle", Canvas.transform, Vector2.Zero, new Vector2(200, 200));
        var hit = area.gameObject.AddComponent<NonRectangularButtonImage>();
        var polygon = area.gameObject.AddComponent<PolygonCollider2D>();
        // Points are local to the area's centre, so (0, 100) is screen point (640, 460).
        polygon.points = [new(-100, -100), new(100, -100), new(0, 100)];
        area.gameObject.AddComponent<Button>().onClick.AddListener(() => m_Clicks.Add("Triangle"));
        var probe = area.gameObject.AddComponent<MeshProbe>();
        RunFrames(1);
        Assert.Same(polygon, hit.Polygon);
        // The vertex list is also empty when no mesh was ever built, so the build count has to be
        // checked first.
        Assert.True(probe.Builds > 0);
        Assert.Empty(probe.Vertices); // it draws nothing
        Click(new Vector2(640, 320));      // inside, near the base
        // Locally this is (-90, 90). At that height the triangle reaches only 5 to either side,
        // while Below still covers the point. The next click is at (45, 0), where the triangle
        // reaches 50.
        Click(new Vector2(640 - 90, 450)); // top-left corner of the rectangle, outside the triangle
        Click(new Vector2(640 + 45, 360)); // inside, right of the middle
        Assert.Equal(["Triangle", "Below", "Triangle"], m_Clicks);
        // A polygon of another object can be named instead; with none the area takes no clicks.
        var other = new GameObject("Shape", typeof(RectTransform), Canvas.transform).AddComponent<PolygonCollider2D>();
        // This shape covers only the upper half, y from 0 to 100. The click at local y -40 now
        // falls through to Below although the object's own triangle contains it, and the one at y
        // 40 is taken.
        other.points = [new(-100, 0), new(100, 0), new(100, 100), new(-100, 100)];
        hit.areaPolygon = other;
        Click(new Vector2(640, 320));
        Click(new Vector2(640, 400));
        Assert.Equal(["Triangle", "Below", "Triangle", "Below", "Triangle"], m_Clicks);
        // Both polygons go, so neither the named one nor the object's own can supply an area.
        EngineObject.DestroyImmediate(other);
        EngineObject.DestroyImmediate(polygon);
        Click(new Vector2(640, 400));
        Assert.Equal("Below", m_Clicks[^1]);
    }
}

public sealed class ScrollRectExTests : SmallWidgetTest
{
    private readonly ScrollRectEx m_Scroll;
    private readonly RectTransform m_Content;

    public ScrollRectExTests()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var view = Rect("List", Canvas.transform, Vector2.Zero, new Vector2(300, 300));
        view.gameObject.AddComponent<Image>();
        m_Content = Rect("Content", view, Vector2.Zero, new Vector2(300, 2000));
        m_Scroll = view.gameObject.AddComponent<ScrollRectEx>();
        m_Scroll.content = m_Content;
        m_Scroll.horizontal = false;
        // Without clamping at the ends or inertia, the content's position depends on the input
        // alone and can be compared exactly.
        m_Scroll.movementType = ScrollRect.MovementType.Unrestricted;
        m_Scroll.inertia = false;
        RunFrames(1);
    }

    private float Y => m_Content.anchoredPosition.Y;

    private static (int, Vector2, TouchPhase) F(int id, float x, float y, TouchPhase phase = TouchPhase.Moved) => (id, new Vector2(x, y), phase);

    [Fact]
    public void A_pinch_does_not_move_the_list_and_the_remaining_finger_goes_on_without_a_jump()
    {
        Touches(F(0, 640, 300, TouchPhase.Began));
        for (int y = 320; y <= 400; y += 20) Touches(F(0, 640, y));
        float afterOneFinger = Y;
        // The finger travelled 100 pixels; the lower bound leaves room for movement used up before
        // the drag takes hold.
        Assert.InRange(afterOneFinger, 60, 100);
        Touches(F(0, 640, 400, TouchPhase.Stationary), F(1, 700, 300, TouchPhase.Began));
        // The fingers move apart by 50 pixels each, which would shift the list if either were
        // still treated as dragging it.
        for (int i = 1; i <= 5; i++) Touches(F(0, 640, 400 + 10 * i), F(1, 700, 300 - 10 * i));
        Assert.Equal(afterOneFinger, Y);
        Assert.Equal(2, m_Scroll.touchNum);
        Touches(F(0, 640, 450, TouchPhase.Stationary), F(1, 700, 250, TouchPhase.Ended));
        Touches(F(0, 640, 470));
        Touches(F(0, 640, 490));
        Assert.Equal(1, m_Scroll.touchNum);
        // The finger moves from 450 to 490 after the lift, yet only 20 of those 40 pixels count:
        // one step goes to taking a new reference position. Counting from the old one would also
        // add the 50 pixels of the pinch.
        Assert.Equal(afterOneFinger + 20, Y, 3); // only the movement after the lift counts
    }

    [Fact]
    public void A_frozen_list_ignores_drags_and_wheel_scrolling_still_works()
    {
        m_Scroll.EnableDrag = false;
        Touches(F(0, 640, 300, TouchPhase.Began));
        for (int y = 320; y <= 400; y += 20) Touches(F(0, 640, y));
        // The touch ends before dragging is enabled again, so no half-finished drag carries over
        // into the wheel step.
        Touches(F(0, 640, 400, TouchPhase.Ended));
        Assert.Equal(0, Y);
        m_Scroll.EnableDrag = true;
        // The pointer must be over the list first, because the wheel acts on what lies under it.
        Input(s => s.MoveMouse(new Vector2(640, 360)));
        Input(s => s.ScrollDelta = new Vector2(0, -3)); // three notches towards the user
        Assert.Equal(3 * m_Scroll.scrollSensitivity, Y, 3);
    }
}
