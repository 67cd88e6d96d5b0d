/*
 * Exercises small components and helpers that scenes and Lua scripts rely on: parameter bags,
 * reference lists, battle settings, string callbacks, a turntable, keep-alive objects, an
 * invisible button and dropdown options. Tests that need authored data load the `Authored` tree;
 * the others build objects in code and run frames where a component has to start or update. Many
 * results are checked from C# and again through Lua, because both sides must see the same objects
 * and values.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Engine.Serialization;
using Kestrel.Engine.UI;
using Kestrel.Engine.Windowing;

namespace Kestrel.Host.Tests.Utilities;

public sealed class SceneComponentTests : ScriptedSceneTest
{
    /// <summary>
    /// Holds the edge cases on purpose: a repeated key, keys differing only in case, a null string,
    /// and references to the panel itself and to a child declared further down, which can only be
    /// resolved once the tree has been read.
    /// </summary>
    private const string Authored = """
    { "objects": [
        { "name": "Panel", "id": "panel",
          "components": [
            { "type": "ParamComponent", "fields": {
                "intParams": [ { "key": "hp", "value": 7 }, { "key": "hp", "value": 9 }, { "key": "HP", "value": 3 } ],
                "objectParams": [ { "key": "icon", "value": { "$ref": "icon" } } ],
                "floatParams": [ { "key": "speed", "value": 2.5 } ],
                "vector3Params": [ { "key": "offset", "value": [1, 2, 3] } ],
                "stringParams": [ { "key": "title", "value": "宝箱" }, { "key": "empty", "value": null } ] } },
            { "type": "ChildObjectFinder", "fields": {
                "fieldNames": [ "icon", "panel" ],
                "refObjects": [ { "$ref": "icon" }, { "$ref": "panel" } ] } },
            { "type": "SharedObjects", "fields": { "objects": [ { "$ref": "icon" } ] } }
          ],
          "children": [ { "name": "Icon", "id": "icon" } ] }
    ] }
    """;

    [Fact]
    public void Parameter_bags_give_the_first_matching_pair_or_the_empty_value()
    {
        var panel = ObjectTreeReader.LoadIntoScene(Authored, "panel")[0];
        var bag = panel.GetComponent<ParamComponent>()!;
        var icon = panel.transform.Find("Icon")!.gameObject;

        // Of the two "hp" pairs the first wins, giving 7 and not 9, and "HP" is a different key.
        Assert.Equal(7, bag.GetIntParam("hp"));
        Assert.Equal(3, bag.GetIntParam("HP"));
        Assert.Equal(0, bag.GetIntParam("mp"));
        Assert.Same(icon, bag.GetObjectParam("icon"));
        Assert.Null(bag.GetObjectParam("missing"));
        Assert.Equal(2.5f, bag.GetFloatParam("speed"));
        Assert.Equal(0f, bag.GetFloatParam("Speed"));
        Assert.Equal(new Vector3(1, 2, 3), bag.GetVector3Param("offset"));
        Assert.Equal(Vector3.Zero, bag.GetVector3Param("missing"));
        Assert.Equal("宝箱", bag.GetStringParam("title"));
        Assert.Equal("", bag.GetStringParam("missing"));
        // A pair that is found but holds null gives the same "" as a missing key, so callers never
        // receive null for a string.
        Assert.Equal("", bag.GetStringParam("empty"));

        Lua.SetGlobal("bag", bag);
        Assert.Equal("", Eval("bag:GetStringParam('missing')"));
        Assert.Equal(7.0, Eval("bag:GetIntParam('hp')"));
        Assert.Equal("Icon", Eval("bag:GetObjectParam('icon').name"));
        Assert.Equal(true, Eval("bag:GetObjectParam('nothing') == nil"));
        Assert.Equal(3.0, Eval("bag:GetVector3Param('offset').z"));
        // A bag built in code with holes in its arrays still answers.
        var loose = new GameObject("Loose").AddComponent<ParamComponent>();
        // The null entry is passed over to reach "a", and a null array counts as having no pairs.
        loose.intParams = [null!, new ParamComponent.IntParam { key = "a", value = 1 }];
        loose.stringParams = null!;
        Assert.Equal(1, loose.GetIntParam("a"));
        Assert.Equal("", loose.GetStringParam("a"));
    }

    [Fact]
    public void Reference_lists_give_their_entries_and_log_a_bad_index_once()
    {
        var panel = ObjectTreeReader.LoadIntoScene(Authored, "panel")[0];
        var finder = panel.GetComponent<ChildObjectFinder>()!;
        Assert.Equal("Icon", finder.GetObject(0)!.name);
        Assert.Same(panel, finder.GetObject(1));
        // An index below zero or past the end gives null and logs one error per call.
        Assert.Null(finder.GetObject(-1));
        Assert.Null(finder.GetObject(2));
        Assert.Equal(["无法获取到index -1 的object,UI是否修改而且没有在该脚本中重建引用", "无法获取到index 2 的object,UI是否修改而且没有在该脚本中重建引用"], Errors());

        Lua.SetGlobal("finder", finder);
        Assert.Equal(true, Eval("finder:GetObject(5) == nil"));
        Assert.Equal("Icon", Eval("finder:GetObject(0).name"));
        // The two errors from C# are still counted, and the script's bad index adds the third; the
        // valid call adds none.
        Assert.Equal(3, Errors().Length);
        // `GetObject` counts from 0 in Lua too, while the array read directly counts from 1, so
        // `objects[1]` is its first entry.
        Assert.Equal("Icon", Eval("GameObject.Find('Panel'):GetComponent(typeof(SharedObjects)).objects[1].name"));
    }

    [Fact]
    public void The_battle_helper_is_found_on_the_game_manager_and_tuned_by_scripts()
    {
        Assert.Null(LuaHelper.GetBattleHelp());
        Assert.Equal(true, Eval("LuaHelper.GetBattleHelp() == nil"));
        // The lookup came back empty a moment ago and now succeeds, so a miss is not remembered.
        var help = GameObject.Find(ManagerName.Game)!.AddComponent<BattleHelp>();
        Assert.Same(help, LuaHelper.GetBattleHelp());
        Assert.Equal((true, 1, 999), (help.m_Open, help.m_MinDamage, help.m_MaxDamage));
        // The script changes the very component C# holds: its 999 + 1 shows as 1000 in the field.
        Lua.DoString("local h = LuaHelper.GetBattleHelp(); h.m_MinDamage = 5; h.m_MaxDamage = h.m_MaxDamage + 1; h.m_Open = false");
        Assert.Equal((false, 5, 1000), (help.m_Open, help.m_MinDamage, help.m_MaxDamage));
    }

    [Fact]
    public void String_callbacks_call_their_lua_function()
    {
        Lua.DoString("Got = {} function OnLink(s) Got[#Got + 1] = s end");
        var callback = DelegateUtil.StringDelegateFunc(Lua.GetFunction("OnLink"))!;
        callback("item:42");
        callback("人物");
        Assert.Equal("item:42,人物", Eval("table.concat(Got, ',')"));
        // No function gives no delegate rather than one that fails when called; nil from Lua
        // behaves the same.
        Assert.Null(DelegateUtil.StringDelegateFunc(null));
        // Made and called from a script too.
        Lua.DoString("local d = DelegateUtil.StringDelegateFunc(function(s) Got[#Got + 1] = 'lua ' .. s end); d('x')");
        Assert.Equal("item:42,人物,lua x", Eval("table.concat(Got, ',')"));
        Assert.Equal(true, Eval("DelegateUtil.StringDelegateFunc(nil) == nil"));
    }

    [Fact]
    public void A_turntable_turns_seven_degrees_a_second_about_its_own_up()
    {
        var go = new GameObject("Backdrop");
        // Rolled by 90 degrees, the object's own up points along -X, so a turn about the world's Y
        // would move that axis and fail the check below.
        go.transform.eulerAngles = new Vector3(0, 0, 90);
        var turn = go.AddComponent<RotateObject>();
        turn.rotate = false;
        RunFrames(60);
        // Turned back on when it started, and turning from that first frame on: 60 frames of 1/60 s.
        Assert.True(turn.rotate);
        var up = go.transform.up;
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), up) < 1e-4f, $"its up axis stays: {up}");
        // Forward starts along +Z and is perpendicular to the turning axis, so its angle to +Z
        // equals the turn: 60 · 1/60 s · 7 = 7 degrees.
        float angle = MathF.Acos(Vector3.Dot(go.transform.forward, Vector3.UnitZ)) * MathUtil.Rad2Deg;
        Assert.Equal(7f, angle, 2);
        turn.rotate = false;
        var held = go.transform.rotation;
        RunFrames(10);
        Assert.Equal(held, go.transform.rotation);
    }

    [Fact]
    public void Keep_alive_objects_survive_a_scene_change()
    {
        var kept = new GameObject("Kept");
        kept.AddComponent<DontDestroy>();
        var gone = new GameObject("Gone");
        // A frame passes before the scene change, so that the component has started by then.
        RunFrames(1);
        SceneManager.LoadSceneFromJson("""{ "objects": [ { "name": "Next" } ] }""", "Next");
        // Compared with `==` instead of `Assert.Null`: `gone` still holds a reference, and it is
        // the engine's operator that reports a destroyed object as null.
        Assert.True(kept != null);
        Assert.True(gone == null);
        Assert.NotNull(GameObject.Find("Next"));
    }

    [Fact]
    public void An_empty_button_draws_nothing_but_takes_clicks()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        // A click needs the canvas, its raycaster and an event system together. The 200 × 100 area
        // lies in the middle, where the mouse is placed.
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var area = new GameObject("Area", typeof(RectTransform), canvas.transform);
        ((RectTransform)area.transform).sizeDelta = new Vector2(200, 100);
        var empty = area.AddComponent<EmptyButton>();
        int clicks = 0;
        area.AddComponent<Button>().onClick.AddListener(() => clicks++);
        RunFrames(1);
        var device = (Kestrel.Engine.Rendering.NullGraphicsDevice)EngineLoop.Graphics;
        Assert.Equal(0, device.TrianglesThisFrame);
        Assert.True(empty.raycastTarget);

        var window = (HeadlessWindow)EngineLoop.Window;
        var centre = new Vector2(EngineLoop.Window.Width / 2f, EngineLoop.Window.Height / 2f);
        // Press and release go into separate frames, because a click is made of two changes of the
        // button's state at the same place.
        window.Next = s => { s.MoveMouse(centre); s.SetMouseButton(0, true); };
        RunFrames(1);
        window.Next = s => { s.MoveMouse(centre); s.SetMouseButton(0, false); };
        RunFrames(1);
        Assert.Equal(1, clicks);

        // The same rectangle as an image draws its quad.
        area.AddComponent<Image>();
        RunFrames(1);
        Assert.True(device.TrianglesThisFrame > 0);
    }

    [Fact]
    public void Scripts_add_dropdown_options_one_at_a_time()
    {
        var go = new GameObject("Choice", typeof(RectTransform));
        var dropdown = go.AddComponent<Dropdown>();
        var caption = new GameObject("Label", typeof(RectTransform), go.transform).AddComponent<Text>();
        dropdown.captionText = caption;
        Lua.SetGlobal("dd", dropdown);
        // Covers two ways of making an option, `New` and calling the type, and two ways of adding
        // it, as a method and through the extension class.
        Lua.DoString("""
            dd:AddOption(Dropdown.OptionData.New("Gold"))
            dd:AddOption(Dropdown.OptionData("Silver"))
            DropdownExtension.AddOption(dd, Dropdown.OptionData.New("Bronze"))
            """);
        Assert.Equal(["Gold", "Silver", "Bronze"], dropdown.options.Select(o => o.text));
        // The caption is refreshed by hand after the options are added; setting `value` later
        // updates it by itself. Values count from 0, so 2 is "Bronze".
        dropdown.RefreshShownValue();
        Assert.Equal("Gold", caption.text);
        Lua.DoString("dd.value = 2");
        Assert.Equal("Bronze", caption.text);

        var e = Assert.ThrowsAny<Exception>(() => Lua.DoString("dd:AddOption(nil)"));
        // The option is argument 2 because the colon call passes the dropdown as argument 1. The
        // rejected call leaves the list at three.
        Assert.Contains("bad argument #2 (OptionData expected, got nil)", e.Message);
        Assert.Equal(3, dropdown.options.Count);
    }
}
