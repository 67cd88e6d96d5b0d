using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>Raised when a download made no progress for the client's time-out.</summary>
public delegate void DownloadTimeoutEventHandler(object sender);

/// <summary>
/// Downloads one file over HTTP into the given path, with a watchdog: a download that makes no
/// progress for <see cref="Timeout"/> seconds is cancelled and, with <see cref="NeedRetry"/>, started
/// again, without limit. Progress is reported on the HTTP client's threads after every read. The
/// report that says the whole file arrived is raised only once the file is written and closed. A
/// download that fails or is abandoned leaves no partial file behind, unless <see cref="ResumePartial"/>
/// is set: then the partial file stays, and the next attempt (or the next run) asks only for the rest
/// with a range request, and starts over when the server sends the whole file instead.
/// </summary>
public class WebClientEx : IDisposable
{
    public const int DEFAULT_TIMEOUT = 10;
    // Large reads keep the calls per megabyte few when the server is fast.
    private const int BUFFER_SIZE = 256 * 1024;
    private static readonly TimeSpan s_AbandonWait = TimeSpan.FromSeconds(10);

    // One pooled client for every download: a client per file would leave a socket per file behind.
    private static readonly HttpClient s_Http = new(new SocketsHttpHandler
    {
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = int.MaxValue,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private Calculagraph? _timer;
    private int _timeOut = DEFAULT_TIMEOUT;
    private bool _needRetry;
    private string _uri = string.Empty;
    private string _filename = string.Empty;
    private object? _usertoken;
    private volatile bool _finish;
    private int _retryTimes;
    private volatile string? _contentMd5;
    private long _knownPartialLength = -1;

    // Guards the attempt bookkeeping: completing an attempt and abandoning it exclude each other,
    // so a watchdog restart can never delete or overwrite a file that was reported complete.
    private readonly object _gate = new();
    private int _attempt;
    private CancellationTokenSource? _cts;
    private Task? _running;
    private bool _disposed;

    public event DownloadTimeoutEventHandler? DownloadTimeoutCompleted;

    /// <summary>
    /// Raised, with the reason, when the downloaded bytes cannot be written to the file (a full disk, a
    /// folder in its place, no permission). Retrying cannot help until something outside changes, so
    /// the watchdog is stopped, the partial file removed and the download not restarted.
    /// </summary>
    public event Action<WebClientEx, string>? DownloadFailed;

    /// <summary>Runs between a download's end and its completion report; lets tests land a time-out there.</summary>
    internal Action? BeforeCompletionReport { get; set; }

    public event EventHandler<DownloadProgressEventArgs>? DownloadProgressChanged;

    /// <summary>Seconds without progress before a restart; also the time-out of every request and of every read. 0 or less sets 10.</summary>
    public int Timeout
    {
        get => _timeOut;
        set => _timeOut = value <= 0 ? DEFAULT_TIMEOUT : value;
    }

    /// <summary>
    /// Keep a partial file and continue it with a range request. Only for a file whose content is checked
    /// once it is complete: a partial file left by another version of it would otherwise go unnoticed.
    /// </summary>
    public bool ResumePartial { get; set; }

    /// <summary>
    /// With <see cref="ResumePartial"/>: the length of the partial file as the caller found it just
    /// before (0 when there is none), taken by the next attempt instead of looking at the file again;
    /// -1 to look. Later attempts always look.
    /// </summary>
    internal long KnownPartialLength
    {
        get => Interlocked.Read(ref _knownPartialLength);
        set => Interlocked.Exchange(ref _knownPartialLength, value);
    }

    /// <summary>
    /// Work out the MD5 of the file while its bytes are written (a resumed file's kept part is read once
    /// first), so checking a finished file does not read it again: see <see cref="ContentMd5"/>.
    /// </summary>
    public bool HashContent { get; set; }

    /// <summary>
    /// The MD5 (32 lower-case hexadecimal digits) of the bytes the completed download wrote into the file,
    /// known once the report of its last bytes is raised; null without <see cref="HashContent"/> or when
    /// the kept part of a resumed file could not be read (the file itself then has to be hashed).
    /// </summary>
    public string? ContentMd5 => _contentMd5;

    public bool NeedRetry
    {
        get => _needRetry;
        set => _needRetry = value;
    }

    public string Address => _uri;

    public string FileName => _filename;

    public object? UserToken => _usertoken;

    public bool Finish => _finish;

    public int RetryTimes => Volatile.Read(ref _retryTimes);

    public void DownloadFileAsyncWithTimeout(string address, string fileName, object? userToken)
    {
        _uri = address;
        _filename = fileName;
        _usertoken = userToken;
        // Disposed before it was started (its downloads were cancelled): nothing to watch.
        lock (_gate)
        {
            if (_disposed) return;
        }
        if (_timer == null)
        {
            _timer = new Calculagraph(this) { Timeout = Timeout };
            _timer.TimeOver += _timer_TimeOver;
            DownloadProgressChanged += OnOwnProgress;
        }
        // The request goes out first; waking the watchdog's thread can wait that long.
        StartDownload();
        _timer.Start();
    }

    /// <summary>Cancels the running download without a restart and removes its partial file.</summary>
    public void CancelAsync()
    {
        _timer?.Stop();
        if (AbandonCurrentAttempt() && !ResumePartial) DeleteFile(_filename);
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        CancelAsync();
        GC.SuppressFinalize(this);
    }

    private void OnOwnProgress(object? sender, DownloadProgressEventArgs e)
    {
        _timer?.Reset();
        if (e.ProgressPercentage == 100 && e.BytesReceived == e.TotalBytesToReceive)
        {
            _finish = true;
            _timer?.Stop();
        }
    }

    private void _timer_TimeOver(object? userdata)
    {
        lock (_gate)
        {
            // A watchdog stopped at completion still calls once; a finished download ignores it.
            if (_finish || _disposed) return;
        }
        AbandonCurrentAttempt();
        if (NeedRetry && !_finish)
        {
            Interlocked.Increment(ref _retryTimes);
            _timer!.Reset();
            _timer.Start();
            if (!ResumePartial) DeleteFile(_filename);
            StartDownload();
        }
        if (_finish) return;
        try
        {
            DownloadTimeoutCompleted?.Invoke(this);
        }
        catch (Exception e)
        {
            // The restart is under way; a failing listener must not stop its watchdog.
            Log.Error("download timeout handler failed : " + e.Message);
        }
    }

    private void StartDownload()
    {
        try
        {
            var uri = new Uri(_uri, UriKind.Absolute);
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                throw new NotSupportedException($"only http and https addresses can be downloaded, not '{_uri}'");
            string fileName = _filename;
            int attempt;
            CancellationTokenSource cts;
            TaskCompletionSource ended;
            lock (_gate)
            {
                if (_disposed) return;
                attempt = ++_attempt;
                cts = new CancellationTokenSource();
                ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _cts = cts;
                _running = ended.Task;
            }
            // A download that ends starts the next one on its own pool thread, saving a hop; the worker
            // and the watchdogs hand their starts to the pool, so reports always come from there.
            if (Thread.CurrentThread.IsThreadPoolThread) _ = RunAttemptToEnd(attempt, uri, fileName, cts.Token, ended);
            else _ = Task.Run(() => RunAttemptToEnd(attempt, uri, fileName, cts.Token, ended));
        }
        catch (Exception e)
        {
            Log.Error("download file exception : " + e.Message);
        }
    }

    /// <summary>Makes the running attempt stale and waits for it to end; true when one was running.</summary>
    private bool AbandonCurrentAttempt()
    {
        CancellationTokenSource? cts;
        Task? running;
        lock (_gate)
        {
            _attempt++;
            cts = _cts;
            running = _running;
            _cts = null;
            _running = null;
        }
        if (cts == null) return false;
        cts.Cancel();
        try
        {
            running?.Wait(s_AbandonWait);
        }
        catch (AggregateException)
        {
            // The attempt reports its own errors; an abandoned one has nothing left to say.
        }
        cts.Dispose();
        return true;
    }

    private async Task RunAttemptToEnd(int attempt, Uri uri, string fileName, CancellationToken cancel, TaskCompletionSource ended)
    {
        try
        {
            await RunAttempt(attempt, uri, fileName, cancel).ConfigureAwait(false);
        }
        finally
        {
            ended.TrySetResult();
        }
    }

    private async Task RunAttempt(int attempt, Uri uri, string fileName, CancellationToken cancel)
    {
        long received = 0;
        long total = -1;
        Exception? error = null;
        string? hash = null;
        IncrementalHash? md5 = null;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BUFFER_SIZE);
        var limitMs = TimeSpan.FromMilliseconds(Timeout * 1000.0);
        try
        {
            using var step = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            step.CancelAfter(limitMs);
            long known = Interlocked.Exchange(ref _knownPartialLength, -1);
            long resumeFrom = !ResumePartial ? 0 : known >= 0 ? known : PartialLength(fileName);
            var response = await Request(uri, resumeFrom, step.Token).ConfigureAwait(false);
            if (resumeFrom > 0 && !ContinuesAt(response, resumeFrom))
            {
                // The partial file is no prefix of what the server has now (416, or a range it did not
                // ask for): it goes, and the whole file is asked for at once.
                if (response.StatusCode is HttpStatusCode.RequestedRangeNotSatisfiable or HttpStatusCode.PartialContent)
                {
                    response.Dispose();
                    DeleteFile(fileName);
                    resumeFrom = 0;
                    response = await Request(uri, 0, step.Token).ConfigureAwait(false);
                }
                else
                {
                    // The server ignores ranges (the whole file, from the first byte) or refuses the file:
                    // an error keeps the partial file for the next attempt.
                    resumeFrom = 0;
                }
            }
            using (response)
            {
                if (!response.IsSuccessStatusCode)
                    throw new HttpRequestException($"the server answered {(int)response.StatusCode} ({response.ReasonPhrase}) for {uri}", null, response.StatusCode);
                long? length = response.Content.Headers.ContentLength;
                total = resumeFrom > 0 ? response.Content.Headers.ContentRange?.Length ?? (length is { } rest ? resumeFrom + rest : -1) : length ?? -1;
                received = resumeFrom;
                if (HashContent) md5 = StartHash(fileName, resumeFrom, buffer);
                await using var body = await response.Content.ReadAsStreamAsync(step.Token).ConfigureAwait(false);

                FileStream file;
                try
                {
                    var folder = Path.GetDirectoryName(fileName);
                    if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                    file = new FileStream(fileName, resumeFrom > 0 ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new LocalFileException(fileName, e);
                }
                using (file)
                {
                    while (true)
                    {
                        step.CancelAfter(limitMs);
                        int n = await body.ReadAsync(buffer.AsMemory(0, BUFFER_SIZE), step.Token).ConfigureAwait(false);
                        if (n == 0) break;
                        try
                        {
                            file.Write(buffer, 0, n);
                        }
                        catch (IOException e)
                        {
                            throw new LocalFileException(fileName, e);
                        }
                        md5?.AppendData(buffer, 0, n);
                        received += n;
                        // The report of the last bytes waits until the file is closed.
                        if (total < 0 || received < total) Report(attempt, received, total);
                    }
                }
                if (total >= 0 && received != total)
                    throw new IOException($"the response ended after {received} of {total} bytes");
                if (md5 != null) hash = Convert.ToHexStringLower(md5.GetHashAndReset());
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            error = new TimeoutException($"no answer from {uri} for {Timeout} seconds");
        }
        catch (Exception e)
        {
            error = e;
        }
        finally
        {
            md5?.Dispose();
            ArrayPool<byte>.Shared.Return(buffer);
        }
        EndAttempt(attempt, received, total < 0 ? received : total, error, cancel.IsCancellationRequested, hash);
    }

    /// <summary>An MD5 fed with the first <paramref name="kept"/> bytes of the file; null when they cannot all be read.</summary>
    private static IncrementalHash? StartHash(string fileName, long kept, byte[] buffer)
    {
        var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        if (kept == 0) return md5;
        try
        {
            using var file = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            while (kept > 0)
            {
                int n = file.Read(buffer, 0, (int)Math.Min(buffer.Length, kept));
                if (n == 0) break;
                md5.AppendData(buffer, 0, n);
                kept -= n;
            }
            if (kept == 0) return md5;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The finished file is hashed as a whole instead.
        }
        md5.Dispose();
        return null;
    }

    private static async Task<HttpResponseMessage> Request(Uri uri, long from, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        if (from > 0) request.Headers.Range = new RangeHeaderValue(from, null);
        return await s_Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
    }

    /// <summary>Whether the answer to a range request carries the rest of the file from <paramref name="from"/> on.</summary>
    private static bool ContinuesAt(HttpResponseMessage response, long from) =>
        response.StatusCode == HttpStatusCode.PartialContent && response.Content.Headers.ContentRange is { From: var start, HasRange: true } && start == from;

    /// <summary>The length of the file (0 when there is none): what a resumed download continues from.</summary>
    internal static long PartialLength(string fileName)
    {
        try
        {
            var info = new FileInfo(fileName);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private void EndAttempt(int attempt, long received, long total, Exception? error, bool cancelled, string? hash)
    {
        bool completed;
        lock (_gate)
        {
            // An attempt that was abandoned meanwhile leaves its file to whoever abandoned it.
            if (attempt != _attempt || _disposed) return;
            completed = error == null && !cancelled;
            if (completed)
            {
                _contentMd5 = hash;
                _finish = true;
                _cts?.Dispose();
                _cts = null;
                _running = null;
            }
        }
        if (completed)
        {
            BeforeCompletionReport?.Invoke();
            // A watchdog or a cancel that came as the last bytes were written makes the attempt stale,
            // but the file is complete and will not be fetched again: its completion must still be told.
            Report(attempt, received, total, completion: true);
            // Stopped once the report is out (a finished download ignores its watchdog anyway): the
            // receivers start the next download without waiting for the watchdog's thread to be woken.
            _timer?.Stop();
            return;
        }
        if (!cancelled) Log.Error("download file exception : " + Describe(error));
        if (error is LocalFileException && !cancelled)
        {
            // A full disk gets its space back; a partial file is no use to a download that is given up.
            DeleteFile(_filename);
            GiveUp(error.Message);
            return;
        }
        if (!ResumePartial) DeleteFile(_filename);
    }

    private void GiveUp(string reason)
    {
        _timer?.Stop();
        lock (_gate)
        {
            // Stopped like a finished download: the watchdog's last call must not restart it.
            _finish = true;
            _cts?.Dispose();
            _cts = null;
            _running = null;
        }
        try
        {
            DownloadFailed?.Invoke(this, reason);
        }
        catch (Exception e)
        {
            Log.Error("download failure handler failed : " + e.Message);
        }
    }

    /// <summary>A failure to write the downloaded bytes, as opposed to a failure to receive them.</summary>
    private sealed class LocalFileException(string path, Exception inner)
        : IOException($"cannot write {path}: {inner.Message}", inner);

    private void Report(int attempt, long received, long total, bool completion = false)
    {
        if (!completion && attempt != Volatile.Read(ref _attempt)) return;
        try
        {
            DownloadProgressChanged?.Invoke(this, new DownloadProgressEventArgs(received, total, _usertoken));
        }
        catch (Exception e)
        {
            Log.Error("download progress handler failed : " + e.Message);
        }
    }

    private static string Describe(Exception? e)
    {
        if (e == null) return "cancelled";
        var text = e.Message;
        if (e.InnerException != null && !text.Contains(e.InnerException.Message, StringComparison.Ordinal))
            text += " (" + e.InnerException.Message + ")";
        return text;
    }

    private static void DeleteFile(string path)
    {
        try
        {
            if (path.Length > 0 && File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Can not delete file " + path + " : " + e.Message);
        }
    }
}
