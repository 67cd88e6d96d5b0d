/*
 * Turns the bytes of a request head into a checked, read-only object. Parse validates the request
 * line, reduces an absolute target to its path and query, and gathers the headers; the private
 * constructor then splits the target at the first "?" and decodes the path. Malformed input that
 * these checks catch ends in a BadRequestException. The query stays as sent and is decoded on each
 * call of QueryParameters.
 */
using System.Text;

namespace Kestrel.DevServer.Content;

/// <summary>A request the server refuses to read further: answered with 400 and the connection closed.</summary>
public sealed class BadRequestException(string message) : Exception(message);

/// <summary>The request line and headers of one HTTP/1.x request.</summary>
public sealed class HttpRequestHead
{
    private HttpRequestHead(string method, string target, string version, Dictionary<string, string> headers)
    {
        Method = method;
        Target = target;
        Version = version;
        Headers = headers;
        int q = target.IndexOf('?');
        RawPath = q < 0 ? target : target[..q];
        Query = q < 0 ? string.Empty : target[(q + 1)..];
        // Decoding after the split keeps an encoded "?" in the path: "/a%3Fb?x=1" gives Path
        // "/a?b" and Query "x=1". A "%00" shows up as NUL only now, hence the check that follows.
        Path = Uri.UnescapeDataString(RawPath);
        if (Path.Contains('\0')) throw new BadRequestException("the path holds a NUL character");
    }

    public string Method { get; }
    public string Target { get; }
    public string Version { get; }
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The path as sent, and percent-decoded.</summary>
    public string RawPath { get; }
    public string Path { get; }

    /// <summary>The query without its "?", as sent.</summary>
    public string Query { get; }

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>HTTP/1.1 keeps the connection unless told otherwise; HTTP/1.0 only when asked.</summary>
    public bool KeepAlive
    {
        get
        {
            var connection = Header("Connection") ?? "";
            // The header is a comma-separated list, so "keep-alive, Upgrade" has the token
            // "keep-alive"; whole tokens are compared, ignoring case.
            bool has(string token) => connection.Split(',').Any(t => t.Trim().Equals(token, StringComparison.OrdinalIgnoreCase));
            return Version == "HTTP/1.1" ? !has("close") : has("keep-alive");
        }
    }

    /// <summary>Query parameters in order; values are percent-decoded, a name without "=" has an empty value.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> QueryParameters()
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var part in Query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = part.IndexOf('=');
            var name = eq < 0 ? part : part[..eq];
            var value = eq < 0 ? "" : part[(eq + 1)..];
            // Splitting comes before decoding, so "%26" and "%3D" stay inside a value. "a=b=c"
            // gives "a" the value "b=c", a "+" stays a plus, and repeated names are all kept.
            list.Add(new(Uri.UnescapeDataString(name), Uri.UnescapeDataString(value)));
        }
        return list;
    }

    public static HttpRequestHead Parse(ReadOnlySpan<byte> head)
    {
        // Latin-1 maps each byte to one character, so this step cannot fail on odd bytes; the
        // checks below judge them.
        var text = Encoding.Latin1.GetString(head);
        var lines = text.Split("\r\n");
        var parts = lines[0].Split(' ');
        // Only single spaces are accepted: "GET  / HTTP/1.1" with two spaces splits into four
        // parts and is refused.
        if (parts.Length != 3 || parts[0].Length == 0 || parts[1].Length == 0)
            throw new BadRequestException("malformed request line");
        var (method, target, version) = (parts[0], parts[1], parts[2]);
        if (version is not ("HTTP/1.1" or "HTTP/1.0"))
            throw new BadRequestException($"unsupported protocol '{version}'");
        if (!method.All(IsTokenChar))
            throw new BadRequestException("malformed method");
        if (target.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || target.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(target, UriKind.Absolute, out var absolute))
                throw new BadRequestException("malformed request target");
            target = absolute.PathAndQuery;
        }
        if (!target.StartsWith('/'))
            throw new BadRequestException("the request target must start with '/'");

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            if (line.Length == 0) continue;
            int colon = line.IndexOf(':');
            // Refuses a line without a colon, an empty name, and a space before the colon or at
            // the start of the line, so folded continuation lines are refused too.
            if (colon <= 0 || !line[..colon].All(IsTokenChar))
                throw new BadRequestException("malformed header line");
            var name = line[..colon];
            var value = line[(colon + 1)..].Trim(' ', '\t');
            // Repeated headers join into one list in order of arrival; names match without regard
            // to case.
            headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
        }
        return new HttpRequestHead(method, target, version, headers);
    }

    private static bool IsTokenChar(char c) =>
        c is > ' ' and < '\u007f' && "()<>@,;:\\\"/[]?={}".IndexOf(c) < 0;
}
