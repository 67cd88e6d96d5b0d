namespace Kestrel.Tools;

/// <summary>A failure the user can act on: the message names the file and what to do; the tool prints it and exits with 1.</summary>
public sealed class ToolException(string message, Exception? inner = null) : Exception(message, inner);
