/*
 * Checks two components that tie a UI element to what is visible: UIFollow, which places an
 * element over a world point, and CanvasGroupAutoHide, which sets an element's alpha by its
 * overlap with the scene form. Each class builds its scene in the constructor, and its tests then
 * move cameras or elements, step frames and read positions and alpha. Both components skip work
 * while nothing moves, so a test must cause movement before it can expect a new result.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Host.Tests.UI.Widgets;

public sealed class UIFollowTests : SmallWidgetTest
{
    private readonly Camera m_Main;
    private readonly Camera m_UICamera;
    private readonly Canvas m_UICanvas;
    private readonly RectTransform m_Plate;
    private readonly CanvasGroup m_Group;
    private readonly UIFollow m_Follow;

    public UIFollowTests()
    {
        // The tag matters: SetBase receives only the UI camera, and the tests expect the follower
        // to find this one as its main camera by itself.
        var mainGo = new GameObject("Main Camera") { tag = "MainCamera" };
        m_Main = mainGo.AddComponent<Camera>();
        mainGo.transform.position = new Vector3(0, 0, -10);
        var uiGo = new GameObject("UICamera");
        m_UICamera = uiGo.AddComponent<Camera>();
        m_UICamera.orthographic = true;
        m_UICamera.depth = 1;
        uiGo.transform.position = new Vector3(0, 0, -1000);
        var canvasGo = new GameObject("NameCanvas", typeof(RectTransform));
        m_UICanvas = canvasGo.AddComponent<Canvas>();
        m_UICanvas.renderMode = RenderMode.ScreenSpaceCamera;
        m_UICanvas.worldCamera = m_UICamera;
        // The odd position (333, 333) serves as a marker: an element still there has not been
        // placed by the follower.
        m_Plate = Rect("Plate", canvasGo.transform, new Vector2(333, 333), new Vector2(120, 30));
        m_Group = m_Plate.gameObject.AddComponent<CanvasGroup>();
        m_Follow = new GameObject("Follow").AddComponent<UIFollow>();
        // Must come before SetBase, whose uiCanvasRect is checked straight after the call and has
        // to hold the fitted 1280 by 720 size.
        RunFrames(1); // the canvas fits the screen
    }

    private Vector2 Placed => new(m_Plate.localPosition.X, m_Plate.localPosition.Y);

    [Fact]
    public void A_still_camera_places_the_element_once_and_a_moving_or_zooming_one_again()
    {
        // The last argument lowers the element by that many canvas units: the world origin
        // projects to the canvas centre, so 60 puts the plate at y = -60.
        m_Follow.SetBase(m_UICamera, m_Plate, m_Plate.gameObject, Vector3.Zero, m_UICanvas, 60);
        Assert.Equal(new Rect(-640, -360, 1280, 720), m_Follow.uiCanvasRect);
        Assert.Same(m_Main.transform, m_Follow.mainCameraTrans);
        RunFrames(1);
        Assert.Equal(0, Placed.X, 2);
        Assert.Equal(-60, Placed.Y, 2);
        Assert.Equal(1, m_Group.alpha);
        // The camera stands still: neither a new point nor someone moving the element changes anything.
        m_Follow.pos = new Vector3(1, 1, 0);
        m_Plate.localPosition = new Vector3(5, 5, 0);
        RunFrames(3);
        Assert.Equal(new Vector2(5, 5), Placed);
        m_Main.transform.position = new Vector3(0, 0, -20);
        RunFrames(1);
        // The 60 degree vertical view has a half angle of 30 degrees, so 360 / 0.577 / 20 gives
        // about 31.2 pixels per unit. The point (1, 1, 0) then lands at x = 31.2 and y = 31.2 - 60
        // = -28.8. Narrowing the view to 30 degrees raises x to about 67.2.
        float oneUnitAt20 = 360 / MathF.Tan(MathF.PI / 6) / 20; // pixels per world unit at distance 20
        Assert.Equal(oneUnitAt20, Placed.X, 1);
        Assert.Equal(oneUnitAt20 - 60, Placed.Y, 1);
        m_Main.fieldOfView = 30;
        RunFrames(1);
        Assert.Equal(360 / MathF.Tan(MathF.PI / 12) / 20, Placed.X, 1);
        Assert.Equal((m_Main.transform.position, 30f), (m_Follow.lastCameraPos, m_Follow.cameraScale));
    }

    [Fact]
    public void A_point_off_the_canvas_keeps_the_element_placed_but_hides_its_content()
    {
        // At distance 10 one unit covers about 62.4 pixels, so x = 12 lands near 748, beyond the
        // canvas edge at 640.
        m_Follow.SetBase(m_UICamera, m_Plate, m_Plate.gameObject, new Vector3(12, 0, 0), m_UICanvas, 0);
        RunFrames(1);
        Assert.True(Placed.X > 640, $"placed at {Placed}");
        Assert.Equal(0, m_Group.alpha);
        m_Follow.pos = new Vector3(-2, 0, 0);
        // Setting pos alone triggers nothing, so the camera is nudged by a thousandth of a unit to
        // force a new placement.
        m_Main.transform.position = new Vector3(0, 0.001f, -10);
        RunFrames(1);
        Assert.Equal(1, m_Group.alpha);
        // With updates off, even a moved camera and a point beyond the edge must leave alpha at 1.
        m_Follow.enableUpdateNamePosition = false;
        m_Follow.pos = new Vector3(12, 0, 0);
        m_Main.transform.position = new Vector3(0, 0, -10);
        RunFrames(1);
        Assert.Equal(1, m_Group.alpha);
    }

    [Fact]
    public void Without_its_cameras_or_canvas_group_it_does_nothing_and_does_not_fail()
    {
        m_Follow.SetBase(null!, m_Plate, m_Plate.gameObject, Vector3.Zero, m_UICanvas, 60);
        RunFrames(2);
        Assert.Equal(new Vector2(333, 333), Placed);
        // Has no CanvasGroup, so the follower can place it but has no alpha to set; the x check
        // shows that placing still happens.
        var bare = Rect("Bare", m_UICanvas.transform, Vector2.Zero, new Vector2(10, 10));
        m_Follow.SetBase(m_UICamera, bare, bare.gameObject, new Vector3(100, 0, 0), m_UICanvas, 0);
        RunFrames(1);
        Assert.True(bare.localPosition.X > 640);
        Assert.Empty(Lines(LogType.Exception));
    }
}

public sealed class CanvasGroupAutoHideTests : SmallWidgetTest
{
    private readonly RectTransform m_Content;

    public CanvasGroupAutoHideTests()
    {
        // CanvasGroupAutoHide is handed no references, so object names and nesting are part of the
        // setup: its warning names the path Scene/SceneForm, and the scale of Content changes its
        // margin.
        var scene = new GameObject("Scene", typeof(RectTransform));
        var form = Rect("SceneForm", scene.transform, Vector2.Zero, new Vector2(1000, 600));
        var home = Rect("HomeScene", form, Vector2.Zero, new Vector2(1000, 600));
        var scroll = Rect("ScrollView", home, Vector2.Zero, new Vector2(1000, 600));
        var viewport = Rect("Viewport", scroll, Vector2.Zero, new Vector2(1000, 600));
        m_Content = Rect("Content", viewport, Vector2.Zero, new Vector2(3000, 600));
    }

    /// <summary>
    /// The element has no parent, so its position is in world units, and its 100-unit size makes it
    /// reach 50 to each side of the given point.
    /// </summary>
    private static (CanvasGroupAutoHide hide, RectTransform rt) Element(Vector2 at)
    {
        var rt = (RectTransform)new GameObject("Building", typeof(RectTransform)).transform;
        rt.sizeDelta = new Vector2(100, 100);
        rt.position = new Vector3(at, 0);
        return (rt.gameObject.AddComponent<CanvasGroupAutoHide>(), rt);
    }

    public static TheoryData<float, float, float, float> Margins => new()
    {
        // content scale, element x, element y, alpha: the scene form spans -500..500 by -300..300
        { 1f, 0, -650, 1 },    // below, within the margin 320 of the bottom edge
        { 0.5f, 0, -650, 0 },  // the margin is 95 at scale 0.5
        { 0.5f, 0, -440, 1 },
        { 1f, -869, 0, 1 },    // left: the margin widens the left edge too
        { 1f, -871, 0, 0 },
        { 1f, 549, 0, 1 },     // right and top have no margin
        { 1f, 551, 0, 0 },
        { 1f, 0, 349, 1 },
        { 1f, 0, 351, 0 },
    };

    [Theory]
    [MemberData(nameof(Margins))]
    public void The_overlap_margin_grows_with_the_content_scale_at_the_bottom_and_left_only(float scale, float x, float y, float alpha)
    {
        m_Content.localScale = new Vector3(scale, 1, 1);
        var (_, rt) = Element(new Vector2(x, y));
        var group = rt.GetComponent<CanvasGroup>();
        Assert.Null(group);
        // Three frames are needed because the overlap is tested in the third one; the component
        // also adds the CanvasGroup that was absent before.
        RunFrames(3);
        Assert.Equal(alpha, rt.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void A_moving_element_is_tested_every_third_frame_and_once_more_where_it_comes_to_rest()
    {
        var (hide, rt) = Element(new Vector2(2000, 0));
        var alphas = new List<float>();
        void Step(float? x)
        {
            if (x is { } nx) rt.position = new Vector3(nx, 0, 0);
            RunFrames(1);
            alphas.Add(rt.GetComponent<CanvasGroup>()!.alpha);
        }
        Step(null); Step(2001); Step(2002); // tested in the third frame: outside
        Step(0); Step(1); Step(2);          // inside again, seen at the next test
        Step(2000); Step(null); Step(null); // comes to rest outside: tested three frames later
        Assert.Equal([1, 1, 0, 0, 0, 1, 1, 1, 0], alphas);
        // Alpha is overwritten by hand while the element rests outside, so any further test would
        // show itself by setting it back to 0.
        rt.GetComponent<CanvasGroup>()!.alpha = 1;
        RunFrames(10);
        Assert.Equal(1, rt.GetComponent<CanvasGroup>()!.alpha); // at rest: no more tests
        // A count of 1 makes the next frame after a move a test frame, so a single step is enough
        // to hide the element.
        hide.m_FrameCount = 1;
        rt.position = new Vector3(2001, 0, 0);
        RunFrames(1);
        Assert.Equal(0, rt.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void Outside_the_home_scene_it_warns_once_and_leaves_the_element_alone()
    {
        // Destroyed at once, before the element exists, so the component cannot find the form in
        // its first frame. Five frames span more than one test interval, which shows that the
        // warning is not repeated.
        EngineObject.DestroyImmediate(GameObject.Find("Scene"));
        var (_, rt) = Element(new Vector2(5000, 0));
        RunFrames(5);
        Assert.Equal(1, rt.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(["CanvasGroupAutoHide 'Building': the scene has no 'Scene/SceneForm' rectangle; the element stays as it is"], Lines(LogType.Warning));
    }
}
