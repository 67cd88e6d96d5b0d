using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kestrel.Lua;

namespace Kestrel.Bench.Lua;

/// <summary>
/// The C floor functions (NativeFloor) written in C# as bare <c>[UnmanagedCallersOnly]</c> C functions: the
/// same stack calls, no dispatch, no checks, no protection. What they cost over C is what entering .NET from
/// native code costs, the least any C# function called from Lua can cost.
/// </summary>
internal static unsafe class ManagedFloor
{
    private static double s_Factor = 2;

    public static IntPtr Add => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&AddEntry;
    public static IntPtr Scale => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ScaleEntry;
    public static IntPtr Get => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&GetEntry;
    public static IntPtr Set => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&SetEntry;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int AddEntry(IntPtr L)
    {
        LuaApi.lua_pushnumber(L, LuaApi.lua_tonumber(L, 1) + LuaApi.lua_tonumber(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ScaleEntry(IntPtr L)
    {
        LuaApi.lua_pushnumber(L, LuaApi.lua_tonumber(L, 2) * 2);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetEntry(IntPtr L)
    {
        LuaApi.lua_pushnumber(L, s_Factor);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetEntry(IntPtr L)
    {
        s_Factor = LuaApi.lua_tonumber(L, 3);
        return 0;
    }
}
