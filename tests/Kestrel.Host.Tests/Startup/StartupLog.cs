/*
 * Collects log entries for the tests to search, from the constructor, which subscribes, until
 * Dispose, which unsubscribes; worker threads may log too, so the list is read and written under
 * its own lock.
 */
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Startup;

/// <summary>Every log entry of every thread, with its level, while a start-up test runs.</summary>
public sealed class StartupLog : IDisposable
{
    private readonly List<(LogType type, string text)> m_Lines = [];

    public StartupLog() => Log.messageReceivedThreaded += OnLog;

    public string[] Lines
    {
        get { lock (m_Lines) return [.. m_Lines.Select(l => l.text)]; }
    }

    public string[] Of(params LogType[] types)
    {
        lock (m_Lines) return [.. m_Lines.Where(l => types.Contains(l.type)).Select(l => l.text)];
    }

    /// <summary>
    /// Counts matching entries, not occurrences, on the copy that Lines returns.
    /// </summary>
    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    private void OnLog(string text, string stack, LogType type)
    {
        lock (m_Lines) m_Lines.Add((type, text));
    }

    public void Dispose() => Log.messageReceivedThreaded -= OnLog;
}
