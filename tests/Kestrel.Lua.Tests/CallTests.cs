/*
 * Covers calls across the C#/Lua boundary in both directions: C# calling Lua functions through
 * LuaFunction, and Lua calling registered or created C# callbacks. Each test builds its own
 * LuaState, loads a small script, and compares results as doubles, strings, booleans or null,
 * since integers come back as double. The call tests also check that the main stack top is 0
 * afterwards, because a value left behind by a successful or failed call would pile up over time.
 */
namespace Kestrel.Lua.Tests;

public class CallTests
{
    [Fact]
    public void CSharp_calls_Lua_with_arguments_and_gets_every_result()
    {
        using var lua = new LuaState();
        lua.DoString("function spread(...) return select('#', ...), ... end");
        using var spread = lua.GetFunction("spread")!;
        // The first result is the argument count: 3, because the nil in the middle still counts
        // and keeps its place.
        Assert.Equal(new object?[] { 3.0, 1.0, null, "x" }, spread.Call(1, null, "x"));
        Assert.Equal(new object?[] { 0.0 }, spread.Call());
        Assert.Equal(0, LuaTestUtil.MainStackTop(lua));
    }

    [Fact]
    public void A_typed_call_that_fails_at_any_step_leaves_the_stack_as_it_was()
    {
        using var lua = new LuaState();
        using var other = new LuaState();
        using var foreign = other.NewTable();
        lua.DoString("function add(a, b) if a == 'fail' then error('refused') end return a + b end function big() return 300 end");
        using var add = lua.GetFunction("add")!;
        using var big = lua.GetFunction("big")!;
        // Each entry fails at a different step, so a different number of values is already on the
        // stack when the exception leaves. In the second, for example, 1 comes before the argument
        // that is refused.
        var failures = new (Type expected, Action call)[]
        {
            (typeof(LuaException), () => add.Invoke<string, double, double>("fail", 2)),                 // the Lua function raises
            (typeof(ArgumentException), () => add.Invoke<double, LuaCallback, double>(1, _ => 0)),       // an argument cannot be pushed
            (typeof(InvalidOperationException), () => add.Run<double, LuaTable>(1, foreign)),            // a value of another state
            (typeof(OverflowException), () => big.Invoke<byte>()),                                       // the result does not fit
        };
        foreach (var (expected, call) in failures)
        {
            // IsType demands the exact exception class, so a derived exception would fail here.
            Assert.IsType(expected, Record.Exception(call));
            Assert.Equal(0, LuaTestUtil.MainStackTop(lua));
        }
        // The same function handle still works after its failures: 2 + 3 gives 5.
        Assert.Equal(5.0, add.Invoke<double, double, double>(2, 3));
        Assert.Equal(0, LuaTestUtil.MainStackTop(lua));
    }

    [Fact]
    public void Lua_calls_CSharp_with_arguments_and_gets_every_result()
    {
        using var lua = new LuaState();
        lua.RegisterFunction("sum_and_count", s =>
        {
            // Inside a callback the arguments sit in slots 1 to Top, so Top must be read before
            // anything is pushed.
            int n = s.Top;
            double sum = 0;
            for (int i = 1; i <= n; i++) sum += s.ToNumber(i);
            s.PushNumber(sum);
            s.PushInteger(n);
            s.PushString(n == 0 ? "none" : "some");
            // The returned number says how many of the pushed values are results; the arguments
            // below them are not returned.
            return 3;
        });
        lua.RegisterFunction("nothing", _ => 0);
        var results = lua.DoString(@"
            local a, b, c = sum_and_count(1, 2, 3.5)
            local d, e, f = sum_and_count()
            return a, b, c, d, e, f, select('#', nothing()), select('#', sum_and_count(1))");
        Assert.Equal(new object?[] { 6.5, 3.0, "some", 0.0, 0.0, "none", 0.0, 3.0 }, results);
    }

    /// <summary>
    /// The callback pushes 1, 2, 3 and returns 3 in all three cases. The expected text is the count
    /// Lua sees followed by the values: Any passes all three, One keeps the first, None leaves
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(LuaResults.Any, "3 1 2 3")]
    [InlineData(LuaResults.One, "1 1")]
    [InlineData(LuaResults.None, "0")]
    public void A_fixed_result_count_shapes_what_Lua_receives_and_errors_still_raise(LuaResults shape, string expected)
    {
        using var lua = new LuaState();
        lua.RegisterFunction("three", s =>
        {
            if (s.ToBoolean(1)) throw new InvalidOperationException("asked to fail");
            s.PushNumber(1); s.PushNumber(2); s.PushNumber(3);
            return 3;
        }, shape);
        var r = lua.DoString(@"
            local function count(...) return select('#', ...), ... end
            local parts = { count(three(false)) }
            for i = 1, #parts do parts[i] = tostring(parts[i]) end
            local ok, e = pcall(function() three(true) end)
            return table.concat(parts, ' '), ok, e", "@shape.lua");
        Assert.Equal(expected, r[0]);
        Assert.Equal(false, r[1]);
        Assert.Equal("shape.lua:5: asked to fail", LuaTestUtil.FirstLine(r[2]));
    }

    [Fact]
    public void A_callback_reads_tables_and_functions_and_calls_back_into_Lua()
    {
        using var lua = new LuaState();
        lua.RegisterFunction("map", s =>
        {
            using var list = s.ToTable(1) ?? throw new LuaArgumentException("bad argument #1 (table expected)");
            using var fn = s.ToFunction(2) ?? throw new LuaArgumentException("bad argument #2 (function expected)");
            using var result = s.State.NewTable();
            // Lua tables count from 1, so the loop includes Length. Call returns an array of
            // results, of which the first is stored.
            for (int i = 1; i <= list.Length; i++) result[i] = fn.Call(list[i])[0];
            s.PushValue(result);
            return 1;
        });
        var r = lua.DoString("local t = map({ 1, 2, 3 }, function(x) return x * 10 end) return #t, t[1], t[3]");
        Assert.Equal(new object?[] { 3.0, 10.0, 30.0 }, r);
    }

    [Fact]
    public void A_CSharp_function_created_once_can_be_stored_and_called_later_from_Lua()
    {
        using var lua = new LuaState();
        int calls = 0;
        using var counter = lua.CreateFunction(_ => { calls++; return 0; });
        using var handlers = lua.NewTable();
        lua.SetGlobal("handlers", handlers);
        // The table is changed after it became a global; the script still sees the entry because
        // both refer to one table.
        handlers["tick"] = counter;
        lua.DoString("for i = 1, 10 do handlers.tick() end");
        Assert.Equal(10, calls);
    }
}
