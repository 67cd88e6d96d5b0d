/*
 * Times a single big transfer that goes through the engine's threaded downloader and compares it
 * with a separate curl process. Setup writes the file once, starts the server chosen by Server,
 * then brings up a headless engine with a ThreadManager. Clean empties both destinations before
 * each iteration, so Curl and Workers start without an earlier result. Workers queues one event
 * and runs engine frames until its callback raises m_Placed, the counter that joins the download
 * to the waiting loop. Cleanup stops the engine and server before deleting the work folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrel.DevServer.Content;
using Kestrel.Engine;

namespace Kestrel.Bench.Downloads;

/// <summary>
/// One 200 MB file through the download workers, against curl fetching the same file from the same
/// server into a file, from our content server and from nginx (when installed). The Ratio column is the
/// workers' time over curl's.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class LargeDownloadBenchmark
{
    private const int FILE_BYTES = 200 * 1024 * 1024;
    /// <summary>
    /// The leading slash lets the key be appended directly to the served folder and to a base URL
    /// without a trailing slash; Workers trims it before appending to Util.DataPath.
    /// </summary>
    private const string KEY = "/1.0.1/res/large.bin";

    /// <summary>The server the file comes from: "content" (ours) or "nginx".</summary>
    [Params("content", "nginx")]
    public string Server { get; set; } = "content";

    private string m_Work = "";
    private string m_Url = "";
    private string m_FloorFile = "";
    private ContentServer? m_Content;
    private Process? m_Nginx;
    private ThreadManager m_Manager = null!;
    /// <summary>
    /// Raised by the download callback, polled by Workers and reset by Clean; a value left over
    /// from the previous iteration would end the wait at once.
    /// </summary>
    private int m_Placed;

    /// <summary>True when nginx can be started on this machine.</summary>
    public static bool NginxAvailable => File.Exists("/usr/sbin/nginx");

    [GlobalSetup]
    public void Setup()
    {
        Log.enabled = false;
        m_Work = Directory.CreateTempSubdirectory("kestrel-bench-large-").FullName;
        string served = Path.Combine(m_Work, "served");
        Directory.CreateDirectory(Path.GetDirectoryName(served + KEY)!);
        var bytes = new byte[FILE_BYTES];
        // The fixed seed gives the same bytes on each run, and random content leaves nothing for
        // compression to gain.
        new Random(9).NextBytes(bytes);
        File.WriteAllBytes(served + KEY, bytes);
        m_FloorFile = Path.Combine(m_Work, "curl.bin");
        // Only one of m_Content and m_Nginx is set in a given run, which is why Cleanup tests both
        // for null.
        if (Server == "nginx") m_Url = StartNginx(served) + KEY;
        else
        {
            m_Content = new ContentServer(served) { LogRequests = false }.Start();
            m_Url = m_Content.Url(KEY);
        }

        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        Application.dataPath = Path.Combine(m_Work, "app");
        AppConst.DebugMode = true;
        m_Manager = new GameObject(ManagerName.Game).AddComponent<ThreadManager>();
        EngineLoop.RunFrame();
    }

    /// <summary>
    /// Writes a private nginx configuration, starts nginx on a free loopback port and returns the
    /// base URL once a connection succeeds.
    /// </summary>
    private string StartNginx(string root)
    {
        int port;
        // Port 0 makes the system pick a free port. The probe is closed at the end of this block
        // so that nginx can bind the number it found.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        string conf = Path.Combine(m_Work, "nginx.conf");
        // With two dollar signs, only doubled braces are filled in, so nginx's own single braces
        // stay literal. "daemon off" keeps the master as the process started here, which lets
        // Cleanup kill it through m_Nginx.
        File.WriteAllText(conf, $$"""
            daemon off;
            user root;
            worker_processes 1;
            pid {{m_Work}}/nginx.pid;
            error_log {{m_Work}}/nginx-error.log;
            events { worker_connections 64; }
            http {
              access_log off;
              sendfile on;
              client_body_temp_path {{m_Work}}/tmp;
              proxy_temp_path {{m_Work}}/tmp;
              fastcgi_temp_path {{m_Work}}/tmp;
              uwsgi_temp_path {{m_Work}}/tmp;
              scgi_temp_path {{m_Work}}/tmp;
              server { listen 127.0.0.1:{{port}}; root {{root}}; }
            }
            """);
        Directory.CreateDirectory(Path.Combine(m_Work, "tmp"));
        m_Nginx = Process.Start(new ProcessStartInfo("/usr/sbin/nginx", ["-p", m_Work, "-c", conf]) { RedirectStandardError = true })
            ?? throw new InvalidOperationException("nginx could not be started");
        // Polls because the process exists before it listens. A failed connection waits 50 ms, so
        // 100 tries give about 5 s plus connection time before the error log is reported.
        for (int i = 0; i < 100; i++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return $"http://127.0.0.1:{port}";
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        throw new InvalidOperationException("nginx did not start listening: " + File.ReadAllText(Path.Combine(m_Work, "nginx-error.log")));
    }

    /// <summary>
    /// Runs outside the measured time. With invocationCount 1, each timed call gets its own
    /// clean-up; File.Delete does nothing when curl has not written its file yet.
    /// </summary>
    [IterationSetup]
    public void Clean()
    {
        if (Directory.Exists(Util.DataPath)) Directory.Delete(Util.DataPath, recursive: true);
        Directory.CreateDirectory(Util.DataPath);
        File.Delete(m_FloorFile);
        Interlocked.Exchange(ref m_Placed, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Shutdown();
        m_Content?.Dispose();
        if (m_Nginx is { HasExited: false })
        {
            m_Nginx.Kill(entireProcessTree: true); // the master and its worker
            m_Nginx.WaitForExit();
        }
        Directory.Delete(m_Work, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "curl")]
    public void Curl()
    {
        // The time includes starting the curl process. With -f an HTTP error gives a non-zero exit
        // code, so an error page cannot pass for a finished download.
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", m_FloorFile, m_Url]))
            ?? throw new InvalidOperationException("curl could not be started");
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed with exit code " + curl.ExitCode);
    }

    [Benchmark(Description = "download workers")]
    public void Workers()
    {
        // The event carries the URL, the temporary name and the final name, with no MD5 as a
        // fourth value.
        var final = Util.DataPath + KEY.TrimStart('/');
        m_Manager.AddEvent(new ThreadEvent { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [m_Url, final + ".download", final] }, d =>
        {
            if (d.evName == NotiConst.UPDATE_DOWNLOAD && d.evParam != null) Interlocked.Increment(ref m_Placed);
        });
        while (Volatile.Read(ref m_Placed) < 1) EngineLoop.RunFrame();
    }
}
