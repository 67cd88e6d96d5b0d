using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// What the host takes from the script runtime's binding layer: the exported host classes (the engine's
/// are bound by every state), the runtime's own start (its base scripts and the coroutine waits), and the
/// per-frame driver component.
/// </summary>
internal static class ScriptBindings
{
    /// <summary>Registers the host's exported classes and the delegate factories they use, and lets scripts
    /// assign a plain Lua function as the network manager's message handler.</summary>
    public static void Bind(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Kestrel.Host.LuaBindings.Register(state);
        AcceptFunctionAsMessageHandler(state);
    }

    /// <summary>Runs the runtime's base scripts (UpdateBeat, LateUpdateBeat, FixedUpdateBeat and the waits of
    /// coroutines); <paramref name="host"/> runs the waits.</summary>
    public static void StartRuntime(LuaState state, Behaviour host)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(host);
        LuaRuntime.Start(state, host);
    }

    /// <summary>Attaches the per-frame driver to <paramref name="owner"/> and gives it the state.</summary>
    public static LuaLooper AttachLooper(GameObject owner, LuaState state)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(state);
        var looper = owner.AddComponent<LuaLooper>();
        looper.luaState = state;
        return looper;
    }

    /// <summary>
    /// <c>NetworkManager.recvCallback = function(msgId, body) ... end</c>: the property's type is the host's
    /// handler interface, so its generated setter would only take a host object; this setter takes a Lua
    /// function (wrapped in a <see cref="LuaNetMessageHandler"/>, released when replaced), a handler object,
    /// or nil.
    /// </summary>
    private static void AcceptFunctionAsMessageHandler(LuaState state)
    {
        using var metatable = state.GetClassMetatable(typeof(NetworkManager))
            ?? throw new InvalidOperationException("NetworkManager is not exported.");
        using var classInfo = metatable.RawGet("class") as LuaTable
            ?? throw new InvalidOperationException("NetworkManager's class table is missing.");
        using var setters = classInfo.RawGet("setters") as LuaTable
            ?? throw new InvalidOperationException("NetworkManager's setters are missing.");
        using var setter = state.CreateFunction(SetRecvCallback, LuaResults.None);
        setters.RawSet(NetworkScriptNames.RECV_CALLBACK, setter);
    }

    private static int SetRecvCallback(LuaStack s)
    {
        var manager = s.CheckObject<NetworkManager>(1);
        INetMessageHandler? handler = s.TypeOf(2) switch
        {
            LuaType.Nil or LuaType.None => null,
            LuaType.Function => new LuaNetMessageHandler(s.ToFunction(2)!),
            _ => s.ToObject(2) as INetMessageHandler
                ?? throw LuaArgumentException.Expected(2, "function", s.TypeNameOf(2)),
        };
        manager.recvCallback = handler;
        return 0;
    }
}
