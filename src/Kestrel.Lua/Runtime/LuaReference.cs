using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Kestrel.Lua;

/// <summary>
/// A Lua value held by C# through a registry slot. Release it with <see cref="Dispose"/>. A reference
/// that is never disposed is released too: its finalizer only queues the slot, and the state frees it
/// on its own thread (at its next call into Lua, or in <see cref="LuaState.ReleasePendingReferences"/>),
/// because the finalizer thread must never touch the Lua state.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private LuaState? m_State;
    private readonly int m_Ref;

    private protected LuaReference(LuaState state, int reference)
    {
        m_State = state;
        m_Ref = reference;
    }

    /// <summary>The state this value lives in.</summary>
    /// <exception cref="ObjectDisposedException">The reference, or its state, has been released.</exception>
    public LuaState State => m_State is { IsDisposed: false } s ? s : throw new ObjectDisposedException(GetType().Name);

    /// <summary>False once disposed or once its state is closed.</summary>
    public bool IsAlive => m_State is { IsDisposed: false };

    /// <summary>Pushes the value onto <paramref name="L"/>, a thread of <paramref name="state"/>.</summary>
    internal void Push(LuaState state, IntPtr L)
    {
        if (!ReferenceEquals(m_State, state))
            throw m_State is null ? new ObjectDisposedException(GetType().Name) : new InvalidOperationException("The Lua value belongs to another Lua state.");
        if (state.IsDisposed) throw new ObjectDisposedException(nameof(LuaState));
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_Ref);
    }

    /// <summary>The registry slot; only valid after <see cref="Enter"/> has checked the reference is alive.</summary>
    private protected int Reference => m_Ref;

    /// <summary>The thread to work on, after the checks every use makes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected IntPtr Enter(out LuaState state)
    {
        var s = m_State;
        if (s is null || s.IsDisposed) ThrowDisposed();
        state = s;
        return s.EnterCall();
    }

    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowDisposed() => throw new ObjectDisposedException(GetType().Name);

    public void Dispose()
    {
        var state = m_State;
        if (state is null) return;
        m_State = null;
        GC.SuppressFinalize(this);
        state.ReleaseReference(m_Ref);
    }

    ~LuaReference()
    {
        m_State?.QueueRelease(m_Ref);
    }

    /// <summary>Two references are equal when they hold the same Lua value (raw identity). Like every use,
    /// only on the state's thread.</summary>
    public override bool Equals(object? obj)
    {
        if (ReferenceEquals(this, obj)) return true;
        if (obj is not LuaReference other || !IsAlive || !ReferenceEquals(m_State, other.m_State)) return false;
        var state = m_State!;
        IntPtr L = state.EnterCall();
        Push(state, L);
        other.Push(state, L);
        bool same = LuaApi.lua_rawequal(L, -1, -2) != 0;
        LuaApi.lua_settop(L, -3);
        return same;
    }

    public override int GetHashCode()
    {
        if (!IsAlive) return m_Ref;
        var state = m_State!;
        IntPtr L = state.EnterCall();
        Push(state, L);
        int hash = LuaApi.lua_topointer(L, -1).GetHashCode();
        LuaApi.lua_settop(L, -2);
        return hash;
    }
}
