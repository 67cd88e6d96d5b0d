/*
 * Checks what the log's two events deliver: the stack trace of an error and which thread's entries
 * each event sees. Both handlers write to one locked list, flagged by the event they came from,
 * and the tests compare that list with what was logged.
 */
using System.Runtime.CompilerServices;

namespace Kestrel.Engine.Tests.Core;

public sealed class LogTests : EngineTest
{
    private readonly List<(string text, string stack, LogType type, bool main)> m_Seen = [];

    public LogTests()
    {
        Log.messageReceivedThreaded += OnAny;
        Log.messageReceived += OnMain;
    }

    public override void Dispose()
    {
        Log.messageReceivedThreaded -= OnAny;
        Log.messageReceived -= OnMain;
        // One test switches logging off, and the switch is static, so it would stay off for later
        // tests.
        Log.enabled = true;
        base.Dispose();
    }

    private void OnAny(string text, string stack, LogType type)
    {
        lock (m_Seen) m_Seen.Add((text, stack, type, false));
    }

    private void OnMain(string text, string stack, LogType type)
    {
        lock (m_Seen) m_Seen.Add((text, stack, type, true));
    }

    /// <summary>
    /// Inlined, this method would have no stack frame of its own and the trace could not start with
    /// its name.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogsAnError(bool throughWrite)
    {
        if (throughWrite) Log.Write(LogType.Error, "from the caller");
        else Log.Error("from the caller");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_error_s_stack_trace_starts_at_the_code_that_logged_it(bool throughWrite)
    {
        LogsAnError(throughWrite);
        var stack = m_Seen.First(e => !e.main).stack;
        Assert.StartsWith("   at " + typeof(LogTests).FullName + "." + nameof(LogsAnError), stack);
    }

    [Fact]
    public void Entries_from_other_threads_reach_only_the_every_thread_event_and_the_switch_silences_both()
    {
        Log.Info("on main");
        var worker = new Thread(() => Log.Warning("on worker"));
        worker.Start();
        worker.Join();
        Log.enabled = false;
        Log.Error("silenced");
        // For an entry from the main thread the every-thread event comes first, then the
        // main-thread one.
        Assert.Equal(
            [("on main", "", LogType.Log, false), ("on main", "", LogType.Log, true), ("on worker", "", LogType.Warning, false)],
            m_Seen);
    }
}
