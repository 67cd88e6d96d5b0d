using Kestrel.Engine;

namespace Kestrel.Lua;

/// <summary>
/// Where every uncaught script error goes: it is logged once with the Lua traceback under the message and
/// as the entry's stack (the remote log sends it so) — as an exception when it reached C# as one, else as
/// an error —
/// counted, and raised to listeners such as the on-screen error panel and the desktop executable,
/// which stops a headless run on it. Errors that reach the engine as exceptions (a script called from
/// a button, a routine, a dispatch) arrive here through the log's exception reporter.
/// Callable from any thread; <see cref="Raised"/> runs on the thread that reported.
/// </summary>
public static class ScriptErrors
{
    private static int s_Count;
    private static ScriptError? s_First;
    private static readonly Lock s_Lock = new();

    /// <summary>Raised for each reported error, on the reporting thread.</summary>
    public static event Action<ScriptError>? Raised;

    /// <summary>Script errors reported since the process started (or the last <see cref="ResetCount"/>).</summary>
    public static int Count => Volatile.Read(ref s_Count);

    /// <summary>The first error counted, or null.</summary>
    public static ScriptError? First
    {
        get { lock (s_Lock) return s_First; }
    }

    /// <summary>Makes sure exceptions the engine logs are looked at for script errors (idempotent).</summary>
    public static void Install() => Log.exceptionReporter = ReportException;

    public static void ResetCount()
    {
        lock (s_Lock)
        {
            s_Count = 0;
            s_First = null;
        }
    }

    /// <summary>Reports a Lua error that reached C#, with where it surfaced; it is logged as an exception.</summary>
    public static ScriptError Report(string where, LuaException e) => Report(where, e.Message, e.LuaStackTrace, LogType.Exception);

    /// <summary>Reports an error from a message and a Lua traceback ("stack traceback:\n...", or "" when there is none).</summary>
    public static ScriptError Report(string where, string message, string traceback) => Report(where, message, traceback, LogType.Error);

    private static ScriptError Report(string where, string message, string traceback, LogType type)
    {
        // A traceback the Lua side put into the message (an error raised again) is the one of where it began.
        int at = message.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (at >= 0)
        {
            traceback = message[(at + 1)..];
            message = message[..at];
        }
        var error = ScriptError.From(where, message, traceback);
        lock (s_Lock)
        {
            s_Count++;
            s_First ??= error;
        }
        string text = where.Length == 0 ? message : where + ": " + message;
        // The traceback goes under the message (console, log file) and is the entry's stack (remote log).
        if (type == LogType.Exception) Log.Exception(text, traceback);
        else Log.Error(traceback.Length > 0 ? text + "\n" + traceback : text, traceback);
        var handlers = Raised;
        if (handlers != null)
        {
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action<ScriptError>)h)(error); }
                catch (Exception listenerError) { Log.Warning("a script error listener failed: " + listenerError.Message); }
            }
        }
        return error;
    }

    /// <summary>The log's exception reporter: a Lua error anywhere in the chain is reported here, with its traceback.</summary>
    private static bool ReportException(Exception e)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is LuaException lua)
            {
                Report(WhereOf(e), lua);
                return true;
            }
        }
        return false;
    }

    /// <summary>The C# method that called into the script, as a plain description ("Button.Press").</summary>
    private static string WhereOf(Exception e)
    {
        var frames = new System.Diagnostics.StackTrace(e, false).GetFrames();
        foreach (var f in frames)
        {
            var m = f.GetMethod();
            var type = m?.DeclaringType;
            if (type is null || type.Namespace is "Kestrel.Lua" || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) continue;
            string name = type.Name;
            int generic = name.IndexOf('`');
            if (generic >= 0) name = name[..generic];
            if (name.StartsWith('<')) continue;
            return "script error in " + name + "." + m!.Name.Trim('<', '>').Split('>')[0];
        }
        return "script error";
    }
}
