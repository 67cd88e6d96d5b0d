/*
 * Times fetching 200 files from a local content server, once with a bare HttpClient and once
 * through the engine's ThreadManager. Setup writes the served files, starts the server and the
 * headless engine, and adds the manager component. Before each iteration Clean empties both output
 * folders and resets the count of placed files. Workers queues an event per file, then runs frames
 * on its own thread until the callback has counted them all.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrel.DevServer.Content;
using Kestrel.Engine;

namespace Kestrel.Bench.Downloads;

/// <summary>
/// 200 files of 256 KB from the loopback content server: through the download workers (queue,
/// worker thread, watchdogs, progress notifications, placing on the main thread while frames run)
/// against the floor of one HttpClient fetching the same files into files, ten at a time. The Ratio
/// column is the workers' time over the floor's.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class DownloadBenchmark
{
    private const int FILES = 200;
    private const int FILE_BYTES = 256 * 1024;

    private string m_Work = "";
    private string m_Served = "";
    private string m_FloorOut = "";
    private ContentServer m_Server = null!;
    private ThreadManager m_Manager = null!;
    private HttpClient m_Http = null!;
    private string[] m_Keys = [];
    /// <summary>
    /// Raised by the download callback and polled by the Workers loop, hence the interlocked and
    /// volatile access.
    /// </summary>
    private int m_Placed;

    [GlobalSetup]
    public void Setup()
    {
        Log.enabled = false;
        m_Work = Directory.CreateTempSubdirectory("kestrel-bench-dl-").FullName;
        m_Served = Path.Combine(m_Work, "served");
        m_FloorOut = Path.Combine(m_Work, "floor");
        m_Keys = [.. Enumerable.Range(0, FILES).Select(i => $"/1.0.1/res/f{i:000}.bin")];
        var bytes = new byte[FILE_BYTES];
        // The fixed seed gives the same file contents on each run, while the files still differ
        // from one another.
        var random = new Random(5);
        foreach (var key in m_Keys)
        {
            random.NextBytes(bytes);
            // Plain concatenation on purpose: the key starts with a slash, and Path.Combine would
            // treat it as rooted and drop the served folder.
            var path = m_Served + key;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        m_Server = new ContentServer(m_Served) { LogRequests = false }.Start();
        m_Http = new HttpClient(new SocketsHttpHandler { UseProxy = false });

        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        Application.dataPath = Path.Combine(m_Work, "app");
        AppConst.DebugMode = true;
        m_Manager = new GameObject(ManagerName.Game).AddComponent<ThreadManager>();
        EngineLoop.RunFrame();
    }

    /// <summary>
    /// One invocation per iteration means this precedes each measured run. Without the reset, the
    /// count left by the previous run would end the Workers loop at once.
    /// </summary>
    [IterationSetup]
    public void Clean()
    {
        foreach (var folder in new[] { Util.DataPath, m_FloorOut })
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(Util.DataPath);
        // File.Create doesn't make missing folders, so the floor's target folder has to exist
        // before the run.
        Directory.CreateDirectory(m_FloorOut + "/1.0.1/res");
        Interlocked.Exchange(ref m_Placed, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The engine stops before the server its downloads use, and the folder goes last, once the
        // server and the client are disposed.
        EngineLoop.Shutdown();
        m_Server.Dispose();
        m_Http.Dispose();
        Directory.Delete(m_Work, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "HttpClient, ten at a time")]
    public async Task Floor()
    {
        await Parallel.ForEachAsync(m_Keys, new ParallelOptions { MaxDegreeOfParallelism = ThreadManager.MAX_DOWNLOADING }, async (key, cancel) =>
        {
            // Returning at the headers lets the body stream into the file instead of being
            // buffered in memory first.
            using var response = await m_Http.GetAsync(m_Server.Url(key), HttpCompletionOption.ResponseHeadersRead, cancel);
            response.EnsureSuccessStatusCode();
            await using var file = File.Create(m_FloorOut + key);
            await response.Content.CopyToAsync(file, cancel);
        });
    }

    [Benchmark(Description = "download workers")]
    public void Workers()
    {
        // Counts only download notifications that carry a parameter. The frame loop below ends at
        // 200 of them and has no time limit.
        Action<NotiData> onDone = d =>
        {
            if (d.evName == NotiConst.UPDATE_DOWNLOAD && d.evParam != null) Interlocked.Increment(ref m_Placed);
        };
        string data = Util.DataPath;
        foreach (var key in m_Keys)
        {
            // The key loses its leading slash here, so the data path has to end with a separator
            // itself.
            var final = data + key.TrimStart('/');
            m_Manager.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [m_Server.Url(key), final + ".download", final] }, onDone);
        }
        while (Volatile.Read(ref m_Placed) < FILES) EngineLoop.RunFrame();
    }
}
