using System.Collections;
using System.Runtime.CompilerServices;
using Kestrel.Engine;

namespace Kestrel.Lua;

/// <summary>
/// Starts the runtime's base scripts in a state: the per-frame event tables <c>UpdateBeat</c>,
/// <c>LateUpdateBeat</c> and <c>FixedUpdateBeat</c>, and the waits of Lua coroutines (<c>coroutine.start</c>,
/// <c>wait</c>, <c>step</c>, <c>waitForEndOfFrame</c>, <c>waitFor</c>, <c>stop</c>). The waits run as routines of the
/// host behaviour, so they follow the engine's frame loop (game time for seconds) and end with the host.
/// </summary>
public static class LuaRuntime
{
    private static readonly ConditionalWeakTable<LuaState, Waits> s_Started = new();

    /// <summary>Runs the base scripts once per state; <paramref name="host"/> runs the coroutines' waits.</summary>
    /// <exception cref="InvalidOperationException">The runtime was started in this state already.</exception>
    public static void Start(LuaState state, Behaviour host)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(host);
        if (s_Started.TryGetValue(state, out _)) throw new InvalidOperationException("The Lua runtime has been started in this state already.");
        var waits = new Waits(host);
        using var chunk = state.Load(LuaState.ReadResource("Kestrel.Lua.base.lua"), "@kestrel/base.lua");
        using var report = state.CreateFunction(Report, LuaResults.None);
        using var seconds = state.CreateFunction(waits.Seconds, LuaResults.None);
        using var frames = state.CreateFunction(waits.Frames, LuaResults.None);
        using var endOfFrame = state.CreateFunction(waits.EndOfFrame, LuaResults.None);
        using var operation = state.CreateFunction(waits.Operation, LuaResults.None);
        var results = chunk.Call(report, seconds, frames, endOfFrame, operation);
        waits.Wake = results.Length > 0 ? results[0] as LuaFunction : null;
        if (waits.Wake is null) throw new InvalidOperationException("The runtime's base script returned no wake function.");
        s_Started.Add(state, waits);
    }

    /// <summary>Whether <see cref="Start"/> ran in <paramref name="state"/>.</summary>
    public static bool IsStarted(LuaState state) => s_Started.TryGetValue(state, out _);

    /// <summary>A failure inside a per-frame handler or a coroutine ("UpdateBeat: ..." with its traceback): a script error.</summary>
    private static int Report(LuaStack s)
    {
        ScriptErrors.Report("", s.ToString(1) ?? "(error object is not a string)", "");
        return 0;
    }

    /// <summary>The C# half of the waits: a routine of the host that resumes the coroutine when it is over.</summary>
    private sealed class Waits(Behaviour host)
    {
        public LuaFunction? Wake { get; set; }

        public int Seconds(LuaStack s) => Begin(s, 2, new WaitForSeconds((float)s.CheckNumber(1)));

        public int Frames(LuaStack s)
        {
            int n = Math.Max(1, (int)s.CheckNumber(1));
            return Begin(s, 2, FramesRoutine(n));
        }

        public int EndOfFrame(LuaStack s) => Begin(s, 1, new WaitForEndOfFrame());

        public int Operation(LuaStack s)
        {
            var op = s.ToObject(1) as AsyncOperation ?? throw LuaArgumentException.Expected(1, nameof(AsyncOperation), s.TypeNameOf(1));
            return Begin(s, 2, op);
        }

        private int Begin(LuaStack s, int threadIndex, object wait)
        {
            var co = s.ToThread(threadIndex) ?? throw LuaArgumentException.Expected(threadIndex, "thread", s.TypeNameOf(threadIndex));
            if (host == null) throw new InvalidOperationException("The behaviour that runs the Lua waits has been destroyed.");
            host.StartCoroutine(Routine(wait, co));
            return 0;
        }

        private static IEnumerator FramesRoutine(int frames)
        {
            for (int i = 0; i < frames; i++) yield return null;
        }

        private IEnumerator Routine(object wait, LuaThread co)
        {
            try
            {
                yield return wait;
                if (Wake is { IsAlive: true } wake && co.IsAlive)
                {
                    try { wake.Invoke<LuaThread, bool>(co); }
                    catch (LuaException e) { ScriptErrors.Report("coroutine error", e.Message, e.LuaStackTrace); }
                }
            }
            finally { co.Dispose(); }
        }
    }
}
