/*
 * Checks which Lua callbacks a form gets, in what order and with which arguments. The constructor
 * loads a scene with one group and a script whose UIManager functions each append a line to the
 * Lua table Calls. The script's Open function builds a form, sets its user data and adds it to a
 * group. The tests open forms that way, run frames to let the callbacks fire, and compare the
 * recorded lines.
 */
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Lua;
using static Kestrel.Host.Tests.UI.Forms.FormsScene;

namespace Kestrel.Host.Tests.UI.Forms;

/// <summary>A form's life as the Lua UI manager sees it, with forms made and placed by Lua.</summary>
public sealed class FormCallbackTests : FormsTest
{
    /// <summary>
    /// The data and open callbacks note whether they received the very table Expected: Lua compares
    /// tables by reference, so a copy with the same title would be noted as false.
    /// </summary>
    private const string UIManagerScript = """
        Calls = {}
        local function note(text) Calls[#Calls + 1] = text end
        UIManager = {}
        function UIManager.OnUIInit(go, name, logic) note("init " .. name .. " " .. go.name .. " " .. tostring(logic.Depth)) end
        function UIManager.OnUIDataInit(go, name, data) note("data " .. name .. " " .. tostring(data == Expected)) end
        function UIManager.OnUIOpen(go, name, data) note("open " .. name .. " " .. tostring(data == Expected)) end
        function UIManager.OnUIRegisterEvent(go, name) note("events " .. name) end
        function UIManager.OnUIDestroy(go, name) note("destroy " .. name) end

        Expected = { title = "bag" }
        function Open(name, group)
          local go = GameObject(name, typeof(RectTransform))
          local logic = go:AddComponent(typeof(UIFormLogic))
          logic.UserData = Expected
          assert(UIFormManager.Instance:AddUI(group, go))
          return go
        end
        """;

    public FormCallbackTests()
    {
        Load("""[{ "m_Name": "Normal", "m_Depth": 1 }]""");
        Lua.DoString(UIManagerScript);
    }

    /// <summary>
    /// Reading has a side effect: the table is emptied, so each read covers only the calls since
    /// the last one, and an empty string means there were none.
    /// </summary>
    private string Calls => (string)Lua.DoString("local s = table.concat(Calls, ', ') Calls = {} return s")[0]!;

    [Fact]
    public void A_form_reports_init_data_open_and_events_in_its_first_frame_and_destroy_when_removed()
    {
        var go = (GameObject)Eval("Open('BagPanel(Clone)', 'Normal')")!;
        Assert.Equal("", Calls); // nothing before the form's first frame
        RunFrames(1);
        Assert.Equal("init BagPanel BagPanel(Clone) 100, data BagPanel true, open BagPanel true, events BagPanel", Calls);
        RunFrames(2);
        Assert.Equal("", Calls);

        var logic = go.GetComponent<UIFormLogic>()!;
        // Fetched before the removal, so that the handle can still be examined once the form is
        // gone.
        var data = (LuaTable)logic.UserData!;
        Assert.Equal(true, Lua.DoString("return UIFormManager.Instance:RemoveUI(GameObject.Find('BagPanel(Clone)'))")[0]);
        Assert.Equal("destroy BagPanel", Calls);
        // The variable still holds a reference; the engine's own equality reports a destroyed
        // object as null.
        Assert.True(go == null);
        Assert.False(data.IsAlive); // the host's reference to the user data is released
    }

    /// <summary>
    /// Blanks before the mark are kept, so "My (Clone) Shop" gives "My " and its line starts with
    /// "init My  My (Clone) Shop", with two spaces. A name that is only the mark becomes empty.
    /// </summary>
    [Theory]
    [InlineData("Shop(Clone)", "Shop")]
    [InlineData("Shop", "Shop")]
    [InlineData("Shop(Clone)(Clone)", "Shop")]
    [InlineData("(Clone)", "")]
    [InlineData("My (Clone) Shop", "My ")]
    public void The_form_name_lua_gets_is_cut_before_the_first_clone_mark(string objectName, string expected)
    {
        Eval($"Open('{objectName}', 'Normal')");
        RunFrames(1);
        Assert.StartsWith($"init {expected} {objectName} ", Calls);
    }

    [Fact]
    public void Missing_callbacks_are_skipped_and_the_module_is_a_script_setting()
    {
        // Other defines OnUIOpen alone, so the remaining steps find no function and just one line
        // is recorded.
        Lua.DoString("""
            Other = { OnUIOpen = function(go, name) Calls[#Calls + 1] = "other open " .. name end }
            UIFormLogic.s_LuaUIManager = "Other"
            """);
        Assert.Equal("Other", UIFormLogic.s_LuaUIManager);
        var go = (GameObject)Eval("Open('Quest', 'Normal')")!;
        RunFrames(1);
        Assert.Equal("other open Quest", Calls);
        Assert.True(Logged(LogType.Warning, "Lua function Other.OnUIInit not exists"));
        // OnUIDestroy is missing too, and the form must still be destroyed.
        UIFormManager.Instance!.RemoveUI(go);
        Assert.True(go == null);
    }

    [Fact]
    public void A_form_closed_by_its_own_init_callback_gets_no_further_callbacks()
    {
        // The wrapper calls the recording function first, so "init" is noted before the form
        // removes itself. The data, open and event steps due in the same frame must then be left
        // out.
        Lua.DoString("""
            local init = UIManager.OnUIInit
            function UIManager.OnUIInit(go, name, logic) init(go, name, logic) UIFormManager.Instance:RemoveUI(go) end
            """);
        Eval("Open('Notice', 'Normal')");
        RunFrames(1);
        Assert.Equal("init Notice Notice 100, destroy Notice", Calls);
    }

    [Fact]
    public void A_lua_error_in_a_callback_is_reported_and_the_game_goes_on()
    {
        // Both forms call this failing function; neither may be destroyed by the error, and "init
        // Fine" must still be recorded.
        Lua.DoString("function UIManager.OnUIOpen() error('open failed') end");
        var go = (GameObject)Eval("Open('Broken', 'Normal')")!;
        var other = (GameObject)Eval("Open('Fine', 'Normal')")!;
        RunFrames(1);
        // The list is locked so that a writer taking the same lock cannot change it during the
        // search.
        lock (Logs.Lines) Assert.Contains(Logs.Lines, l => l.type == LogType.Exception && l.text.Contains("open failed"));
        Assert.Contains("init Fine", Calls);
        Assert.True(go != null && other != null);
    }

    [Fact]
    public void Replacing_the_user_data_releases_the_old_table()
    {
        var go = (GameObject)Eval("Open('Hero', 'Normal')")!;
        var logic = go.GetComponent<UIFormLogic>()!;
        var first = (LuaTable)logic.UserData!;
        Lua.DoString("GameObject.Find('Hero'):GetComponent(typeof(UIFormLogic)).UserData = 42");
        // Only the host's handle is released; the Lua global Expected still holds the table
        // itself.
        Assert.False(first.IsAlive);
        // Lua numbers arrive as doubles, hence 42.0.
        Assert.Equal(42.0, logic.UserData);
        RunFrames(1);
        // The callback gets the value held at the first frame, 42, which is not Expected.
        Assert.Contains("data Hero false", Calls);
    }
}
