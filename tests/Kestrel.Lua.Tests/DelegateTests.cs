/*
 * Passes functions both ways between Lua and C#, with Gadget and Tools as the exported classes.
 * xUnit builds a new instance of the test class for each test, so each has its own state, and the
 * constructor registers the bindings before a script names those classes. Scripts fill delegate
 * slots or events, C# then triggers them through methods such as Apply, Rename and Raise, and the
 * outcome is read from Lua globals or return values. Handlers on the static Tools class outlive a
 * state unless they are removed.
 */
using Kestrel.Lua.Tests.Exported;

namespace Kestrel.Lua.Tests;

/// <summary>Lua functions in delegate slots and events, C# delegates called from Lua.</summary>
public sealed class DelegateTests : IDisposable
{
    private readonly LuaState m_Lua = new();

    public DelegateTests() => LuaBindings.Register(m_Lua);

    public void Dispose() => m_Lua.Dispose();

    [Fact]
    public void A_Lua_function_in_a_delegate_field_or_property_becomes_a_CSharp_delegate()
    {
        var g = new Gadget();
        m_Lua.SetGlobal("g", g);
        // Transform is a field and OnNamed a property, so one chunk covers both kinds of slot. The
        // second function reports through the global named, which C# reads after Rename.
        m_Lua.DoString("g.Transform = function(x) return x * 10 end  g.OnNamed = function(n) named = n end");
        Assert.Equal(70, g.Apply(7));
        g.Rename("bob");
        Assert.Equal("bob", m_Lua.GetGlobal("named"));
        // The delegate goes back to Lua as the same function, and nil clears the slot.
        Assert.Equal(true, m_Lua.DoString("local f = g.Transform return f == g.Transform and f(2) == 20")[0]);
        m_Lua.DoString("g.Transform = nil");
        Assert.Null(g.Transform);
        // CallBack passes "abc" to the function, so #s is 3.
        Assert.Equal(3.0, m_Lua.DoString("return Gadget.CallBack(function(s) return #s end)")[0]);
    }

    [Fact]
    public void A_CSharp_delegate_handed_to_Lua_is_callable()
    {
        m_Lua.SetGlobal("g", new Gadget());
        Assert.Equal(new object?[] { "function", 5.0 }, m_Lua.DoString("local add = g.Adder return type(add), add(2, 3)"));
        Func<int, int> square = x => x * x;
        using var call = (LuaFunction)m_Lua.DoString("return function(f, v) return f(v) end")[0]!;
        // The int result 81 passes through Lua and therefore comes back as the double 81.0.
        Assert.Equal(81.0, call.Call(square, 9)[0]);
        var r = m_Lua.DoString("return pcall(g.Adder, 'x', 1)");
        Assert.Equal(false, r[0]);
        Assert.Contains("bad argument #1 (number expected, got string)", (string)r[1]!);
    }

    [Fact]
    public void Events_take_Lua_handlers_with_Add_and_drop_them_with_Remove()
    {
        var g = new Gadget();
        m_Lua.SetGlobal("g", g);
        m_Lua.DoString(@"
            seen = {}
            handler = function(v) seen[#seen + 1] = v end
            g.Changed:Add(handler)
            g.Changed:Add(function(v) seen[#seen + 1] = -v end)");
        // The second handler is anonymous and the script keeps no reference to it, so only
        // RemoveAll can drop it later.
        Assert.Equal(2, g.HandlerCount);
        g.Raise(4);
        // Handlers run in the order they were added: 4 first, then -4.
        Assert.Equal(new object?[] { 4.0, -4.0 }, m_Lua.DoString("return seen[1], seen[2]"));
        Assert.Equal(true, m_Lua.DoString("return g.Changed:Remove(handler)")[0]);
        // A second removal finds no match and returns false, and the anonymous handler keeps the
        // count at 1.
        Assert.Equal(false, m_Lua.DoString("return g.Changed:Remove(handler)")[0]);
        Assert.Equal(1, g.HandlerCount);
        m_Lua.DoString("g.Changed:RemoveAll()");
        Assert.Equal(0, g.HandlerCount);

        m_Lua.DoString("Tools.Said:Add(function(t) said = t end)");
        Tools.Say("hello");
        Assert.Equal("hello", m_Lua.GetGlobal("said"));
        // Said is static, so without this call the handler would stay subscribed after the state
        // is disposed.
        m_Lua.DoString("Tools.Said:RemoveAll()");
    }

    [Fact]
    public void A_Lua_error_inside_a_delegate_reaches_the_CSharp_caller_as_LuaException()
    {
        var g = new Gadget();
        m_Lua.SetGlobal("g", g);
        // Lua takes a chunk name starting with @ as a file name and drops the sign, which gives
        // the "slot.lua:1:" prefix below.
        m_Lua.DoString("g.Transform = function(x) error('no ' .. x) end", "@slot.lua");
        var e = Assert.Throws<LuaException>(() => g.Apply(3));
        Assert.Equal("slot.lua:1: no 3", e.Message);
        // Raised in a Lua function that a wrapper's C# code calls, it comes back out to the script as a Lua error.
        var r = m_Lua.DoString("return pcall(Gadget.CallBack, function(s) error('inner ' .. s) end)", "@cb.lua");
        Assert.Equal(false, r[0]);
        Assert.StartsWith("cb.lua:1: inner abc", (string)r[1]!);
        // And the state is fine afterwards, thousands of times.
        for (int i = 0; i < 2000; i++) Assert.Throws<LuaException>(() => g.Apply(i));
        // One value left on the stack by each failed call would add up to 2000 here.
        Assert.Equal(0, LuaTestUtil.MainStackTop(m_Lua));
    }

    [Fact]
    public void A_delegate_type_no_exported_member_uses_is_refused_with_a_clear_error()
    {
        using var call = (LuaFunction)m_Lua.DoString("return function(f) return f end")[0]!;
        // Func<DateTime> appears on no member of Gadget or Tools, and the conversion fails before
        // the Lua function runs.
        var e = Assert.Throws<ArgumentException>(() => call.Call(new Func<DateTime>(() => DateTime.Now)));
        Assert.Contains("no exported member uses that delegate type", e.Message);
    }
}
