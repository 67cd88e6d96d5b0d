/*
 * Compiles a small C library at run time and exposes its functions as raw pointers, so that calls
 * between Lua and C can be timed without any managed wrapper. Load writes the embedded source to a
 * temporary directory, runs gcc on it, loads the resulting shared object and fills the static
 * properties from its exports. Until Load has succeeded the pointers are null, so it has to run
 * before any of them is used. The C code works on whichever lua_State it is handed and keeps one
 * piece of state of its own, the number behind the property getter and setter.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Kestrel.Lua;

namespace Kestrel.Bench.Lua;

/// <summary>
/// The C floor of the call benchmarks: the same two functions written in C against the Lua API, built
/// with gcc when the benchmark starts. Its Lua API references bind to the LuaJIT the runtime loaded
/// with global symbols, exactly as an OS module (lua-cjson) does.
/// </summary>
internal static unsafe class NativeFloor
{
    /// <summary>
    /// The Lua prototypes are declared by hand, so gcc needs no Lua headers, but they must agree
    /// with the real API. Functions called from Lua return their result count; the setter reads
    /// argument 3 because __newindex passes object, key, value. In floor_call_lua with top 0, the
    /// handler lands in slot 1 (top + 1), the function in 2 and the arguments in 3 and 4;
    /// lua_settop then clears handler and result, so the stack doesn't grow. With an adding
    /// function and n = 3 the sum is 2 + 3 + 4 = 9; a failed call ends the loop with -1.
    /// </summary>
    private const string Source = """
        typedef struct lua_State lua_State;
        extern double lua_tonumber(lua_State *L, int idx);
        extern void lua_pushnumber(lua_State *L, double n);
        extern void lua_rawgeti(lua_State *L, int idx, int n);
        extern int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);
        extern int lua_gettop(lua_State *L);
        extern void lua_getfield(lua_State *L, int idx, const char *k);
        extern void lua_settop(lua_State *L, int idx);
        extern void lua_createtable(lua_State *L, int narr, int nrec);
        extern void lua_setfield(lua_State *L, int idx, const char *k);
        extern int lua_getmetatable(lua_State *L, int idx);
        extern int lua_setmetatable(lua_State *L, int idx);
        #define LUA_REGISTRYINDEX (-10000)

        /* Lua -> C: two numbers in, one number out. */
        int floor_add(lua_State *L) {
          lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
          return 1;
        }

        /* A method: the object is argument 1 (read through the same stack API a wrapper uses), the number 2. */
        int floor_scale(lua_State *L) {
          lua_pushnumber(L, lua_tonumber(L, 2) * 2);
          return 1;
        }

        /* Six numbers in, their sum out. */
        int floor_sum6(lua_State *L) {
          lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2) + lua_tonumber(L, 3)
            + lua_tonumber(L, 4) + lua_tonumber(L, 5) + lua_tonumber(L, 6));
          return 1;
        }

        /* A property read and write: __index and __newindex of a userdata. */
        static double floor_factor = 2;
        int floor_get(lua_State *L) { lua_pushnumber(L, floor_factor); return 1; }
        int floor_set(lua_State *L) { floor_factor = lua_tonumber(L, 3); return 0; }

        /* A vector table in, a new vector of the same class out (twice the input). */
        int floor_twice(lua_State *L) {
          lua_getfield(L, 1, "x"); lua_getfield(L, 1, "y"); lua_getfield(L, 1, "z");
          double x = lua_tonumber(L, -3), y = lua_tonumber(L, -2), z = lua_tonumber(L, -1);
          lua_settop(L, -4);
          lua_createtable(L, 0, 3);
          lua_pushnumber(L, x * 2); lua_setfield(L, -2, "x");
          lua_pushnumber(L, y * 2); lua_setfield(L, -2, "y");
          lua_pushnumber(L, z * 2); lua_setfield(L, -2, "z");
          if (lua_getmetatable(L, 1)) lua_setmetatable(L, -2);
          return 1;
        }

        /* A vector table in, its length out. */
        int floor_length(lua_State *L) {
          lua_getfield(L, 1, "x"); lua_getfield(L, 1, "y"); lua_getfield(L, 1, "z");
          double x = lua_tonumber(L, -3), y = lua_tonumber(L, -2), z = lua_tonumber(L, -1);
          lua_settop(L, -4);
          lua_pushnumber(L, __builtin_sqrt(x * x + y * y + z * z));
          return 1;
        }

        /* C -> Lua: what LuaFunction.Invoke does per call (handler, function, two arguments, pcall, result). */
        double floor_call_lua(lua_State *L, int handler_ref, int function_ref, int n) {
          double sum = 0;
          int top = lua_gettop(L);
          for (int i = 0; i < n; i++) {
            lua_rawgeti(L, LUA_REGISTRYINDEX, handler_ref);
            lua_rawgeti(L, LUA_REGISTRYINDEX, function_ref);
            lua_pushnumber(L, i);
            lua_pushnumber(L, 2);
            if (lua_pcall(L, 2, 1, top + 1) != 0) { lua_settop(L, top); return -1; }
            sum += lua_tonumber(L, -1);
            lua_settop(L, top);
          }
          return sum;
        }
        """;

    /// <summary>
    /// Doubles as the "already loaded" flag. It is set only after gcc succeeds, so a failed build
    /// leaves it zero and a later Load tries again.
    /// </summary>
    private static IntPtr s_Library;

    public static IntPtr Add { get; private set; }
    public static IntPtr Scale { get; private set; }
    public static IntPtr Length { get; private set; }
    public static IntPtr Sum6 { get; private set; }
    public static IntPtr Get { get; private set; }
    public static IntPtr Set { get; private set; }
    public static IntPtr Twice { get; private set; }
    /// <summary>
    /// Called directly from C# rather than registered with Lua: state, handler reference, function
    /// reference, number of calls. Both references index the Lua registry.
    /// </summary>
    public static delegate* unmanaged<IntPtr, int, int, int, double> CallLua { get; private set; }

    /// <summary>Builds and loads the library once per process.</summary>
    public static void Load()
    {
        if (s_Library != IntPtr.Zero) return;
        // Must come before the library is loaded below, whose undefined Lua symbols are resolved
        // against those already global in the process.
        LuaNativeLibrary.EnsureLoaded();
        // The process id keeps benchmark processes running side by side from overwriting each
        // other's source and library.
        string dir = Path.Combine(Path.GetTempPath(), "kestrel-bench-floor-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        string c = Path.Combine(dir, "floor.c");
        string so = Path.Combine(dir, "libfloor.so");
        File.WriteAllText(c, Source);
        var gcc = Process.Start(new ProcessStartInfo("gcc", ["-O2", "-shared", "-fPIC", "-o", so, c, "-lm"]) { RedirectStandardError = true })
            ?? throw new InvalidOperationException("gcc could not be started; install gcc to build the C floor.");
        // Drained before waiting: gcc would block on a full pipe if it wrote many errors, and
        // WaitForExit would then never return.
        string errors = gcc.StandardError.ReadToEnd();
        gcc.WaitForExit();
        if (gcc.ExitCode != 0) throw new InvalidOperationException("gcc failed to build the C floor: " + errors);
        s_Library = NativeLibrary.Load(so);
        // The export names must match the C source exactly; GetExport throws on a missing one.
        Add = NativeLibrary.GetExport(s_Library, "floor_add");
        Scale = NativeLibrary.GetExport(s_Library, "floor_scale");
        Length = NativeLibrary.GetExport(s_Library, "floor_length");
        Sum6 = NativeLibrary.GetExport(s_Library, "floor_sum6");
        Get = NativeLibrary.GetExport(s_Library, "floor_get");
        Set = NativeLibrary.GetExport(s_Library, "floor_set");
        Twice = NativeLibrary.GetExport(s_Library, "floor_twice");
        // The compiler can't check this cast, so a change to the C signature must be repeated here
        // and in the property's type.
        CallLua = (delegate* unmanaged<IntPtr, int, int, int, double>)NativeLibrary.GetExport(s_Library, "floor_call_lua");
    }
}
