/*
 * Provokes failures on each side of the language boundary, then checks the message, the traceback
 * and the condition of the state. Several tests share a helper that adds three Lua globals: fail
 * throws in C#, fail_soft raises an error through the callback state, and call runs a Lua function
 * from C#, which allows deep nesting. Inside a script pcall turns a failure into false and a
 * message; uncaught, it reaches C# as LuaException. A main stack top of 0, or a further chunk that
 * still computes 1 + 1, shows that the state survived.
 */
namespace Kestrel.Lua.Tests;

/// <summary>
/// Errors cross in both directions without unwinding through C#: a Lua error reaches C# as LuaException,
/// a C# exception reaches Lua as a Lua error that pcall catches. A crash here would end the test run.
/// </summary>
public class ErrorTests
{
    /// <summary>
    /// The caller owns the returned state and must dispose it. A callback finds its arguments in
    /// stack slots from 1 upwards and returns how many of the values it pushed are results.
    /// </summary>
    private static LuaState NewStateWithFailingCallbacks()
    {
        var lua = new LuaState();
        // ToString(1) also turns a number into text, so fail(5) gives "boom 5". The message that
        // reaches Lua can have further lines, so tests compare only its first line.
        lua.RegisterFunction("fail", s => throw new InvalidOperationException("boom " + s.ToString(1)));
        lua.RegisterFunction("fail_soft", s => s.Error("soft " + s.ToString(1)));
        lua.RegisterFunction("call", s =>
        {
            // The using declaration releases the function reference even when the call below
            // throws. A first argument that is not a function ends in the argument error.
            using var fn = s.ToFunction(1) ?? throw new LuaArgumentException("bad argument #1 (function expected)");
            // Slot 1 holds the function, so call(f, 7, 8) has Top 3 and two arguments, with slots
            // 2 and 3 going to indexes 0 and 1. They must be read before results are pushed,
            // because pushing raises Top.
            var args = new object?[s.Top - 1];
            for (int i = 2; i <= s.Top; i++) args[i - 2] = s.ToValue(i);
            var results = fn.Call(args);
            foreach (var r in results) s.PushValue(r);
            // Results were pushed in order, and this count tells Lua how many values at the top of
            // the stack to hand to the caller.
            return results.Length;
        });
        return lua;
    }

    [Fact]
    public void A_Lua_error_becomes_LuaException_with_message_and_traceback()
    {
        using var lua = new LuaState();
        lua.DoString("function inner() error('it broke') end function outer() inner() end", "@game.lua");
        using var outer = lua.GetFunction("outer")!;
        var e = Assert.Throws<LuaException>(() => outer.Call());
        Assert.Equal("game.lua:1: it broke", e.Message);
        // The trace names inner although that call is over when C# reads it, so it has to be
        // recorded before the Lua stack unwinds.
        Assert.StartsWith("stack traceback:", e.LuaStackTrace);
        Assert.Contains("in function 'inner'", e.LuaStackTrace);
        Assert.Contains("game.lua:1", e.LuaStackTrace);
        Assert.Equal(0, LuaTestUtil.MainStackTop(lua));
    }

    /// <summary>
    /// The rows cover a table without __tostring, one with it, and one whose __tostring fails and
    /// gets a fixed text instead. Level 0 makes error leave out the position. The last chunk is a
    /// syntax error, so it fails on loading and none of it runs.
    /// </summary>
    [Theory]
    [InlineData("error({ code = 1 })", "table: ")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom")]
    [InlineData("error(setmetatable({}, { __tostring = function() error('worse') end }))", "(error object is a table value)")]
    [InlineData("error('no position', 0)", "no position")]
    [InlineData("local x = nil; x.field = 1", "attempt to index local 'x' (a nil value)")]
    [InlineData("return 1 +", "'<eof>'")]
    public void Every_kind_of_error_value_gives_a_message(string chunk, string expected)
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString(chunk, "=chunk"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_CSharp_exception_is_a_Lua_error_at_the_calling_line_that_pcall_catches()
    {
        using var lua = NewStateWithFailingCallbacks();
        // pcall calls fail directly here, so there is no Lua line to blame and the message has no
        // position.
        var r = lua.DoString("local ok, e = pcall(fail, 'x') return ok, e", "@script.lua");
        Assert.Equal(false, r[0]);
        Assert.Equal("boom x", LuaTestUtil.FirstLine(r[1]));
        // Now a Lua function makes the call from the second line of the chunk, so the message
        // starts with "script.lua:2:".
        r = lua.DoString("local ok, e = pcall(function()\n fail('y')\n end) return ok, e", "@script.lua");
        Assert.Equal("script.lua:2: boom y", LuaTestUtil.FirstLine(r[1]));
        r = lua.DoString("local ok, e = pcall(function() fail_soft('z') end) return ok, e", "@soft.lua");
        // An error raised through s.Error is compared whole, with no need for FirstLine.
        Assert.Equal("soft.lua:1: soft z", r[1]);

        // Uncaught, it reaches C# with the original exception inside.
        var e = Assert.Throws<LuaException>(() => lua.DoString("fail('up')", "@top.lua"));
        Assert.Equal("top.lua:1: boom up", LuaTestUtil.FirstLine(e.Message));
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    [Fact]
    public void Thousands_of_errors_in_a_loop_leave_the_state_working()
    {
        using var lua = NewStateWithFailingCallbacks();
        // Each round catches three errors: a C# exception, a soft error and a plain Lua error, so
        // 5000 rounds must count 15000. Calling through pcall directly keeps positions out of the
        // messages, which lets the script compare the first two with exact text.
        var r = lua.DoString(@"
            local caught = 0
            for i = 1, 5000 do
              local ok, e = pcall(fail, i)
              if not ok and e:match('^[^\n]*') == 'boom ' .. i then caught = caught + 1 end
              ok, e = pcall(fail_soft, i)
              if not ok and e == 'soft ' .. i then caught = caught + 1 end
              ok, e = pcall(error, 'lua ' .. i)
              if not ok then caught = caught + 1 end
            end
            return caught");
        Assert.Equal(15000.0, r[0]);

        // Even numbers fail in Lua and odd ones in C#, so the two paths alternate on one state.
        // Only the end of the message is compared, because a position may stand before it.
        using var thrower = (LuaFunction)lua.DoString("return function(i) if i % 2 == 0 then error('even ' .. i) end fail(i) end")[0]!;
        for (int i = 0; i < 5000; i++)
        {
            var e = Assert.Throws<LuaException>(() => thrower.Call(i));
            Assert.EndsWith(i % 2 == 0 ? $"even {i}" : $"boom {i}", LuaTestUtil.FirstLine(e.Message));
        }
        Assert.Equal(0, LuaTestUtil.MainStackTop(lua));
        Assert.Equal(2.0, lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void Errors_cross_nested_calls_CSharp_Lua_CSharp_Lua()
    {
        using var lua = NewStateWithFailingCallbacks();
        // C# (DoString) -> Lua -> C# (call) -> Lua -> C# (fail) throws; each layer sees the error.
        var r = lua.DoString(@"
            local trail = {}
            local ok, e = pcall(call, function(depth)
              local ok2, e2 = pcall(call, function() fail('deep') end)
              trail[#trail + 1] = e2
              return call(function() return 'after ' .. tostring(ok2) end)
            end, 1)
            return ok, e, trail[1]", "@nest.lua");
        // The inner pcall handles the failure, so the outer call succeeds. Its result "after
        // false" carries ok2, and the caught message arrives through trail.
        Assert.Equal(true, r[0]);
        Assert.Equal("after false", r[1]);
        Assert.Contains("boom deep", (string)r[2]!);

        // The same error left uncaught travels out through every layer to C#.
        var e = Assert.Throws<LuaException>(() =>
            lua.DoString("call(function() call(function() call(function() error('bottom') end) end) end)", "@nest.lua"));
        Assert.Contains("bottom", e.Message);
        Assert.Equal(0, LuaTestUtil.MainStackTop(lua));
    }

    [Fact]
    public void Errors_inside_coroutines_end_the_coroutine_not_the_process()
    {
        using var lua = NewStateWithFailingCallbacks();
        // In the loop the first resume yields n back and the second runs on into fail. A round is
        // counted only if the yielded value, the failure, its message and the dead status are all
        // right. The final true given to find turns off pattern matching.
        var r = lua.DoString(@"
            local results = {}
            for i = 1, 1000 do
              -- a C# exception raised inside a coroutine
              local co = coroutine.create(function(n) coroutine.yield(n) fail(n) end)
              local ok1, v = coroutine.resume(co, i)
              local ok2, e = coroutine.resume(co)
              if ok1 and v == i and not ok2 and e:find('boom ' .. i, 1, true) and coroutine.status(co) == 'dead' then
                results[#results + 1] = true
              end
            end
            -- a Lua error raised inside a coroutine called from C# inside a coroutine
            local co = coroutine.wrap(function() return call(function() error('inner lua') end) end)
            local ok, e = pcall(co)
            -- C# calls Lua from inside a coroutine; the Lua side yields across the C# frame: an error, not a crash
            local co2 = coroutine.create(function() return call(function() coroutine.yield(1) end) end)
            local ok3, e3 = coroutine.resume(co2)
            return #results, ok, e, ok3, e3");
        // One entry for each of the 1000 rounds means that no coroutine behaved differently.
        Assert.Equal(1000.0, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("inner lua", (string)r[2]!);
        Assert.Equal(false, r[3]);
        // A C# frame cannot be suspended together with the coroutine, so Lua refuses the yield and
        // the resume returns false with this message.
        Assert.Contains("yield across", (string)r[4]!);
    }

    [Fact]
    public void A_coroutine_resumed_from_CSharp_reports_its_error_with_its_traceback()
    {
        using var lua = NewStateWithFailingCallbacks();
        using var body = (LuaFunction)lua.DoString("return function() coroutine.yield('first') fail('in co') end", "@co.lua")[0]!;
        using var co = lua.CreateThread(body);
        // The first resume stops at the yield; the second continues from there into fail, which
        // ends the coroutine.
        Assert.Equal(new object?[] { "first" }, co.Resume(out _));
        var e = Assert.Throws<LuaException>(() => co.Resume(out _));
        Assert.Contains("boom in co", e.Message);
        // The trace shows the coroutine's own stack, where the failing line is, not that of the
        // code that resumed it.
        Assert.Contains("co.lua:1", e.LuaStackTrace);
        Assert.Equal("dead", co.Status);
    }

    [Fact]
    public void Runaway_recursion_between_Lua_and_CSharp_is_an_error()
    {
        using var lua = NewStateWithFailingCallbacks();
        // The function has no end condition, and each level adds both a Lua call and a C# call.
        // The limit has to stop it before the native stack runs out, because .NET cannot catch
        // that and the process would end.
        var r = lua.DoString("local function down(n) return call(down, n + 1) end return pcall(down, 1)");
        Assert.Equal(false, r[0]);
        Assert.Contains("stack overflow", (string)r[1]!);
        Assert.Equal(2.0, lua.DoString("return 1 + 1")[0]);
    }

    [Fact]
    public void A_failing_finalizer_is_reported_while_CSharp_allocates()
    {
        using var lua = new LuaState();
        lua.RegisterFunction("churn", s =>
        {
            // Popping each string at once keeps the stack flat while the strings become garbage,
            // which gives the collector work inside the callback.
            for (int i = 0; i < 300_000; i++) { s.PushString("garbage " + i); s.Pop(); }
            return 0;
        });
        // A finalizer has no caller that could catch its error, so the report is looked for in the
        // log.
        string log = LuaTestUtil.CaptureLog(() =>
        {
            // newproxy(true) creates a userdata with its own metatable, where __gc can be set.
            // Each p is garbage once its round ends. The counter goes up before the error, so a
            // failing finalizer is still counted.
            lua.DoString(@"
                gc_runs = 0
                for i = 1, 20 do
                  local p = newproxy(true)
                  getmetatable(p).__gc = function() gc_runs = gc_runs + 1; error('finalizer ' .. i) end
                end");
            // Collection steps now run inside C# callbacks and inside top-level C# pushes.
            lua.DoString("churn()");
            using var t = lua.NewTable();
            // The keys repeat after 1000, so the table stays small while replaced values turn into
            // garbage.
            for (int i = 0; i < 300_000; i++) t.RawSet("k" + (i % 1000), "v" + i);
            // The forced collection runs the finalizers still waiting, which makes the count of
            // exactly 20 dependable.
            lua.CollectGarbage();
        });
        Assert.Equal(20.0, lua.GetGlobal("gc_runs"));
        Assert.Contains("error in __gc metamethod", log);
        Assert.Contains("finalizer", log);
    }

    [Fact]
    public void Misuse_from_CSharp_is_refused_before_it_reaches_Lua()
    {
        // There is no using declaration because the test closes the state itself, partway through.
        var lua = new LuaState();
        using var f = (LuaFunction)lua.DoString("return function() end")[0]!;
        Exception? fromOtherThread = null;
        // Record.Exception keeps the exception from ending the process on the other thread, and
        // Join ensures that it is stored before the check reads it.
        var other = new Thread(() => fromOtherThread = Record.Exception(() => lua.DoString("return 1")));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(fromOtherThread);
        // A raw LuaCallback is refused as a value; RegisterFunction is the way in for one.
        Assert.Throws<ArgumentException>(() => lua.SetGlobal("x", (LuaCallback)(_ => 0)));
        // The callback tries to close the state that is running it. The refusal travels back as a
        // Lua error, and the state stays open until the Dispose below.
        lua.RegisterFunction("close_me", s => { s.State.Dispose(); return 0; });
        var e = Assert.Throws<LuaException>(() => lua.DoString("close_me()"));
        Assert.Contains("cannot be closed from inside", e.Message);
        lua.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
        // Releasing a reference after its state has closed must not throw, and the using
        // declaration repeats it when the method ends.
        f.Dispose();
    }
}
