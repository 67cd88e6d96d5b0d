namespace Kestrel.DevServer.Logs;

/// <summary>One entry a game mirrored to the log server: the session it came on, its severity name, text and stack trace.</summary>
public sealed record LogEntry(int Session, string Type, string Text, string Stack);
