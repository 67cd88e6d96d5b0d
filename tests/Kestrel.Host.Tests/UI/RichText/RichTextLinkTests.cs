/*
 * Checks that pointer clicks reach the handler of the link under them, and only then. A test lays
 * out a text with Linked or Make, runs a frame so that m_Lines is filled, takes a link's rectangle
 * from linkDatas and turns a point of it into screen pixels with Screen. Press, MoveTo and Release
 * then each run one engine frame with that input, and the handler appends the link's argument to
 * m_Clicked. The constructor supplies the event system and the tagged camera that a click needs
 * before it can arrive.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Host.Tests.Script;

namespace Kestrel.Host.Tests.UI;

/// <summary>Link clicks routed through the real event system: pointer input of the headless window, ray casts, handlers.</summary>
public sealed class RichTextLinkTests : RichTextTest
{
    private static readonly Vector2 At = new(100, 100);
    private static readonly Vector2 Wide = new(600, 200);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the list starts empty and holds
    /// the clicks of one test in order.
    /// </summary>
    private readonly List<string> m_Clicked = [];

    public RichTextLinkTests()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        GuiCamera = new GameObject("GuiCamera");
        // Links answer only while an enabled lookup by this tag finds a camera; the test without a
        // camera takes away first the component, then the tag.
        GuiCamera.tag = "GuiCamera";
        GuiCamera.AddComponent<Camera>().orthographic = true;
    }

    private GameObject GuiCamera { get; }

    /// <summary>
    /// The frame at the end is needed: callers read m_Lines straight after this returns.
    /// </summary>
    private RichText Linked(string text, Vector2? at = null, Transform? parent = null)
    {
        var r = Make(text, at ?? At, Wide, parent);
        r.onLinkClick = m_Clicked.Add;
        Frames(1);
        return r;
    }

    [Fact]
    public void A_click_on_the_left_or_bottom_edge_of_a_link_hits_and_one_on_the_right_or_top_edge_does_not()
    {
        var r = Linked("ab<url=go>cd</url>ef");
        var link = Assert.Single(r.m_Lines[0].linkDatas);
        // One unit follows each glyph: two units after a and b put the link's left edge at their
        // advances plus 2, while its width counts only the single unit between c and d.
        Assert.Equal(Advance("ab") + 2, link.left);
        Assert.Equal(link.left + Advance("cd") + 1, link.right);

        // Left and bottom belong to the area, so its exact corner hits.
        Click(Screen(r, link.left, link.bottom));
        Assert.Equal(["go"], m_Clicked);
        // A link click also writes its argument to the log as an ordinary line.
        Assert.Contains(Log.Lines, l => l.type == LogType.Log && l.text == "go");

        // Three misses: on the right edge, on the top edge, and one unit left of the area. In each
        // the other coordinate is inside, so only the edge under test can reject the click.
        Click(Screen(r, link.right, link.bottom + 1));
        Click(Screen(r, link.left + 1, link.top));
        Click(Screen(r, link.left - 1, link.bottom + 1));
        Assert.Equal(["go"], m_Clicked);

        // Half a unit inside the two excluded edges is enough to hit again.
        Click(Screen(r, link.right - 0.5f, link.top - 0.5f));
        Assert.Equal(["go", "go"], m_Clicked);
    }

    [Fact]
    public void Where_link_areas_overlap_the_one_met_first_gets_the_click()
    {
        var r = Make(null, At, Wide);
        r.lineSpacing = -12; // lines overlap
        r.onLinkClick = m_Clicked.Add;
        r.text = "<url=one>ab</url>\n<url=two>ab</url>";
        Frames(1);
        var one = r.m_Lines[0].linkDatas[0];
        var two = r.m_Lines[1].linkDatas[0];
        // The higher of the two bottoms is the lowest point both areas can share, because a bottom
        // edge counts as inside. The assertion below fails if the spacing no longer makes the
        // lines overlap, so the test cannot pass without a real overlap.
        float y = Math.Max(one.bottom, two.bottom);
        Assert.True(one.Contains(1, y) && two.Contains(1, y), "the areas overlap");
        Click(Screen(r, 1, y));
        Assert.Equal(["one"], m_Clicked);
        // The second link's own bottom lies under the first link's area, so the second still
        // answers where it is not covered.
        Click(Screen(r, 1, two.bottom));
        Click(Screen(r, 1, one.top - 1));
        Assert.Equal(["one", "two", "one"], m_Clicked);
    }

    [Fact]
    public void A_link_broken_over_lines_answers_on_each_line_with_the_same_argument()
    {
        var r = Make(null, At, Wide);
        r.onLinkClick = m_Clicked.Add;
        r.m_IsCustomWidthToNewLine = true;
        // The width takes a and b with their one-unit gaps (2) and one unit to spare, but not c,
        // so the link continues on a second line.
        r.customWidthToNewLine = Advance("ab") + 3;
        r.text = "<url=item:42>abc</url>";
        Frames(1);
        foreach (var line in r.m_Lines.Take(2))
        {
            var link = Assert.Single(line.linkDatas);
            // The middle of each piece stays clear of the edge rules.
            Click(Screen(r, (link.left + link.right) / 2, (link.bottom + link.top) / 2));
        }
        Assert.Equal(["item:42", "item:42"], m_Clicked);
    }

    [Fact]
    public void A_click_that_ends_a_drag_begun_on_the_text_calls_nothing()
    {
        var r = Linked("<url=go>abcdefgh</url>");
        var link = r.m_Lines[0].linkDatas[0];
        var on = Screen(r, link.left + 2, link.bottom + 2);
        Press(on);
        // Moving 30 pixels while the button is down starts a drag, as the next assertion confirms.
        // The release is back at the starting point on the link, so it is the drag and not the
        // position that holds the click back.
        MoveTo(on + new Vector2(30, 0));
        Assert.True(r.m_IsDrag);
        Release(on);
        Assert.False(r.m_IsDrag);
        Assert.Empty(m_Clicked);

        // A plain click at the same point works, so the drag leaves no state behind.
        Click(on);
        Assert.Equal(["go"], m_Clicked);
    }

    [Fact]
    public void Without_a_gui_camera_or_a_camera_on_it_clicks_do_nothing()
    {
        var r = Linked("<url=go>abcd</url>");
        var link = r.m_Lines[0].linkDatas[0];
        var on = Screen(r, link.left + 2, link.bottom + 2);
        var camera = GuiCamera.GetComponent<Camera>()!;
        // Removed at once rather than queued, so the camera is already gone in the frames of the
        // click.
        EngineObject.DestroyImmediate(camera);
        Click(on);
        // The opposite case: the object has a camera again but no longer carries the tag.
        GuiCamera.tag = "Untagged";
        GuiCamera.AddComponent<Camera>();
        Click(on);
        Assert.Empty(m_Clicked);
        // With tag and camera both back the link answers, so the failed lookups were not
        // remembered.
        GuiCamera.tag = "GuiCamera";
        Click(on);
        Assert.Equal(["go"], m_Clicked);
    }

    [Fact]
    public void On_a_canvas_drawn_by_the_gui_camera_clicks_are_converted_through_that_camera()
    {
        var camera = GuiCamera.GetComponent<Camera>()!;
        camera.orthographicSize = 200; // the canvas is smaller on screen than in its own units
        Canvas.renderMode = RenderMode.ScreenSpaceCamera;
        Canvas.worldCamera = camera;
        Canvas.planeDistance = 10;
        Frames(1);
        var r = Linked("xy<url=far>abcd</url>");
        var link = r.m_Lines[0].linkDatas[0];
        // The path of a real click in reverse: the link's centre goes from local to world
        // coordinates, then through the camera to screen pixels.
        var world = r.transform.TransformPoint(new Vector3((link.left + link.right) / 2, (link.bottom + link.top) / 2, 0));
        var screen = RectTransformUtility.WorldToScreenPoint(camera, world);
        Click(screen);
        Assert.Equal(["far"], m_Clicked);
        // The same point taken as canvas units would miss: the conversion is the camera's.
        Click(Screen(r, (link.left + link.right) / 2, (link.bottom + link.top) / 2));
        Assert.Equal(["far"], m_Clicked);
    }

    [Fact]
    public void Dragging_a_text_inside_a_scroll_view_scrolls_it()
    {
        var scroll = new GameObject("Scroll", typeof(RectTransform), Canvas.transform);
        var srt = (RectTransform)scroll.transform;
        srt.anchorMin = srt.anchorMax = srt.pivot = Vector2.Zero;
        srt.anchoredPosition = new Vector2(100, 100);
        srt.sizeDelta = new Vector2(600, 200);
        var view = scroll.AddComponent<ScrollRect>();
        var content = new GameObject("Content", typeof(RectTransform), srt);
        var crt = (RectTransform)content.transform;
        crt.anchorMin = crt.anchorMax = crt.pivot = new Vector2(0, 1);
        crt.sizeDelta = new Vector2(600, 1000);
        crt.anchoredPosition = new Vector2(0, 200);
        view.content = crt;
        // With horizontal movement and inertia off and movement unrestricted, the content moves
        // only in Y, only while dragged, and is not pulled back to its bounds.
        view.horizontal = false;
        view.inertia = false;
        view.movementType = ScrollRect.MovementType.Unrestricted;
        var r = Linked("<url=go>abcdefgh</url>", new Vector2(0, 200), crt);
        Frames(1);
        var link = r.m_Lines[0].linkDatas[0];
        var on = Screen(r, link.left + 2, link.bottom + 2);
        var before = crt.anchoredPosition;
        Press(on);
        // Steps of 15 pixels reach 60 in total. The check asks for more than 30, leaving room for
        // the part of the way spent before the drag begins.
        for (int i = 1; i <= 4; i++) MoveTo(on + new Vector2(0, 15 * i));
        Release(on + new Vector2(0, 60));
        Assert.True(crt.anchoredPosition.Y > before.Y + 30, $"the content moved from {before} to {crt.anchoredPosition}");
        Assert.Empty(m_Clicked);
    }

    [Fact]
    public void A_script_sets_the_link_handler_and_styles_and_reads_the_laid_out_text()
    {
        using var rig = new ScriptRig();
        rig.Install(ScriptSource.Folders, new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        var lua = luaMgr.lua!;
        var r = Make(null, At, Wide);
        lua.SetGlobal("Label", r);
        // The style carries the url, so the s tag alone makes a link. Width is read before any
        // frame has run, so preferredWidth has to be available without one.
        lua.DoString("""
            Got = {}
            RichTextStyle.Instance:AddStyle("shop", '{ "url": "shop:7", "color": "#00ff00" }')
            Label:SetOnClickEvent(function(arg) Got[#Got + 1] = arg end)
            Label.lineHeght = 24
            Label.text = "<s=shop>buy</s> now"
            Width = Label.preferredWidth
            Last = Label.lastText
            """);
        Assert.Equal(24, r.m_LineHeght);
        Assert.Equal((double)r.preferredWidth, (double)lua.GetGlobal("Width")!);
        Assert.Equal("<s=shop>buy</s> now", lua.GetGlobal("Last"));
        Frames(1);
        var link = Assert.Single(r.m_Lines[0].linkDatas);
        Click(Screen(r, link.left + 1, link.bottom + 1));
        Assert.Equal("shop:7", lua.DoString("return table.concat(Got, ',')")[0]);

        // A new handler replaces (and releases) the old one; the link handler can also be cleared.
        lua.DoString("Label:SetOnClickEvent(function(arg) Got[#Got + 1] = 'new ' .. arg end)");
        Click(Screen(r, link.left + 1, link.bottom + 1));
        // After nil the third click adds nothing, which leaves the two entries checked below.
        lua.DoString("Label:SetOnClickEvent(nil)");
        Click(Screen(r, link.left + 1, link.bottom + 1));
        Assert.Equal("shop:7,new shop:7", lua.DoString("return table.concat(Got, ',')")[0]);
        Assert.Empty(Errors);
    }
}
