using System.Net.Http.Headers;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// A URL load that finishes in a later frame: an HTTP GET, an HTTP POST of a body, or the read of a
/// local file ("file://" addresses and plain paths). A routine yields it and resumes once
/// <see cref="AsyncOperation.isDone"/>; then <see cref="bytes"/> and <see cref="text"/> hold the body and
/// <see cref="error"/> says what went wrong (null on success). An HTTP answer with a status outside
/// 2xx is an error whose body is still kept. The request gives up after <see cref="timeout"/> seconds.
/// </summary>
public sealed class WWW : AsyncOperation, IDisposable
{
    /// <summary>Seconds a request may take when none is given.</summary>
    public const float DefaultTimeoutSeconds = 30f;

    private static readonly HttpClient s_Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(DefaultTimeoutSeconds),
    })
    {
        // Each request has its own time-out below.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource m_Cancel = new();
    private volatile bool m_Aborted;
    private byte[] m_Bytes = [];
    private string? m_Error;
    private int m_ResponseCode;
    private Dictionary<string, string> m_ResponseHeaders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Starts a GET of <paramref name="url"/> (or the read of a file).</summary>
    public WWW(string url) : this(url, null, null, DefaultTimeoutSeconds) { }

    /// <summary>Starts a POST of <paramref name="postData"/> to <paramref name="url"/> as a form body.</summary>
    public WWW(string url, byte[] postData) : this(url, postData ?? throw new ArgumentNullException(nameof(postData)), null, DefaultTimeoutSeconds) { }

    /// <summary>Starts a GET (no body) or a POST, with extra request headers and a time-out in seconds.</summary>
    public WWW(string url, byte[]? postData, IReadOnlyDictionary<string, string>? headers, float timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!(timeoutSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(timeoutSeconds), "The time-out must be a positive number of seconds.");
        this.url = url;
        timeout = timeoutSeconds;
        Task.Run(() => RunAsync(postData, headers));
    }

    public string url { get; }

    /// <summary>Seconds after which the request is abandoned with an error.</summary>
    public float timeout { get; }

    /// <summary>The body received (empty until done, or when nothing came).</summary>
    public byte[] bytes => isDone ? m_Bytes : [];

    /// <summary>The body as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text
    {
        get
        {
            var b = bytes.AsSpan();
            if (b.StartsWith("\uFEFF"u8)) b = b[3..];
            return Encoding.UTF8.GetString(b);
        }
    }

    /// <summary>Null on success; otherwise what failed (a missing file, a refused connection, an HTTP status, the time-out).</summary>
    public string? error => isDone ? m_Error : null;

    /// <summary>The HTTP status code (0 for files and for requests that got no answer).</summary>
    public int responseCode => isDone ? m_ResponseCode : 0;

    public IReadOnlyDictionary<string, string> responseHeaders => isDone ? m_ResponseHeaders : new Dictionary<string, string>();

    /// <summary>Abandons the request; it finishes with the error "aborted".</summary>
    public void Dispose()
    {
        m_Aborted = true;
        try { m_Cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private async Task RunAsync(byte[]? postData, IReadOnlyDictionary<string, string>? headers)
    {
        try
        {
            m_Cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
            if (TryFilePath(url, out var path)) m_Bytes = await File.ReadAllBytesAsync(path, m_Cancel.Token).ConfigureAwait(false);
            else await SendAsync(postData, headers).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            m_Error = m_Aborted ? "aborted" : $"timed out after {timeout.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            m_Error = e.Message;
        }
        finally
        {
            m_Cancel.Dispose();
            Complete();
        }
    }

    private async Task SendAsync(byte[]? postData, IReadOnlyDictionary<string, string>? headers)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"not an http, https or file address: {url}");
        using var request = new HttpRequestMessage(postData is null ? HttpMethod.Get : HttpMethod.Post, uri);
        if (postData is not null)
        {
            request.Content = new ByteArrayContent(postData);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        }
        if (headers is not null)
        {
            foreach (var (key, value) in headers)
            {
                if (!request.Headers.TryAddWithoutValidation(key, value))
                    request.Content?.Headers.TryAddWithoutValidation(key, value);
            }
        }
        using var response = await s_Http.SendAsync(request, HttpCompletionOption.ResponseContentRead, m_Cancel.Token).ConfigureAwait(false);
        m_ResponseCode = (int)response.StatusCode;
        var received = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, values) in response.Headers.Concat(response.Content.Headers)) received[key] = string.Join(", ", values);
        m_ResponseHeaders = received;
        m_Bytes = await response.Content.ReadAsByteArrayAsync(m_Cancel.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) m_Error = $"HTTP {m_ResponseCode} {response.ReasonPhrase}".TrimEnd();
    }

    /// <summary>"file://" addresses and plain paths are files; anything with another scheme is not.</summary>
    private static bool TryFilePath(string url, out string path)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : url["file://".Length..];
            return true;
        }
        path = url;
        return !url.Contains("://", StringComparison.Ordinal);
    }
}
