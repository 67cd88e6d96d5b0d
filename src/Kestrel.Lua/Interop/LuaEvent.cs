using System.Runtime.CompilerServices;

namespace Kestrel.Lua;

/// <summary>
/// A C# event as scripts see it: <c>op.completed:Add(fn)</c> and <c>op.completed:Remove(fn)</c>. The Lua
/// function becomes a delegate of the event's type; removing the same function removes that delegate.
/// </summary>
public abstract class LuaEvent
{
    /// <summary>Adds <paramref name="handler"/> to the event.</summary>
    public abstract void Add(LuaFunction handler);

    /// <summary>Removes the delegate that <see cref="Add"/> made for the same Lua function; false when there is none.</summary>
    public abstract bool Remove(LuaFunction handler);

    /// <summary>Removes every handler added from Lua.</summary>
    public abstract void RemoveAll();
}

internal sealed class LuaEvent<T>(object target, string name, Action<T> add, Action<T> remove) : LuaEvent where T : Delegate
{
    // The delegates added from Lua, per object and event, so that a later Remove finds them.
    private static readonly ConditionalWeakTable<object, Dictionary<string, List<(LuaFunction Function, T Handler)>>> s_Added = new();

    private List<(LuaFunction Function, T Handler)> Added
    {
        get
        {
            var perEvent = s_Added.GetOrCreateValue(target);
            if (!perEvent.TryGetValue(name, out var list)) perEvent[name] = list = [];
            return list;
        }
    }

    public override void Add(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var d = LuaDelegates.FromLua<T>(handler)!;
        add(d);
        Added.Add((handler, d));
    }

    public override bool Remove(LuaFunction handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var list = Added;
        int at = list.FindIndex(e => e.Function.IsAlive && e.Function.Equals(handler));
        // The argument is only a key to find the stored function: release it now rather than at finalization.
        if (!list.Exists(e => ReferenceEquals(e.Function, handler))) handler.Dispose();
        if (at < 0) return false;
        remove(list[at].Handler);
        list.RemoveAt(at);
        return true;
    }

    public override void RemoveAll()
    {
        var list = Added;
        foreach (var (_, handler) in list) remove(handler);
        list.Clear();
    }

    public override string ToString() => "event " + name;
}
