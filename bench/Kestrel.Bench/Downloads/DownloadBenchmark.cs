using System.Buffers;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrel.DevServer.Content;
using Kestrel.Engine;

namespace Kestrel.Bench.Downloads;

/// <summary>
/// 200 files of 256 KB from the loopback content server, each with the MD5 its version file lists, as
/// the resource update asks for them: through the download workers (queue, worker thread, watchdogs,
/// progress notifications, the main thread told in its next frame) against the floor of one HttpClient
/// doing the same work ten at a time: each file is written under its temporary name with 256 KB reads,
/// its MD5 checked as it arrives, and then moved into place. The main thread runs a frame about every
/// millisecond while files download, as a game's frame loop would (a loop that spins flat out would burn
/// a core the floor does not have), and frames back to back once the last download has ended. The Ratio
/// column is the workers' time over the floor's.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class DownloadBenchmark
{
    private const int FILES = 200;
    private const int FILE_BYTES = 256 * 1024;
    private const int READ_BYTES = 256 * 1024;

    private string m_Work = "";
    private string m_Served = "";
    private string m_FloorOut = "";
    private ContentServer m_Server = null!;
    private ThreadManager m_Manager = null!;
    private HttpClient m_Http = null!;
    private string[] m_Keys = [];
    private string[] m_Md5s = [];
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
        m_Md5s = new string[FILES];
        var bytes = new byte[FILE_BYTES];
        var random = new Random(5);
        for (int i = 0; i < FILES; i++)
        {
            random.NextBytes(bytes);
            m_Md5s[i] = Convert.ToHexStringLower(MD5.HashData(bytes));
            var path = m_Served + m_Keys[i];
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

    [IterationSetup]
    public void Clean()
    {
        foreach (var folder in new[] { Util.DataPath, m_FloorOut })
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(Util.DataPath);
        Directory.CreateDirectory(m_FloorOut);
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
        await Parallel.ForEachAsync(Enumerable.Range(0, FILES), new ParallelOptions { MaxDegreeOfParallelism = ThreadManager.MAX_DOWNLOADING }, async (i, cancel) =>
        {
            string final = m_FloorOut + m_Keys[i];
            string temporary = final + ".download";
            Directory.CreateDirectory(Path.GetDirectoryName(final)!);
            using var response = await m_Http.GetAsync(m_Server.Url(m_Keys[i]), HttpCompletionOption.ResponseHeadersRead, cancel);
            response.EnsureSuccessStatusCode();
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            byte[] buffer = ArrayPool<byte>.Shared.Rent(READ_BYTES);
            try
            {
                await using var body = await response.Content.ReadAsStreamAsync(cancel);
                await using var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
                int n;
                while ((n = await body.ReadAsync(buffer.AsMemory(0, READ_BYTES), cancel)) > 0)
                {
                    file.Write(buffer, 0, n);
                    md5.AppendData(buffer, 0, n);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            if (!string.Equals(Convert.ToHexStringLower(md5.GetHashAndReset()), m_Md5s[i], StringComparison.Ordinal))
                throw new InvalidDataException(m_Keys[i] + " does not have its MD5");
            File.Move(temporary, final, overwrite: true);
        });
    }

    [Benchmark(Description = "download workers")]
    public void Workers()
    {
        Action<NotiData> onDone = d =>
        {
            if (d.evName == NotiConst.UPDATE_DOWNLOAD && d.evParam != null) Interlocked.Increment(ref m_Placed);
        };
        string data = Util.DataPath;
        for (int i = 0; i < FILES; i++)
        {
            var final = data + m_Keys[i].TrimStart('/');
            m_Manager.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [m_Server.Url(m_Keys[i]), final + ".download", final, m_Md5s[i]] }, onDone);
        }
        while (Volatile.Read(ref m_Placed) < FILES)
        {
            EngineLoop.RunFrame();
            // Frames about a millisecond apart while files download; once none is running or waiting,
            // only the hand-offs of the last files to the main thread are left, and the frames follow at
            // once: the figure is the downloads' time, not the frame period's.
            if (m_Manager.TaskCounts != (0, 0)) Thread.Sleep(1);
        }
    }
}
