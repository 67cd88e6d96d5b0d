/*
 * Gives each state a reusable integer id; Add and Remove change the table under one lock, while
 * Get reads it without locking.
 */
using System.Runtime.CompilerServices;

namespace Kestrel.Lua;

/// <summary>Small numbers for the open states: a wrapper's upvalue holds its state's number, and finding the
/// state is one array read.</summary>
internal static class LuaStateIds
{
    private static readonly Lock s_Lock = new();
    private static LuaState?[] s_States = new LuaState?[16];
    private static readonly Stack<int> s_Free = new();
    /// <summary>
    /// Starts at 1, so slot 0 stays empty and Get(0) returns null.
    /// </summary>
    private static int s_Next = 1;

    public static int Add(LuaState state)
    {
        lock (s_Lock)
        {
            int id = s_Free.Count > 0 ? s_Free.Pop() : s_Next++;
            if (id >= s_States.Length)
            {
                var grown = new LuaState?[s_States.Length * 2];
                Array.Copy(s_States, grown, s_States.Length);
                s_States = grown;
            }
            s_States[id] = state;
            return id;
        }
    }

    public static void Remove(int id)
    {
        lock (s_Lock)
        {
            // Without this, a repeated Remove would free the id twice and two states could share
            // it.
            if (s_States[id] is null) return;
            s_States[id] = null;
            s_Free.Push(id);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState? Get(int id)
    {
        // The local keeps check and read on one array if Add swaps it; as uint, -1 fails the
        // check.
        var states = s_States;
        return (uint)id < (uint)states.Length ? states[id] : null;
    }
}
