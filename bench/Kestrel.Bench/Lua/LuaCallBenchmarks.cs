/*
 * Breaks down the cost of crossing between C# and Lua by timing the same addition through
 * progressively heavier paths. Setup registers a C function, a bare unmanaged C# function and one
 * managed callback under two result modes, then a script wraps each in an identical Lua loop. The
 * Lua-to-C# benchmarks run those loops, so differences between them come from the callee. The
 * C#-to-Lua ones loop outside Lua and call its add function each time. All share the one Lua state
 * made in Setup.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrel.Lua;

namespace Kestrel.Bench.Lua;

/// <summary>
/// Calls across the C#/Lua boundary against the same calls made from C (the floor), side by side: the
/// Ratio column is the cost relative to C in each group. Each benchmark makes <see cref="Calls"/> calls.
/// Run: dotnet run -c Release --project bench/Kestrel.Bench -- --filter '*LuaCallBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class LuaCallBenchmarks
{
    private const int Calls = 1000;
    private const string CSharpToLua = "C# -> Lua: call a global function add(a, b)";
    private const string LuaToCSharp = "Lua -> C#: call add(a, b) from a Lua loop";

    private LuaState m_Lua = null!;
    private LuaFunction m_Add = null!;
    private LuaFunction m_LoopOverC = null!;
    private LuaFunction m_LoopOverWrappedC = null!;
    private LuaFunction m_LoopOverCSharp = null!;
    private LuaFunction m_LoopOverCSharpAnyResults = null!;
    private LuaFunction m_LoopOverBareCSharp = null!;
    private int m_HandlerRef;
    private int m_AddRef;

    [GlobalSetup]
    public void Setup()
    {
        // Needed before NativeFloor.Add is read below, which is zero until then.
        NativeFloor.Load();
        m_Lua = new LuaState();
        IntPtr L = m_Lua.MainThread;

        LuaApi.lua_pushcfunction(L, NativeFloor.Add);
        LuaApi.lua_rawsetfield(L, LuaApi.LUA_GLOBALSINDEX, "c_add");
        // Takes the raw address of a static method, so Lua enters it with no delegate in between.
        // The cast has to match the method's Cdecl convention and signature.
        LuaApi.lua_pushcfunction(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&BareAdd);
        LuaApi.lua_rawsetfield(L, LuaApi.LUA_GLOBALSINDEX, "bare_add");
        LuaCallback add = s =>
        {
            s.PushNumber(s.ToNumber(1) + s.ToNumber(2));
            return 1;
        };
        m_Lua.RegisterFunction("cs_add", add, LuaResults.One);
        // The same callback under a second name: only the declared result mode differs, so
        // comparing the two loops shows what that mode costs.
        m_Lua.RegisterFunction("cs_add_any", add, LuaResults.Any);
        // The loops capture their callees as the script runs, so the registrations above must come
        // first. In c_add_wrapped the marker is a fresh table that no number equals, so the error
        // branch is never taken and only the comparison and the additional call are paid for. Each
        // loop returns the sum of f(i, 2): 502,500 for n = 1000.
        m_Lua.DoString(@"
            function add(a, b) return a + b end
            handler = function(e) return debug.traceback(e, 2) end
            -- The C function behind the same error step the runtime puts around a C# function with
            -- one result, to tell the step's cost from the cost of entering .NET.
            local marker = {}
            c_add_wrapped = function(...)
              local r, message = c_add(...)
              if r == marker then error(message, 2) end
              return r
            end
            local function loop(f)
              return function(n) local s = 0 for i = 1, n do s = s + f(i, 2) end return s end
            end
            loop_c, loop_c_wrapped, loop_cs, loop_cs_any = loop(c_add), loop(c_add_wrapped), loop(cs_add), loop(cs_add_any)
            loop_bare = loop(bare_add)");

        m_Add = m_Lua.GetFunction("add")!;
        m_LoopOverC = m_Lua.GetFunction("loop_c")!;
        m_LoopOverWrappedC = m_Lua.GetFunction("loop_c_wrapped")!;
        m_LoopOverCSharp = m_Lua.GetFunction("loop_cs")!;
        m_LoopOverCSharpAnyResults = m_Lua.GetFunction("loop_cs_any")!;
        m_LoopOverBareCSharp = m_Lua.GetFunction("loop_bare")!;
        m_HandlerRef = RefGlobal(L, "handler");
        m_AddRef = RefGlobal(L, "add");
    }

    /// <summary>The cost of entering .NET alone: a bare trampoline with no dispatch and no error step.
    /// Not a way to write callbacks (a failure here could not be reported); it shows the transition floor.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BareAdd(IntPtr L)
    {
        // Reads both arguments before pushing, then reports one result through the return value.
        LuaApi.lua_pushnumber(L, LuaApi.lua_tonumber(L, 1) + LuaApi.lua_tonumber(L, 2));
        return 1;
    }

    /// <summary>
    /// Leaves the stack balanced, as luaL_ref pops the value it stores. The C loop can then fetch
    /// the function by number instead of by name.
    /// </summary>
    private static int RefGlobal(IntPtr L, string name)
    {
        LuaApi.lua_rawgetfield(L, LuaApi.LUA_GLOBALSINDEX, name);
        return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Lua.Dispose();

    /// <summary>
    /// Returns -1 instead of a sum if a Lua call fails, as the C loop stops at the first error.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory(CSharpToLua)]
    public double C_calls_Lua() => NativeFloor.CallLua(m_Lua.MainThread, m_HandlerRef, m_AddRef, Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(CSharpToLua)]
    public double CSharp_calls_Lua_typed()
    {
        double sum = 0;
        // The type arguments fix both parameters and the result as double, so the integer counter
        // is converted before the call and no object array is built in this code.
        for (int i = 0; i < Calls; i++) sum += m_Add.Invoke<double, double, double>(i, 2);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(CSharpToLua)]
    public double CSharp_calls_Lua_object_array()
    {
        double sum = 0;
        // The untyped path: both integers are boxed as objects and the results come back in an
        // array. The cast unboxes, so the first result must be exactly a double; a boxed integer
        // would throw.
        for (int i = 0; i < Calls; i++) sum += (double)m_Add.Call(i, 2)[0]!;
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory(LuaToCSharp)]
    public double Lua_calls_C() => m_LoopOverC.Invoke<int, double>(Calls);

    /// <summary>
    /// Subtracting the plain C loop's time gives the price of the Lua-side error step alone.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(LuaToCSharp)]
    public double Lua_calls_C_behind_error_step() => m_LoopOverWrappedC.Invoke<int, double>(Calls);

    /// <summary>
    /// Compared with the C loop this shows the cost of entering .NET; compared with the registered
    /// callback, the cost of dispatch and error handling.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(LuaToCSharp)]
    public double Lua_calls_bare_UnmanagedCallersOnly() => m_LoopOverBareCSharp.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(LuaToCSharp)]
    public double Lua_calls_CSharp() => m_LoopOverCSharp.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(LuaToCSharp)]
    public double Lua_calls_CSharp_any_results() => m_LoopOverCSharpAnyResults.Invoke<int, double>(Calls);
}
