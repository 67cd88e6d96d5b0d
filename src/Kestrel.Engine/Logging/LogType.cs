namespace Kestrel.Engine;

/// <summary>Kinds of log entries; the numbering is the one scripts compare against.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
