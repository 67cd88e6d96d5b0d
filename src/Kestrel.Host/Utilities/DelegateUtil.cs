using Kestrel.Lua;

namespace Kestrel;

/// <summary>Turns Lua functions into the host's callback types.</summary>
public static class DelegateUtil
{
    /// <summary>A callback with one text argument.</summary>
    public delegate void StringDelegate(string str);

    /// <summary>A callback that calls <paramref name="luaFunction"/> with its text; null for no function.</summary>
    public static StringDelegate? StringDelegateFunc(LuaFunction? luaFunction)
    {
        if (luaFunction is null) return null;
        return str =>
        {
            foreach (var r in luaFunction.Call(str)) (r as IDisposable)?.Dispose();
        };
    }
}
