using System.Diagnostics;
using Kestrel.DevServer.Content;
using Kestrel.Engine;
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Startup;

/// <summary>One notification as a receiver saw it: name, body, and the thread it arrived on.</summary>
public sealed record Noti(string Name, object? Body, bool OnMainThread, string? ThreadName, bool OnPoolThread, double At)
{
    public DownloadProcessEvent Progress => Assert.IsType<DownloadProcessEvent>(Body);
}

/// <summary>Records every notification it receives, from any thread.</summary>
public sealed class NotiRecorder
{
    private readonly List<Noti> m_Seen = [];
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();

    public void Add(string name, object? body)
    {
        var t = Thread.CurrentThread;
        lock (m_Seen) m_Seen.Add(new Noti(name, body, MainThreadDispatcher.IsMainThread, t.Name, t.IsThreadPoolThread, m_Clock.Elapsed.TotalSeconds));
    }

    public Noti[] All
    {
        get { lock (m_Seen) return [.. m_Seen]; }
    }

    public Noti[] Named(string name) => [.. All.Where(n => n.Name == name)];

    /// <summary>The completions that carry a file (not the bodiless answer to an extract request).</summary>
    public Noti[] Placed => [.. Named(NotiConst.UPDATE_DOWNLOAD).Where(n => n.Body != null)];
}

/// <summary>A view on the facade that records the download notifications it is sent.</summary>
public sealed class RecordingView(NotiRecorder recorder) : IView
{
    public void OnMessage(IMessage message) => recorder.Add(message.Name, message.Body);
}

/// <summary>
/// A headless engine with a "GameManager" object carrying the download workers, a data folder of
/// its own (the debug-mode data folder under a temporary application folder), the development
/// content server serving another temporary folder on loopback, and recorders for the completion
/// callback, the facade's notifications and the log.
/// </summary>
public sealed class DownloadRig : IDisposable
{
    private readonly string m_SavedDataPath = Application.dataPath;
    private readonly bool m_SavedDebugMode = AppConst.DebugMode;
    private readonly TempDir m_App = new();
    private readonly TempDir m_Served = new();

    public readonly ContentServer Server;
    public readonly ThreadManager Manager;
    public readonly NotiRecorder Callback = new();
    public readonly NotiRecorder Facade = new();
    public readonly Net.LogCapture Logs = new();
    public readonly StringWriter ServerLog = new();

    public DownloadRig(int timeoutSeconds = 5)
    {
        AppFacade.ResetForRestart();
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        Application.dataPath = m_App.Path;
        AppConst.DebugMode = true;
        Directory.CreateDirectory(DataPath);
        Controller.Instance.RegisterViewCommand(new RecordingView(Facade),
            [NotiConst.UPDATE_PROGRESS, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_TIMEOUT_RETRY, NotiConst.UPDATE_FAILED]);
        Server = new ContentServer(m_Served.Path, 0, TextWriter.Synchronized(ServerLog)).Start();
        Manager = new GameObject(ManagerName.Game).AddComponent<ThreadManager>();
        Manager.DownloadTimeout = timeoutSeconds;
        EngineLoop.RunFrame(); // the start hook starts the worker thread
    }

    /// <summary>The data folder, ending with "/".</summary>
    public string DataPath => Util.DataPath;

    public string FinalPath(string key) => DataPath + key.TrimStart('/');

    public string TempPath(string key) => FinalPath(key) + ".download";

    /// <summary>Puts a file of <paramref name="size"/> bytes (made from <paramref name="seed"/>) on the server under <paramref name="key"/>.</summary>
    public byte[] Serve(string key, int size, int seed = 1)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        m_Served.Write(key.TrimStart('/'), bytes);
        return bytes;
    }

    public Action<NotiData> Recording(NotiRecorder recorder) => d => recorder.Add(d.evName, d.evParam);

    /// <summary>Queues a download of the served key into the data folder, with the rig's callback.</summary>
    public void Download(string key, Action<NotiData>? callback = null) =>
        Manager.AddEvent(Request(Server.Url(key), TempPath(key), FinalPath(key)), callback ?? Recording(Callback));

    public static ThreadEvent Request(params object?[] parameters) =>
        new() { Key = NotiConst.UPDATE_DOWNLOAD, evParams = [.. parameters] };

    /// <summary>Runs frames until the condition holds; fails the test after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out waiting for {what}");
            EngineLoop.RunFrame();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for the given real time.</summary>
    public void RunFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            EngineLoop.RunFrame();
            Thread.Sleep(2);
        }
    }

    public void RunUntilPlaced(int count, double seconds = 30) =>
        RunUntil(() => Facade.Placed.Length >= count, $"{count} placed files", seconds);

    /// <summary>Every file under the data folder, as paths relative to it.</summary>
    public string[] DataFiles() =>
        [.. Directory.GetFiles(DataPath, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(DataPath, f).Replace('\\', '/')).Order()];

    public void Dispose()
    {
        try
        {
            EngineLoop.Shutdown();
        }
        finally
        {
            Server.Dispose();
            Logs.Dispose();
            AppFacade.ResetForRestart();
            AppConst.DebugMode = m_SavedDebugMode;
            Application.dataPath = m_SavedDataPath;
            m_App.Dispose();
            m_Served.Dispose();
        }
    }
}
