/*
 * Checks how byte arrays, arrays, lists, dictionaries, enums and wide numbers change form when
 * they cross between C# and Lua. Values travel through the generated Gadget wrappers and through
 * direct LuaFunction calls, and both routes are expected to follow the same rules. One state per
 * test instance is created and given the test bindings in the constructor, before a script can
 * name Gadget or Shade, and is disposed after the test.
 */
using Kestrel.Engine;
using Kestrel.Lua.Tests.Exported;

namespace Kestrel.Lua.Tests;

/// <summary>Byte strings, arrays, lists and dictionaries across the boundary, through wrappers and through calls.</summary>
public sealed class CollectionConversionTests : IDisposable
{
    private readonly LuaState m_Lua = new();

    public CollectionConversionTests() => LuaBindings.Register(m_Lua);

    public void Dispose() => m_Lua.Dispose();

    [Fact]
    public void Byte_arrays_are_Lua_strings_of_the_same_bytes_both_ways()
    {
        // Zero bytes and bytes above 0x7F show that the string is neither cut at a zero nor
        // decoded as text: all 7 bytes must arrive.
        var bytes = new byte[] { 0, 1, 0xFF, 0x80, 0, 10, 13 };
        var g = new Gadget { Data = bytes };
        m_Lua.SetGlobal("g", g);
        var r = m_Lua.DoString("local d = g.Data return type(d), #d, d:byte(3), d:byte(1)");
        Assert.Equal(new object?[] { "string", 7.0, 255.0, 0.0 }, r);
        m_Lua.DoString("g.Data = '\\0\\255abc'");
        Assert.Equal(new byte[] { 0, 255, 97, 98, 99 }, g.Data);
        using var reverse = (LuaFunction)m_Lua.DoString("return function(s) return Gadget.Reverse(s) end")[0]!;
        // The bytes make a full round trip here: array to Lua string, through the wrapper of
        // Gadget.Reverse, and back to an array.
        Assert.Equal(bytes.Reverse().ToArray(), reverse.Invoke<byte[], byte[]>(bytes));
    }

    [Fact]
    public void Arrays_lists_and_dictionaries_become_tables_indexed_from_one_and_back()
    {
        // The repeated 'one' yields a single key, so l has 2 keys. Doubles turns { 1, 2, 3 } into
        // 2, 4, 6, and an empty table stays empty.
        var r = m_Lua.DoString(@"
            local g = Gadget()
            local d = g:Doubles({ 1, 2, 3 })
            local u = g:Upper({ 'a', 'b' })
            local l = g:Lengths({ 'one', 'three', 'one' })
            local keys = 0 for _ in pairs(l) do keys = keys + 1 end
            return type(d), #d, d[1], d[3], u[1], u[2], #u, l.one, l.three, keys, Gadget.Total({ a = 2, b = 5 }), #g:Doubles({})");
        Assert.Equal(new object?[] { "table", 3.0, 2.0, 6.0, "A", "B", 2.0, 3.0, 5.0, 2.0, 7.0, 0.0 }, r);
        // An enumerable result is a table too.
        Assert.Equal(new object?[] { 1.0, "p" }, m_Lua.DoString("local g = Gadget() g.Partner = Gadget('p') local ps = g:Partners() return #ps, ps[1].Name"));
    }

    [Fact]
    public void Arguments_of_LuaFunction_Call_that_are_arrays_or_lists_arrive_as_tables()
    {
        using var inspect = (LuaFunction)m_Lua.DoString(@"
            return function(t)
              local n = 0 for _ in pairs(t) do n = n + 1 end
              return type(t), #t, t[1], t[#t], n
            end")[0]!;
        // The outer object array keeps the string array as one argument; passed bare, it would
        // convert to object[] and spread into three arguments. A List needs no such wrapping.
        Assert.Equal(new object?[] { "table", 3.0, "a", "c", 3.0 }, inspect.Call(new object[] { new[] { "a", "b", "c" } }));
        Assert.Equal(new object?[] { "table", 2.0, 1.5, 2.5, 2.0 }, inspect.Call(new List<double> { 1.5, 2.5 }));
        var objects = new EngineObject?[] { null, null };
        Assert.Equal("table", inspect.Call(new object[] { objects })[0]);
        // String keys do not count towards #t, so the length is 0 and t[1] and t[#t] are nil,
        // while pairs still finds 2 entries.
        Assert.Equal(new object?[] { "table", 0.0, null, null, 2.0 }, inspect.Call(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }));
        // Arrays nest.
        using var nested = (LuaFunction)m_Lua.DoString("return function(t) return #t, #t[2], t[2][1] end")[0]!;
        Assert.Equal(new object?[] { 2.0, 1.0, 3.0 }, nested.Call(new object[] { new object[] { new[] { 1, 2 }, new[] { 3 } } }));
    }

    [Fact]
    public void Numbers_of_every_width_and_enums_are_Lua_numbers()
    {
        var r = m_Lua.DoString(@"
            local g = Gadget()
            g.Big = 9007199254740993
            g.Ratio = 0.1
            g.Shade = Shade.Light
            g.Level = 2
            return g.Big, g.Ratio, g.Shade, g.Level, type(g.Shade)");
        // 2^53 + 1 has no exact double, so the Lua literal itself already rounds to 2^53 before it
        // reaches the long property.
        Assert.Equal(9007199254740992.0, r[0]);
        // Ratio is a float, so 0.1 comes back as the double nearest to 0.1f, not as 0.1; the
        // comparison is made in float.
        Assert.Equal(0.1f, (float)(double)r[1]!);
        Assert.Equal(new object?[] { 5.0, 2.0, "number" }, r[2..]);
    }
}
