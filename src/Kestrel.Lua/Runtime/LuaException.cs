namespace Kestrel.Lua;

/// <summary>
/// A Lua error that reached C#: the error message, and the Lua traceback of where it was raised.
/// When the error began as an exception in a C# callback, that exception is the inner exception.
/// </summary>
public class LuaException : Exception
{
    private const string TracebackHeader = "\nstack traceback:";

    public LuaException(string message, string luaStackTrace = "", Exception? inner = null)
        : base(message, inner) => LuaStackTrace = luaStackTrace;

    /// <summary>The Lua traceback ("stack traceback:" and its lines), empty when there is none.</summary>
    public string LuaStackTrace { get; }

    /// <summary>Splits what the runtime's error handler produced ("message\nstack traceback:\n...").</summary>
    internal static LuaException FromHandlerOutput(string text, Exception? inner)
    {
        int at = text.IndexOf(TracebackHeader, StringComparison.Ordinal);
        return at < 0 ? new LuaException(text, "", inner) : new LuaException(text[..at], text[(at + 1)..], inner);
    }

    public override string ToString() =>
        LuaStackTrace.Length == 0 ? base.ToString() : $"{base.ToString()}{Environment.NewLine}{LuaStackTrace}";
}
