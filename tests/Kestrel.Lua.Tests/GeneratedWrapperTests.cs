/*
 * Runs scripts against the generated wrappers of Gadget, SuperGadget and Tools, checking member
 * access, overload choice, inheritance, argument errors and the fast calls marked LuaFastCall. The
 * constructor registers the bindings in one state per test instance; tests of metamethods and
 * errors repeat their scripts in a second state with the native call step switched off, since both
 * must behave alike. Expected values follow from the bodies of the exported test classes. Error
 * tests compare the first line of the message, including the chunk name and script line, so the
 * layout of the script strings matters.
 */
using Kestrel.Lua.Tests.Exported;

namespace Kestrel.Lua.Tests;

/// <summary>The generated wrappers of the test classes (Exported/): members, overloads, inheritance, errors.</summary>
public sealed class GeneratedWrapperTests : IDisposable
{
    private readonly LuaState m_Lua = new();

    public GeneratedWrapperTests() => LuaBindings.Register(m_Lua);

    public void Dispose() => m_Lua.Dispose();

    /// <summary>
    /// Returns the first result and drops the others, so a test of several results calls DoString
    /// itself. The expression must yield at least one value.
    /// </summary>
    private object? Eval(string expression) => m_Lua.DoString("return " + expression, "=test")[0];

    [Fact]
    public void Constructors_properties_fields_constants_enums_and_nested_types()
    {
        // Objects a, b and c each use another constructor form. Level starts at 0, so adding 2
        // gives 2, and 2^40 is too large for an int but fits the long property Big.
        var r = m_Lua.DoString(@"
            local a, b, c = Gadget.New(), Gadget('named'), Gadget.New('lv', 4)
            b.Name = b.Name .. '!'
            b.Level = b.Level + 2
            b.Shade = Shade.Light
            b.Big = 2^40
            b.Letter = 'z'
            b.Maybe = 5
            local part = Gadget.Part.Make('wheel')
            return a.Name, b.Name, c.Level, b.Level, b.Kind, Gadget.MaxLevel, b.Shade, Shade.Dark, Gadget.Mode.On,
                   part.Label, Gadget.Part.New().Label, b.Big, b.Letter, b.Maybe, a.Maybe, b.Partner, tostring(c)", "=test");
        // A char is a string of one character in Lua, and an unset nullable or object property is
        // nil.
        Assert.Equal(new object?[] { "", "named!", 4.0, 2.0, "gadget", 9.0, 5.0, 1.0, 3.0, "wheel", "part", 1099511627776.0, "z", 5.0, null, null, "Gadget(lv)" }, r);
        // The object is kept in the Lua global g as well as returned, because the Echo check at
        // the end passes it in again.
        var made = (Gadget)m_Lua.DoString("g = Gadget('x') g.Ratio = 0.5 g.Partner = Gadget('p') return g")[0]!;
        Assert.Equal(0.5f, made.Ratio);
        Assert.Equal("p", made.Partner!.Name);
        Assert.Equal(3.0, Eval("Tools.Version"));
        m_Lua.DoString("Tools.Mode = 'b'");
        Assert.Equal("b", Tools.Mode);
        // Statics of the class table, and instance methods through it with an explicit self.
        Assert.Equal(5.0, Eval("Gadget.Add(2, 3)"));
        // The object is passed explicitly as the first argument, which is what the colon form does
        // implicitly.
        Assert.Equal("int 1", Eval("Gadget.Describe(Gadget(), 1)"));
        // Same, not Equal: the wrapper must hand back the very object it was given, not a copy or
        // a second instance.
        Assert.Same(made, Eval("Gadget.Echo(g)"));
    }

    /// <summary>
    /// Pairs of a Lua expression and the string it must return. Tables show the finest choice: { x
    /// = 4 } is taken as a vector and { 1, 2, 3 } as an array. A number selects the int overload
    /// while '7' stays a string, and SuperGadget answers an int itself but falls back to the base
    /// class for a string.
    /// </summary>
    public static TheoryData<string, string> Overloads => new()
    {
        { "g:Describe()", "none" },
        { "g:Describe(7)", "int 7" },
        { "g:Describe('7')", "string 7" },
        { "g:Describe(true)", "bool True" },
        { "g:Describe(Gadget('other'))", "gadget other" },
        { "g:Describe(Vector3(2, 0, 0))", "vector 2" },
        { "g:Describe({ x = 4 })", "vector 4" },
        { "g:Describe(Color(0.5, 0, 0))", "color 0.5" },
        { "g:Describe({ 1, 2, 3 })", "array 3" },
        { "g:Describe(1, 2)", "two 3" },
        { "g:Describe('a', 'tag')", "object tag String" },
        { "g:Describe(nil, 'tag')", "object tag null" },
        { "SuperGadget():Describe(7)", "super 7" },
        { "SuperGadget():Describe('7')", "string 7" },
        { "g:Greet('bob')", "hello bob" },
        { "g:Greet('bob', 'hi')", "hi bob" },
        { "g:Greet('bob', 'hi', 2)", "hi bob hi bob" },
        { "g:Join('-')", "" },
        { "g:Join('-', 'a', 'b', 'c')", "a-b-c" },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void Overloads_are_chosen_by_the_count_and_types_of_the_Lua_arguments(string call, string expected)
    {
        // The expressions use the global g, which must exist before Eval runs them.
        m_Lua.DoString("g = Gadget('g')");
        Assert.Equal(expected, Eval(call));
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results_and_params_collect_the_rest()
    {
        // The return value comes first and the out value after it. Swap returns nothing itself, so
        // its two ref values are the only results, in parameter order.
        Assert.Equal(new object?[] { true, 42.0 }, m_Lua.DoString("return Gadget():TryParse('42')"));
        Assert.Equal(new object?[] { false, 0.0 }, m_Lua.DoString("return Gadget():TryParse('x')"));
        Assert.Equal(new object?[] { 2.0, 1.0 }, m_Lua.DoString("return Gadget():Swap(1, 2)"));
        Assert.Equal(10.0, Eval("Gadget():Sum(1, 2, 3, 4)"));
        // With no arguments left, params receives an empty array, and the sum is 0.
        Assert.Equal(0.0, Eval("Gadget():Sum()"));
    }

    [Fact]
    public void A_derived_object_has_its_base_members_and_its_own()
    {
        // SuperGadget.MaxLevel and SuperGadget.Add are statics of the base class, reached here
        // through the derived class table.
        var r = m_Lua.DoString(@"
            local s = SuperGadget()
            s.Level = 3
            return s.Name, s.Power, s.Level, s:Greet('x'), SuperGadget.MaxLevel, SuperGadget.Add(1, 1), getmetatable(s).__name", "=test");
        Assert.Equal(new object?[] { "super", "max", 3.0, "hello x", 9.0, 2.0, "SuperGadget" }, r);
    }

    [Fact]
    public void Members_read_through_the_class_metamethods_are_what_they_are_on_both_steps()
    {
        // The second state differs in this one option, so a result that differs between the two
        // points at the call step. It needs its own Register call, as bindings belong to a state.
        using var withoutNativeStep = new LuaState(new LuaStateOptions { NativeCallStep = false });
        LuaBindings.Register(withoutNativeStep);
        foreach (var lua in new[] { m_Lua, withoutNativeStep })
        {
            // Limit is a C# static shared by both states, so the script sets it in each round.
            // Reading a missing name gives nil: for part because it has no such member, and for
            // s.nothing because the indexer finds no entry.
            var r = lua.DoString(@"
                local g, s, part = Gadget('g'), SuperGadget(), Gadget.Part.Make('p')
                s.Name = 'renamed'
                Tools.Limit = 4
                return type(g.Greet), part.Missing, s.Name, s.Power, s.Kind, type(s.Greet), s.nothing, Tools.Limit, Tools.Missing", "=test");
            Assert.Equal(new object?[] { "function", null, "renamed", "max", "gadget", "function", null, 4.0, null }, r);
        }
    }

    [Fact]
    public void The_indexer_serves_keys_that_are_not_members()
    {
        // Declared members win over the indexer: Name reads the property, while slot, other and
        // missing go to the dictionary behind the indexer.
        var r = m_Lua.DoString("local g = Gadget('i') g.slot = 5 g.other = 'text' return g.slot, g.other, g.missing, g.Name");
        Assert.Equal(new object?[] { 5.0, "text", null, "i" }, r);
    }

    /// <summary>
    /// Pairs of a Lua statement and the message it must raise, without the position. Argument
    /// numbers count the object: in g:Greet(1, {}) g is #1, so the table is #3, and a value
    /// assigned to an instance property is #2. A static property has no object, so its value is #1.
    /// The number 1 passes as a string there, but a table does not. For range errors, 2^31 is one
    /// more than the largest int.
    /// </summary>
    public static TheoryData<string, string> BadCalls => new()
    {
        { "g:Greet(1, {})", "bad argument #3 (string expected, got table)" },
        { "g:Greet()", "bad argument #2 (string expected, got no value)" },
        { "Gadget.Greet(5, 'x')", "bad argument #1 (Gadget expected, got number)" },
        { "g.Greet('x')", "bad argument #1 (Gadget expected, got string)" },
        { "g:Describe(function() end)", "bad argument to 'Gadget.Describe' (no overload takes (function))" },
        { "g:Describe(1, 2, 3)", "bad argument to 'Gadget.Describe' (no overload takes (number, number, number))" },
        { "g.Level = 'high'", "bad argument #2 (number expected, got string)" },
        { "g.Position = 3", "bad argument #2 (Vector3 expected, got number)" },
        { "g.Partner = 3", "bad argument #2 (Gadget expected, got number)" },
        { "Gadget.Reverse(nil)", "bad argument #1 (string expected, got nil)" },
        { "g:Fail('broken')", "broken" },
        { "g.ReadOnly = 'x'", "cannot set 'ReadOnly' of Gadget: no such writable field or property" },
        { "g.Kind = 'x'", "cannot set 'Kind' of Gadget: no such writable field or property" },
        { "Gadget.Part.Make('x').Missing = 1", "cannot set 'Missing' of Gadget.Part: no such writable field or property" },
        // A number the integer parameter cannot hold is refused, never truncated; the overload stays the one chosen.
        { "g.Level = 1.5", "bad argument #2 to 'Gadget.Level' (integer from -2147483648 to 2147483647 expected, got 1.5)" },
        { "g.Level = 2^31", "bad argument #2 to 'Gadget.Level' (integer from -2147483648 to 2147483647 expected, got 2147483648)" },
        { "g.Level = 0/0", "bad argument #2 to 'Gadget.Level' (integer from -2147483648 to 2147483647 expected, got NaN)" },
        { "g:Describe(1e10)", "bad argument #2 to 'Gadget.Describe' (integer from -2147483648 to 2147483647 expected, got 10000000000)" },
        { "g:Describe(1, 2.25)", "bad argument #3 to 'Gadget.Describe' (integer from -2147483648 to 2147483647 expected, got 2.25)" },
        { "g.Big = 2^63", "bad argument #2 to 'Gadget.Big' (integer from -9223372036854775808 to 9223372036854775807 expected, got 9.223372036854776E+18)" },
        { "Gadget('x', 0.5)", "bad argument #2 to 'Gadget.New' (integer from -2147483648 to 2147483647 expected, got 0.5)" },
        { "Gadget.New('x', -1/0)", "bad argument #2 to 'Gadget.New' (integer from -2147483648 to 2147483647 expected, got -Infinity)" },
        // Members the class's metamethods reach: its own and its base class's properties, the indexer, statics.
        { "local x = g.Broken", "broken getter" },
        { "local x = SuperGadget().Broken", "broken getter" },
        { "SuperGadget().Level = 'high'", "bad argument #2 (number expected, got string)" },
        { "SuperGadget().Power = 'x'", "cannot set 'Power' of SuperGadget: no such writable field or property" },
        { "g.Greet = 1", "cannot set 'Greet' of Gadget: no such writable field or property" },
        { "local x = g[{}]", "bad argument #2 (string expected, got table)" },
        { "g[{}] = 1", "bad argument #2 (string expected, got table)" },
        { "local x = Tools.Unset", "no value yet" },
        { "Tools.Limit = -1", "negative limit" },
        { "Tools.Limit = 'x'", "bad argument #1 (number expected, got string)" },
        { "Tools.Divide(7.5, 2)", "bad argument #1 to 'Tools.Divide' (integer from -2147483648 to 2147483647 expected, got 7.5)" },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void A_bad_call_is_a_Lua_error_that_pcall_catches(string chunk, string message)
    {
        // Through the native call step, and through the Lua-side step a state uses without it.
        if (OperatingSystem.IsLinux()) Assert.True(m_Lua.UsesNativeCallStep, "the native call step was not built beside the runtime");
        using var withoutNativeStep = new LuaState(new LuaStateOptions { NativeCallStep = false });
        LuaBindings.Register(withoutNativeStep);
        // Both states must give the same message, word for word.
        foreach (var lua in new[] { m_Lua, withoutNativeStep })
        {
            // Everything stays on one line so that the position is bad.lua:1 in each case. The
            // chunk runs inside a function under pcall because an assignment is a statement and
            // could not be passed to pcall directly.
            var r = lua.DoString($"g = Gadget('g') return pcall(function() {chunk} end)", "@bad.lua");
            Assert.Equal(false, r[0]);
            // FirstLine keeps the message and leaves out the lines that follow it.
            Assert.Equal("bad.lua:1: " + message, LuaTestUtil.FirstLine(r[1]));
        }
    }

    [Fact]
    public void Integer_parameters_take_every_whole_number_of_their_range()
    {
        // The two ends of the int range must pass unchanged. Negative zero is a whole number and
        // is stored as 0, and -2^63 is the smallest long, which a double holds exactly.
        var r = m_Lua.DoString(@"
            local g = Gadget('g')
            g.Level = 2147483647 local top = g.Level
            g.Level = -2147483648 local bottom = g.Level
            g.Level = -0.0
            g.Big = -2^63
            return top, bottom, g.Level, g.Big == -2^63, g:Describe(-7), Tools.Divide(-2147483648, 2)", "=ranges");
        Assert.Equal(new object?[] { 2147483647.0, -2147483648.0, 0.0, true, "int -7", -1073741824.0 }, r);
    }

    [Fact]
    public void Thousands_of_failing_calls_through_wrappers_leave_the_state_working()
    {
        // Each round fails three times, in a method body, in an argument check and in a property
        // setter, so 10000 rounds must count 30000. The first message is exactly 'n' .. i with no
        // position, because pcall calls g.Fail directly and no script line makes the call.
        var r = m_Lua.DoString(@"
            local g, caught = Gadget('g'), 0
            for i = 1, 10000 do
              local ok, e = pcall(g.Fail, g, 'n' .. i)
              if not ok and e:match('^[^\n]*') == 'n' .. i then caught = caught + 1 end
              ok, e = pcall(g.Greet, g, {})
              if not ok and e:find('bad argument #2', 1, true) then caught = caught + 1 end
              ok = pcall(function() g.Level = {} end)
              if not ok then caught = caught + 1 end
            end
            return caught");
        Assert.Equal(30000.0, r[0]);
        // Without a pcall the error reaches C# as a LuaException, which keeps the exception thrown
        // by Fail as its inner exception.
        var e = Assert.Throws<LuaException>(() => m_Lua.DoString("Gadget():Fail('up')", "@top.lua"));
        Assert.Equal("top.lua:1: up", LuaTestUtil.FirstLine(e.Message));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        // After all these failures nothing may remain on the main stack, and the wrapper call
        // below must still work.
        Assert.Equal(0, LuaTestUtil.MainStackTop(m_Lua));
        Assert.Equal(2.0, Eval("Gadget.Add(1, 1)"));
    }

    [Fact]
    public void Fast_calls_through_the_FFI_convert_their_values_and_report_failures_at_the_script_line()
    {
        // Hypot(3, 4) is 5, so 1000 rounds add up to 5000. Repeating the call in a loop gives the
        // JIT a reason to compile it.
        var r = m_Lua.DoString(@"
            local s = 0
            for i = 1, 1000 do s = s + Tools.Hypot(3, 4) end
            return s, Tools.IsLight(Shade.Light, false), Tools.IsLight(Shade.Dark, false), Tools.Divide(7, 2)", "=fast");
        Assert.Equal(new object?[] { 5000.0, true, false, 3.0 }, r);
        r = m_Lua.DoString("local ok, e = pcall(function()\n local v = Tools.Divide(1, 0)\n return v end) return ok, e, Tools.Divide(9, 3)", "@fast.lua");
        Assert.Equal(false, r[0]);
        Assert.Equal("fast.lua:2: Attempted to divide by zero.", LuaTestUtil.FirstLine(r[1]));
        Assert.Equal(3.0, r[2]);
        // A failure inside a compiled loop, thousands of times.
        r = m_Lua.DoString("local n = 0 for i = 1, 5000 do if not pcall(Tools.Divide, i, i % 2) then n = n + 1 end end return n");
        // The divisor i % 2 is 0 for even i, so half of the 5000 calls fail.
        Assert.Equal(2500.0, r[0]);
        // Marked by mistake: calling back into Lua is refused with a clear error, not a corrupted state.
        m_Lua.DoString("Tools.Callback = function(x) return x * 2 end");
        // Calling the method directly under pcall turns the refusal into an ordinary error result,
        // and the Add call below shows that the state is still usable.
        r = m_Lua.DoString("return pcall(Tools.CallsBack, 4)");
        Assert.Equal(false, r[0]);
        Assert.Contains("[LuaFastCall] method called back into Lua", (string)r[1]!);
        Assert.Equal(2.0, Eval("Gadget.Add(1, 1)"));
        // The callback is static and belongs to this test's state, so it is cleared before that
        // state is disposed.
        Tools.Callback = null;
    }

    [Fact]
    public void Fast_instance_methods_and_properties_run_on_their_object_and_report_failures_at_the_script_line()
    {
        // Each round adds i for the property and i + 1 for Weigh, that is 2i + 1; over 1 to 1000
        // this makes 1002000. The derived object shows that fast members are inherited and that
        // each object keeps its own Weight.
        var r = m_Lua.DoString(@"
            local g, s = Gadget('w'), 0
            for i = 1, 1000 do g.Weight = i s = s + g.Weight + g:Weigh(1) end
            local super = SuperGadget()
            super.Weight = 4
            return s, g.Weight, super:Weigh(0.5), super.Weight, g:Halve(9)", "=fast");
        Assert.Equal(new object?[] { 1002000.0, 1000.0, 4.5, 4.0, 4.0 }, r);
        // Reads the property on the C# object to show that the fast setter stored the value there.
        Assert.Equal(7.5, ((Gadget)m_Lua.DoString("local g = Gadget() g.Weight = 7.5 return g")[0]!).Weight);
        // Besides an exception from the method body, these cover a wrong object, given as a number
        // and as a table, a wrong value type and a fraction for an int.
        var failures = new (string chunk, string message)[]
        {
            ("g:Weigh(-1)", "no negative weights (Parameter 'extra')"),
            ("g.Weigh(5, 1)", "bad argument #1 (Gadget expected, got number)"),
            ("g.Weigh({}, 1)", "bad argument #1 (Gadget expected, got table)"),
            ("g.Weight = 'heavy'", "bad argument #2 (number expected, got string)"),
            ("g:Halve(2.5)", "bad argument #2 to 'Gadget.Halve' (integer from -2147483648 to 2147483647 expected, got 2.5)"),
        };
        foreach (var (chunk, message) in failures)
        {
            r = m_Lua.DoString($"g = Gadget('g') return pcall(function()\n {chunk}\n end)", "@fast.lua");
            Assert.Equal(false, r[0]);
            Assert.Equal("fast.lua:2: " + message, LuaTestUtil.FirstLine(r[1]));
        }
        // Thousands of failures inside a compiled loop leave the state working.
        r = m_Lua.DoString("local g, n = Gadget(), 0 for i = 1, 5000 do if not pcall(g.Weigh, g, i % 2 - 1) then n = n + 1 end end return n");
        // The argument i % 2 - 1 is -1 for even i, which Weigh refuses, and 0 for odd i, which it
        // accepts; half of 5000 is 2500.
        Assert.Equal(2500.0, r[0]);
    }

    [Fact]
    public void typeof_gives_the_class_type_and_refuses_anything_else()
    {
        // The result is the C# Type object itself, so identity is checked. GameObject shows that
        // engine classes work the same way as the test classes.
        Assert.Same(typeof(Gadget), Eval("typeof(Gadget)"));
        Assert.Same(typeof(Kestrel.Engine.GameObject), Eval("typeof(GameObject)"));
        // A plain table is the near miss here: class tables are tables too, so checking for a
        // table alone would not be enough.
        var r = m_Lua.DoString("return pcall(typeof, {})");
        Assert.Equal(false, r[0]);
        Assert.Contains("exported class expected", (string)r[1]!);
    }
}
