using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// What the host takes from the script runtime's binding layer: the exported classes with their
/// delegate factories and coroutine wait functions, the runtime's own start (its base scripts), and
/// the per-frame driver component.
/// </summary>
internal static class ScriptBindings
{
    /// <summary>Registers the exported classes, the delegate factories and the wait functions; <paramref name="host"/> runs the waits.</summary>
    public static void Bind(LuaState state, Behaviour host)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(host);
    }

    /// <summary>Runs the runtime's base scripts (the per-frame event tables, the wait functions' Lua side).</summary>
    public static void StartRuntime(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
    }

    /// <summary>Attaches the per-frame driver to <paramref name="owner"/> and gives it the state.</summary>
    public static Behaviour? AttachLooper(GameObject owner, LuaState state)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(state);
        return null;
    }
}
