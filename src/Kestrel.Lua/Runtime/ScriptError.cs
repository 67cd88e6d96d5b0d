using System.Text.RegularExpressions;

namespace Kestrel.Lua;

/// <summary>
/// One uncaught script error: where it surfaced (the per-frame update, a coroutine, a click handler,
/// start-up, ...), the Lua error message, the Lua traceback, and the script file and line it was raised at.
/// </summary>
public sealed partial record ScriptError(string Where, string Message, string Traceback, string? File, int Line)
{
    /// <summary>"Logic/Game.lua:12", or "" when the error names no script position.</summary>
    public string Location => File is null ? "" : $"{File}:{Line}";

    /// <summary>The error with its position, the first script position of the message or else of the traceback.</summary>
    public static ScriptError From(string where, string message, string traceback)
    {
        var (file, line) = Position(message) ?? Position(traceback) ?? (null, 0);
        return new ScriptError(where, message, traceback, file, line);
    }

    // "path/to/File.lua:12:" as Lua writes positions of files; "[string \"...\"]:3:" of chunks made from text.
    [GeneratedRegex(@"(?<file>[^\s:""'\[\]()]+\.lua|\[string ""[^""\n]*""\]):(?<line>[0-9]+):", RegexOptions.CultureInvariant)]
    private static partial Regex PositionPattern();

    private static (string? file, int line)? Position(string text)
    {
        foreach (Match m in PositionPattern().Matches(text))
        {
            // The runtime's own scripts are where errors are caught, not where they are made.
            string file = m.Groups["file"].Value;
            if (file.StartsWith("kestrel/", StringComparison.Ordinal)) continue;
            return (file, int.Parse(m.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        return null;
    }
}
