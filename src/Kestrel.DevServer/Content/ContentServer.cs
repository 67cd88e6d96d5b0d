/*
 * Serves files and version queries over plain sockets. Start launches one accept loop, which gives
 * each connection its own task; that task reads request heads in turn and answers each before
 * reading the next. Faults, request records and the stop flag are shared under m_Signal, while the
 * counters use interlocked operations. A finished answer adds a record and wakes the threads in
 * WaitUntil. Dispose cancels m_Stop, which ends the accept loop and the pending reads, writes and
 * delays.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;

namespace Kestrel.DevServer.Content;

/// <summary>
/// The development content server: HTTP/1.1 on loopback (port 0 takes a free port) serving a folder
/// of files by path, with lengths, single byte ranges and kept-alive connections, plus the version
/// service when it is given a configuration. For tests it plays faults (a trickling, stalling or
/// dropped body, a 404, a 500), set per path or asked for in a request's query. It logs every
/// request it answers and keeps a record of each; tests run it in-process and wait on the records.
/// </summary>
public sealed class ContentServer : IDisposable
{
    private const int BUFFER_SIZE = 64 * 1024;
    /// <summary>
    /// Largest request body that is read and thrown away to reach the next request; exactly 1048576
    /// bytes still pass.
    /// </summary>
    private const long MAX_REQUEST_BODY = 1024 * 1024;
    private static readonly TimeSpan s_IdleTimeout = TimeSpan.FromSeconds(30);

    private readonly TcpListener m_Listener;
    private readonly string m_Root;
    private readonly TextWriter m_Log;
    private readonly VersionServiceConfig? m_Version;
    private readonly CancellationTokenSource m_Stop = new();
    /// <summary>
    /// Open sockets by connection number, kept so that Dispose can close those still in use.
    /// </summary>
    private readonly ConcurrentDictionary<int, Socket> m_Connections = new();
    /// <summary>
    /// Searched in the order of adding; left is the number of requests the fault still applies to,
    /// with int.MaxValue for no limit.
    /// </summary>
    private readonly List<(string path, ContentFault fault, int left)> m_Faults = [];
    private readonly List<ServedRequest> m_Served = [];
    /// <summary>
    /// Guards m_Faults, m_Served and m_Stopped, and is the monitor that WaitUntil sleeps on.
    /// </summary>
    private readonly object m_Signal = new();
    private readonly Stopwatch m_Clock = new();
    private int m_NextConnection;
    private int m_NextRequest;
    private int m_InFlight;
    private int m_MaxInFlight;
    private Task? m_AcceptLoop;
    private bool m_Stopped;

    /// <summary>
    /// Only prepares the listener; connections are accepted from Start on.
    /// </summary>
    public ContentServer(string root, int port = 0, TextWriter? log = null, VersionServiceConfig? version = null)
    {
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"the content folder {root} does not exist");
        m_Root = Path.GetFullPath(root);
        m_Listener = new TcpListener(IPAddress.Loopback, port);
        m_Listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        // Connections log from several threads at once, so the writer is wrapped to take one call
        // at a time.
        m_Log = TextWriter.Synchronized(log ?? TextWriter.Null);
        m_Version = version;
    }

    /// <summary>Whether every request is logged (a benchmark's thousands are better left unlogged).</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>
    /// When the server was made with port 0, the real number is known only after Start; the URLs
    /// built from it depend on that too.
    /// </summary>
    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    /// <summary>The root URL, ending with "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public string Root => m_Root;

    /// <summary>The version service's URL (without a query); null when the server has no version configuration.</summary>
    public string? VersionUrl => m_Version == null ? null : BaseUrl + m_Version.Path.TrimStart('/');

    public string Url(string relativePath) => BaseUrl + relativePath.TrimStart('/');

    /// <summary>Raised with the decoded path when a request arrives, before it is answered (on the connection's thread).</summary>
    public event Action<string>? RequestArrived;

    public ServedRequest[] Requests
    {
        // Returns a copy taken under the lock, so the caller can go through it while new records
        // arrive.
        get { lock (m_Signal) return [.. m_Served]; }
    }

    /// <summary>
    /// Compares the decoded path exactly, including case and the leading slash, and leaves the
    /// query out.
    /// </summary>
    public ServedRequest[] RequestsFor(string path)
    {
        lock (m_Signal) return [.. m_Served.Where(r => r.Path == path)];
    }

    /// <summary>File bodies being sent right now, and the most there ever were at once.</summary>
    public int InFlight => Volatile.Read(ref m_InFlight);

    /// <summary>
    /// A high-water mark that is not reset between tests.
    /// </summary>
    public int MaxInFlight => Volatile.Read(ref m_MaxInFlight);

    /// <summary>
    /// The listener must start first, because the log line reads the port through BaseUrl.
    /// AcceptLoop returns at its first pending accept, so this call does not block, and returning
    /// the server allows chaining.
    /// </summary>
    public ContentServer Start()
    {
        m_Listener.Start();
        m_Clock.Start();
        Log($"listening on {BaseUrl} serving {m_Root}" + (m_Version == null ? "" : $", version service at /{m_Version.Path.TrimStart('/')}"));
        m_AcceptLoop = AcceptLoop();
        return this;
    }

    /// <summary>Plays <paramref name="fault"/> on the next <paramref name="times"/> requests of the path (as requested, e.g. "/1.0.1/a.bin").</summary>
    public void AddFault(string path, ContentFault fault, int times = int.MaxValue)
    {
        if (times <= 0) throw new ArgumentOutOfRangeException(nameof(times));
        lock (m_Signal) m_Faults.Add((path, fault, times));
    }

    public void ClearFaults()
    {
        lock (m_Signal) m_Faults.Clear();
    }

    /// <summary>Waits until the condition over the server's state holds; false when the time-out passed first.</summary>
    public bool WaitUntil(Func<ContentServer, bool> condition, TimeSpan timeout)
    {
        // The condition runs with m_Signal held. The lock is re-entrant, so the condition may read
        // Requests, but a slow one holds up connections that want to record. It is tested at least
        // once, even with a zero time-out.
        var deadline = Stopwatch.StartNew();
        lock (m_Signal)
        {
            while (!condition(this))
            {
                var left = timeout - deadline.Elapsed;
                if (left <= TimeSpan.Zero) return false;
                // Wait releases the lock while it sleeps. The 50 ms cap is needed because only a
                // new record pulses the monitor, while a condition may watch something else, such
                // as InFlight. With 120 ms left and no pulse it sleeps about 50, 50 and 20 ms.
                Monitor.Wait(m_Signal, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
            return true;
        }
    }

    public void Dispose()
    {
        lock (m_Signal)
        {
            // A second call returns here, so disposing twice is harmless.
            if (m_Stopped) return;
            m_Stopped = true;
        }
        m_Stop.Cancel();
        m_Listener.Stop();
        // The accept loop should end before the sockets are closed, or it could add one after the
        // sweep; the wait is bounded so that Dispose cannot hang on it.
        m_AcceptLoop?.Wait(TimeSpan.FromSeconds(5));
        foreach (var s in m_Connections.Values) s.Dispose();
    }

    private void Log(string line) => m_Log.WriteLine("content: " + line);

    /// <summary>
    /// Seconds since Start, the time base of the records.
    /// </summary>
    private double Now => m_Clock.Elapsed.TotalSeconds;

    private async Task AcceptLoop()
    {
        while (true)
        {
            Socket socket;
            try
            {
                // Dispose shows up here as a cancellation or a closed listener. Returning normally
                // keeps its Wait on this task from throwing.
                socket = await m_Listener.AcceptSocketAsync(m_Stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException or OperationCanceledException)
            {
                return;
            }
            // Head and body go out in separate writes and a slow fault sends tiny ones; without
            // this the system could hold small writes back and distort the timing.
            socket.NoDelay = true;
            int id = Interlocked.Increment(ref m_NextConnection);
            // Registered before the task starts, so the removal at the end of ServeConnection
            // cannot come first and leave a dead entry.
            m_Connections[id] = socket;
            _ = Task.Run(() => ServeConnection(id, socket));
        }
    }

    private async Task ServeConnection(int id, Socket socket)
    {
        try
        {
            // The stream owns the socket, so each way out of this method closes the connection.
            using var stream = new NetworkStream(socket, ownsSocket: true);
            // One reader lasts for the whole connection and is handed to Answer too, which uses it
            // to skip a request body before the next head is read.
            var reader = new HttpConnectionReader(stream);
            while (!m_Stop.IsCancellationRequested)
            {
                HttpRequestHead? head;
                using (var idle = CancellationTokenSource.CreateLinkedTokenSource(m_Stop.Token))
                {
                    // Armed afresh for each request and covering only the wait for its head, so a
                    // long download is not cut off. When it fires, the cancellation is caught
                    // below and the connection closes without a reply.
                    idle.CancelAfter(s_IdleTimeout);
                    try
                    {
                        head = await reader.ReadHeadAsync(idle.Token).ConfigureAwait(false);
                    }
                    catch (BadRequestException e)
                    {
                        // After a malformed head the start of the next request is unknown, so the
                        // connection closes. This reply is logged but adds no entry to Requests.
                        Log($"#{id} bad request: {e.Message}");
                        await WriteSimple(stream, 400, "Bad Request", e.Message, keepAlive: false, head: false).ConfigureAwait(false);
                        return;
                    }
                }
                if (head == null) return;
                if (!await Answer(head, stream, reader).ConfigureAwait(false)) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer went away or the server stops: nothing to answer.
        }
        catch (Exception e)
        {
            Log($"#{id} failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            m_Connections.TryRemove(id, out _);
        }
    }

    /// <summary>Answers one request; false when the connection must close afterwards.</summary>
    private async Task<bool> Answer(HttpRequestHead request, Stream stream, HttpConnectionReader reader)
    {
        int id = Interlocked.Increment(ref m_NextRequest);
        double started = Now;
        bool isHead = request.Method == "HEAD";
        bool keepAlive = request.KeepAlive;
        try
        {
            // Runs synchronously, so a handler that blocks delays this answer but not other
            // connections. Its exception is logged and the request is still answered.
            RequestArrived?.Invoke(request.Path);
        }
        catch (Exception e)
        {
            Log($"request observer failed: {e.Message}");
        }

        // Called once the response has been written or has broken off, so a test that sees the
        // record knows the sending is over. bodyLength is the announced length and sent what went
        // out; they differ for HEAD and for broken bodies.
        void Record(int status, long bodyLength, long sent, ContentFault? fault, string outcome, string? note = null)
        {
            var served = new ServedRequest(id, request.Method, request.Path, request.Query, status, bodyLength, sent, fault, outcome, started, Now);
            if (LogRequests)
                Log($"{request.Method} {request.Target} -> {status}, {sent} of {bodyLength} bytes {outcome}" + (fault == null ? "" : $" [{fault}]") + (note == null ? "" : " (" + note + ")"));
            lock (m_Signal)
            {
                m_Served.Add(served);
                Monitor.PulseAll(m_Signal);
            }
        }

        async Task<bool> Simple(int status, string reason, string text, bool keep = true, ContentFault? fault = null)
        {
            // Either side can ask for a close: the connection stays open only if both the caller
            // and the request allow it.
            keep &= keepAlive;
            long sent = await WriteSimple(stream, status, reason, text, keep, isHead).ConfigureAwait(false);
            Record(status, Encoding.UTF8.GetByteCount(text), sent, fault, "sent", text);
            return keep;
        }

        // The body is left unread here, so the connection must close; otherwise its bytes would be
        // taken for the next request. The same holds for the two refusals below.
        if (request.Header("Transfer-Encoding") != null)
            return await Simple(501, "Not Implemented", "request bodies with a transfer coding are not accepted", keep: false).ConfigureAwait(false);
        if (request.Header("Content-Length") is { } lengthText)
        {
            // Digits only: a sign, a space or a list such as "5, 5" is refused.
            if (!long.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var bodyLength))
                return await Simple(400, "Bad Request", "malformed Content-Length", keep: false).ConfigureAwait(false);
            if (bodyLength > MAX_REQUEST_BODY)
                return await Simple(413, "Content Too Large", "request bodies are limited to 1 MB", keep: false).ConfigureAwait(false);
            // The body is not used, but it must be consumed so that the next head starts at the
            // right byte.
            await reader.SkipAsync(bodyLength, m_Stop.Token).ConfigureAwait(false);
        }
        // Any announced body has been skipped by now, so this refusal can keep the connection.
        if (request.Method is not ("GET" or "HEAD"))
            return await Simple(405, "Method Not Allowed", $"{request.Method} is not served; use GET or HEAD").ConfigureAwait(false);

        ContentFault? fault;
        try
        {
            // A fault in the query wins, and a fault set for the path is then not used up. A HEAD
            // request uses one up like a GET; requests refused above do not.
            fault = ContentFault.FromQuery(request.QueryParameters()) ?? TakeFault(request.Path);
        }
        catch (BadRequestException e)
        {
            return await Simple(400, "Bad Request", e.Message).ConfigureAwait(false);
        }
        // Comes before the file lookup, so the path need not exist for the fault to play.
        if (fault?.Kind == ContentFaultKind.NotFound)
            return await Simple(404, "Not Found", "not found", fault: fault).ConfigureAwait(false);
        if (fault?.Kind == ContentFaultKind.ServerError)
            return await Simple(500, "Internal Server Error", "the server failed on purpose", fault: fault).ConfigureAwait(false);

        if (m_Version != null && request.Path == m_Version.Path)
            return await AnswerVersion(request, stream, keepAlive, isHead, Record).ConfigureAwait(false);

        var file = ContentPath.Resolve(m_Root, request.Path);
        if (file == null)
            return await Simple(400, "Bad Request", "the path leaves the served folder or is not a plain path").ConfigureAwait(false);
        if (!File.Exists(file))
            return await Simple(404, "Not Found", "no such file").ConfigureAwait(false);

        FileStream content;
        try
        {
            // The sharing flags let other processes rewrite or delete the file while it is served.
            // FileStream's own buffer is off because SendBody reads in large blocks itself.
            content = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return await Simple(500, "Internal Server Error", "cannot read the file: " + e.Message).ConfigureAwait(false);
        }
        using (content)
        {
            // Read once and used for the range and the announced length; bytes appended later are
            // not sent.
            long fileLength = content.Length;
            var range = ByteRange.Parse(request.Header("Range"), fileLength, out bool unsatisfiable);
            if (unsatisfiable)
            {
                // Must stay ASCII, because its character count is announced as the byte length.
                var text = "the range lies past the end of the file";
                await WriteHead(stream, 416, "Range Not Satisfiable", "text/plain; charset=utf-8", text.Length, keepAlive,
                    $"Content-Range: bytes */{fileLength}\r\n").ConfigureAwait(false);
                if (!isHead) await stream.WriteAsync(Encoding.ASCII.GetBytes(text), m_Stop.Token).ConfigureAwait(false);
                Record(416, text.Length, isHead ? 0 : text.Length, null, "sent");
                return keepAlive;
            }
            // For a file of 1000 bytes and "bytes=200-299" the offset is 200, the length 100, the
            // status 206 and the header "bytes 200-299/1000". Without a usable range it is the
            // whole file with status 200.
            long offset = range?.Start ?? 0;
            long length = range?.Length ?? fileLength;
            int status = range == null ? 200 : 206;
            string extra = "Accept-Ranges: bytes\r\n" + (range is { } r ? $"Content-Range: bytes {r.Start}-{r.End}/{fileLength}\r\n" : "");
            // The head announces the close but still promises the full length, so the client can
            // tell that the body is incomplete.
            bool dropping = fault?.Kind == ContentFaultKind.Drop;
            await WriteHead(stream, status, status == 200 ? "OK" : "Partial Content", ContentType(file), length, keepAlive && !dropping, extra).ConfigureAwait(false);
            if (isHead)
            {
                Record(status, length, 0, fault, "sent");
                return keepAlive;
            }

            int inFlight = Interlocked.Increment(ref m_InFlight);
            UpdateMax(inFlight);
            // An async method cannot take a ref parameter, and the count must survive an exception
            // thrown in SendBody, hence the box.
            var sent = new StrongBox<long>();
            string outcome;
            try
            {
                content.Seek(offset, SeekOrigin.Begin);
                outcome = await SendBody(stream, content, length, fault, sent).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                outcome = "aborted by the client";
            }
            catch (OperationCanceledException)
            {
                // Swallowed here so that the broken transfer is still recorded; the outcome then
                // closes the connection.
                outcome = "cut by the server's stop";
            }
            finally
            {
                Interlocked.Decrement(ref m_InFlight);
            }
            Record(status, length, sent.Value, fault, outcome);
            // After a short body the client still waits for the missing bytes and would read the
            // next response as part of them, so only a complete body keeps the connection.
            return outcome == "sent" && keepAlive;
        }
    }

    /// <summary>Sends the body, playing the fault; <paramref name="sent"/> counts the bytes out even when the body breaks off.</summary>
    private async Task<string> SendBody(Stream stream, FileStream content, long length, ContentFault? fault, StrongBox<long> sent)
    {
        var buffer = new byte[BUFFER_SIZE];
        var stop = m_Stop.Token;
        // Counted within the bytes being sent, not from the start of the file: a default stall on
        // a range of 1001 bytes comes after 500. The value -1 never equals the sent count, so
        // other faults do not break.
        long breakPoint = fault is { Kind: ContentFaultKind.Stall or ContentFaultKind.Drop } ? fault.BreakPoint(length) : -1;
        bool broke = false;
        // The second condition gives one more pass when the break lies at the very end. A drop
        // after 500 bytes on a body of 300 is clamped to 300, and without that pass it would end
        // as "sent". It also lets a break play on an empty body.
        while (sent.Value < length || (breakPoint == length && !broke))
        {
            if (!broke && sent.Value == breakPoint)
            {
                broke = true;
                // Pushes out what precedes the break before the pause or the close.
                await stream.FlushAsync(stop).ConfigureAwait(false);
                if (fault!.Kind == ContentFaultKind.Drop) return "dropped";
                await Task.Delay(fault.Delay, stop).ConfigureAwait(false);
                continue;
            }
            long want = Math.Min(BUFFER_SIZE, length - sent.Value);
            // Reads stop exactly at the break point, since the test above is for equality. With
            // 100000 bytes and a break at 70000 the reads ask for at most 65536 and then 4464
            // bytes.
            if (!broke && breakPoint > sent.Value) want = Math.Min(want, breakPoint - sent.Value);
            if (fault?.Kind == ContentFaultKind.Slow) want = Math.Min(want, fault.ChunkBytes);
            int n = await content.ReadAsync(buffer.AsMemory(0, (int)want), stop).ConfigureAwait(false);
            // The file ended before the announced length; the outcome differs from "sent", so the
            // caller closes the connection.
            if (n == 0) return "cut short: the file shrank while it was sent";
            await stream.WriteAsync(buffer.AsMemory(0, n), stop).ConfigureAwait(false);
            sent.Value += n;
            // No pause follows the last chunk: 3 bytes in chunks of 1 take two delays.
            if (fault?.Kind == ContentFaultKind.Slow && sent.Value < length) await Task.Delay(fault.Delay, stop).ConfigureAwait(false);
        }
        return "sent";
    }

    private async Task<bool> AnswerVersion(HttpRequestHead request, Stream stream, bool keepAlive, bool isHead,
        Action<int, long, long, ContentFault?, string, string?> record)
    {
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        // A repeated parameter keeps its last value, as in ContentFault.FromQuery.
        foreach (var (name, value) in request.QueryParameters()) query[name] = value;
        // Only absent names count as missing; a parameter with an empty value passes.
        var missing = VersionServiceConfig.QueryParameters.Where(p => !query.ContainsKey(p)).ToArray();
        if (missing.Length > 0)
        {
            var text = "the version query lacks " + string.Join(", ", missing);
            long sent = await WriteSimple(stream, 400, "Bad Request", text, keepAlive, isHead).ConfigureAwait(false);
            record(400, text.Length, sent, null, "sent", text);
            return keepAlive;
        }
        // BaseUrl is read per request, when the listener is running and the port is known. A rule
        // of 0 is logged as the defaults.
        var (reply, rule) = m_Version!.Answer(query, BaseUrl);
        var body = reply.ToJson();
        // Tells clients and proxies not to store the reply, so each query reaches the service.
        await WriteHead(stream, 200, "OK", "application/json", body.Length, keepAlive, "Cache-Control: no-store\r\n").ConfigureAwait(false);
        if (!isHead) await stream.WriteAsync(body, m_Stop.Token).ConfigureAwait(false);
        var who = string.Join(" ", VersionServiceConfig.QueryParameters.Select(p => p + "=" + query[p]));
        record(200, body.Length, isHead ? 0 : body.Length, null, "sent",
            $"version query {who} -> {reply.CurrentVersion}, force {reply.LastForceVersion}, verify {(reply.Verify ? "true" : "false")}, " + (rule == 0 ? "defaults" : $"rule {rule}"));
        return keepAlive;
    }

    /// <summary>
    /// Finds the first fault set for this exact path and uses up one of its requests. Search and
    /// update share one lock, so two simultaneous requests cannot both take the last use.
    /// </summary>
    private ContentFault? TakeFault(string path)
    {
        lock (m_Signal)
        {
            for (int i = 0; i < m_Faults.Count; i++)
            {
                var (p, fault, left) = m_Faults[i];
                if (p != path) continue;
                // A fault added for 2 requests goes down to 1 on the first and is removed on the
                // second; an unlimited one stays unchanged. The method returns right after, so the
                // removal cannot upset the loop.
                if (left == 1) m_Faults.RemoveAt(i);
                else if (left != int.MaxValue) m_Faults[i] = (p, fault, left - 1);
                return fault;
            }
            return null;
        }
    }

    /// <summary>
    /// Raises the maximum without a lock. If another thread changes it between the read and the
    /// exchange, the loop reads again: with value 3 and seen 2, a concurrent rise to 4 makes the
    /// exchange fail, and the next test ends the loop.
    /// </summary>
    private void UpdateMax(int value)
    {
        int seen;
        while (value > (seen = Volatile.Read(ref m_MaxInFlight)))
            if (Interlocked.CompareExchange(ref m_MaxInFlight, value, seen) == seen) break;
    }

    /// <summary>
    /// extra must hold whole header lines, each ending in CRLF, because the blank line that ends
    /// the head is appended directly. For HEAD, length is still that of the body a GET would get.
    /// The result counts head bytes, not body bytes.
    /// </summary>
    private async Task<long> WriteHead(Stream stream, int status, string reason, string contentType, long length, bool keepAlive, string extra = "")
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nServer: Kestrel.DevServer\r\nContent-Type: {contentType}\r\nContent-Length: {length}\r\n{extra}"
            + (keepAlive ? "" : "Connection: close\r\n") + "\r\n";
        var bytes = Encoding.ASCII.GetBytes(head);
        await stream.WriteAsync(bytes, m_Stop.Token).ConfigureAwait(false);
        return bytes.Length;
    }

    /// <summary>Writes a short text response; returns the body bytes sent.</summary>
    private async Task<long> WriteSimple(Stream stream, int status, string reason, string text, bool keepAlive, bool head)
    {
        // Content-Length counts bytes, so the text is encoded before the head is written; an
        // echoed value may hold characters longer than one byte.
        var body = Encoding.UTF8.GetBytes(text);
        await WriteHead(stream, status, reason, "text/plain; charset=utf-8", body.Length, keepAlive).ConfigureAwait(false);
        if (head) return 0;
        await stream.WriteAsync(body, m_Stop.Token).ConfigureAwait(false);
        return body.Length;
    }

    /// <summary>
    /// The extension's case does not matter; an unlisted or missing one is served as plain bytes.
    /// </summary>
    private static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".json" => "application/json",
        ".txt" or ".text" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}
