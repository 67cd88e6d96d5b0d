using System.Globalization;

namespace Kestrel.DevServer.Content;

public enum ContentFaultKind
{
    /// <summary>The body trickles: <see cref="ContentFault.ChunkBytes"/> bytes every <see cref="ContentFault.Delay"/>.</summary>
    Slow,
    /// <summary>The body stops after <see cref="ContentFault.AfterBytes"/> bytes for <see cref="ContentFault.Delay"/>, then goes on.</summary>
    Stall,
    /// <summary>The connection closes after <see cref="ContentFault.AfterBytes"/> bytes of the body.</summary>
    Drop,
    /// <summary>404, whether or not the file exists.</summary>
    NotFound,
    /// <summary>500.</summary>
    ServerError,
}

/// <summary>
/// A misbehaviour of the content server for tests: set for a path on the server (for a number of
/// requests), or asked for by one request's query ("?fault=slow|stall|drop|404|500" with "after",
/// "delay" in milliseconds and "chunk").
/// </summary>
public sealed record ContentFault(ContentFaultKind Kind, long AfterBytes = -1, TimeSpan Delay = default, int ChunkBytes = 1)
{
    public static ContentFault Slow(int chunkBytes, TimeSpan every) => new(ContentFaultKind.Slow, Delay: every, ChunkBytes: Math.Max(1, chunkBytes));

    /// <summary>A stall after <paramref name="afterBytes"/> bytes (-1: half the body).</summary>
    public static ContentFault Stall(TimeSpan stall, long afterBytes = -1) => new(ContentFaultKind.Stall, afterBytes, stall);

    /// <summary>A closed connection after <paramref name="afterBytes"/> bytes (-1: half the body).</summary>
    public static ContentFault Drop(long afterBytes = -1) => new(ContentFaultKind.Drop, afterBytes);

    public static readonly ContentFault NotFound = new(ContentFaultKind.NotFound);
    public static readonly ContentFault ServerError = new(ContentFaultKind.ServerError);

    /// <summary>Where a stall or a drop happens in a body of <paramref name="length"/> bytes.</summary>
    public long BreakPoint(long length) => AfterBytes < 0 ? length / 2 : Math.Min(AfterBytes, length);

    public override string ToString() => Kind switch
    {
        ContentFaultKind.Slow => $"slow {ChunkBytes} bytes every {Delay.TotalMilliseconds:0} ms",
        ContentFaultKind.Stall => $"stall {Delay.TotalMilliseconds:0} ms after {(AfterBytes < 0 ? "half" : AfterBytes.ToString(CultureInfo.InvariantCulture))} bytes",
        ContentFaultKind.Drop => $"drop after {(AfterBytes < 0 ? "half" : AfterBytes.ToString(CultureInfo.InvariantCulture))} bytes",
        ContentFaultKind.NotFound => "404",
        _ => "500",
    };

    /// <summary>The fault a request's query asks for; null when it asks for none. A bad value is an error.</summary>
    public static ContentFault? FromQuery(IReadOnlyList<KeyValuePair<string, string>> query)
    {
        string? Get(string name) => query.LastOrDefault(p => p.Key == name).Value;
        var kind = Get("fault");
        if (kind == null) return null;
        long after = ReadNumber(Get("after"), "after", -1);
        var delay = TimeSpan.FromMilliseconds(ReadNumber(Get("delay"), "delay", kind == "slow" ? 100 : 3000));
        int chunk = (int)ReadNumber(Get("chunk"), "chunk", 1);
        return kind switch
        {
            "slow" => Slow(chunk, delay),
            "stall" => Stall(delay, after),
            "drop" => Drop(after),
            "404" => NotFound,
            "500" => ServerError,
            _ => throw new BadRequestException($"unknown fault '{kind}' (slow, stall, drop, 404 or 500)"),
        };
    }

    private static long ReadNumber(string? text, string name, long fallback)
    {
        if (text == null) return fallback;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= int.MaxValue) return n;
        throw new BadRequestException($"the query parameter '{name}' must be a whole number, not '{text}'");
    }
}
