/*
 * Follows a LuaManager from the state it has on creation, through InitStart running Main.lua and
 * attaching the frame driver, to Close or destruction. Start covers the usual path by installing
 * scripts, creating the manager and starting it; tests of a failing start or of the time before it
 * create the manager themselves. Outcomes are read from Lua globals, thrown exceptions and
 * captured log lines. A closed manager remains as an object whose lua, loader and loop are null.
 */
using Kestrel.Engine;
using Kestrel.Engine.Windowing;
using Kestrel.Lua;

namespace Kestrel.Host.Tests.Script;

/// <summary>The Lua manager's start, calls into Lua, application events and close.</summary>
public sealed class LuaManagerTests : HostTest
{
    private readonly ScriptRig m_Rig = new();
    private readonly LogCapture m_Log = new();

    public override void Dispose()
    {
        m_Log.Dispose();
        base.Dispose();
        m_Rig.Dispose();
    }

    /// <summary>
    /// The headless window lets a test set the minimized and focused states directly; the events
    /// follow in the next frame.
    /// </summary>
    private static HeadlessWindow Window => (HeadlessWindow)EngineLoop.Window;

    /// <summary>
    /// Install must come first, because it picks the script source and writes the files that
    /// InitStart reads. Main has already run when this returns.
    /// </summary>
    private LuaManager Start(Dictionary<string, string> scripts)
    {
        m_Rig.Install(ScriptSource.Folders, scripts);
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        return luaMgr;
    }

    [Fact]
    public void The_state_has_the_modules_in_their_places_before_anything_runs()
    {
        var luaMgr = ScriptRig.CreateManager();
        // An entry in preload is true when the module has a loader waiting and has not been loaded
        // yet. The require of "pb" stands last, since it would change that result. The safe
        // decoder returns nil and a message for the broken text "{" instead of raising an error,
        // so its second value is not nil.
        var r = luaMgr.lua!.DoString("""
            local preload = {}
            for _, name in ipairs({ "pb", "pb.io", "pb.buffer", "pb.conv", "pb.slice" }) do
              preload[#preload + 1] = type(package.preload[name]) == "function" and package.loaded[name] == nil
            end
            return table.concat({ tostring(preload[1]), tostring(preload[5]) }, ","),
              type(protobuf_c), type(lpeg), type(bit), type(package.loaded["cjson"]), type(package.loaded["cjson.safe"]),
              require("cjson").encode({ 1, 2 }), select(2, require("cjson.safe").decode("{")) ~= nil, type(require("pb").decode)
            """);
        Assert.Equal(new object?[] { "true,true", "table", "table", "table", "table", "table", "[1,2]", true, "function" }, r);
        Assert.Null(luaMgr.loop);
    }

    [Fact]
    public void Main_is_called_once_and_the_driver_is_attached_after_it()
    {
        // The chunk sets Calls to 0 and Main adds 1, so 1 after three frames shows that frames do
        // not call Main again. Args is 0 because Main gets no arguments.
        var luaMgr = Start(new() { ["Main.lua"] = "Calls = 0 function Main(...) Calls = Calls + 1 Args = select('#', ...) end" });
        Assert.NotNull(luaMgr.loop);
        RunFrames(3);
        Assert.Equal(1.0, luaMgr.lua!.GetGlobal("Calls"));
        Assert.Equal(0.0, luaMgr.lua.GetGlobal("Args"));
    }

    /// <summary>
    /// The cases fail at different stages: inside Main, while the file's top level runs, and while
    /// it is compiled. The last is recognised by the script name and line number in front of the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("function Main() error('boom in Main') end", "boom in Main")]
    [InlineData("error('boom at load')", "boom at load")]
    [InlineData("function Main( end", "Main.lua:1:")]
    public void A_script_error_in_Main_stops_the_start_before_the_driver_is_attached(string main, string expected)
    {
        m_Rig.Install(ScriptSource.Folders, new Dictionary<string, string> { ["Main.lua"] = main });
        var luaMgr = ScriptRig.CreateManager();
        var e = Assert.Throws<LuaException>(luaMgr.InitStart);
        Assert.Contains(expected, e.Message);
        Assert.Null(luaMgr.loop);
    }

    [Fact]
    public void A_missing_Main_lua_is_an_error_naming_where_it_was_looked_for()
    {
        // Another script is installed so that the folder exists and just the file is missing.
        m_Rig.Install(ScriptSource.Folders, new Dictionary<string, string> { ["Other.lua"] = "" });
        var luaMgr = ScriptRig.CreateManager();
        var e = Assert.Throws<LuaException>(luaMgr.InitStart);
        Assert.Contains($"cannot open script 'Main.lua'", e.Message);
        Assert.Contains(m_Rig.FrameworkLua + "/Main.lua", e.Message);
    }

    [Fact]
    public void CallFunction_passes_arguments_and_results_and_a_missing_function_is_null()
    {
        var luaMgr = Start(new() { ["Main.lua"] = "Game = { } function Game.Sum(a, b) return a + b, 'sum' end function Game.Fail() error('failed here') end" });
        // The integers 2 and 3 come back as the double 5.0, and a function's several results fill
        // one array in order.
        Assert.Equal(new object?[] { 5.0, "sum" }, luaMgr.CallFunction("Game.Sum", 2, 3));
        Assert.Null(luaMgr.CallFunction("Game.Missing"));
        // A missing table on the way to the function counts as a missing function and gives null.
        // An error raised inside a function that exists is thrown instead, so a caller can tell
        // the two apart.
        Assert.Null(luaMgr.CallFunction("NoTable.Missing", 1));
        Assert.Contains(m_Log.Lines, l => l.type == LogType.Warning && l.text == "Lua function Game.Missing not exists");
        // CallMethod takes the table and function names apart and finds the registered manager
        // itself; the call is otherwise the same as "Game.Sum".
        Assert.Equal(new object?[] { 7.0, "sum" }, Util.CallMethod("Game", "Sum", 3, 4));
        Assert.Null(Util.CallMethod("Game", "Nothing"));
        var e = Assert.Throws<LuaException>(() => luaMgr.CallFunction("Game.Fail"));
        Assert.Contains("failed here", e.Message);
    }

    [Fact]
    public void Without_a_Lua_manager_CallMethod_returns_null()
    {
        Assert.Null(Util.CallMethod("Game", "OnInitOK"));
    }

    [Fact]
    public void Pause_and_focus_reach_the_game_only_when_it_defines_the_functions()
    {
        var luaMgr = ScriptRig.CreateManager();
        // Before InitStart and before the game defined anything: only the lookup's log line.
        Window.IsMinimized = true;
        RunFrames(1);
        Assert.Contains(m_Log.Lines, l => l.text == "Lua function OnApplicationPause not exists");

        // Just the pause function is defined at this point, so the next frame notes "pause false"
        // while the loss of focus leaves a log line.
        luaMgr.lua!.DoString("Events = {} function OnApplicationPause(p) Events[#Events + 1] = 'pause ' .. tostring(p) end");
        Window.IsMinimized = false;
        Window.IsFocused = false;
        RunFrames(1);
        luaMgr.lua.DoString("function OnApplicationFocus(f) Events[#Events + 1] = 'focus ' .. tostring(f) end");
        Window.IsFocused = true;
        Window.IsMinimized = true;
        RunFrames(1);
        // The earlier loss of focus is absent because its function was defined after that frame.
        // In the last frame focus is delivered before pause.
        Assert.Equal("pause false,focus true,pause true", luaMgr.lua.DoString("return table.concat(Events, ',')")[0]);
        Assert.Contains(m_Log.Lines, l => l.text == "Lua function OnApplicationFocus not exists");

        // With no state nothing happens at all.
        luaMgr.Close();
        // Cleared so that the final assert covers just the frame after Close, in which both window
        // states change again.
        m_Log.Lines.Clear();
        Window.IsMinimized = false;
        Window.IsFocused = false;
        RunFrames(1);
        Assert.Empty(m_Log.Lines);
    }

    [Fact]
    public void Close_disposes_the_state_and_afterwards_calls_do_nothing()
    {
        var luaMgr = Start(new() { ["Main.lua"] = "function Main() end function Ping() return 1 end" });
        // Held separately, since Close sets luaMgr.lua to null and the state could no longer be
        // asked.
        var state = luaMgr.lua!;
        luaMgr.Close();
        Assert.True(state.IsDisposed);
        Assert.Null(luaMgr.lua);
        Assert.Null(luaMgr.loader);
        Assert.Null(luaMgr.loop);
        Assert.Null(luaMgr.CallFunction("Ping"));
        // Collecting garbage and closing again are harmless without a state, whereas running a
        // file or starting again throws.
        luaMgr.LuaGC();
        luaMgr.Close();
        Assert.Throws<InvalidOperationException>(() => luaMgr.DoFile("Main.lua"));
        Assert.Throws<InvalidOperationException>(luaMgr.InitStart);
    }

    [Fact]
    public void Close_called_from_a_script_takes_effect_without_closing_the_state_under_the_running_call()
    {
        var luaMgr = Start(new() { ["Main.lua"] = "function Main() end" });
        var state = luaMgr.lua!;
        state.RegisterFunction("CloseHost", _ => { luaMgr.Close(); return 0; });
        // The assignment after CloseHost still runs in the same state. The manager drops its
        // reference at once, but disposal waits for the next frame, when the script call has
        // returned; disposing earlier would free the state under its own caller.
        state.DoString("CloseHost() AfterClose = true");
        Assert.Null(luaMgr.lua);
        Assert.False(state.IsDisposed);
        RunFrames(1);
        Assert.True(state.IsDisposed);
    }

    [Fact]
    public void Destroying_the_manager_closes_the_state()
    {
        var luaMgr = Start(new() { ["Main.lua"] = "function Main() end" });
        var state = luaMgr.lua!;
        EngineObject.Destroy(luaMgr);
        RunFrames(1);
        Assert.True(state.IsDisposed);
    }
}
