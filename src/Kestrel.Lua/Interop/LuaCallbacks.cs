using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrel.Lua;

/// <summary>
/// The trampolines through which Lua calls C#. Every C# function is a C closure of <see cref="Dispatch"/>
/// whose one upvalue is a small userdata holding the callback's id; the userdata's <c>__gc</c> frees the
/// id when Lua drops the function. <see cref="Dispatch"/> never lets an exception or a Lua error cross:
/// a failure comes back as the error marker and a message, which the Lua-side wrapper raises.
/// </summary>
internal static unsafe class LuaCallbacks
{
    /// <summary>Deepest nesting of Lua → C# → Lua calls; past it the call fails instead of overflowing the thread's stack.</summary>
    internal const int MaxDepth = 180;

    private sealed class Entry(LuaState state, LuaCallback callback)
    {
        public readonly LuaState State = state;
        public readonly LuaCallback Callback = callback;
    }

    private static readonly Lock s_Lock = new();
    private static Entry?[] s_Entries = new Entry?[256];
    private static readonly Stack<int> s_FreeIds = new();
    private static int s_NextId = 1;
    private static int s_Live;

    /// <summary>The value a failed callback returns first; a unique address, pushed as a light userdata.</summary>
    internal static readonly IntPtr ErrorMarker = (IntPtr)NativeMemory.Alloc(1);

    internal static readonly IntPtr DispatchFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;
    private static readonly IntPtr SteppedDispatchFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int*, int>)&SteppedDispatch;
    internal static readonly IntPtr FreeIdFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&FreeId;
    internal static readonly IntPtr PanicFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Panic;

    /// <summary>Callbacks that Lua can still reach, for tests that check nothing leaks.</summary>
    internal static int LiveCount => Volatile.Read(ref s_Live);

    internal static int Add(LuaState state, LuaCallback callback)
    {
        lock (s_Lock)
        {
            int id = s_FreeIds.Count > 0 ? s_FreeIds.Pop() : s_NextId++;
            if (id >= s_Entries.Length)
            {
                var grown = new Entry?[s_Entries.Length * 2];
                Array.Copy(s_Entries, grown, s_Entries.Length);
                s_Entries = grown;
            }
            s_Entries[id] = new Entry(state, callback);
            s_Live++;
            return id;
        }
    }

    private static void Free(int id)
    {
        lock (s_Lock)
        {
            if ((uint)id >= (uint)s_Entries.Length || s_Entries[id] is null) return;
            s_Entries[id] = null;
            s_FreeIds.Push(id);
            s_Live--;
        }
    }

    /// <summary>Pushes the bare C closure for <paramref name="id"/> (no error step around it), or with
    /// <paramref name="step"/> the native call step's closure, which raises the failures of <see cref="Dispatch"/>.</summary>
    internal static void PushClosure(IntPtr L, int id, int idMetatableRef, IntPtr step = default)
    {
        int* slot = (int*)LuaApi.lua_newuserdata(L, sizeof(int));
        *slot = id;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, idMetatableRef);
        LuaApi.lua_setmetatable(L, -2);
        if (step == IntPtr.Zero)
        {
            LuaApi.lua_pushcclosure(L, DispatchFunction, 1);
            return;
        }
        LuaApi.lua_pushlightuserdata(L, SteppedDispatchFunction);
        LuaApi.lua_pushcclosure(L, step, 2);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(IntPtr L) => Run(L, *(int*)LuaApi.lua_touserdata(L, LuaApi.lua_upvalueindex(1)));

    /// <summary><see cref="Dispatch"/> as the native call step calls it, with the id userdata it read.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SteppedDispatch(IntPtr L, int* id) => Run(L, *id);

    private static int Run(IntPtr L, int id)
    {
        var entry = (uint)id < (uint)s_Entries.Length ? s_Entries[id] : null;
        if (entry is null) return Fail(L, null, "the C# function was released");
        var state = entry.State;
        if (state.CallbackDepth >= MaxDepth) return Fail(L, null, "C stack overflow (too many nested calls between Lua and C#)");
        IntPtr outer = state.CurrentThread;
        state.CurrentThread = L;
        state.CallbackDepth++;
        int results;
        try
        {
            results = entry.Callback(new LuaStack(L, state));
        }
        catch (Exception e)
        {
            state.LastCallbackException = e;
            results = Fail(L, e, null);
        }
        // No finally needed: the catch takes every exception, so this always runs.
        state.CallbackDepth--;
        state.CurrentThread = outer;
        return results;
    }

    /// <summary>Replaces whatever the callback left with the marker and the message.</summary>
    private static int Fail(IntPtr L, Exception? e, string? message)
    {
        try
        {
            message ??= DescribeForLua(e!);
            LuaApi.lua_settop(L, 0);
            LuaApi.lua_pushlightuserdata(L, ErrorMarker);
            LuaStrings.Push(L, message);
            return 2;
        }
        catch
        {
            // Nothing may escape into LuaJIT; an empty message still reports the failure.
            LuaApi.lua_settop(L, 0);
            LuaApi.lua_pushlightuserdata(L, ErrorMarker);
            LuaApi.lua_pushnil(L);
            return 2;
        }
    }

    /// <summary>The exception's message, and in Debug builds the C# stack under it (not for a bad argument,
    /// which is the script's fault, nor for a Lua error passing through, which has its own traceback).</summary>
    internal static string DescribeForLua(Exception e)
    {
        string text = e.Message;
#if DEBUG
        if (e is not (LuaArgumentException or LuaException)) text += "\n[C#]\n" + e.StackTrace;
#endif
        return text;
    }

    /// <summary><c>__gc</c> of the id userdata: the Lua function is gone, so is the callback.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FreeId(IntPtr L)
    {
        int* slot = (int*)LuaApi.lua_touserdata(L, 1);
        if (slot != null && *slot != 0)
        {
            Free(*slot);
            *slot = 0;
        }
        return 0;
    }

    /// <summary>An error outside every protected call: LuaJIT would exit the process; say why first.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Panic(IntPtr L)
    {
        string message = LuaStrings.ToString(L, -1) ?? "(error object is not a string)";
        Environment.FailFast("Unprotected Lua error: " + message);
        return 0;
    }
}
