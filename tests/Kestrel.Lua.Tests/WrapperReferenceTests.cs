using Kestrel.Lua.Tests.Exported;

namespace Kestrel.Lua.Tests;

/// <summary>Function references that generated wrappers create (delegates, LuaFunction arguments, C# delegates
/// handed to Lua) are all released: a long loop leaves the registry and the callback table flat.</summary>
public sealed class WrapperReferenceTests
{
    private const int Loop = 100_000;

    [Fact]
    public void A_hundred_thousand_calls_that_create_and_drop_function_references_leave_the_registry_flat()
    {
        using var lua = new LuaState();
        LuaBindings.Register(lua);
        var g = new Gadget();
        lua.SetGlobal("g", g);
        lua.DoString("function step(i) g.OnNamed = function() end; g.Transform = function(x) return x end; return Gadget.CallBack(function(s) return i end) + g:Apply(1) + g.Adder(1, 2) end");
        using var step = lua.GetFunction("step")!;
        Settle(lua);
        int live = LuaTestUtil.LiveReferences(lua);
        int callbacks = LuaCallbacks.LiveCount;

        // Slots of dropped references are freed once the collector finalizes them, and then reused: a second
        // round of the same calls needs no more registry entries than the first. A round before both lets the
        // calls reach their final compiled code, which outruns the finalizer more than the first code does.
        RunCalls(lua, step, g);
        RunCalls(lua, step, g);
        int afterFirst = LuaTestUtil.RegistryEntries(lua);
        Assert.Equal(live, LuaTestUtil.LiveReferences(lua));
        RunCalls(lua, step, g);
        Assert.Equal(live, LuaTestUtil.LiveReferences(lua));
        // How many slots are free for reuse during a round depends on when the finalizer thread runs (later on
        // a busy machine), so the bound is loose; slots never reused would add three per call, 3 × Loop a round.
        Assert.InRange(LuaTestUtil.RegistryEntries(lua), 0, afterFirst + Loop);
        Assert.Equal(callbacks, LuaCallbacks.LiveCount);
        Assert.Equal(0, g.HandlerCount);
    }

    private static void RunCalls(LuaState lua, LuaFunction step, Gadget g)
    {
        for (int i = 0; i < Loop; i++) Assert.Equal(i + 4, step.Invoke<int, int>(i));
        lua.DoString($"for i = 1, {Loop} do local h = function() end g.Changed:Add(h) g.Changed:Remove(h) end");
        g.OnNamed = null;
        g.Transform = null;
        Settle(lua);
    }

    /// <summary>What the frame driver does over time: the .NET collector finalizes the dropped delegates, the
    /// state frees their registry slots, and the Lua collector drops the C# functions Lua no longer reaches.</summary>
    private static void Settle(LuaState lua)
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        lua.ReleasePendingReferences();
        lua.CollectGarbage();
    }
}
