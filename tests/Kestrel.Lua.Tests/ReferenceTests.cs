using System.Runtime.CompilerServices;

namespace Kestrel.Lua.Tests;

public class ReferenceTests
{
    private const int Loop = 100_000;

    [Fact]
    public void Creating_and_dropping_function_references_leaves_the_registry_flat()
    {
        using var lua = new LuaState();
        lua.DoString("function make() return function() end end function pass(f) return f end");
        lua.RegisterFunction("take", s =>
        {
            // Reading the argument creates a reference of its own, which must be disposed before
            // the callback returns.
            using var f = s.ToFunction(1);
            return 0;
        });
        using var make = lua.GetFunction("make")!;
        // Counted after make is held, so that reference is part of the baseline.
        int liveBefore = LuaTestUtil.LiveReferences(lua);
        int entriesBefore = LuaTestUtil.RegistryEntries(lua);

        for (int i = 0; i < Loop; i++)
        {
            using var f = make.Invoke<LuaFunction>();   // a result held by C#
            using var g = lua.GetFunction("pass")!;     // a global looked up by name
        }
        lua.DoString($"for i = 1, {Loop} do take(function() end) end"); // arguments read by a callback

        Assert.Equal(liveBefore, LuaTestUtil.LiveReferences(lua));
        // Freed slots may stay in the registry for reuse, so a few extra entries are allowed, but
        // growth with the 200,000 and more references made above is not.
        Assert.InRange(LuaTestUtil.RegistryEntries(lua), entriesBefore, entriesBefore + 4);
        Assert.Equal(0, lua.PendingReleaseCount);
    }

    [Fact]
    public void CSharp_functions_dropped_by_Lua_release_their_callbacks()
    {
        using var lua = new LuaState();
        // Collects leftovers from building the state first, so they cannot lower the count later
        // and hide a leak.
        lua.CollectGarbage();
        int before = LuaCallbacks.LiveCount;
        for (int i = 0; i < 10_000; i++)
        {
            using var f = lua.CreateFunction(_ => 0);
        }
        // Disposing f gives up the C# reference; the callback itself goes when Lua collects the
        // function.
        lua.CollectGarbage();
        Assert.Equal(before, LuaCallbacks.LiveCount);
    }

    [Fact]
    public void Closing_the_state_releases_every_callback_and_object()
    {
        int before = LuaCallbacks.LiveCount;
        var lua = new LuaState();
        lua.RegisterFunction("f", _ => 0);
        lua.RegisterClass(typeof(Version), "Version").Dispose();
        lua.SetGlobal("v", new Version(1, 2));
        Assert.True(LuaCallbacks.LiveCount > before);
        lua.Dispose();
        Assert.Equal(before, LuaCallbacks.LiveCount);
        Assert.Equal(0, lua.Objects.Count);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Abandon(LuaFunction make, int count)
    {
        // Held until the last is made: a collection in the middle (other tests allocate in parallel)
        // would let the next call into Lua release the first ones before the test counts them.
        var made = new LuaFunction[count];
        for (int i = 0; i < count; i++) made[i] = make.Invoke<LuaFunction>();
    }

    [Fact]
    public void References_left_to_the_finalizer_are_released_on_the_state_thread()
    {
        using var lua = new LuaState();
        using var make = (LuaFunction)lua.DoString("return function() return function() end end")[0]!;
        int liveBefore = LuaTestUtil.LiveReferences(lua);

        Abandon(make, 10_000);
        CollectUntilQueued(lua, 10_000);

        // The finalizers only queued the slots; the registry still holds the functions.
        Assert.Equal(10_000, lua.PendingReleaseCount);
        Assert.Equal(liveBefore + 10_000, LiveReferencesWithoutDraining(lua));

        lua.ReleasePendingReferences();
        Assert.Equal(0, lua.PendingReleaseCount);
        Assert.Equal(liveBefore, LuaTestUtil.LiveReferences(lua));

        // Any later call into Lua drains the queue as well.
        Abandon(make, 100);
        CollectUntilQueued(lua, 100);
        Assert.Equal(100, lua.PendingReleaseCount);
        lua.DoString("return 1");
        Assert.Equal(0, lua.PendingReleaseCount);
    }

    /// <summary>
    /// Collects until the finalizers have queued the expected number of slots: on a busy machine one
    /// collection may leave some abandoned references for the next, which is not what the test is about.
    /// </summary>
    private static void CollectUntilQueued(LuaState lua, int expected)
    {
        for (int i = 0; i < 10 && lua.PendingReleaseCount < expected; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    /// <summary>Counts with the raw API, which does not drain the queue the way a call into Lua does.</summary>
    private static int LiveReferencesWithoutDraining(LuaState lua)
    {
        IntPtr L = lua.MainThread;
        int n = 0;
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, LuaApi.LUA_REGISTRYINDEX) != 0)
        {
            // Reference slots have numeric keys. A number stored under such a key is a link in the
            // list of free slots, not a live reference, so it is not counted.
            if (LuaApi.lua_type(L, -2) == LuaApi.LUA_TNUMBER && LuaApi.lua_type(L, -1) != LuaApi.LUA_TNUMBER) n++;
            // Pops the value and leaves the key for the next lua_next call.
            LuaApi.lua_pop(L, 1);
        }
        return n;
    }

    [Fact]
    public void Dispose_from_another_thread_is_queued_and_references_outlive_their_state_safely()
    {
        var lua = new LuaState();
        var f = (LuaFunction)lua.DoString("return function() return 1 end")[0]!;
        var t = lua.NewTable();
        var other = new Thread(f.Dispose);
        other.Start();
        // Join guarantees the dispose has finished before the queue is counted. The wrapper is
        // dead at once, though its slot waits for the state's own thread.
        other.Join();
        Assert.Equal(1, lua.PendingReleaseCount);
        Assert.False(f.IsAlive);
        lua.ReleasePendingReferences();

        lua.Dispose();
        Assert.False(t.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => t["x"]);
        t.Dispose(); // after the state: nothing to release, no error
    }
}
