/*
 * Checks how values change kind on their way from C# into Lua and back. Each test opens its own
 * LuaState, obtains functions, tables or threads from it, and compares what C# then reads. Untyped
 * results arrive as an object array counted from 0, with Lua numbers as double, while Invoke
 * converts to the type asked for. The references are declared after the state, so their using
 * declarations release them before the state closes.
 */
namespace Kestrel.Lua.Tests;

public class ConversionTests
{
    private enum Level { Low = 1, High = 7 }

    /// <summary>
    /// A row holds the value sent, the name Lua's type() must give it, and the value expected back.
    /// Numbers return as double, so 42 becomes 42.0 and Level.High 7.0, and a char returns as a
    /// string of one character. 9007199254740992 is 2^53, the end of the range in which every
    /// integer has an exact double.
    /// </summary>
    public static TheoryData<object?, string, object?> RoundTrips => new()
    {
        { null, "nil", null },
        { true, "boolean", true },
        { false, "boolean", false },
        { 0.0, "number", 0.0 },
        { -1.5, "number", -1.5 },
        { 42, "number", 42.0 },
        { 9007199254740992L, "number", 9007199254740992.0 },
        { 2.5f, "number", 2.5 },
        { (byte)200, "number", 200.0 },
        { uint.MaxValue, "number", 4294967295.0 },
        { Level.High, "number", 7.0 },
        { "", "string", "" },
        { "plain text", "string", "plain text" },
        { "héllo 世界 🎮", "string", "héllo 世界 🎮" },
        { "a\0b", "string", "a\0b" },
        { 'x', "string", "x" },
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Values_cross_both_ways_with_their_Lua_type(object? value, string luaType, object? back)
    {
        using var lua = new LuaState();
        // Returning the type beside the value lets one call check both directions. For null the
        // function still returns two results, so index 1 exists.
        using var echo = (LuaFunction)lua.DoString("return function(v) return type(v), v end")[0]!;
        var results = echo.Call(value);
        Assert.Equal(luaType, results[0]);
        Assert.Equal(back, results[1]);
    }

    [Fact]
    public void Typed_calls_read_and_write_without_boxing_paths_changing_results()
    {
        using var lua = new LuaState();
        lua.DoString("function add(a, b) return a + b end function greet(n) return 'hi ' .. n end function isbig(n) return n > 10 end");
        using var add = lua.GetFunction("add")!;
        using var greet = lua.GetFunction("greet")!;
        using var isbig = lua.GetFunction("isbig")!;
        Assert.Equal(5.5, add.Invoke<double, double, double>(2, 3.5));
        // The same Lua addition yields 7 as an int here and as a long below: the last type
        // argument decides how the result is read.
        Assert.Equal(7, add.Invoke<int, int, int>(3, 4));
        Assert.Equal(7L, add.Invoke<long, long, long>(3, 4));
        Assert.Equal("hi bob", greet.Invoke<string, string>("bob"));
        Assert.True(isbig.Invoke<int, bool>(11));
        Assert.False(isbig.Invoke<int, bool>(1));
        // A result of another kind reads as the default rather than throwing.
        Assert.Null(greet.Invoke<string, LuaTable>("x"));
    }

    [Fact]
    public void Tables_and_functions_come_back_as_references_to_the_same_values()
    {
        using var lua = new LuaState();
        // t and f are globals, so the later chunk and GetTable can reach the same values by name.
        var results = lua.DoString("t = { 1, 2, x = 'y' } f = function() return 't' end return t, f");
        using var t = Assert.IsType<LuaTable>(results[0]);
        using var f = Assert.IsType<LuaFunction>(results[1]);
        // Only 1 and 2 count towards the length; the key x does not.
        Assert.Equal(2, t.Length);
        Assert.Equal("y", t["x"]);
        Assert.Equal(2.0, t[2]);
        Assert.Equal("t", f.Call()[0]);
        // rawequal compares identity, so two true results show that the wrappers pass the original
        // table and function, not copies.
        using var same = (LuaFunction)lua.DoString("return function(a, b) return rawequal(a, t), rawequal(b, f) end")[0]!;
        Assert.Equal(new object?[] { true, true }, same.Call(t, f));
        using var again = lua.GetTable("t")!;
        Assert.Equal(t, again);
    }

    [Fact]
    public void Table_access_honours_metamethods_and_raw_access_does_not()
    {
        using var lua = new LuaState();
        // Lua consults __index and __newindex only for absent keys. The handler stores with rawset
        // because a plain assignment would call __newindex again.
        using var t = (LuaTable)lua.DoString(@"
            local backing = { seen = 0 }
            return setmetatable({}, {
              __index = function(_, k) return 'default:' .. tostring(k) end,
              __newindex = function(t, k, v) rawset(t, k, v .. '!') end })")[0]!;
        Assert.Equal("default:a", t["a"]);
        Assert.Null(t.RawGet("a"));
        t["b"] = "set";
        Assert.Equal("set!", t.RawGet("b"));
        t.RawSet("c", "raw");
        // The key c now exists, so __index is not asked and no "default:" text appears.
        Assert.Equal("raw", t["c"]);
        // Lua allows neither NaN nor nil as a table key.
        Assert.Throws<ArgumentException>(() => t.RawSet(double.NaN, 1));
        Assert.Throws<ArgumentNullException>(() => t.RawSet(null!, 1));
        var pairs = t.Pairs().ToDictionary(p => p.Key, p => p.Value);
        // Only b and c are stored: reading a created no entry, and the two refused writes left
        // nothing behind.
        Assert.Equal(2, pairs.Count);
        Assert.Equal("raw", pairs["c"]);
    }

    [Fact]
    public void Coroutines_come_back_as_threads_that_CSharp_can_resume()
    {
        using var lua = new LuaState();
        using var body = (LuaFunction)lua.DoString("return function(a) local b = coroutine.yield(a * 2) return a + b end")[0]!;
        using var co = lua.CreateThread(body);
        Assert.Equal("suspended", co.Status);
        // The first resume passes 5 as a and stops at the yield with 5 * 2 = 10. The next one
        // makes 3 the result of that yield, so the body returns 5 + 3 = 8 and finishes.
        Assert.Equal(new object?[] { 10.0 }, co.Resume(out bool finished, 5));
        Assert.False(finished);
        Assert.Equal(new object?[] { 8.0 }, co.Resume(out finished, 3));
        Assert.True(finished);
        Assert.Equal("dead", co.Status);
        Assert.Throws<InvalidOperationException>(() => co.Resume(out _));
    }
}
