/*
 * Checks how C# objects behave in Lua as userdata: identity, method calls, type checks, release by
 * the collector and destroyed engine objects. BindCounter registers the Counter class by hand and
 * has to run before a script uses Counter.New or calls Add. SpecialCounter has no registration of
 * its own and depends on that of its base class. The last test needs a running engine because it
 * works with a GameObject.
 */
using Kestrel.Engine;

namespace Kestrel.Lua.Tests;

/// <summary>C# objects as userdata, the way generated class wrappers use them.</summary>
public class ObjectTests
{
    private class Counter
    {
        public int Value;
        public override string ToString() => $"Counter({Value})";
    }

    private sealed class SpecialCounter : Counter { }

    /// <summary>What a generated wrapper does: a metatable with methods behind __index.</summary>
    private static void BindCounter(LuaState lua)
    {
        // The using handles are released when the method returns, yet the class keeps working: the
        // registered metatable refers to methods, and methods refers to add.
        using var mt = lua.RegisterClass(typeof(Counter), "Counter");
        using var methods = lua.NewTable();
        using var add = lua.CreateFunction(s =>
        {
            // c:Add(2) passes the object as argument 1 and the amount as argument 2; either check
            // raises a Lua error when the type is wrong, before Value changes.
            var self = s.CheckObject<Counter>(1);
            self.Value += (int)s.CheckNumber(2);
            s.PushInteger(self.Value);
            return 1;
        });
        methods["Add"] = add;
        mt["__index"] = methods;
        lua.RegisterFunction("Counter.New", s => { s.PushObject(new Counter()); return 1; });
    }

    [Fact]
    public void An_object_keeps_its_identity_and_its_class_metatable()
    {
        using var lua = new LuaState();
        BindCounter(lua);
        var counter = new Counter();
        var special = new SpecialCounter();
        using var check = (LuaFunction)lua.DoString(@"
            return function(a, b, c)
              return rawequal(a, b), a:Add(2), b:Add(3), getmetatable(a).__name, getmetatable(c).__name, tostring(a), c:Add(1)
            end")[0]!;
        // counter goes in twice, so a and b must be one userdata and the two additions give 2,
        // then 5. tostring(a) runs after both and shows 5, while special has a count of its own
        // and reaches 1.
        var r = check.Call(counter, counter, special);
        Assert.Equal(new object?[] { true, 2.0, 5.0, "Counter", "Counter", "Counter(5)", 1.0 }, r);
        Assert.Equal(5, counter.Value);

        using var echo = (LuaFunction)lua.DoString("return function(x) return x end")[0]!;
        Assert.Same(counter, echo.Call(counter)[0]);
        Assert.Same(counter, echo.Invoke<object, Counter>(counter));

        var made = lua.DoString("local c = Counter.New() c:Add(7) return c")[0];
        Assert.Equal(7, Assert.IsType<Counter>(made).Value);
    }

    [Fact]
    public void A_wrong_object_is_a_bad_argument_error_in_the_script()
    {
        using var lua = new LuaState();
        BindCounter(lua);
        // A plain object also becomes userdata, so the Lua type alone cannot tell it from a
        // Counter; CheckObject has to look at the C# object behind it.
        lua.SetGlobal("other", new object());
        var r = lua.DoString("local c = Counter.New() return pcall(c.Add, other, 1)");
        Assert.Equal(false, r[0]);
        Assert.Equal("bad argument #1 (Counter expected, got userdata)", r[1]);
        r = lua.DoString("local c = Counter.New() return pcall(c.Add, c, 'x')");
        Assert.Equal("bad argument #2 (number expected, got string)", r[1]);
        // Userdata of another library is never taken for one of ours.
        r = lua.DoString("local c = Counter.New() return pcall(c.Add, lpeg.P('a'), 1)");
        Assert.Equal("bad argument #1 (Counter expected, got userdata)", r[1]);
        Assert.IsType<IntPtr>(lua.DoString("return lpeg.P('a')")[0]);
    }

    [Fact]
    public void Objects_Lua_drops_are_released_by_the_collector()
    {
        using var lua = new LuaState();
        BindCounter(lua);
        lua.CollectGarbage();
        // The collection just before clears what the setup left behind, so this count is a stable
        // base that the 5000 dropped counters must return to exactly.
        int before = lua.Objects.Count;
        lua.DoString("for i = 1, 5000 do local c = Counter.New() c:Add(i) end");
        lua.CollectGarbage();
        Assert.Equal(before, lua.Objects.Count);

        // Kept objects stay, and are the same userdata when pushed again after a collection.
        var kept = new Counter();
        lua.SetGlobal("kept", kept);
        lua.CollectGarbage();
        using var same = (LuaFunction)lua.DoString("return function(x) return rawequal(x, kept) end")[0]!;
        Assert.Equal(true, same.Call(kept)[0]);
    }

    [Fact]
    public void A_destroyed_engine_object_reads_as_nil()
    {
        // The engine is global to the process, so Shutdown stands in a finally: a failed assertion
        // must not leave it running for other tests.
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        try
        {
            using var lua = new LuaState();
            var go = new GameObject("Hero");
            lua.SetGlobal("hero", go);
            lua.RegisterFunction("is_nil", s => { s.PushBoolean(s.ToObject(1) is null); return 1; });
            Assert.Equal(new object?[] { false, "userdata" }, lua.DoString("return is_nil(hero), type(hero)"));
            Assert.Same(go, lua.GetGlobal("hero"));

            EngineObject.DestroyImmediate(go);
            Assert.Null(lua.GetGlobal("hero"));
            // The global was not reassigned, yet reading it through ToObject now gives null.
            // Pushing the destroyed object afresh, as echo.Call(go) does below, gives the script a
            // real nil that compares equal to nil.
            Assert.Equal(true, lua.DoString("return is_nil(hero)")[0]);
            using var echo = (LuaFunction)lua.DoString("return function(x) return x == nil end")[0]!;
            Assert.Equal(true, echo.Call(go)[0]);
        }
        finally { EngineLoop.Shutdown(); }
    }
}
