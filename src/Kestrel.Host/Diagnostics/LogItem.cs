using System.Text;

namespace Kestrel;

/// <summary>One log entry waiting to be mirrored: its text, stack trace and severity name ("Error", "Assert", "Warning", "Log", "Exception").</summary>
public readonly record struct LogItem(string log, string stack, string type)
{
    /// <summary>The entry as the log server reads it: a one-line JSON object whose three values are the Base64 of
    /// their UTF-8 bytes (so nothing needs escaping), followed by "\r\n".</summary>
    public string ToLine() =>
        string.Format("{0}\r\n", "{\"log\":\"" + Base64(log) + "\",\"stack\":\"" + Base64(stack) + "\",\"type\":\"" + Base64(type) + "\"}");

    private static string Base64(string? text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text ?? ""));
}
