using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Lua;

/// <summary>
/// The Lua 5.1 C API of LuaJIT, as the runtime uses it. Public so that other assemblies (native
/// modules written in C#, generated class wrappers) can work on the stack directly.
/// <para>
/// Two rules keep the process alive. Functions marked "can raise" may throw a Lua error, which
/// LuaJIT unwinds with the system unwinder; called from a C# callback (or anywhere with a managed
/// frame between them and the nearest protected call) that unwind would cross managed frames, which
/// the .NET runtime does not survive. Call them only through <c>lua_pcall</c> of a Lua or native
/// function. <c>[SuppressGCTransition]</c> is on the calls that neither allocate Lua memory (an
/// allocation may run a GC step, and a GC step may run <c>__gc</c> metamethods, which may call back
/// into C#) nor run Lua code.
/// </para>
/// </summary>
public static unsafe partial class LuaApi
{
    /// <summary>The name our P/Invokes bind to; the resolver maps it to the LuaJIT found at run time.</summary>
    public const string LibraryName = "luajit";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_MINSTACK = 20;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    static LuaApi() => LuaNativeLibrary.InstallResolver();

    // ---- state ----

    [LibraryImport(LibraryName)] public static partial IntPtr luaL_newstate();
    /// <summary>Runs every pending <c>__gc</c>: call it only from the top level (no callback active).</summary>
    [LibraryImport(LibraryName)] public static partial void lua_close(IntPtr L);
    /// <summary>Can raise on memory exhaustion only.</summary>
    [LibraryImport(LibraryName)] public static partial void luaL_openlibs(IntPtr L);
    [LibraryImport(LibraryName)] public static partial IntPtr lua_atpanic(IntPtr L, IntPtr panicf);
    /// <summary>Allocates; can raise on memory exhaustion only.</summary>
    [LibraryImport(LibraryName)] public static partial IntPtr lua_newthread(IntPtr L);

    // ---- stack ----

    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_gettop(IntPtr L);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_settop(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushvalue(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_remove(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_insert(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_replace(IntPtr L, int idx);
    /// <summary>Grows the stack; returns 0 when it cannot (it does not raise for a sane size).</summary>
    [LibraryImport(LibraryName)] public static partial int lua_checkstack(IntPtr L, int sz);
    /// <summary><see cref="lua_checkstack"/> without a GC transition, for the start of every call from C#: growing
    /// the stack reallocates it, but runs no GC step, no Lua code and nothing that calls back.</summary>
    [LibraryImport(LibraryName, EntryPoint = "lua_checkstack"), SuppressGCTransition] internal static partial int lua_checkstack_fast(IntPtr L, int sz);
    [LibraryImport(LibraryName)] public static partial void lua_xmove(IntPtr from, IntPtr to, int n);

    // ---- access ----

    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_type(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_isnumber(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_isstring(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_iscfunction(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_isuserdata(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_rawequal(IntPtr L, int idx1, int idx2);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial double lua_tonumber(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial nint lua_tointeger(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_toboolean(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial IntPtr lua_touserdata(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial IntPtr lua_tothread(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial IntPtr lua_topointer(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial IntPtr lua_tocfunction(IntPtr L, int idx);
    /// <summary>A number is converted in place to a string (that allocates); strings return their bytes and length.</summary>
    [LibraryImport(LibraryName)] public static partial byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    /// <summary>Length of a string, table or userdata; a number is converted to a string first.</summary>
    [LibraryImport(LibraryName)] public static partial nuint lua_objlen(IntPtr L, int idx);
    /// <summary><c>lua_objlen</c> of a value known to be a (full or light) userdata: it neither allocates nor runs Lua.</summary>
    [LibraryImport(LibraryName, EntryPoint = "lua_objlen"), SuppressGCTransition] public static partial nuint lua_objlen_userdata(IntPtr L, int idx);
    /// <summary>Can raise (runs <c>__eq</c>).</summary>
    [LibraryImport(LibraryName)] public static partial int lua_equal(IntPtr L, int idx1, int idx2);
    /// <summary>Can raise (runs <c>__lt</c>).</summary>
    [LibraryImport(LibraryName)] public static partial int lua_lessthan(IntPtr L, int idx1, int idx2);
    [LibraryImport(LibraryName)] public static partial IntPtr lua_typename(IntPtr L, int tp);

    // ---- push ----

    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushnil(IntPtr L);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushnumber(IntPtr L, double n);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushinteger(IntPtr L, nint n);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushboolean(IntPtr L, int b);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_pushlightuserdata(IntPtr L, IntPtr p);
    /// <summary>Allocates (may run a GC step); the bytes are copied, embedded NULs kept.</summary>
    [LibraryImport(LibraryName)] public static partial void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [LibraryImport(LibraryName, StringMarshalling = StringMarshalling.Utf8)] public static partial void lua_pushstring(IntPtr L, string? s);
    /// <summary>Allocates. <paramref name="fn"/> is a <c>lua_CFunction</c>, e.g. a C# <c>[UnmanagedCallersOnly]</c> method.</summary>
    [LibraryImport(LibraryName)] public static partial void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [LibraryImport(LibraryName)] public static partial int lua_pushthread(IntPtr L);

    // ---- get ----

    /// <summary>Can raise (runs <c>__index</c>).</summary>
    [LibraryImport(LibraryName)] public static partial void lua_gettable(IntPtr L, int idx);
    /// <summary>Can raise (runs <c>__index</c>).</summary>
    [LibraryImport(LibraryName, StringMarshalling = StringMarshalling.Utf8)] public static partial void lua_getfield(IntPtr L, int idx, string k);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_rawget(IntPtr L, int idx);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_rawgeti(IntPtr L, int idx, int n);
    [LibraryImport(LibraryName)] public static partial void lua_createtable(IntPtr L, int narr, int nrec);
    [LibraryImport(LibraryName)] public static partial IntPtr lua_newuserdata(IntPtr L, nuint sz);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_getmetatable(IntPtr L, int objindex);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial void lua_getfenv(IntPtr L, int idx);

    // ---- set ----

    /// <summary>Can raise (runs <c>__newindex</c>).</summary>
    [LibraryImport(LibraryName)] public static partial void lua_settable(IntPtr L, int idx);
    /// <summary>Can raise (runs <c>__newindex</c>).</summary>
    [LibraryImport(LibraryName, StringMarshalling = StringMarshalling.Utf8)] public static partial void lua_setfield(IntPtr L, int idx, string k);
    /// <summary>Raises for a nil or NaN key: check the key first. May grow the table.</summary>
    [LibraryImport(LibraryName)] public static partial void lua_rawset(IntPtr L, int idx);
    [LibraryImport(LibraryName)] public static partial void lua_rawseti(IntPtr L, int idx, int n);
    [LibraryImport(LibraryName)] public static partial int lua_setmetatable(IntPtr L, int objindex);
    [LibraryImport(LibraryName)] public static partial int lua_setfenv(IntPtr L, int idx);

    // ---- calls ----

    /// <summary>Can raise: everything the callee raises.</summary>
    [LibraryImport(LibraryName)] public static partial void lua_call(IntPtr L, int nargs, int nresults);
    /// <summary>The protected call; errors stop here, so it is safe from C#.</summary>
    [LibraryImport(LibraryName)] public static partial int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    /// <summary>Protected; the chunk (source or LuaJIT bytecode) is detected from its first byte.</summary>
    [LibraryImport(LibraryName, StringMarshalling = StringMarshalling.Utf8)] public static partial int luaL_loadbuffer(IntPtr L, byte* buff, nuint sz, string name);
    [LibraryImport(LibraryName, StringMarshalling = StringMarshalling.Utf8)] public static partial int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, string name, string? mode);

    // ---- coroutines ----

    /// <summary>A protected boundary: errors inside the coroutine end the resume with an error status.</summary>
    [LibraryImport(LibraryName)] public static partial int lua_resume(IntPtr L, int narg);
    [LibraryImport(LibraryName), SuppressGCTransition] public static partial int lua_status(IntPtr L);

    // ---- misc ----

    /// <summary>Can run <c>__gc</c> metamethods and raise their errors: prefer <c>collectgarbage</c> through a protected call.</summary>
    [LibraryImport(LibraryName)] public static partial int lua_gc(IntPtr L, int what, int data);
    /// <summary>Always raises: never call it from C#.</summary>
    [LibraryImport(LibraryName)] public static partial int lua_error(IntPtr L);
    /// <summary>Raw iteration; raises only for a key that is not in the table.</summary>
    [LibraryImport(LibraryName)] public static partial int lua_next(IntPtr L, int idx);
    /// <summary>Can raise (runs <c>__concat</c>).</summary>
    [LibraryImport(LibraryName)] public static partial void lua_concat(IntPtr L, int n);

    // ---- auxiliary library ----

    /// <summary>Pops the value and returns a registry slot for it (raw operations only).</summary>
    [LibraryImport(LibraryName)] public static partial int luaL_ref(IntPtr L, int t);
    [LibraryImport(LibraryName)] public static partial void luaL_unref(IntPtr L, int t, int @ref);
    /// <summary>Can raise (a name clash with a non-table field).</summary>
    [LibraryImport(LibraryName, StringMarshalling = StringMarshalling.Utf8)] public static partial int luaL_newmetatable(IntPtr L, string tname);

    /// <summary>Pushes the traceback of <paramref name="L1"/> onto <paramref name="L"/> (LuaJIT 2.1).</summary>
    [LibraryImport(LibraryName, StringMarshalling = StringMarshalling.Utf8)] public static partial void luaL_traceback(IntPtr L, IntPtr L1, string? msg, int level);

    // ---- inline helpers (macros in the C headers) ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushcfunction(IntPtr L, IntPtr fn) => lua_pushcclosure(L, fn, 0);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool lua_isnoneornil(IntPtr L, int idx) => lua_type(L, idx) <= 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_getglobal(IntPtr L, string name) => lua_getfield(L, LUA_GLOBALSINDEX, name);

    /// <summary>Pushes the bytes as a Lua string of the same bytes.</summary>
    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>Raw field read with a string key (no metamethods).</summary>
    public static void lua_rawgetfield(IntPtr L, int idx, string key)
    {
        idx = lua_absindex(L, idx);
        LuaStrings.Push(L, key);
        lua_rawget(L, idx);
    }

    /// <summary>Raw field write with a string key: pops the value on top (no metamethods).</summary>
    public static void lua_rawsetfield(IntPtr L, int idx, string key)
    {
        idx = lua_absindex(L, idx);
        LuaStrings.Push(L, key);
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    /// <summary>Turns a relative stack index into an absolute one (pseudo-indices stay as they are).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_absindex(IntPtr L, int idx) => idx < 0 && idx > LUA_REGISTRYINDEX ? lua_gettop(L) + idx + 1 : idx;
}
