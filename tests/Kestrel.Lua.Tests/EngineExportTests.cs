/*
 * Drives the engine's exported classes from Lua scripts and then checks the outcome from both
 * sides, in script results and on the C# objects. Each test starts a headless engine and a fresh
 * LuaState, whose scripts can use the engine classes without a registration call here. Tests that
 * depend on input, deferred destruction or layout must call EngineLoop.RunFrame between the script
 * that sets things up and the check. C# objects reach scripts through SetGlobal, and script
 * globals are read back with GetGlobal.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.UI;

namespace Kestrel.Lua.Tests;

/// <summary>The engine's exported classes driven from Lua, on the headless engine.</summary>
public sealed class EngineExportTests : IDisposable
{
    private readonly LuaState m_Lua;

    public EngineExportTests()
    {
        // The engine runs before the state exists, and Dispose undoes the two in reverse order.
        // Simulated frames last 1/60 s, so no test depends on the real clock.
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        m_Lua = new LuaState();
    }

    public void Dispose()
    {
        m_Lua.Dispose();
        EngineLoop.Shutdown();
    }

    [Fact]
    public void Scripts_build_and_change_a_scene_through_the_exported_classes()
    {
        // The script creates objects both with GameObject.New and by calling the class, then
        // compares objects reached by different routes with ==, which must hold for the same
        // engine object. The metatable names show that AddComponent and GetComponent return the
        // concrete class.
        var r = m_Lua.DoString(@"
            local hero = GameObject.New('Hero')
            hero.transform.position = Vector3(1, 2, 3)
            local ui = GameObject('Panel', typeof(RectTransform))
            ui.transform:SetParent(hero.transform, false)
            local image = ui:AddComponent(typeof(Image))
            image.color = Color(1, 0, 0, 0.5)
            image.enabled = false
            image.type = Image.Type.Filled
            local rt = ui:GetComponent(typeof(RectTransform))
            rt.sizeDelta = Vector2(100, 50)
            return GameObject.Find('Hero') == hero, hero.transform:Find('Panel').gameObject == ui, image.gameObject.name,
                   image.transform.parent == hero.transform, getmetatable(image).__name, getmetatable(rt).__name,
                   Object == EngineObject, Time.frameCount >= 0, KeyCode.Space, Input.GetKey(KeyCode.Space), Screen.width", "=scene");
        Assert.Equal(new object?[] { true, true, "Panel", true, "Image", "RectTransform", true, true, (double)KeyCode.Space, false, (double)Screen.width }, r);
        // From here the same scene is read through the C# API, proving that the script changed the
        // real objects and not copies.
        var hero = GameObject.Find("Hero")!;
        Assert.Equal(new Vector3(1, 2, 3), hero.transform.position);
        var image = hero.GetComponentInChildren<Image>(true)!;
        Assert.Equal(new Color(1, 0, 0, 0.5f), image.color);
        Assert.False(image.enabled);
        Assert.Equal(Image.Type.Filled, image.type);
        Assert.Equal(new Vector2(100, 50), ((RectTransform)image.transform).sizeDelta);
    }

    [Fact]
    public void Generic_engine_methods_take_their_constraint_and_results_keep_their_run_time_class()
    {
        // GetChild counts from 0 while the names table counts from 1, so the first child, the
        // cloned Sword, lands in names[1]. The tag search uses >= 3 because the Swords carry a tag
        // as well, and an exact count would tie the test to everything in the scene.
        var r = m_Lua.DoString(@"
            local hero = GameObject('Hero')
            GameObject('Sword').transform:SetParent(hero.transform)
            local copy = Object.Instantiate(hero)
            local placed = GameObject.Instantiate(hero, Vector3(5, 0, 0), Quaternion.identity)
            local names = {}
            for i = 0, copy.transform.childCount - 1 do names[#names + 1] = copy.transform:GetChild(i).name end
            return getmetatable(copy).__name, copy ~= hero, names[1], placed.transform.position.x, #GameObject.FindGameObjectsWithTag('Untagged') >= 3", "=generic");
        Assert.Equal(new object?[] { "GameObject", true, "Sword", 5.0, true }, r);
    }

    [Fact]
    public void Scripts_see_the_wheel_and_the_mouse_as_one_finger()
    {
        var window = (Kestrel.Engine.Windowing.HeadlessWindow)EngineLoop.Window;
        // The window applies this delegate to its input when the next frame runs, so nothing is
        // visible to scripts until RunFrame below.
        window.Next = s => { s.MoveMouse(new Vector2(30, 40)); s.ScrollDelta = new Vector2(0, -2); s.SetMouseButton(0, true); };
        // The switch is set before the frame, so that the mouse press is already turned into a
        // touch when the frame's input is read.
        m_Lua.DoString("Input.simulateTouchWithMouse = true", "=switch");
        EngineLoop.RunFrame();
        var r = m_Lua.DoString(@"
            local t = Input.GetTouch(0)
            return Input.mouseScrollDelta.y, Input.GetMouseButtonDown(0), Input.touchCount, t.position.x, t.phase == TouchPhase.Began", "=wheel");
        // The button went down in this very frame, so the touch is in its Began phase, at the
        // mouse's x of 30.
        Assert.Equal(new object?[] { -2.0, true, 1.0, 30.0, true }, r);
    }

    [Fact]
    public void UI_events_take_Lua_listeners()
    {
        var go = new GameObject("Buttons", typeof(RectTransform));
        var button = go.AddComponent<Button>();
        var toggle = go.AddComponent<Toggle>();
        m_Lua.SetGlobal("button", button);
        m_Lua.SetGlobal("toggle", toggle);
        // The variables clicks and toggled are Lua globals on purpose: GetGlobal below could not
        // reach locals.
        m_Lua.DoString(@"
            clicks = 0
            button.onClick:AddListener(function() clicks = clicks + 1 end)
            toggle.onValueChanged:AddListener(function(on) toggled = on end)");
        button.onClick.Invoke();
        button.onClick.Invoke();
        // Flipping the value raises onValueChanged whatever the starting state was; setting it to
        // a fixed value might change nothing and stay silent.
        toggle.isOn = !toggle.isOn;
        Assert.Equal(2.0, m_Lua.GetGlobal("clicks"));
        Assert.Equal(toggle.isOn, m_Lua.GetGlobal("toggled"));
        Assert.Equal(1.0, m_Lua.DoString("return button.onClick:GetListenerCount()")[0]);
    }

    [Fact]
    public void Scripts_set_up_an_input_field_and_hear_its_submits()
    {
        var go = new GameObject("Field", typeof(RectTransform));
        var label = new GameObject("Text", typeof(RectTransform), go.transform).AddComponent<Text>();
        label.font = Font.GetDefault();
        var field = go.AddComponent<InputField>();
        field.textComponent = label;
        m_Lua.SetGlobal("field", field);
        // The settings and listeners come before the text so that they act on it: '12a345' loses
        // the letter to the integer content type, giving 12345, and the limit of 4 cuts that to
        // 1234. The change listener receives the filtered text.
        var r = m_Lua.DoString(@"
            field.characterLimit = 4
            field.contentType = InputField.ContentType.IntegerNumber
            field.lineType = InputField.LineType.SingleLine
            field.onSubmit:AddListener(function(t) submitted = t end)
            field.onValueChanged:AddListener(function(t) changed = t end)
            field.text = '12a345'
            field:ActivateInputField()
            return field.text, field.isFocused, field.contentType == InputField.ContentType.IntegerNumber");
        Assert.Equal(new object?[] { "1234", true, true }, r);
        Assert.Equal("1234", m_Lua.GetGlobal("changed"));
        // No key press is simulated; the event is raised directly to show that the Lua listener
        // gets its string.
        field.onSubmit.Invoke(field.text);
        Assert.Equal("1234", m_Lua.GetGlobal("submitted"));
        // An event can also be replaced as a whole.
        m_Lua.DoString("field.onEndEdit = InputField.EndEditEvent.New() field:DeactivateInputField()");
        Assert.False(field.isFocused);
    }

    [Fact]
    public void A_destroyed_object_equals_nil_and_using_it_is_a_clear_error()
    {
        // Destroy is deferred, so in the same frame the object does not yet count as nil.
        m_Lua.DoString("hero = GameObject('Hero') Object.Destroy(hero)");
        Assert.Equal(false, m_Lua.DoString("return IsNil(hero)")[0]);
        EngineLoop.RunFrame(); // deferred destroys run at the end of the frame
        var r = m_Lua.DoString(@"
            local ok, e = pcall(function() return hero.name end)
            return IsNil(hero), IsNil(nil), IsNil(GameObject('Other')), GameObject.Find('Hero'), ok, e", "@use.lua");
        Assert.Equal(new object?[] { true, true, false, null, false }, r[..5]);
        Assert.Equal("use.lua:2: bad argument #1 (EngineObject expected, got destroyed object)", r[5]);
        // Handed back from C#, it is nil.
        Assert.Null(m_Lua.GetGlobal("hero"));
        using var isNil = (LuaFunction)m_Lua.DoString("return function(x) return x == nil end")[0]!;
        var other = GameObject.Find("Other")!;
        // DestroyImmediate takes effect without a frame, so the object is already dead when it is
        // passed as an argument; Lua then receives a real nil, which x == nil confirms.
        EngineObject.DestroyImmediate(other);
        Assert.Equal(true, isNil.Call(other)[0]);
    }

    [Fact]
    public void Scripts_build_a_fitted_list_with_automatic_layout()
    {
        // The column stacks three rows of preferred height 20, and the fitter sizes the list to
        // what the column asks for. Forced expansion is off so that rows keep their own height.
        var r = m_Lua.DoString(@"
            local canvas = GameObject('Canvas', typeof(RectTransform))
            canvas:AddComponent(typeof(Canvas))
            local list = GameObject('List', typeof(RectTransform))
            list.transform:SetParent(canvas.transform, false)
            local column = list:AddComponent(typeof(VerticalLayoutGroup))
            column.padding = RectOffset(2, 2, 3, 3)
            column.spacing = 4
            column.childForceExpandHeight = false
            list:AddComponent(typeof(ContentSizeFitter)).verticalFit = ContentSizeFitter.FitMode.PreferredSize
            for i = 1, 3 do
                local row = GameObject('Row' .. i, typeof(RectTransform))
                row.transform:SetParent(list.transform, false)
                row:AddComponent(typeof(LayoutElement)).preferredHeight = 20
            end
            return list", "=layout");
        // The layout is worked out during a frame; the height is not read before one has run.
        EngineLoop.RunFrame();
        var list = (GameObject)r[0]!;
        // Top padding 3, three rows of 20, two gaps of 4 and bottom padding 3 make 74.
        Assert.Equal(3 + 20 * 3 + 4 * 2 + 3, ((RectTransform)list.transform).rect.height);
    }
}
