/*
 * Measures how fast log entries reach a local log server, sent by the engine's remote log client
 * or by a raw socket replaying encoded frames. Setup connects both senders to the same server and
 * waits until it sees two sessions. Each benchmark notes the server's entry count, sends 50,000
 * entries and blocks in WaitFor until the count has grown by that much, so a run covers receipt as
 * well as sending. The custom column turns the mean time into a rate.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Kestrel.DevServer.Logs;
using Kestrel.Engine;

namespace Kestrel.Bench.Logs;

/// <summary>
/// Log entries per second mirrored to the development log server: written with the engine's log and
/// sent by the remote log client, against the floor of a plain socket that writes the same frames,
/// prepared beforehand, in large writes. Each operation is one entry counted by the server; the Ratio
/// column is the client's time over the floor's.
/// </summary>
[Config(typeof(Config))]
public class RemoteLogBenchmarks
{
    /// <summary>
    /// Has to stay divisible by 4: the threaded benchmark splits it into 12,500 per worker and
    /// waits for the full number.
    /// </summary>
    private const int ENTRIES = 50_000;
    private const string TEXT = "[battle] unit 1042 took 37 damage from skill 88 (hp 913/1200)";

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new EntriesPerSecondColumn());
    }

    private LogServer m_Server = null!;
    private Socket m_Floor = null!;
    private byte[] m_FloorBytes = [];

    [GlobalSetup]
    public void Setup()
    {
        // Discards the log's local output, so the timings don't include writing it to a console.
        Log.Output = TextWriter.Null;
        m_Server = new LogServer { PrintEntries = false, KeepEntries = false }.Start();
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        var client = RemoteLog.Instance;
        // Connecting needs the main loop to turn, so the loop below runs frames until the client
        // is both connected and listening. Otherwise early entries could be missed and the count
        // never reached.
        client.Start("127.0.0.1", m_Server.Port);
        // The log handler is attached on the main thread.
        while (!(client.connectState == RemoteLog.STATE_CONNECTED && client.IsListening)) { EngineLoop.RunFrame(); Thread.Sleep(1); }

        m_Floor = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        m_Floor.Connect(IPAddress.Loopback, m_Server.Port);
        var frame = LogFrame.EncodeEntry(TEXT, "", "Log");
        // Joins 50,000 copies of one encoded entry beforehand, so the floor pays for sending and
        // receipt but not for encoding.
        m_FloorBytes = Enumerable.Repeat(frame, ENTRIES).SelectMany(f => f).ToArray();
        if (!m_Server.WaitUntil(s => s.Sessions.Length == 2, TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("the log server never saw both connections");
        WaitFor(m_Server.EntryCount);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The client stops first, while the engine and the server it talks to are still up.
        RemoteLog.Instance.Shutdown();
        EngineLoop.Shutdown();
        m_Floor.Dispose();
        m_Server.Dispose();
    }

    /// <summary>
    /// Blocks until the server's running total reaches the given value, and throws after 60 seconds
    /// with the number received. The total is never reset here, so callers pass an absolute target.
    /// </summary>
    private void WaitFor(long count)
    {
        if (!m_Server.WaitUntil(s => s.EntryCount >= count, TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException($"the log server received {m_Server.EntryCount} of {count} entries");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = ENTRIES, Description = "plain socket, same frames")]
    public long Floor()
    {
        // Taken before the first send; read later, it could already include entries of this run
        // and set the target too high.
        long target = m_Server.EntryCount + ENTRIES;
        // Sends 64 KB slices, the last one shorter: 150,000 bytes would go as 65,536, 65,536 and
        // 18,928.
        for (int at = 0; at < m_FloorBytes.Length; at += 64 * 1024)
            m_Floor.Send(m_FloorBytes.AsSpan(at, Math.Min(64 * 1024, m_FloorBytes.Length - at)));
        WaitFor(target);
        return target;
    }

    [Benchmark(OperationsPerInvoke = ENTRIES, Description = "Log.Info mirrored by the client")]
    public long Mirrored()
    {
        long target = m_Server.EntryCount + ENTRIES;
        for (int i = 0; i < ENTRIES; i++) Log.Info(TEXT);
        // No frames run during this wait, so the client has to deliver the entries without the
        // main loop.
        WaitFor(target);
        return target;
    }

    [Benchmark(OperationsPerInvoke = ENTRIES, Description = "Log.Info from 4 threads, mirrored")]
    public long MirroredFromThreads()
    {
        long target = m_Server.EntryCount + ENTRIES;
        // Four work items on at most four threads, each logging a quarter of the entries.
        Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, _ =>
        {
            for (int i = 0; i < ENTRIES / 4; i++) Log.Info(TEXT);
        });
        WaitFor(target);
        return target;
    }

    private sealed class EntriesPerSecondColumn : IColumn
    {
        public string Id => nameof(EntriesPerSecondColumn);
        public string ColumnName => "Entries/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "entries received by the log server per second (one operation is one entry)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            // A benchmark without results, such as a failed one, shows a dash.
            if (report?.ResultStatistics is not { } stats) return "-";
            // The mean is in nanoseconds per operation and one operation is one entry, so a mean
            // of 2,000 ns gives 500,000 entries per second.
            return (1e9 / stats.Mean).ToString("N0");
        }
    }
}
