using System.Runtime.CompilerServices;

namespace Kestrel.Lua;

/// <summary>
/// The steps of <see cref="LuaFunction"/>'s typed calls, written so that the common case (numbers and
/// booleans in and out) runs without a try region: the JIT inlines a P/Invoke only outside one, and a
/// call through the stub costs about as much as the whole protected call. Each step that can fail puts
/// the stack back to <c>top</c> itself before the exception leaves it.
/// </summary>
internal static class TypedCall
{
    /// <summary>Types pushed and read by one stack call that cannot throw.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsPlain<T>() =>
        typeof(T) == typeof(double) || typeof(T) == typeof(int) || typeof(T) == typeof(float)
        || typeof(T) == typeof(long) || typeof(T) == typeof(bool);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState state, IntPtr L, int top, T value)
    {
        if (IsPlain<T>()) LuaValues.Push(state, L, value);
        else PushGuarded(state, L, top, value);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PushGuarded<T>(LuaState state, IntPtr L, int top, T value)
    {
        try
        {
            LuaValues.Push(state, L, value);
        }
        catch
        {
            LuaApi.lua_settop(L, top);
            throw;
        }
    }

    /// <summary>Reads the call's one result and drops everything above <paramref name="top"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static TResult Result<TResult>(LuaState state, IntPtr L, int top)
    {
        if (!IsPlain<TResult>()) return ResultGuarded<TResult>(state, L, top);
        TResult result = LuaValues.To<TResult>(state, L, -1);
        LuaApi.lua_settop(L, top);
        return result;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static TResult ResultGuarded<TResult>(LuaState state, IntPtr L, int top)
    {
        try
        {
            return LuaValues.To<TResult>(state, L, -1);
        }
        finally { LuaApi.lua_settop(L, top); }
    }
}
