using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Kestrel.Engine;

/// <summary>
/// The engine's log: three levels (information, warning, error), a switch that silences all output,
/// and two events — <see cref="messageReceived"/> for entries logged on the main thread, raised there,
/// and <see cref="messageReceivedThreaded"/> for every entry, raised on the thread that logged it.
/// </summary>
public static class Log
{
    private static readonly Lock s_WriteLock = new();

    /// <summary>When false, nothing is written and no event is raised.</summary>
    public static bool enabled { get; set; } = true;

    /// <summary>Where entries are written; standard output by default.</summary>
    public static TextWriter Output { get; set; } = Console.Out;

    public static event Action<string, string, LogType>? messageReceived;
    public static event Action<string, string, LogType>? messageReceivedThreaded;

    public static void Info(object? message) => Write(LogType.Log, message);
    public static void Warning(object? message) => Write(LogType.Warning, message);
    public static void Error(object? message) => Write(LogType.Error, message);

    /// <summary>
    /// Offered every exception logged through <see cref="Exception(System.Exception)"/> first; when it
    /// returns true it has logged the exception itself. The script runtime reports script errors this
    /// way, with their script traceback instead of the engine's stack.
    /// </summary>
    internal static Func<Exception, bool>? exceptionReporter { get; set; }

    public static void Exception(Exception e)
    {
        if (exceptionReporter is { } reporter && reporter(e)) return;
        Write(LogType.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
    }

    /// <summary>An error with a stack trace of its own (a script's traceback), which listeners get as the entry's stack.</summary>
    public static void Error(string text, string stackTrace) => Write(LogType.Error, text, stackTrace);

    /// <summary>An exception with a stack trace of its own (a script's traceback): written under the text, and sent with it.</summary>
    public static void Exception(string text, string stackTrace) => Write(LogType.Exception, text, stackTrace);

    public static void Write(LogType type, object? message) =>
        Write(type, message?.ToString() ?? "Null", type is LogType.Error or LogType.Exception ? CallerStackTrace() : "");

    /// <summary>The stack from the code that logged: the log's own frames are left out, however many the JIT kept.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string CallerStackTrace()
    {
        var frames = new StackTrace(false).GetFrames();
        int skip = 0;
        while (skip < frames.Length && frames[skip].GetMethod()?.DeclaringType == typeof(Log)) skip++;
        return new StackTrace(skip, false).ToString();
    }

    private static void Write(LogType type, string text, string stackTrace)
    {
        if (!enabled) return;
        var prefix = type switch
        {
            LogType.Warning => "[warning] ",
            LogType.Error or LogType.Assert or LogType.Exception => "[error] ",
            _ => "[info] ",
        };
        lock (s_WriteLock)
        {
            Output.WriteLine(prefix + text);
            if (type == LogType.Exception && stackTrace.Length > 0) Output.WriteLine(stackTrace);
            Output.Flush();
        }
        Raise(messageReceivedThreaded, text, stackTrace, type);
        if (MainThreadDispatcher.IsMainThread) Raise(messageReceived, text, stackTrace, type);
    }

    private static void Raise(Action<string, string, LogType>? handlers, string text, string stack, LogType type)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<string, string, LogType>)h)(text, stack, type); }
            catch (Exception e)
            {
                // A broken listener must not stop logging or recurse into itself.
                lock (s_WriteLock) Output.WriteLine("[error] log listener failed: " + e.Message);
            }
        }
    }
}
