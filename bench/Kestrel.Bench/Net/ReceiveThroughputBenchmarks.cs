using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Google.Protobuf;
using Kestrel.DevServer.Game;
using Kestrel.DevServer.Game.Proto;
using Kestrel.Engine;

namespace Kestrel.Bench.Net;

/// <summary>
/// Received frames per second from the game server: through the TCP client, the received list and
/// the manager's per-frame dispatch to a handler, against the floor of a plain socket reader that
/// only cuts the same frames. The server writes one prepared burst of small frames to each reader;
/// the Ratio column is the host's time over the floor's.
/// </summary>
[Config(typeof(Config))]
public class ReceiveThroughputBenchmarks
{
    private const int FRAMES = 200_000;

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new FramesPerSecondColumn());
    }

    private sealed class CountingHandler : INetMessageHandler
    {
        public int Count;
        public void Call(int msgId, byte[] data) => Count++;
        public void Call(int msgId, ReadOnlySpan<byte> data) => Count++;
    }

    /// <summary>Whole frame size: a small burst item, or a 1 KB body.</summary>
    [Params(31, 1024)]
    public int FrameBytes { get; set; } = 31;

    private GameServer m_Server = null!;
    private byte[] m_Burst = [];
    private GameSession m_ManagerSession = null!;
    private GameSession m_FloorSession = null!;
    private NetworkManager m_Manager = null!;
    private readonly CountingHandler m_Handler = new();
    private INetMessageHandler m_FloorHandler = new CountingHandler();
    private Socket m_FloorSocket = null!;
    private readonly byte[] m_FloorBuffer = new byte[NetworkClient.DATA_BUFFER_SIZE];

    [GlobalSetup]
    public void Setup()
    {
        Log.enabled = false;
        m_Server = new GameServer(0) { LogFrames = false }.Start();
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        m_Manager = new GameObject(ManagerName.Game).AddComponent<NetworkManager>();
        m_Manager.recvCallback = m_Handler;
        while (Time.realtimeSinceStartup <= NetworkManager.CONNECT_GUARD_SECONDS + 0.05f) Thread.Sleep(10);
        m_Manager.ConnectServer("127.0.0.1", m_Server.Port, null);
        while (!m_Manager.CurClientConnected()) EngineLoop.RunFrame();
        m_ManagerSession = WaitForSession(1);

        m_FloorSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
        {
            ReceiveBufferSize = NetworkClient.SOCKET_BUFFER_SIZE,
        };
        m_FloorSocket.Connect(IPAddress.Loopback, m_Server.Port);
        m_FloorSession = WaitForSession(2);

        var item = new BurstItem();
        var burst = new MemoryStream();
        var padding = new byte[Math.Max(0, FrameBytes - PacketHeader.SIZE)];
        for (int i = 0; i < FRAMES; i++)
        {
            item.Seq = (uint)i;
            var body = FrameBytes <= 31 ? item.ToByteArray() : padding;
            burst.Write(m_ManagerSession.MakeFrame((int)MsgId.BurstItem, body));
        }
        m_Burst = burst.ToArray();
    }

    /// <summary>
    /// Gives the server up to 10 seconds to list the session, since a client can see its connection
    /// as made earlier than that.
    /// </summary>
    private GameSession WaitForSession(int id)
    {
        if (!m_Server.WaitUntil(s => s.Sessions.Any(x => x.Id == id), TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("the game server never saw the connection");
        return m_Server.Sessions.Single(s => s.Id == id);
    }

    /// <summary>Runs both sides until the runtime has compiled their loops fully: the game receives for hours, so
    /// the steady state is what counts, not the first milliseconds run by unoptimised code.</summary>
    public void Warm()
    {
        for (int pass = 0; pass < 2; pass++)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < 40 && watch.ElapsedMilliseconds < 1500; i++)
            {
                Floor();
                ClientAndDispatch();
            }
            // Optimised code is compiled in the background after a quiet spell.
            Thread.Sleep(300);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Shutdown();
        m_FloorSocket.Dispose();
        m_Server.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FRAMES, Description = "plain socket reader, cut only")]
    public int Floor()
    {
        _ = m_FloorSession.WriteAsync(m_Burst);
        int frames = 0, held = 0;
        while (frames < FRAMES)
        {
            held += m_FloorSocket.Receive(m_FloorBuffer.AsSpan(held, NetworkClient.RECV_BUFFER_SIZE));
            int at = 0;
            while (held - at >= PacketHeader.SIZE)
            {
                var frame = m_FloorBuffer.AsSpan(at, held - at);
                int length = BinaryPrimitives.ReadUInt16LittleEndian(frame[PacketHeader.LENGTH_OFFSET..]);
                if (frame.Length < length) break;
                // Delivered as the subject delivers: message id and body, to a handler behind the same interface.
                m_FloorHandler.Call(BinaryPrimitives.ReadInt32LittleEndian(frame[PacketHeader.MSG_ID_OFFSET..]), frame[PacketHeader.SIZE..length]);
                at += length;
                frames++;
            }
            Buffer.BlockCopy(m_FloorBuffer, at, m_FloorBuffer, 0, held - at);
            held -= at;
        }
        return frames;
    }

    [Benchmark(OperationsPerInvoke = FRAMES, Description = "client + manager dispatch")]
    public int ClientAndDispatch()
    {
        m_Handler.Count = 0;
        _ = m_ManagerSession.WriteAsync(m_Burst);
        while (m_Handler.Count < FRAMES)
        {
            int before = m_Handler.Count;
            EngineLoop.RunFrame();
            EngineFrames++;
            // A frame that found nothing to deliver gives the core away if another thread waits for one (the
            // I/O thread, on a loaded machine), as the floor's reader sleeps in the kernel until bytes arrive.
            if (m_Handler.Count == before) Thread.Yield();
        }
        return m_Handler.Count;
    }

    /// <summary>Engine frames run by <see cref="ClientAndDispatch"/> so far.</summary>
    public long EngineFrames { get; private set; }

    /// <summary>Bytes all threads allocate per received frame in steady state, less what the engine's own
    /// frames allocate without any traffic (measured the same way).</summary>
    public double BytesPerFrame()
    {
        ClientAndDispatch();
        long frames0 = EngineFrames, before = GC.GetTotalAllocatedBytes(precise: true);
        ClientAndDispatch();
        long during = GC.GetTotalAllocatedBytes(precise: true) - before, engineFrames = EngineFrames - frames0;
        before = GC.GetTotalAllocatedBytes(precise: true);
        for (long i = 0; i < engineFrames; i++) EngineLoop.RunFrame();
        long idle = GC.GetTotalAllocatedBytes(precise: true) - before;
        return Math.Max(0, during - idle) / (double)FRAMES;
    }

    private sealed class FramesPerSecondColumn : IColumn
    {
        public string Id => nameof(FramesPerSecondColumn);
        public string ColumnName => "Frames/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "received frames per second (one operation is one frame)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var report = summary[benchmarkCase];
            if (report?.ResultStatistics is not { } stats) return "-";
            // Mean is in nanoseconds per operation, so a mean of 50 gives 1e9 / 50 = 20,000,000
            // frames per second.
            return (1e9 / stats.Mean).ToString("N0");
        }
    }
}
