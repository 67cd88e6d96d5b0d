/*
 * Checks the path of a script error from Lua to the log and to ScriptErrors, including the file
 * and line taken from its text. The constructor starts a headless engine and subscribes to the
 * static error and log events, whose handlers collect into two lists that the tests inspect.
 * Errors arrive by a direct Report call, from a component's Start, or from per-frame handlers and
 * coroutines as frames are run by hand. Dispose has to undo the subscriptions, because the events
 * outlive the test instance.
 */
using Kestrel.Engine;

namespace Kestrel.Lua.Tests;

/// <summary>Every uncaught script error is logged with its Lua traceback, counted and raised with its script position.</summary>
public sealed class ScriptErrorsTests : IDisposable
{
    private readonly LuaState m_Lua;
    private readonly List<ScriptError> m_Raised = [];
    private readonly List<(string text, string stack, LogType type)> m_Log = [];

    public ScriptErrorsTests()
    {
        // A fixed simulated frame time makes each RunFrame advance by 1/60 second, whatever the
        // machine's speed.
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        m_Lua = new LuaState();
        // The count is static, so errors from an earlier test would otherwise be included in it.
        ScriptErrors.ResetCount();
        ScriptErrors.Raised += OnRaised;
        Log.messageReceivedThreaded += OnLog;
    }

    public void Dispose()
    {
        Log.messageReceivedThreaded -= OnLog;
        ScriptErrors.Raised -= OnRaised;
        // The engine stops before the state is disposed, so no component is run against a closed
        // state.
        EngineLoop.Shutdown();
        m_Lua.Dispose();
    }

    private void OnRaised(ScriptError e)
    {
        lock (m_Raised) m_Raised.Add(e);
    }

    private void OnLog(string text, string stack, LogType type)
    {
        // The log event can be raised off the main thread, and List is not safe for concurrent
        // adds.
        lock (m_Log) m_Log.Add((text, stack, type));
    }

    [Theory]
    [InlineData("Logic/UI/ShopForm.lua:12: attempt to index a nil value", "", "Logic/UI/ShopForm.lua", 12)]
    [InlineData("UpdateBeat: Logic/Game.lua:3: boom", "", "Logic/Game.lua", 3)]
    [InlineData("[string \"chunk\"]:2: oops", "", "[string \"chunk\"]", 2)]
    // The runtime's own script is where the error was caught; the traceback names the game's line.
    [InlineData("kestrel/base.lua:80: bad", "stack traceback:\n\t[C]: in function 'error'\n\tMain.lua:7: in function <Main.lua:5>", "Main.lua", 7)]
    [InlineData("error object is a table", "", null, 0)]
    public void The_script_position_comes_from_the_message_or_else_the_traceback(string message, string traceback, string? file, int line)
    {
        var e = ScriptError.From("", message, traceback);
        Assert.Equal((file, line), (e.File, e.Line));
        Assert.Equal(file is null ? "" : $"{file}:{line}", e.Location);
    }

    [Fact]
    public void A_reported_error_is_logged_once_with_the_traceback_as_its_stack_and_raised()
    {
        var e = Assert.Throws<LuaException>(() => m_Lua.DoString("local function inner() error('deep down') end\ninner()", "@Logic/Deep.lua"));
        ScriptErrors.Report("click handler of 'Buy'", e);

        var entry = Assert.Single(m_Log, l => l.text.Contains("deep down"));
        Assert.Equal(LogType.Exception, entry.type);
        Assert.Equal("click handler of 'Buy': Logic/Deep.lua:1: deep down", entry.text);
        Assert.StartsWith("stack traceback:", entry.stack);
        Assert.Contains("Logic/Deep.lua:2", entry.stack);
        var raised = Assert.Single(m_Raised);
        Assert.Equal(("click handler of 'Buy'", "Logic/Deep.lua:1"), (raised.Where, raised.Location));
        // Catching the exception in C# did not count it; the single Report call did.
        Assert.Equal(1, ScriptErrors.Count);
    }

    [Fact]
    public void A_Lua_error_that_reaches_the_engine_as_an_exception_is_reported_with_its_traceback()
    {
        using var fn = (LuaFunction)m_Lua.DoString("return function() local t = nil; return t.field end", "@Logic/Shop.lua")[0]!;
        var go = new GameObject("Caller");
        go.AddComponent<CallsLuaOnStart>().Function = fn;
        // Start runs during this frame, and the exception leaves it uncaught for the engine to
        // handle.
        EngineLoop.RunFrame();

        var raised = Assert.Single(m_Raised);
        Assert.Equal("Logic/Shop.lua:1", raised.Location);
        Assert.Contains("attempt to index", raised.Message);
        // Filtering on both types makes Single fail if the error were also logged a second time as
        // a plain error.
        var entry = Assert.Single(m_Log, l => l.type is LogType.Error or LogType.Exception);
        Assert.Equal(LogType.Exception, entry.type);
        Assert.StartsWith("stack traceback:", entry.stack);
        Assert.DoesNotContain("LuaException:", entry.text);
    }

    [Fact]
    public void Errors_in_per_frame_handlers_and_coroutines_are_reported_with_their_positions()
    {
        var host = new GameObject("LuaHost");
        // The component serves just as the host here: its Function stays null, so its Start does
        // nothing.
        LuaRuntime.Start(m_Lua, host.AddComponent<CallsLuaOnStart>());
        var looper = host.AddComponent<LuaLooper>();
        looper.luaState = m_Lua;
        m_Lua.DoString("""
            UpdateBeat:Add(function() error('every frame') end)
            coroutine.start(function() coroutine.step(1) error('after a step') end)
            """, "@Logic/Loop.lua");
        EngineLoop.RunFrame();
        // The coroutine waits one step before it fails, so one frame is not enough. The update
        // handler may fail in each frame, hence the Distinct below.
        EngineLoop.RunFrame();

        string[] where = [.. m_Raised.Select(e => e.Location + " " + e.Message).Distinct()];
        // The position appears twice because the string joins Location with a Message that already
        // contains it.
        Assert.Contains("Logic/Loop.lua:1 UpdateBeat: Logic/Loop.lua:1: every frame", where);
        Assert.Contains(where, w => w.StartsWith("Logic/Loop.lua:2 coroutine error: Logic/Loop.lua:2: after a step", StringComparison.Ordinal));
        Assert.All(m_Log.Where(l => l.type is LogType.Error or LogType.Exception), l => Assert.StartsWith("stack traceback:", l.stack));
    }

    private sealed class CallsLuaOnStart : Behaviour
    {
        public LuaFunction? Function { get; set; }

        /// <summary>
        /// Nothing is caught here, so a Lua error passes to the engine as a LuaException.
        /// </summary>
        protected override void Start() => Function?.Call();
    }
}
