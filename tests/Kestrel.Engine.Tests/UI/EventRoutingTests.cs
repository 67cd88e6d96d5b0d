/*
 * Drives simulated mouse, wheel and touch input through a UI scene and checks which objects
 * receive the events and how scroll views, sliders, toggles and canvas groups react. Each test
 * owns a UIScene for its duration, adds an event system when it needs input, and runs a frame
 * before the first input. Input then comes from the scene's helpers or from a delegate put in
 * Window.Next, which is applied by the frame run after it. Target pairs an image with a recorder
 * whose list of events is compared with the expected order, while ScrollView and SampleSlider
 * assemble the larger controls.
 */
using System.Numerics;
using Kestrel.Engine.UI;

namespace Kestrel.Engine.Tests.UI;

public class EventRoutingTests
{
    /// <summary>
    /// Targets are placed as offsets from the canvas centre, so Centre plus the same offset is the
    /// screen point over a target. Y grows upwards.
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300); // the middle of the 800 × 600 screen

    /// <summary>
    /// The recorder sits on the same object as the image, so its list holds just what was routed to
    /// that one target.
    /// </summary>
    private static (Image image, EventRecorder events) Target(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var img = UIScene.Add<Image>(name, parent, pos, size);
        return (img, img.gameObject.AddComponent<EventRecorder>());
    }

    [Fact]
    public void A_click_goes_to_the_topmost_ray_cast_target_only()
    {
        using var s = new UIScene();
        s.AddEventSystem();
        // Both targets share a parent, so the one added later lies on top. They overlap in the
        // inner 100 × 100 area, where only the upper one may get the click.
        var (_, below) = Target("below", s.Canvas.transform, Vector2.Zero, new Vector2(200, 200));
        var (_, above) = Target("above", s.Canvas.transform, Vector2.Zero, new Vector2(100, 100));
        var front = s.NewCanvas("front", 5);
        var (decoration, covering) = Target("decoration", front.transform, Vector2.Zero, new Vector2(50, 50));
        decoration.raycastTarget = false; // drawn on top, but not a target
        s.Frame();

        s.Click(Centre);
        // The exact list also proves that one click raises each event once and in this order.
        Assert.Equal(["enter", "down", "up", "click"], above.Events);
        Assert.DoesNotContain("down", below.Events);
        Assert.DoesNotContain("click", below.Events);
        Assert.Empty(covering.Events);

        // Outside the upper one but inside the lower one.
        s.Click(Centre + new Vector2(80, 0));
        // The click was 80 right of the centre: beyond the upper target's half width of 50, but
        // within the lower one's 100.
        Assert.Contains("click", below.Events);
        // Moving to the new point took the pointer off the upper target, which hears of that and
        // of nothing after it.
        Assert.Equal("exit", above.Events.Last());
    }

    [Fact]
    public void Presses_and_releases_inside_one_frame_are_handled_where_and_in_the_order_they_happened()
    {
        using var s = new UIScene();
        s.AddEventSystem();
        var (_, a) = Target("a", s.Canvas.transform, new Vector2(-100, 0), new Vector2(80, 80));
        var (_, b) = Target("b", s.Canvas.transform, new Vector2(100, 0), new Vector2(80, 80));
        s.Frame();
        // A double-click on a, then a click on b, all between two frames.
        s.Window.Next = st =>
        {
            // The order of these calls is what is tested. Reading only the final state would show
            // the mouse over b with no button down, and all three clicks would be lost.
            st.MoveMouse(Centre + new Vector2(-100, 0));
            st.SetMouseButton(0, true);
            st.SetMouseButton(0, false);
            st.SetMouseButton(0, true);
            st.SetMouseButton(0, false);
            st.MoveMouse(Centre + new Vector2(100, 0));
            st.SetMouseButton(0, true);
            st.SetMouseButton(0, false);
        };
        s.Frame();
        // The second press on a follows without a second enter, and the exit comes only when the
        // pointer moves on to b.
        Assert.Equal(["enter", "down", "up", "click", "down", "up", "click", "exit"], a.Events);
        // The counter rises to 2 on the second click at the same place, which is how a listener
        // tells a double-click from two single ones.
        Assert.Equal([1, 2], a.ClickCounts);
        Assert.Equal(["enter", "down", "up", "click"], b.Events);
        // Scripts see both edges in that frame.
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0) && !Input.GetMouseButton(0));
    }

    [Fact]
    public void Press_and_release_over_different_objects_is_no_click()
    {
        using var s = new UIScene();
        s.AddEventSystem();
        var (_, a) = Target("a", s.Canvas.transform, new Vector2(-100, 0), new Vector2(80, 80));
        var (_, b) = Target("b", s.Canvas.transform, new Vector2(100, 0), new Vector2(80, 80));
        s.Frame();
        // The targets span 260 to 340 and 460 to 540 across the screen, so the press lands on a
        // and the release on b, with a gap between them.
        s.Press(Centre + new Vector2(-100, 0));
        s.Release(Centre + new Vector2(100, 0));
        Assert.DoesNotContain("click", a.Events);
        Assert.DoesNotContain("click", b.Events);
        Assert.Contains("up", a.Events); // the press ends where it began
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_lets_ray_casts_through_and_one_that_forbids_input_disables_buttons()
    {
        using var s = new UIScene();
        s.AddEventSystem();
        var (_, below) = Target("below", s.Canvas.transform, Vector2.Zero, new Vector2(200, 200));
        // The panel is added after the lower target and covers its middle, so at first the button
        // inside it takes a click at the centre.
        var panel = UIScene.Rect("panel", s.Canvas.transform, Vector2.Zero, new Vector2(100, 100));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        var button = UIScene.Add<Image>("button", panel, Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        s.Frame();

        s.Click(Centre);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("click", below.Events);

        // The group's setting reaches the button through the tree: the ray now passes both and
        // ends at the target behind them.
        group.blocksRaycasts = false;
        s.Click(Centre);
        Assert.Equal(1, clicks);
        Assert.Contains("click", below.Events);

        group.blocksRaycasts = true;
        // Blocking and interactable are separate. With blocking back on, the button is hit again
        // and shields what is behind it, yet it does not act on the click.
        group.interactable = false;
        Assert.False(button.IsInteractable());
        s.Click(Centre);
        Assert.Equal(1, clicks);

        // A nested group that ignores its parents takes input again.
        var inner = button.gameObject.AddComponent<CanvasGroup>();
        // The panel's group still forbids input here. The button answers only because the lookup
        // stops at its own group, whose interactable was left at its default.
        inner.ignoreParentGroups = true;
        Assert.True(button.IsInteractable());
        s.Click(Centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        using var s = new UIScene();
        var outer = UIScene.Rect("outer", s.Canvas.transform, Vector2.Zero, new Vector2(100, 100));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var middle = UIScene.Rect("middle", outer, Vector2.Zero, new Vector2(100, 100));
        middle.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = UIScene.Add<Image>("img", middle, Vector2.Zero, new Vector2(10, 10));
        var reset = UIScene.Rect("reset", middle, Vector2.Zero, new Vector2(100, 100));
        var g = reset.gameObject.AddComponent<CanvasGroup>();
        // Without the next line this would multiply with both outer groups: 0.5 × 0.5 × 0.8 = 0.2.
        g.alpha = 0.8f;
        g.ignoreParentGroups = true;
        var img2 = UIScene.Add<Image>("img2", reset, Vector2.Zero, new Vector2(10, 10));
        s.Frame();
        // 0.5 × 0.5 is exact in binary floating point, so no tolerance is needed.
        Assert.Equal(0.25f, img.canvasRenderer.GetInheritedAlpha());
        Assert.Equal(0.8f, img2.canvasRenderer.GetInheritedAlpha());
        // The static lookup walks from a transform and must agree with the value the renderer
        // holds.
        Assert.Equal(0.25f, CanvasGroup.InheritedAlpha(img.transform));
    }

    [Fact]
    public void Dragging_scrolls_a_scroll_view_clamps_its_clipped_content_and_a_fling_glides_on()
    {
        using var s = new UIScene();
        s.AddEventSystem();
        var (viewport, content, scroll) = ScrollView(s);
        var values = new List<Vector2>();
        scroll.onValueChanged.AddListener(values.Add);
        // With inertia off, the content's position after a drag comes from the pointer alone and
        // can be worked out exactly.
        scroll.inertia = false;
        s.Frame();
        Assert.Equal(1, scroll.verticalNormalizedPosition, 3); // content top at the viewport top

        // The drag starts once the pointer passed the 10-pixel threshold, at the first 15-pixel step.
        s.Drag(Centre, Centre + new Vector2(0, 150), steps: 10);
        // Ten steps of 15 make 150. The first step goes into passing the threshold, and the other
        // nine move the content 9 × 15 = 135.
        Assert.Equal(135, content.anchoredPosition.Y, 0.01);
        Assert.Equal(1 - 135f / 600, scroll.verticalNormalizedPosition, 3); // 600 of the content's 800 are hidden
        Assert.NotEmpty(values);

        // Pulled past the end, the content stretches less than the pointer moved and springs back.
        s.Drag(Centre, Centre + new Vector2(0, 900), steps: 10);
        // The content can scroll 800 - 200 = 600, so a position above 600 shows that it was pulled
        // beyond its end.
        Assert.InRange(content.anchoredPosition.Y, 600.5f, 1000f);
        // 120 frames of 1/60 s give the spring two seconds to bring the content back to 600.
        s.Frame(120);
        Assert.Equal(600, content.anchoredPosition.Y, 0.5);
        Assert.Equal(0, scroll.verticalNormalizedPosition, 3);

        // A fast drag released while moving keeps going, slowing down.
        scroll.inertia = true;
        // Goes back to the top, so the fling has the whole 600 to glide through and cannot be cut
        // short by the end.
        scroll.verticalNormalizedPosition = 1;
        s.Drag(Centre, Centre + new Vector2(0, 100), steps: 2);
        // Read straight after the release. The pointer does nothing more, so further travel can
        // only be inertia.
        float afterRelease = content.anchoredPosition.Y;
        s.Frame(10);
        Assert.True(content.anchoredPosition.Y > afterRelease + 1, "inertia carries the content on");
        // Drops the remaining speed, so the next five frames must leave the content where it is.
        scroll.StopMovement();
        float stopped = content.anchoredPosition.Y;
        s.Frame(5);
        Assert.Equal(stopped, content.anchoredPosition.Y, 0.01);

        // The wheel scrolls too: a turn away from the user shows what is above.
        float before = content.anchoredPosition.Y;
        s.Window.Next = st => { st.MoveMouse(Centre); st.ScrollDelta = new Vector2(0, 1); };
        s.Frame();
        // A positive wheel delta lowers the content's Y, which brings earlier content into view.
        // One notch moves it by scrollSensitivity.
        Assert.Equal(before - scroll.scrollSensitivity, content.anchoredPosition.Y, 0.01);
    }

    [Fact]
    public void The_wheel_reaches_a_scroll_view_whose_only_target_is_its_hidden_mask_graphic()
    {
        // A chat history: a viewport masked by an image it does not show, lines that take no hits.
        using var s = new UIScene();
        s.AddEventSystem();
        var (viewport, content, scroll) = ScrollView(s);
        // The items and, next, the scroll view's own image stop taking hits. That leaves the
        // viewport's image, added below, as the only thing a ray can find.
        foreach (var item in content.GetComponentsInChildren<Image>()) item.raycastTarget = false;
        viewport.parent!.GetComponent<Image>()!.raycastTarget = false;
        // Removed at once rather than at the end of the frame, so the rectangular mask is gone
        // before the graphic-based one takes its place.
        EngineObject.DestroyImmediate(viewport.GetComponent<RectMask2D>());
        viewport.gameObject.AddComponent<Image>();
        // The mask uses the image added just before it. Hiding that graphic must not stop it from
        // being a ray-cast target.
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        s.Frame();
        float before = content.anchoredPosition.Y;
        s.Window.Next = st => { st.MoveMouse(Centre); st.ScrollDelta = new Vector2(0, -2); };
        s.Frame();
        // The content starts at its top, so only a turn towards the user (negative delta) can move
        // it: two notches add twice the sensitivity to Y.
        Assert.Equal(before + 2 * scroll.scrollSensitivity, content.anchoredPosition.Y, 0.01);
    }

    /// <summary>A 200 × 200 viewport (clipping) with 200 × 800 content anchored at its top, scrolling vertically.</summary>
    internal static (RectTransform viewport, RectTransform content, ScrollRect scroll) ScrollView(UIScene s)
    {
        var root = UIScene.Add<Image>("scroll", s.Canvas.transform, Vector2.Zero, new Vector2(200, 200));
        var scroll = root.gameObject.AddComponent<ScrollRect>();
        var viewport = UIScene.Rect("viewport", root.transform, Vector2.Zero, Vector2.Zero);
        // Anchors at opposite corners with a zero size make the viewport exactly fill the 200 ×
        // 200 root.
        viewport.anchorMin = Vector2.Zero;
        viewport.anchorMax = Vector2.One;
        viewport.gameObject.AddComponent<RectMask2D>();
        // The width of 0 is relative to the anchors set next, which span the viewport, so the
        // content becomes 200 wide. The 800 is its real height, as both anchors lie on the top
        // edge.
        var content = UIScene.Rect("content", viewport, Vector2.Zero, new Vector2(0, 800));
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        // With the pivot at the top, an anchored Y of 0 is the unscrolled state, and Y grows by
        // the distance scrolled.
        content.pivot = new Vector2(0.5f, 1);
        for (int i = 0; i < 8; i++)
        {
            // Item i is centred 50 + 100 × i below the content's top, so item 0 lies at 50 and
            // item 7 at 750, within the last hundred of the 800.
            var item = UIScene.Add<Image>("item" + i, content, new Vector2(0, -50 - 100 * i), new Vector2(180, 90));
            item.rectTransform.anchorMin = item.rectTransform.anchorMax = new Vector2(0.5f, 1);
        }
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        return (viewport, content, scroll);
    }

    [Fact]
    public void Content_outside_the_viewport_is_neither_drawn_there_nor_hit()
    {
        using var s = new UIScene();
        s.AddEventSystem();
        var (_, content, _) = ScrollView(s);
        var last = content.GetChild(7).gameObject.AddComponent<EventRecorder>(); // 700..790 below the top: hidden
        s.Frame();
        // The viewport covers 200 to 400 in screen Y. The item's centre is 750 below its top edge,
        // at 400 - 750 = -350.
        var hidden = RectTransformUtility.WorldToScreenPoint(null, content.GetChild(7).position);
        Assert.True(hidden.Y < 200, "the last item lies below the viewport");
        s.Click(hidden);
        Assert.Empty(last.Events);
        // The clip is the viewport in screen pixels: 400 - 100 = 300, 300 - 100 = 200, and 200 ×
        // 200 in size. Draws without a clip are left out of the check.
        Assert.All(s.Device.DrawsThisFrame.Where(d => d.Clip is not null), d => Assert.Equal(new Rect(300, 200, 200, 200), d.Clip));
    }

    [Fact]
    public void Sliders_follow_the_pointer_and_round_to_whole_numbers()
    {
        using var s = new UIScene();
        s.AddEventSystem();
        var slider = SampleSlider(s.Canvas.transform, new Vector2(200, 20));
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        float reported = -1;
        slider.onValueChanged.AddListener(v => reported = v);
        s.Frame();
        // The bar runs from 300 to 500, so this point is at 335 - 300 = 35 + 100 = 135 units.
        s.Press(Centre + new Vector2(35, 0)); // 135 of 200 along: 6.75
        Assert.Equal(7, slider.value);
        Assert.Equal(7, reported);
        // The button is still held, so moving alone changes the value: the left end gives the
        // minimum, and a point far past the right end is held to the maximum.
        s.MoveTo(Centre + new Vector2(-100, 0));
        Assert.Equal(0, slider.value);
        s.MoveTo(Centre + new Vector2(500, 0));
        Assert.Equal(10, slider.value);
        s.Release(Centre + new Vector2(500, 0));
        Assert.Equal(1, slider.fillRect!.anchorMax.X);
        // A value set by script is rounded as well: 2.6 becomes 3, and the handle's anchor stands
        // at 3 / 10 = 0.3.
        slider.value = 2.6f;
        Assert.Equal(3, slider.value);
        Assert.Equal(0.3f, slider.handleRect!.anchorMin.X, 4);
    }

    /// <summary>
    /// Builds a bar whose fill and handle each sit in an area stretched over the whole bar. The
    /// slider shows its value by moving their anchors within those areas, so the fill has no size
    /// of its own and the handle only a width of 16.
    /// </summary>
    internal static Slider SampleSlider(Transform parent, Vector2 size)
    {
        var bg = UIScene.Add<Image>("slider", parent, Vector2.Zero, size);
        var slider = bg.gameObject.AddComponent<Slider>();
        var fillArea = UIScene.Rect("fill area", bg.transform, Vector2.Zero, Vector2.Zero);
        fillArea.anchorMin = Vector2.Zero;
        fillArea.anchorMax = Vector2.One;
        var fill = UIScene.Add<Image>("fill", fillArea, Vector2.Zero, Vector2.Zero);
        var handleArea = UIScene.Rect("handle area", bg.transform, Vector2.Zero, Vector2.Zero);
        handleArea.anchorMin = Vector2.Zero;
        handleArea.anchorMax = Vector2.One;
        var handle = UIScene.Add<Image>("handle", handleArea, Vector2.Zero, new Vector2(16, 0));
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        return slider;
    }

    [Fact]
    public void Touches_use_the_same_path_and_multi_touch_can_be_switched_off()
    {
        using var s = new UIScene();
        s.AddEventSystem();
        var (_, left) = Target("left", s.Canvas.transform, new Vector2(-200, 0), new Vector2(100, 100));
        var (_, right) = Target("right", s.Canvas.transform, new Vector2(200, 0), new Vector2(100, 100));
        s.Frame();
        // Queues both fingers in the same phase for the next frame. The list is cleared first, so
        // it holds exactly these two touches.
        void Touches(TouchPhase phase) => s.Window.Next = st =>
        {
            st.Touches.Clear();
            st.Touches.Add(new Touch { fingerId = 0, position = Centre + new Vector2(-200, 0), phase = phase });
            st.Touches.Add(new Touch { fingerId = 1, position = Centre + new Vector2(200, 0), phase = phase });
        };
        Touches(TouchPhase.Began);
        s.Frame();
        // Finger 1 rests on the right target, so the question is answered for that finger and not
        // just for the first.
        Assert.True(EventSystem.current!.IsPointerOverGameObject(1));
        Touches(TouchPhase.Ended);
        s.Frame();
        Assert.Contains("click", left.Events);
        Assert.Contains("click", right.Events);

        Input.multiTouchEnabled = false;
        try
        {
            // Emptied because both lists already hold a click from the first tap, which would
            // satisfy or spoil the checks below.
            left.Events.Clear();
            right.Events.Clear();
            Touches(TouchPhase.Began);
            s.Frame();
            Touches(TouchPhase.Ended);
            s.Frame();
            Assert.Contains("click", left.Events);
            // The second finger is ignored entirely: not even an enter reaches the target under
            // it.
            Assert.Empty(right.Events);
        }
        finally
        {
            // The flag is static and outlives this scene, so it is restored even when a check
            // fails. Otherwise later tests would run with one finger.
            Input.multiTouchEnabled = true;
        }
    }

    [Fact]
    public void The_pointer_over_ui_question_and_toggles()
    {
        using var s = new UIScene();
        var es = s.AddEventSystem();
        var toggleImage = UIScene.Add<Image>("toggle", s.Canvas.transform, Vector2.Zero, new Vector2(50, 50));
        var toggle = toggleImage.gameObject.AddComponent<Toggle>();
        var check = UIScene.Add<Image>("check", toggleImage.transform, Vector2.Zero, new Vector2(20, 20));
        // The check mark lies over the middle of the toggle, where the clicks land. Taking no
        // hits, it leaves them to the toggle's image.
        check.raycastTarget = false;
        toggle.graphic = check;
        var states = new List<bool>();
        toggle.onValueChanged.AddListener(states.Add);
        s.Frame();
        // The toggle covers 375 to 425 by 275 to 325, so this corner of the screen has no UI under
        // it.
        s.MoveTo(new Vector2(10, 10));
        Assert.False(es.IsPointerOverGameObject());
        s.MoveTo(Centre);
        Assert.True(es.IsPointerOverGameObject());
        s.Click(Centre);
        s.Click(Centre);
        Assert.Equal([true, false], states);
        // Switched off again, the mark is hidden through its renderer's alpha.
        Assert.Equal(0, check.canvasRenderer.GetAlpha());
    }
}
