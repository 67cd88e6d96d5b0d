namespace Kestrel.DevServer.Content;

/// <summary>
/// One request the content server answered: what was asked, the status, the body length it
/// announced and the bytes it sent, the fault it played, how the body ended, and when (seconds since
/// the server started).
/// </summary>
public sealed record ServedRequest(
    int Id,
    string Method,
    string Path,
    string Query,
    int Status,
    long BodyLength,
    long BytesSent,
    ContentFault? Fault,
    string Outcome,
    double StartedAt,
    double EndedAt)
{
    /// <summary>The whole announced body went out.</summary>
    public bool Complete => Outcome == "sent";
}
