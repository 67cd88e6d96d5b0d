/*
 * Measures what crossing between Lua and C# costs, using Lua loops that call one function many
 * times. Setup publishes C functions, bare managed functions, a registered callback and generated
 * wrappers as Lua globals, then a script builds a loop around each and stores it as another
 * global. Setup fetches those loops into fields, and most benchmarks just invoke one with the call
 * count. The Global group goes the other way, calling a Lua function repeatedly from C or C#. All
 * benchmarks share one LuaState, created in Setup and disposed in Cleanup.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kestrel.Lua;

namespace Kestrel.Bench.Lua;

/// <summary>
/// Calls through generated class wrappers (BenchTarget, exported in Lua/BenchExports.cs) against the same
/// calls made to functions written in C and built with gcc at start (NativeFloor), side by side: the Ratio
/// column of each group is the cost relative to C. Each benchmark makes <see cref="Calls"/> calls.
/// Run: dotnet run -c Release --project bench/Kestrel.Bench -- --filter '*GeneratedWrapperBenchmarks*'
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public unsafe class GeneratedWrapperBenchmarks
{
    /// <summary>
    /// Also given as OperationsPerInvoke, so reported times are per call. The single entry into a
    /// Lua loop is spread over 1000 calls, while the loop's own work stays in each figure.
    /// </summary>
    private const int Calls = 1000;
    /// <summary>
    /// These texts are the benchmark categories. Results are grouped by them, so each needs exactly
    /// one baseline, the C version, for its Ratio column.
    /// </summary>
    private const string Add = "Lua -> C#: add(a, b), two numbers in, a number out";
    private const string Method = "Lua -> C#: obj:Scale(x), a method of a userdata object";
    private const string Six = "Lua -> C#: Sum6(a, b, c, d, e, f), six numbers in, a number out";
    private const string Property = "Lua -> C#: obj.Factor, a property read";
    private const string PropertySet = "Lua -> C#: obj.Factor = x, a property written";
    private const string Vector = "Lua -> C#: Length(v), a Vector3 in, a number out";
    private const string VectorOut = "Lua -> C#: Twice(v), a Vector3 in, a Vector3 out";
    private const string Global = "C# -> Lua: call a global function add(a, b)";

    private LuaState m_Lua = null!;
    /// <summary>
    /// The suffix tells what the loop calls: C for native code, Wrapper for the generated binding,
    /// Fast for a LuaFastCall member, Callback for RegisterFunction and Managed for ManagedFloor.
    /// </summary>
    private LuaFunction m_LoopC = null!, m_LoopWrapper = null!, m_LoopFast = null!, m_LoopCallback = null!;
    private LuaFunction m_MethodC = null!, m_MethodWrapper = null!;
    private LuaFunction m_VectorC = null!, m_VectorWrapper = null!, m_VectorBothWaysC = null!, m_VectorBothWays = null!;
    private LuaFunction m_SixC = null!, m_SixWrapper = null!;
    private LuaFunction m_GetC = null!, m_GetWrapper = null!, m_SetC = null!, m_SetWrapper = null!;
    private LuaFunction m_MethodFast = null!, m_GetFast = null!, m_SetFast = null!;
    private LuaFunction m_GlobalAdd = null!;
    private LuaFunction m_LoopManaged = null!, m_MethodManaged = null!, m_GetManaged = null!, m_SetManaged = null!;
    /// <summary>
    /// Registry keys of the Lua globals handler and add, which let the C floor reach them by number
    /// instead of by name.
    /// </summary>
    private int m_HandlerRef, m_AddRef;

    [GlobalSetup]
    public void Setup()
    {
        // Must come before the NativeFloor function pointers are read for the table below.
        NativeFloor.Load();
        m_Lua = new LuaState();
        // Makes the BenchTarget class known to Lua; the script below uses it by that name, so
        // registration has to come first.
        Kestrel.Bench.LuaBindings.Register(m_Lua);
        IntPtr L = m_Lua.MainThread;
        // Each pass pushes one function and lua_rawsetfield pops it, so the Lua stack ends as it
        // began. The names set here are the ones the script below reads.
        foreach (var (name, fn) in new[] { ("c_add", NativeFloor.Add), ("c_scale", NativeFloor.Scale), ("c_length", NativeFloor.Length),
            ("c_sum6", NativeFloor.Sum6), ("c_get", NativeFloor.Get), ("c_set", NativeFloor.Set), ("c_twice", NativeFloor.Twice),
            ("m_add", ManagedFloor.Add), ("m_scale", ManagedFloor.Scale), ("m_get", ManagedFloor.Get), ("m_set", ManagedFloor.Set) })
        {
            LuaApi.lua_pushcfunction(L, fn);
            LuaApi.lua_rawsetfield(L, LuaApi.LUA_GLOBALSINDEX, name);
        }
        // Goes through the LuaState object: arguments are read from stack positions 1 and 2, one
        // number is pushed, and the returned 1 is the count of results.
        m_Lua.RegisterFunction("cs_add", s =>
        {
            s.PushNumber(s.ToNumber(1) + s.ToNumber(2));
            return 1;
        }, LuaResults.One);
        // One object serves the method and property loops. Its Factor starts at 2 and the setter
        // loops write 2 again, so the results do not depend on the order in which benchmarks run.
        m_Lua.SetGlobal("target", new BenchTarget());
        // The reason of the last trace LuaJIT gave up, for the note of a run that compiled none.
        m_Lua.DoString(@"
            local ok, jit = pcall(require, 'jit')
            if ok and jit.attach then
              jit.attach(function(what, tr, func, pc, otr, oex)
                if what == 'abort' then
                  local okd, vmdef = pcall(require, 'jit.vmdef')
                  local text = okd and vmdef.traceerr and vmdef.traceerr[otr] or tostring(otr)
                  if type(text) == 'string' and oex ~= nil then pcall(function() text = string.format(text, oex) end) end
                  last_trace_abort = text
                end
              end, 'trace')
            end");
        // Has to run after the globals above are set, because each loop captures its target when
        // it is built. The helper each pastes a body into source text and compiles it with load on
        // every use, passing the target in as f. In the setter bodies, "end s = n" closes the loop
        // and makes the function return n, as there is nothing to add up. The vector loops create
        // one Vector3 per invocation and change only its x, which keeps building the argument out
        // of the per-call cost.
        m_Lua.DoString(@"
            function add(a, b) return a + b end
            handler = function(e) return debug.traceback(e, 2) end
            -- Each loop is its own function prototype (LuaJIT keeps one trace per loop in the code, so loops
            -- made by one closure factory would share, and disturb, each other's traces).
            local function each(body)
              return function(f) return load('local f = ... return function(n) local s = 0 ' .. body .. ' return s end')(f) end
            end
            local loop = each('for i = 1, n do s = s + f(i, 2) end')
            loop_c, loop_wrapper, loop_fast, loop_callback = loop(c_add), loop(BenchTarget.Add), loop(BenchTarget.AddFast), loop(cs_add)
            loop_managed = loop(m_add)

            -- The C floor of a method call: a userdata whose metatable's __index holds the C function.
            local c_object = newproxy(true)
            getmetatable(c_object).__index = { Scale = c_scale }
            local methods = each('for i = 1, n do s = s + f:Scale(i) end')
            method_c, method_wrapper = methods(c_object), methods(target)
            local m_object = newproxy(true)
            getmetatable(m_object).__index = { Scale = m_scale }
            method_managed = methods(m_object)
            method_fast = each('for i = 1, n do s = s + f:ScaleFast(i) end')(target)

            local six = each('for i = 1, n do s = s + f(i, 2, 3, 4, 5, 6) end')
            six_c, six_wrapper = six(c_sum6), six(BenchTarget.Sum6)

            -- The C floor of a property: __index and __newindex of a userdata are C functions.
            local c_props = newproxy(true)
            getmetatable(c_props).__index = c_get
            getmetatable(c_props).__newindex = c_set
            local getter = each('for i = 1, n do s = s + f.Factor end')
            local setter = each('for i = 1, n do f.Factor = 2 end s = n')
            get_c, get_wrapper, set_c, set_wrapper = getter(c_props), getter(target), setter(c_props), setter(target)
            local m_props = newproxy(true)
            getmetatable(m_props).__index = m_get
            getmetatable(m_props).__newindex = m_set
            get_managed, set_managed = getter(m_props), setter(m_props)
            get_fast = each('for i = 1, n do s = s + f.FactorFast end')(target)
            set_fast = each('for i = 1, n do f.FactorFast = 2 end s = n')(target)

            local vectors = each('local v = Vector3(0, 2, 3) for i = 1, n do v.x = i s = s + f(v) end')
            vector_c, vector_wrapper = vectors(c_length), vectors(BenchTarget.Length)
            local both_ways = each('local v = Vector3(0, 2, 3) for i = 1, n do v.x = i s = s + f(v).x end')
            vector_both_ways_c, vector_both_ways = both_ways(c_twice), both_ways(BenchTarget.Twice)");
        // Optional check of how the wrapper was bound: debug.getinfo reports "C" for a C function
        // and "Lua" for one written in Lua.
        if (Environment.GetEnvironmentVariable("KESTREL_RATIOS_VERBOSE") == "1")
            Console.WriteLine("  BenchTarget.Add is a " + m_Lua.DoString("return debug.getinfo(BenchTarget.Add).what")[0] + " function");
        // The names must match the globals assigned in the script. Fetching them once here keeps
        // the lookup by name out of the measured calls.
        m_LoopC = m_Lua.GetFunction("loop_c")!;
        m_LoopWrapper = m_Lua.GetFunction("loop_wrapper")!;
        m_LoopCallback = m_Lua.GetFunction("loop_callback")!;
        m_LoopFast = m_Lua.GetFunction("loop_fast")!;
        m_MethodC = m_Lua.GetFunction("method_c")!;
        m_MethodWrapper = m_Lua.GetFunction("method_wrapper")!;
        m_VectorC = m_Lua.GetFunction("vector_c")!;
        m_VectorWrapper = m_Lua.GetFunction("vector_wrapper")!;
        m_VectorBothWays = m_Lua.GetFunction("vector_both_ways")!;
        m_VectorBothWaysC = m_Lua.GetFunction("vector_both_ways_c")!;
        m_SixC = m_Lua.GetFunction("six_c")!;
        m_SixWrapper = m_Lua.GetFunction("six_wrapper")!;
        m_GetC = m_Lua.GetFunction("get_c")!;
        m_GetWrapper = m_Lua.GetFunction("get_wrapper")!;
        m_SetC = m_Lua.GetFunction("set_c")!;
        m_SetWrapper = m_Lua.GetFunction("set_wrapper")!;
        m_MethodFast = m_Lua.GetFunction("method_fast")!;
        m_GetFast = m_Lua.GetFunction("get_fast")!;
        m_SetFast = m_Lua.GetFunction("set_fast")!;
        // This is the plain Lua function itself, not a loop; CallFromCSharp invokes it once per
        // call.
        m_GlobalAdd = m_Lua.GetFunction("add")!;
        m_LoopManaged = m_Lua.GetFunction("loop_managed")!;
        m_MethodManaged = m_Lua.GetFunction("method_managed")!;
        m_GetManaged = m_Lua.GetFunction("get_managed")!;
        m_SetManaged = m_Lua.GetFunction("set_managed")!;
        m_HandlerRef = RefGlobal(L, "handler");
        m_AddRef = RefGlobal(L, "add");
    }

    /// <summary>
    /// Pushes the global, then luaL_ref pops it and returns an integer key, leaving the stack
    /// balanced. The registry entry keeps the function from being collected for as long as the
    /// state lives. A global that is nil gives LUA_REFNIL instead of an error.
    /// </summary>
    private static int RefGlobal(IntPtr L, string name)
    {
        LuaApi.lua_rawgetfield(L, LuaApi.LUA_GLOBALSINDEX, name);
        return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
    }

    /// <summary>Whether LuaJIT compiled any trace in this state (it cannot when it finds no machine-code
    /// memory near its own code, and then every loop runs interpreted).</summary>
    public bool CompiledTraces => m_Lua.DoString("local ok, util = pcall(require, 'jit.util') return ok and util.traceinfo(1) ~= nil")[0] is true;

    /// <summary>Why LuaJIT last gave up a trace, when it did.</summary>
    public string? LastTraceAbort => m_Lua.DoString("return last_trace_abort")[0] as string;

    /// <summary>
    /// The functions and registry keys held in the fields belong to this state and are of no use
    /// after it.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => m_Lua.Dispose();

    /// <summary>
    /// The loop adds f(i, 2) for i from 1 to 1000: 500500 + 2000 = 502500. The other benchmarks of
    /// this group do the same sum.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory(Add)]
    public double Add_C_function() => m_LoopC.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(Add)]
    public double Add_generated_wrapper() => m_LoopWrapper.Invoke<int, double>(Calls);

    /// <summary>
    /// AddFast has the same body as Add, so the difference from the generated wrapper is the
    /// binding through the FFI.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(Add)]
    public double Add_generated_wrapper_fast_call() => m_LoopFast.Invoke<int, double>(Calls);

    /// <summary>
    /// Shows the cost of a hand-registered lambda that works through LuaState, against the
    /// generated wrapper for the same addition.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(Add)]
    public double Add_registered_callback() => m_LoopCallback.Invoke<int, double>(Calls);

    /// <summary>
    /// Calls an UnmanagedCallersOnly function with no dispatch around it, so its distance from C is
    /// the cost of entering .NET, and the wrapper's distance from it is the wrapper's own.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(Add)]
    public double Add_bare_managed_C_function() => m_LoopManaged.Invoke<int, double>(Calls);

    /// <summary>
    /// f:Scale(i) finds Scale in the metatable's __index table and passes the object first, so the
    /// number arrives as argument 2.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory(Method)]
    public double Method_C_function() => m_MethodC.Invoke<int, double>(Calls);

    /// <summary>
    /// Scale multiplies by Factor, which is 2 here, so the loop returns 2 * 500500 = 1001000.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(Method)]
    public double Method_generated_wrapper() => m_MethodWrapper.Invoke<int, double>(Calls);

    /// <summary>
    /// ScaleEntry multiplies by a constant 2 and does not look at the object, so finding the C#
    /// object behind a userdata is not part of this figure.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(Method)]
    public double Method_bare_managed_C_function() => m_MethodManaged.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(Method)]
    public double Method_generated_wrapper_fast_call() => m_MethodFast.Invoke<int, double>(Calls);

    /// <summary>
    /// FactorFast reads the same stored value as Factor. Its baseline is Get_C_function, joined to
    /// it by category and not by position in the class.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(Property)]
    public double Get_generated_wrapper_fast_call() => m_GetFast.Invoke<int, double>(Calls);

    /// <summary>
    /// Writes 2 through FactorFast, which sets Factor itself, and is compared with Set_C_function.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(PropertySet)]
    public double Set_generated_wrapper_fast_call() => m_SetFast.Invoke<int, double>(Calls);

    /// <summary>
    /// Five arguments are constants that add up to 20, so the loop returns 500500 + 20000 = 520500.
    /// Against the Add group it shows what additional arguments cost.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory(Six)]
    public double Six_C_function() => m_SixC.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(Six)]
    public double Six_generated_wrapper() => m_SixWrapper.Invoke<int, double>(Calls);

    /// <summary>
    /// Here __index is a function, so each read of f.Factor calls it with the object and the key,
    /// where the method floor only looks in a table.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory(Property)]
    public double Get_C_function() => m_GetC.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(Property)]
    public double Get_generated_wrapper() => m_GetWrapper.Invoke<int, double>(Calls);

    /// <summary>
    /// GetEntry returns a static field without looking at the object or key; at 2 per read the loop
    /// returns 2000.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(Property)]
    public double Get_bare_managed_C_function() => m_GetManaged.Invoke<int, double>(Calls);

    /// <summary>
    /// The result is the call count, 1000, because a write yields nothing to sum.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory(PropertySet)]
    public double Set_C_function() => m_SetC.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(PropertySet)]
    public double Set_generated_wrapper() => m_SetWrapper.Invoke<int, double>(Calls);

    /// <summary>
    /// __newindex receives object, key and value, so SetEntry takes the number from argument 3 and
    /// returns no results.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(PropertySet)]
    public double Set_bare_managed_C_function() => m_SetManaged.Invoke<int, double>(Calls);

    /// <summary>
    /// Setting v.x on each pass makes the argument differ from call to call; that write is in the
    /// loop of both versions, so it counts equally for each.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory(Vector)]
    public double Vector_C_function() => m_VectorC.Invoke<int, double>(Calls);

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(Vector)]
    public double Vector_generated_wrapper() => m_VectorWrapper.Invoke<int, double>(Calls);

    /// <summary>
    /// The loop reads x of the returned vector, so the figure includes handing a vector back to Lua
    /// and one field read from it.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory(VectorOut)]
    public double Vector_in_and_out_C_function() => m_VectorBothWaysC.Invoke<int, double>(Calls);

    /// <summary>
    /// Twice doubles the vector, so the x values add up to 2 * 500500 = 1001000.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(VectorOut)]
    public double Vector_in_and_out_generated_wrapper() => m_VectorBothWays.Invoke<int, double>(Calls);

    /// <summary>
    /// Enters native code once and makes the calls from there, using the registry keys for the
    /// handler and the function.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Calls), BenchmarkCategory(Global)]
    public double Global_called_from_C() => NativeFloor.CallLua(m_Lua.MainThread, m_HandlerRef, m_AddRef, Calls);

    /// <summary>
    /// Unlike the Lua loops, which are entered once per invocation, this crosses from C# into Lua
    /// for each of the 1000 calls.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory(Global)]
    public double Global_called_from_CSharp() => CallFromCSharp(Calls);

    /// <summary>The C floor of <see cref="CallFromCSharp"/>, <paramref name="calls"/> calls.</summary>
    public double CallFromC(int calls) => NativeFloor.CallLua(m_Lua.MainThread, m_HandlerRef, m_AddRef, calls);

    /// <summary><paramref name="calls"/> typed calls of the Lua global add(a, b) from C#.</summary>
    public double CallFromCSharp(int calls)
    {
        // The index starts at 0, so 1000 calls give 499500 + 2000 = 501500, not the 502500 of the
        // Lua loops; zero calls give 0. Returning the sum keeps the results in use.
        double sum = 0;
        for (int i = 0; i < calls; i++) sum += m_GlobalAdd.Invoke<double, double, double>(i, 2);
        return sum;
    }
}
