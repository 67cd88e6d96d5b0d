using System.Diagnostics;
using System.Globalization;
using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

/// <summary>
/// The download workers, registered as "ThreadManager". Requests arrive as events on a queue; one
/// worker thread, woken when one arrives, turns them into download tasks and starts as many as allowed
/// (ten); a download that ends hands its place to the next waiting one at once, on its own thread. Each
/// is watched by a watchdog that restarts a stalled download. A file is written under its temporary
/// name, its MD5 worked out as it arrives, and once it is complete and has the MD5 its request names,
/// moved into place on the download's own thread; the main thread is told ("UpdateDownload" with the
/// file) in its next frame. Progress (at most one report a frame for each download) and restarts are reported
/// as notifications on the threads that raise them; a download given up ("UpdateFailed"), when its file
/// cannot be written or placed or its content keeps failing its MD5, on the thread that finds it out.
/// </summary>
public class ThreadManager : Manager
{
    public const int MAX_DOWNLOADING = 10;
    /// <summary>
    /// Seconds after a file is in place before the main thread is told. None are needed: the client
    /// reports the last bytes only once the file is written and closed.
    /// </summary>
    public const float PLACE_DELAY_SECONDS = 0f;
    /// <summary>Seconds before a download whose content does not match its MD5 is fetched again.</summary>
    public const int RETRY_AFTER_MISMATCH_SECONDS = 1;
    /// <summary>Downloads of one file whose content does not match its MD5 before it is given up: a
    /// server that keeps serving other bytes is reported instead of being asked again for ever.</summary>
    public const int MAX_MISMATCHES = 3;

    private static readonly object m_lockObj = new();
    private static readonly Queue<ThreadEvent> events = new();

    private Thread? thread;
    private volatile bool m_Stopping;
    // Wakes the worker when a request arrives or the manager goes away.
    private readonly AutoResetEvent m_Wake = new(false);
    // Written under the lock, read without it: the main thread never waits for the workers.
    private volatile Action<NotiData>? func;
    // The speed figure's clock; started by the worker, read by the client threads, reset by the main thread.
    private readonly Stopwatch sw = new();
    private readonly object m_swLock = new();
    private string currDownFile = string.Empty;
    // Never set: the progress diagnostics print it as 0.
    private readonly long currDownFileLength = 0;
    private long currRecvLength;
    private Action<NotiData>? m_SyncEvent;
    private readonly List<DownloadTask> m_downloadTasks = [];
    private readonly List<DownloadTask> m_downloadingTasks = [];
    private readonly Dictionary<DownloadTask, WebClientEx> m_Clients = [];
    // Bumped by CancelDownloads under both locks: tasks of an older generation are neither placed nor queued again.
    private volatile int m_Generation;
    // Held shared while a finished file is moved into place (downloads place their files side by side),
    // and exclusively while downloads are cancelled: a repair never finds a file being placed into the
    // folder it is about to replace.
    private readonly ReaderWriterLockSlim m_PlaceLock = new();

    /// <summary>Seconds without progress before a download is restarted.</summary>
    internal int DownloadTimeout { get; set; } = 5;

    /// <summary>Moves a finished file into place; replaced in tests to make the move fail.</summary>
    internal static Action<string, string> MoveFile { get; set; } = (from, to) => File.Move(from, to, overwrite: true);

    /// <summary>The temporary path of the download started last.</summary>
    public string CurrentDownloadFile
    {
        get { lock (m_lockObj) return currDownFile; }
    }

    /// <summary>Total size of all downloads completed so far.</summary>
    public long CompletedBytes
    {
        get { lock (m_lockObj) return currRecvLength; }
    }

    /// <summary>Downloads waiting and running.</summary>
    public (int waiting, int running) TaskCounts
    {
        get { lock (m_lockObj) return (m_downloadTasks.Count, m_downloadingTasks.Count); }
    }

    protected override void Awake()
    {
        m_SyncEvent = OnSyncEvent;
        thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager worker" };
    }

    protected override void Start()
    {
        thread?.Start();
    }

    /// <summary>
    /// Queues a request for a script: <paramref name="func"/> becomes the completion callback of every
    /// notification from now on. A Lua function can only run on the main thread, so notifications
    /// raised elsewhere reach it there in a later frame, in the order they were raised.
    /// </summary>
    public void AddEvent(ThreadEvent ev, LuaFunction? func) => AddEvent(ev, func == null ? null : OnMainThread(func));

    /// <summary>Queues a request; <paramref name="func"/> becomes the completion callback of every notification from now on.
    /// It is called on the thread that raises the notification.</summary>
    [LuaHidden]
    public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lock (m_lockObj)
        {
            this.func = func;
            events.Enqueue(ev);
        }
        m_Wake.Set();
    }

    private static Action<NotiData> OnMainThread(LuaFunction func)
    {
        void Call(NotiData data)
        {
            // The script's state may be gone by the time a late notification arrives.
            if (!func.IsAlive) return;
            try
            {
                func.Call(data);
            }
            catch (LuaException e)
            {
                ScriptErrors.Report("download callback on " + data.evName, e);
            }
        }
        return data =>
        {
            if (MainThreadDispatcher.IsMainThread) Call(data);
            else MainThreadDispatcher.Post(() => Call(data));
        };
    }

    private void OnSyncEvent(NotiData data)
    {
        var callback = func;
        // A failing receiver must not cost the workers a completion or the facade its notification.
        try
        {
            callback?.Invoke(data);
        }
        catch (Exception e)
        {
            Log.Error("download callback failed on " + data.evName + " : " + e.Message);
        }
        try
        {
            facade.SendMessageCommand(data.evName, data.evParam);
        }
        catch (Exception e)
        {
            Log.Error("download notification failed on " + data.evName + " : " + e.Message);
        }
    }

    private void Raise(string name, object? body) => m_SyncEvent?.Invoke(new NotiData(name, body));

    private void OnUpdate()
    {
        while (!m_Stopping)
        {
            // One request at a time, checked outside the lock, so the first downloads start while the
            // rest of a long list is still being taken (and AddEvent never waits behind the checks).
            ThreadEvent? ev;
            int generation;
            lock (m_lockObj)
            {
                events.TryDequeue(out ev);
                generation = m_Generation;
            }
            if (ev == null)
            {
                // Requests and the manager going away wake the worker; a download that ends, or one
                // queued again, starts the next waiting one itself.
                m_Wake.WaitOne();
                continue;
            }
            try
            {
                if (ev.Key == NotiConst.UPDATE_EXTRACT) Raise(NotiConst.UPDATE_DOWNLOAD, null);
                else if (ev.Key == NotiConst.UPDATE_DOWNLOAD)
                {
                    var made = MakeTask(ev);
                    // A checked file continues a partial one left behind: its length is looked up here,
                    // ahead of time, rather than when a finished download hands over its place.
                    if (made.md5.Length > 0) made.partialLength = WebClientEx.PartialLength(made.filename);
                    made.generation = generation;
                    List<(WebClientEx client, DownloadTask task)>? starts = null;
                    lock (m_lockObj)
                    {
                        // Cancelled since it was taken: it goes with the rest.
                        if (generation == m_Generation)
                        {
                            m_downloadTasks.Add(made);
                            starts = TakeStartable();
                        }
                    }
                    Start(starts);
                }
            }
            catch (Exception e)
            {
                Log.Error(e.Message);
            }
        }
    }

    /// <summary>
    /// Under the lock: moves the first waiting tasks into the free places of the running list and makes
    /// their clients; they are started by <see cref="Start"/> once the lock is released.
    /// </summary>
    private List<(WebClientEx client, DownloadTask task)>? TakeStartable()
    {
        List<(WebClientEx, DownloadTask)>? starts = null;
        while (m_downloadTasks.Count > 0 && m_downloadingTasks.Count < MAX_DOWNLOADING)
        {
            var task = m_downloadTasks[0];
            m_downloadTasks.RemoveAt(0);
            task.status = DownloadTask.DOWNLOADING;
            m_downloadingTasks.Add(task);
            (starts ??= []).Add((MakeClient(task), task));
        }
        return starts;
    }

    private static void Start(List<(WebClientEx client, DownloadTask task)>? starts)
    {
        if (starts == null) return;
        foreach (var (client, task) in starts)
        {
            // The task stays running, so its watchdog restarts it; no thread stops on an error here.
            try
            {
                client.DownloadFileAsyncWithTimeout(task.url, task.filename, task);
            }
            catch (Exception e)
            {
                Log.Error("download file exception : " + e.Message);
            }
        }
    }

    private static DownloadTask MakeTask(ThreadEvent ev)
    {
        var p = ev.evParams;
        if (p == null || p.Count < 3)
            throw new ArgumentException($"an \"UpdateDownload\" request needs the URL, the temporary path and the final path; it has {p?.Count ?? 0} parameters");
        string url = Text(p[0]);
        string filename = Text(p[1]);
        string localfile = Text(p[2]);
        string root = Util.DataPath;
        foreach (var path in new[] { filename, localfile })
        {
            if (!DataFolder.Contains(root, path))
                throw new ArgumentException($"download refused: '{path}' is not inside the data folder {root}");
        }
        string md5 = p.Count > 3 ? Text(p[3]) : string.Empty;
        return new DownloadTask { url = url, filename = filename, localfile = localfile, md5 = md5, status = DownloadTask.WAITING };
    }

    /// <summary>
    /// Drops every queued and running download (a repair is about to replace the data folder): running
    /// ones are cancelled and their temporary files removed, and none of them is placed afterwards.
    /// The completion callback stays; the workers go on taking new requests.
    /// </summary>
    [LuaHidden]
    public void CancelDownloads()
    {
        WebClientEx[] clients;
        m_PlaceLock.EnterWriteLock();
        try
        {
            lock (m_lockObj)
            {
                m_Generation++;
                events.Clear();
                clients = [.. m_Clients.Values];
                m_Clients.Clear();
                // The next update counts its own bytes from zero.
                currRecvLength = 0;
                m_downloadTasks.Clear();
                m_downloadingTasks.Clear();
            }
        }
        finally
        {
            m_PlaceLock.ExitWriteLock();
        }
        foreach (var c in clients) c.Dispose();
    }

    // Under the placement lock, which the generation cannot change inside.
    private bool IsCurrent(DownloadTask task) => task.generation == m_Generation;

    /// <summary>Gives a download up and tells the receivers why.</summary>
    private void Fail(DownloadTask task, string reason)
    {
        Log.Error($"download of {task.url} given up: {reason}");
        Raise(NotiConst.UPDATE_FAILED, new DownloadFailure { filename = task.filename, localfile = task.localfile, reason = reason });
    }

    private static string Text(object? value) => value?.ToString() ?? string.Empty;

    // Under the lock.
    private WebClientEx MakeClient(DownloadTask task)
    {
        currDownFile = task.filename;
        var client = new WebClientEx();
        m_Clients[task] = client;
        lock (m_swLock) sw.Start();
        client.Timeout = DownloadTimeout;
        client.NeedRetry = true;
        // A file with an MD5 to check continues where an earlier attempt or run stopped.
        client.ResumePartial = task.md5.Length > 0;
        client.HashContent = task.md5.Length > 0;
        client.KnownPartialLength = task.partialLength;
        // Only the first download may rely on it; one queued again looks at the file afresh.
        task.partialLength = -1;
        client.DownloadTimeoutCompleted += DownloadTimeoutComplete;
        client.DownloadProgressChanged += ProgressChanged;
        client.DownloadFailed += DownloadFailed;
        return client;
    }

    private void DownloadTimeoutComplete(object sender)
    {
        var client = (WebClientEx)sender;
        Log.Warning("Download timeout " + client.FileName);
        if (!client.Finish) Raise(NotiConst.UPDATE_TIMEOUT_RETRY, client.RetryTimes);
    }

    private void DownloadFailed(WebClientEx client, string reason)
    {
        if (client.UserToken is not DownloadTask task) return;
        List<(WebClientEx, DownloadTask)>? starts;
        lock (m_lockObj)
        {
            if (!m_downloadingTasks.Remove(task)) return;
            m_Clients.Remove(task);
            starts = TakeStartable();
        }
        Start(starts);
        Fail(task, reason);
    }

    private void ProgressChanged(object? sender, DownloadProgressEventArgs e)
    {
        if (sender is not WebClientEx client || client.UserToken is not DownloadTask task) return;

        bool complete = e.BytesReceived == e.TotalBytesToReceive;
        bool finished = complete && e.ProgressPercentage == 100;
        bool counted = false;
        long total = 0, received = 0, completedBefore;
        List<(WebClientEx, DownloadTask)>? starts = null;
        lock (m_lockObj)
        {
            task.totalLength = e.TotalBytesToReceive;
            task.recvLength = e.BytesReceived;
            // The panel shows one figure a frame: later reads of the same frame only update the counts.
            int frame = Time.frameCount;
            if (!complete && task.lastReportFrame == frame) return;
            task.lastReportFrame = frame;
            foreach (var t in m_downloadingTasks)
            {
                total += t.totalLength;
                received += t.recvLength;
            }
            completedBefore = currRecvLength;
            if (finished)
            {
                task.status = DownloadTask.COMPLETE;
                if (m_downloadingTasks.Remove(task))
                {
                    counted = true;
                    m_Clients.Remove(task);
                    currRecvLength += e.TotalBytesToReceive;
                    starts = TakeStartable();
                }
            }
        }
        // The next waiting download takes the place at once, on this thread, before anyone is told.
        Start(starts);

        double elapsed;
        lock (m_swLock) elapsed = sw.Elapsed.TotalSeconds;
        // The clock is stopped between a file's placing and the next start: no speed then, not infinity.
        double k = elapsed > 0 ? e.BytesReceived / 1024.0 / elapsed : 0;
        string speed = k > 1000
            ? string.Format(CultureInfo.InvariantCulture, "{0} MB/s", (k / 1024).ToString("0.00", CultureInfo.InvariantCulture))
            : string.Format(CultureInfo.InvariantCulture, "{0} KB/s", k.ToString("0.00", CultureInfo.InvariantCulture));
        var report = new DownloadProcessEvent
        {
            totalBytesToReceive = total,
            receivedBytes = received,
            speed = speed,
            percent = e.ProgressPercentage,
            filename = task.filename,
            totalRecvivedBytes = received + completedBefore,
        };
        Raise(NotiConst.UPDATE_PROGRESS, report);

        if (finished)
        {
            // Cancelled meanwhile: neither counted nor placed.
            if (!counted) return;
            long fileTotal = e.TotalBytesToReceive, fileReceived = e.BytesReceived;
            int percent = e.ProgressPercentage;
            // Checked here, on the download's own thread, so a large file does not stall a frame; a file
            // that is not what the version file lists never replaces the one in place.
            if (!HasExpectedContent(task, client.ContentMd5))
            {
                DeleteQuietly(task.filename);
                if (++task.mismatches >= MAX_MISMATCHES)
                {
                    lock (m_lockObj) currRecvLength -= fileTotal;
                    Fail(task, $"{task.mismatches} downloads of it did not have the MD5 {task.md5} that the version file lists");
                    return;
                }
                Task.Delay(TimeSpan.FromSeconds(RETRY_AFTER_MISMATCH_SECONDS)).ContinueWith(_ => Requeue(task, fileTotal), TaskScheduler.Default);
                return;
            }
            PlaceFile(task, report, fileTotal, fileReceived, percent);
            return;
        }
        if (e.ProgressPercentage == 100)
            Log.Error(string.Format("--------33333333--------- download progress  {0}  {1}/{2}", e.ProgressPercentage, Volatile.Read(ref currRecvLength), currDownFileLength));
        else if (complete)
            Log.Error(string.Format("--------44444444--------- download progress  {0}  {1}/{2}", e.ProgressPercentage, Volatile.Read(ref currRecvLength), currDownFileLength));
    }

    /// <summary>
    /// Whether the finished temporary file has the MD5 its request names (any file does when it names
    /// none): the MD5 of the bytes the client wrote, or, when it could not work that out, of the file.
    /// </summary>
    private static bool HasExpectedContent(DownloadTask task, string? written)
    {
        if (task.md5.Length == 0) return true;
        string actual;
        try
        {
            actual = written ?? FileHash.Md5File(task.filename);
        }
        catch (IOException e)
        {
            Log.Error($"download of {task.url} cannot be checked: {e.Message}; downloading it again in {RETRY_AFTER_MISMATCH_SECONDS} s");
            return false;
        }
        if (string.Equals(actual, task.md5, StringComparison.OrdinalIgnoreCase)) return true;
        Log.Error($"download of {task.url} is damaged: its MD5 is {actual}, the version file lists {task.md5}; downloading it again in {RETRY_AFTER_MISMATCH_SECONDS} s");
        return false;
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Can not delete file " + path + " : " + e.Message);
        }
    }

    // The download's own thread.
    private void PlaceFile(DownloadTask task, DownloadProcessEvent report, long total, long received, int percent)
    {
        string? why;
        bool missing = false;
        m_PlaceLock.EnterReadLock();
        try
        {
            if (!IsCurrent(task))
            {
                // Cancelled after it was complete: the folder it was meant for may be gone or replaced.
                DeleteQuietly(task.filename);
                return;
            }
            missing = !File.Exists(task.filename);
            why = missing ? null : FilePlacement.Place(task.filename, task.localfile, MoveFile);
            if (why is not null) lock (m_lockObj) currRecvLength -= total;
        }
        finally
        {
            m_PlaceLock.ExitReadLock();
        }
        if (missing)
        {
            // Removed by someone else after it was complete: fetch it again rather than report a file that
            // is not there. Started outside the placement lock: a short download can end, and be placed,
            // on this very thread before the start returns.
            Log.Error("download file missing, downloading it again : " + task.filename);
            Requeue(task, total);
            return;
        }
        if (why is not null)
        {
            Fail(task, why);
            return;
        }
        lock (m_swLock) sw.Reset();
        report.totalBytesToReceive = total;
        report.receivedBytes = received;
        report.percent = percent;
        report.filename = task.filename;
        // The main thread is told; the file is already in place.
        MainThreadDispatcher.Post(() => Raise(NotiConst.UPDATE_DOWNLOAD, report), PLACE_DELAY_SECONDS);
    }

    private void Requeue(DownloadTask task, long countedBytes)
    {
        List<(WebClientEx, DownloadTask)>? starts;
        lock (m_lockObj)
        {
            if (m_Stopping || task.generation != m_Generation) return;
            currRecvLength -= countedBytes;
            task.status = DownloadTask.WAITING;
            task.totalLength = task.recvLength = 0;
            m_downloadTasks.Add(task);
            starts = TakeStartable();
        }
        Start(starts);
    }

    protected override void OnDestroy()
    {
        m_Stopping = true;
        m_Wake.Set();
        if (thread is { IsAlive: true } && thread != Thread.CurrentThread) thread.Join(TimeSpan.FromSeconds(5));
        WebClientEx[] clients;
        lock (m_lockObj)
        {
            // The queue is process-wide; what is left in it belonged to this manager's callers.
            events.Clear();
            clients = [.. m_Clients.Values];
            m_Clients.Clear();
            m_downloadTasks.Clear();
            m_downloadingTasks.Clear();
            func = null;
        }
        foreach (var c in clients) c.Dispose();
    }
}
