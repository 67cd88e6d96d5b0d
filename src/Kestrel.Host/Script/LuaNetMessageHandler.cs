using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The network manager's message handler over a Lua function of (message id, body): the body crosses
/// as a Lua string of the same bytes. Disposing releases the function.
/// </summary>
public sealed class LuaNetMessageHandler(LuaFunction function) : INetMessageHandler, IDisposable
{
    private LuaFunction? m_Function = function ?? throw new ArgumentNullException(nameof(function));

    public LuaFunction? Function => m_Function;

    /// <summary>Calls the function protected; a Lua error comes back as <see cref="LuaException"/>.
    /// Once the function or its state is gone the message is dropped.</summary>
    public void Call(int msgId, byte[] data)
    {
        var f = m_Function;
        if (f is null || !f.IsAlive) return;
        f.Run(msgId, data);
    }

    /// <summary>The same for bytes valid during the call: they go straight into the Lua string.</summary>
    public void Call(int msgId, ReadOnlySpan<byte> data)
    {
        var f = m_Function;
        if (f is null || !f.IsAlive) return;
        f.Run(msgId, data);
    }

    public void Dispose()
    {
        m_Function?.Dispose();
        m_Function = null;
    }
}
