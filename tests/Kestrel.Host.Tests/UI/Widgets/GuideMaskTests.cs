/*
 * Checks UIGuideHelper, the tutorial cover that leaves a hole over a focused element, from the
 * material values it writes to the clicks it lets through. A test adds targets first and the guide
 * after them, so that the cover lies on top, then runs a frame, focuses and runs more frames for
 * the hole to close. The Lua callback and the buttons append to one Lua list, so TakeEvents shows
 * both what happened and in which order. Hole values are in canvas units around the centre, while
 * clicks are in screen pixels.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.UI.Widgets;

/// <summary>
/// The guide's focus geometry as its cover materials receive it, the hole's animation, and clicks through
/// the real event system: reported to a Lua callback, then passed on to the element under the hole.
/// </summary>
public sealed class GuideMaskTests : WidgetTest
{
    // The canvas is 1280 × 720 with its centre at canvas point (0, 0).
    private static readonly Vector2 ScreenCentre = new(640, 360);

    private readonly LuaState m_Lua;

    public GuideMaskTests()
    {
        m_Lua = StartLua("""
            Events = {}
            function Main() end
            function OnGuideClick(inside) Events[#Events + 1] = tostring(inside) end
            """);
    }

    /// <summary>
    /// Empties the list as it reads it, so each assertion covers only the clicks since the previous
    /// call; no events gives an empty string.
    /// </summary>
    private string TakeEvents() => (string)m_Lua.DoString("local t = Events; Events = {}; return table.concat(t, ' ')")[0]!;

    /// <summary>A button whose clicks are written into the same Lua list as the guide's callback.</summary>
    private Button AddButton(string name, Vector2 lowerLeft, Vector2 size, Transform? parent = null)
    {
        var rt = Box(name, lowerLeft, size, parent);
        rt.gameObject.AddComponent<Image>();
        var button = rt.gameObject.AddComponent<Button>();
        // The name is pasted into Lua source between single quotes, so it must not contain a quote
        // or a backslash.
        button.onClick.AddListener(() => m_Lua.DoString($"Events[#Events + 1] = '{name}'"));
        return button;
    }

    /// <summary>A full-size cover under <paramref name="parent"/> with a rectangle and a circle cover image.</summary>
    private UIGuideHelper AddGuide(Transform? parent = null, bool images = true)
    {
        // Anchors from 0 to 1 with no offsets stretch the guide over its whole parent, so its size
        // follows the parent passed in.
        var rt = Rect("Guide", parent ?? Canvas.transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var guide = rt.gameObject.AddComponent<UIGuideHelper>();
        if (images)
        {
            guide.rectCoverImage = Cover("RectCover", rt);
            guide.circleCoverImage = Cover("CircleCover", rt);
        }
        // The guide is found by name, so a test should hold one object called Guide at a time.
        // Going through Lua also exercises the conversion of a Lua function into the callback.
        m_Lua.DoString("guide = GameObject.Find('Guide'):GetComponent(typeof(UIGuideHelper)); guide:SetClickCallback(OnGuideClick)");
        return guide;
    }

    private static Image Cover(string name, Transform parent)
    {
        // Being children of the guide, the covers take the ray-cast hit for a click, and the event
        // then goes up to the guide's handler.
        var img = Rect(name, parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).gameObject.AddComponent<Image>();
        img.color = new Color(0, 0, 0, 0.7f);
        return img;
    }

    private static float F(Image image, string name) => image.material.GetFloat(name);

    /// <summary>
    /// Only x and y carry the hole's centre; the other two components of the shader vector are
    /// dropped.
    /// </summary>
    private static Vector2 Centre(Image image) { var c = image.material.GetVector("_Center"); return new Vector2(c.X, c.Y); }

    /// <summary>
    /// Compares by distance because centres computed through transforms can differ from the exact
    /// value by rounding.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, found {actual}");

    [Fact]
    public void A_rectangle_focus_centres_the_hole_on_the_target_and_shrinks_it_from_the_canvas_corners_to_the_target()
    {
        var target = AddButton("Target", new Vector2(100, 100), new Vector2(200, 100));
        var guide = AddGuide();
        RunFrames(1);
        var cover = guide.rectCoverImage!;
        Assert.Equal(0, F(cover, "_SliderX"));

        // The second argument ends up in IsClickUI. The starting size is written during the call
        // itself, which is why the next checks need no frame.
        m_Lua.DoString("guide:FocusOnRect(GameObject.Find('Canvas/Target').transform, false)");
        Assert.False(guide.IsClickUI);
        // The target's centre (200, 150) on screen is (-440, -210) on the canvas.
        Near(new Vector2(-440, -210), Centre(cover));
        Assert.Equal(new Vector3(-440, -210, 0), guide.GetTargetPos());
        // The hole starts as large as the farthest canvas corners: (640, 360) across, (640, -360) up.
        Assert.Equal(Vector2.Distance(new Vector2(-440, -210), new Vector2(640, 360)), F(cover, "_SliderX"), 2);
        Assert.Equal(Vector2.Distance(new Vector2(-440, -210), new Vector2(640, -360)), F(cover, "_SliderY"), 2);

        RunFrames(2); // the default speed snaps it
        Assert.Equal(100, F(cover, "_SliderX"), 2);
        Assert.Equal(50, F(cover, "_SliderY"), 2);
        Assert.Same(target.gameObject, guide.Target);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_circle_focus_uses_half_the_diagonal_as_radius()
    {
        AddButton("Target", new Vector2(540, 310), new Vector2(200, 100));
        var guide = AddGuide();
        RunFrames(1);
        m_Lua.DoString("guide:FocusOnCircle(GameObject.Find('Canvas/Target').transform, true)");
        var cover = guide.circleCoverImage!;
        Near(Vector2.Zero, Centre(cover));
        // The target is centred on the canvas, so the starting radius is the distance to a corner,
        // about 734.3. The final radius is √(100² + 50²) = 111.803, which encloses the target's
        // corners.
        Assert.Equal(new Vector2(640, 360).Length(), F(cover, "_Slider"), 2);
        Assert.True(guide.IsClickUI);
        RunFrames(2);
        Assert.Equal(111.803f, F(cover, "_Slider"), 2);
    }

    [Fact]
    public void The_hole_animates_over_the_smoothing_time_without_overshooting_and_a_new_focus_starts_from_the_canvas_again()
    {
        var target = AddButton("Target", new Vector2(540, 310), new Vector2(200, 100));
        var guide = AddGuide();
        // Speed acts as a smoothing time in seconds, so a larger value makes the hole close more
        // slowly.
        guide.Speed = 0.3f;
        RunFrames(1);
        guide.FocusOnCircle((RectTransform)target.transform, true);
        var cover = guide.circleCoverImage!;
        float previous = F(cover, "_Slider");
        var seen = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            RunFrames(1);
            float r = F(cover, "_Slider");
            // Each radius may only shrink or stay, and the floor of 111.8 lies just under the
            // exact 111.803 to allow for rounding.
            Assert.True(r <= previous && r >= 111.8f, $"frame {i}: {r} after {previous}");
            seen.Add(r);
            previous = r;
        }
        Assert.True(seen[5] > 300, $"after 6 frames of a 0.3 s smoothing the hole is still large ({seen[5]})");
        Assert.Equal(111.803f, seen[^1], 1);

        // The same target is focused again and read without running a frame, so the reset to the
        // full canvas must happen inside the call.
        guide.FocusOnCircle((RectTransform)target.transform, true);
        Assert.Equal(new Vector2(640, 360).Length(), F(cover, "_Slider"), 2);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.9f, -50f)]   // a parent reaching 90 % up a 1000-high grandparent
    [InlineData(0.5f, -250f)]
    public void The_hole_moves_down_when_the_cover_does_not_reach_the_top_of_its_grandparent(float anchorMaxY, float shift)
    {
        var target = AddButton("Target", new Vector2(540, 310), new Vector2(200, 100));
        var grandparent = Rect("Panel", Canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 1000));
        // The holder covers the given share of the 1000-high panel from the bottom. At 0.9 a strip
        // of 100 is left free at the top and the hole moves down by half of it, 50; at 0.5 the
        // strip is 500 and the shift 250.
        var parent = Rect("Holder", grandparent, Vector2.Zero, new Vector2(1, anchorMaxY), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var guide = AddGuide(parent);
        RunFrames(1);
        guide.FocusOn((RectTransform)target.transform);
        Near(new Vector2(0, shift), Centre(guide.rectCoverImage!));
        Assert.Equal(Vector3.Zero, guide.GetTargetPos()); // kept before the correction
        // The circle path must apply the same correction as the rectangle path, which was checked
        // just above through FocusOn.
        guide.FocusOnCircle((RectTransform)target.transform, true);
        Near(new Vector2(0, shift), Centre(guide.circleCoverImage!));
    }

    [Fact]
    public void A_click_in_the_hole_is_reported_then_reaches_the_button_and_a_click_elsewhere_is_reported_and_swallowed()
    {
        AddEventSystem();
        var target = AddButton("Target", new Vector2(540, 310), new Vector2(200, 100));
        AddButton("Other", new Vector2(50, 600), new Vector2(100, 60));
        var recorder = target.gameObject.AddComponent<PointerRecorder>();
        var guide = AddGuide();
        RunFrames(1);
        guide.FocusOn((RectTransform)target.transform);
        // The click checks start only after the hole has closed onto the target.
        RunFrames(2);

        Click(ScreenCentre);
        // The order matters: the callback's "true" comes before the button's own entry, so a
        // script hears of the step before the button acts on it.
        Assert.Equal("true Target", TakeEvents());
        Assert.Equal(["down", "up", "click"], recorder.Events);

        Click(new Vector2(100, 630)); // on the other button, under the cover
        Assert.Equal("false", TakeEvents());
        // The target spans x from 540 to 740, so 745 misses it by five pixels.
        Click(new Vector2(745, 360)); // just beside the target
        Assert.Equal("false", TakeEvents());
        Assert.Equal(["down", "up", "click"], recorder.Events);

        // Switching this off blocks the callback as well as the forwarding, so even a click inside
        // the hole leaves no trace.
        guide.isCanClick = false;
        Click(ScreenCentre);
        Assert.Equal("", TakeEvents());
        Assert.Equal(3, recorder.Events.Count);
        guide.isCanClick = true;

        // Clearing resets both shapes at once and drops the target. The cover still takes clicks
        // afterwards, but with no target each one counts as outside, so the button gets nothing.
        guide.ClearFocus();
        Assert.Equal(0.1f, F(guide.rectCoverImage!, "_SliderX"));
        Assert.Equal(0f, F(guide.circleCoverImage!, "_Slider"));
        Assert.Null(guide.Target);
        Click(ScreenCentre);
        Assert.Equal("false", TakeEvents());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_target_without_a_handler_of_its_own_passes_the_click_to_the_first_object_below_it_that_has_one()
    {
        AddEventSystem();
        // Created before the frame and with the same rectangle, so it lies directly beneath it and
        // is the next object a ray at the centre meets.
        AddButton("Behind", new Vector2(540, 310), new Vector2(200, 100));
        var frame = Box("Frame", new Vector2(540, 310), new Vector2(200, 100));
        frame.gameObject.AddComponent<Image>(); // hit by ray casts, handles nothing
        var guide = AddGuide();
        RunFrames(1);
        guide.FocusOnCircle(frame, true);
        RunFrames(2);
        Click(ScreenCentre);
        Assert.Equal("true Behind", TakeEvents());
    }

    [Fact]
    public void A_failing_click_callback_is_reported_and_the_click_still_reaches_the_button()
    {
        AddEventSystem();
        var target = AddButton("Target", new Vector2(540, 310), new Vector2(200, 100));
        var guide = AddGuide();
        m_Lua.DoString("guide:SetClickCallback(function(inside) error('guide step missing') end)");
        RunFrames(1);
        guide.FocusOn((RectTransform)target.transform);
        RunFrames(2);
        Click(ScreenCentre);
        // Only the button's entry is present because the replaced callback raises an error instead
        // of writing to the list.
        Assert.Equal("Target", TakeEvents());
        var error = Assert.Single(Errors);
        Assert.Contains("guide step missing", error);
        Assert.Contains("stack traceback", error);
    }

    [Fact]
    public void Cover_images_without_a_material_get_a_guide_material_of_their_own_and_the_shared_default_is_untouched()
    {
        var target = AddButton("Target", new Vector2(540, 310), new Vector2(200, 100));
        var guide = AddGuide();
        // Uses the plain UI shader, which shows that a material assigned to a cover is kept
        // whatever its shader, and that the guide writes its hole values into it.
        var custom = new Material(Shader.Find("UI/Default")!) { name = "authored" };
        guide.circleCoverImage!.material = custom;
        RunFrames(1);
        guide.FocusOn((RectTransform)target.transform);
        guide.FocusOnCircle((RectTransform)target.transform, true);
        Assert.Equal("Kestrel/GuideMaskRect", guide.rectCoverImage!.material.shader.name);
        Assert.Same(custom, guide.circleCoverImage.material);
        Assert.True(custom.HasProperty("_Slider"));
        // The default material is shared by graphics that have none of their own, so guide values
        // written there would reach unrelated elements.
        Assert.False(Graphic.defaultGraphicMaterial.HasProperty("_Center"));
        Assert.False(Graphic.defaultGraphicMaterial.HasProperty("_SliderX"));
        // Canvas point (0, 0) is the screen's centre, one pixel per canvas unit.
        Assert.Equal(new Vector4(640, 360, 1, 1), guide.rectCoverImage.material.GetVector("_CanvasToScreen"));
    }

    [Fact]
    public void A_guide_without_cover_images_or_outside_a_canvas_still_focuses_and_clicks()
    {
        AddEventSystem();
        var target = AddButton("Target", new Vector2(540, 310), new Vector2(200, 100));
        var guide = AddGuide(images: false);
        // Without cover images nothing on the guide can be hit by a ray, so it needs a graphic of
        // its own to receive the click.
        guide.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f); // something to click on
        RunFrames(1);
        guide.FocusOn((RectTransform)target.transform);
        // This later focus passes false, and the click below is still reported as inside and still
        // reaches the button.
        guide.FocusOnCircle((RectTransform)target.transform, false);
        RunFrames(3);
        Click(ScreenCentre);
        Assert.Equal("true Target", TakeEvents());
        Assert.Empty(Errors);

        var lone = new GameObject("Lone", typeof(RectTransform)).AddComponent<UIGuideHelper>();
        lone.FocusOn((RectTransform)target.transform);
        Assert.Contains("UIGuideHelper 'Lone' is not under a canvas: the focus is not set", Errors);
        // The rejected focus leaves no target area, so even the point over the button counts as
        // outside. Calling the test directly avoids the need for an event system.
        Assert.False(lone.CheckClickArea(new PointerEventData(null) { position = ScreenCentre }));
    }

    [Fact]
    public void With_the_form_manager_the_inside_test_sees_the_screen_through_its_UI_camera()
    {
        // The game's UI root, drawn by the form manager's camera: its units are no longer screen pixels.
        var manager = Forms.FormsScene.Load("[]");
        var root = GameObject.Find("UIRoot")!.transform;
        var target = AddButton("Target", new Vector2(100, 100), new Vector2(200, 100), root);
        var guide = AddGuide(root);
        RunFrames(1);
        Assert.NotNull(manager.UICamera);
        guide.FocusOn((RectTransform)target.transform);

        // The target covers screen pixels 100 to 300 across and 100 to 200 up. The first point is
        // its centre, the second lies five pixels inside its upper left corner, and the third is
        // ten pixels beyond its right edge.
        Assert.True(guide.CheckClickArea(new PointerEventData(null) { position = new Vector2(200, 150) }));
        Assert.True(guide.CheckClickArea(new PointerEventData(null) { position = new Vector2(105, 195) }));
        Assert.False(guide.CheckClickArea(new PointerEventData(null) { position = new Vector2(310, 150) }));
        Assert.False(guide.CheckClickArea(new PointerEventData(null) { position = ScreenCentre }));
        Assert.Empty(Errors);
    }

    /// <summary>Records the pointer events the focused element receives.</summary>
    private sealed class PointerRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Shares the target's object with the Button, so both receive the forwarded events; the
        /// list keeps their order, which is how the test sees that down and up arrive before the
        /// click.
        /// </summary>
        public List<string> Events { get; } = [];
        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");
        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");
        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");
    }
}
