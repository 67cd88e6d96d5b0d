using System.Collections.Concurrent;
using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Kestrel.Lua;

/// <summary>
/// The delegate factories: for each delegate type that exported members use, the generated registration
/// adds how a Lua function becomes that delegate and how that delegate becomes a Lua function. Lookups are
/// by type; nothing is invoked by reflection. A delegate made from a Lua function goes back to Lua as that
/// same function.
/// </summary>
public static class LuaDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_FromLua = new();
    private static readonly ConcurrentDictionary<Type, Func<Delegate, LuaCallback>> s_ToLua = new();
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> s_Origins = new();

    /// <summary>Adds the factories of <typeparamref name="T"/>; a type registered already keeps its first pair.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register<T>(Func<LuaFunction, T> fromLua, Func<T, LuaCallback> toLua) where T : Delegate
    {
        s_FromLua.TryAdd(typeof(T), f => fromLua(f));
        s_ToLua.TryAdd(typeof(T), d => toLua((T)d));
    }

    public static bool IsRegistered(Type delegateType) => s_FromLua.ContainsKey(delegateType);

    /// <summary>A delegate of type <typeparamref name="T"/> that calls <paramref name="function"/>; null for null.
    /// The delegate holds the function until it is collected.</summary>
    public static T? FromLua<T>(LuaFunction? function) where T : Delegate =>
        function is null ? null : (T)FromLua(typeof(T), function);

    internal static Delegate FromLua(Type type, LuaFunction function)
    {
        if (!s_FromLua.TryGetValue(type, out var make))
        {
            function.Dispose();
            throw new LuaArgumentException($"a Lua function cannot become a {type.Name}: no exported member uses that delegate type");
        }
        var d = make(function);
        s_Origins.AddOrUpdate(d, function);
        return d;
    }

    internal static void Push(LuaState state, IntPtr L, Delegate d)
    {
        if (s_Origins.TryGetValue(d, out var origin) && origin.IsAlive && ReferenceEquals(origin.State, state))
        {
            origin.Push(state, L);
            return;
        }
        if (!s_ToLua.TryGetValue(d.GetType(), out var make))
            throw new ArgumentException($"A {d.GetType().Name} cannot be passed to Lua: no exported member uses that delegate type.");
        state.PushFunction(L, make(d));
    }
}
