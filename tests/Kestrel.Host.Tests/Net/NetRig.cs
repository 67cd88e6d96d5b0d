using System.Text;
using Google.Protobuf;
using Kestrel.DevServer.Game;
using Kestrel.DevServer.Game.Proto;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Net;

/// <summary>A message the handler received: id, body and the frame in which it arrived.</summary>
public sealed record Delivered(int MsgId, byte[] Body, int Frame)
{
    public string Text => Encoding.UTF8.GetString(Body);

    public bool IsStatus(EConnectStatus status) => MsgId == NetworkManager.STATUS_MSG_ID && Text == status.ToString();
}

/// <summary>The test's message handler: records every call; an optional reaction runs inside the call.</summary>
public sealed class RecordingHandler : INetMessageHandler
{
    public readonly List<Delivered> Calls = [];
    public Action<Delivered>? OnCall;

    public void Call(int msgId, byte[] data)
    {
        var d = new Delivered(msgId, data, Time.frameCount);
        Calls.Add(d);
        OnCall?.Invoke(d);
    }

    public Delivered[] Statuses => [.. Calls.Where(c => c.MsgId == NetworkManager.STATUS_MSG_ID)];

    public Delivered[] WithId(MsgId id) => [.. Calls.Where(c => c.MsgId == (int)id)];
}

/// <summary>Every log entry of every thread while the rig runs.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> m_Lines = [];

    public LogCapture() => Log.messageReceivedThreaded += OnLog;

    public string[] Lines
    {
        get { lock (m_Lines) return [.. m_Lines]; }
    }

    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    private void OnLog(string text, string stack, LogType type)
    {
        lock (m_Lines) m_Lines.Add(text);
    }

    public void Dispose() => Log.messageReceivedThreaded -= OnLog;
}

/// <summary>
/// A headless engine with a "GameManager" object carrying the network manager, an in-process
/// game server on a free loopback port, a recording handler and the log.
/// </summary>
public sealed class NetRig : IDisposable
{
    public readonly GameServer Server;
    public readonly NetworkManager Manager;
    public readonly RecordingHandler Handler = new();
    public readonly LogCapture Logs = new();
    public readonly StringWriter ServerLog = new();

    public NetRig(GameServer? server = null)
    {
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = 1 / 60f });
        var host = new GameObject(ManagerName.Game);
        Manager = host.AddComponent<NetworkManager>();
        Manager.recvCallback = Handler;
        Server = server ?? new GameServer(0, TextWriter.Synchronized(ServerLog)).Start();
        // The manager refuses connecting within its guard time of the clock's start.
        WaitForGuard();
    }

    public int Port => Server.Port;

    /// <summary>Connects to the rig's server and runs frames until the connection is reported.</summary>
    public void Connect(Action? onConnect = null)
    {
        WaitForGuard();
        Manager.ConnectServer("127.0.0.1", Port, onConnect);
        RunUntil(() => Handler.Statuses.Length > 0, "a connection status");
        Assert.True(Handler.Statuses[^1].IsStatus(EConnectStatus.ECS_SUCCESSED), "connect failed: " + Handler.Statuses[^1].Text);
    }

    /// <summary>Waits until more than the connect guard has passed since the manager last connected.</summary>
    public void WaitForGuard()
    {
        while (Time.realtimeSinceStartup - Manager.LastConnectTime <= NetworkManager.CONNECT_GUARD_SECONDS + 0.02f)
            Thread.Sleep(10);
    }

    /// <summary>Runs frames until the condition holds; fails the test after the time-out.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"timed out waiting for {what}");
            EngineLoop.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames for a stretch of real time.</summary>
    public void RunFor(double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            EngineLoop.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void SendCommand(string name, int count = 0, int size = 0) =>
        Manager.Send((int)MsgId.DevCommand, new DevCommand { Name = name, Count = count, Size = size }.ToByteArray());

    public GameSession WaitForSession(int accepted)
    {
        Assert.True(Server.WaitUntil(s => s.SessionsAccepted >= accepted && s.Sessions.Any(x => x.Id == accepted), TimeSpan.FromSeconds(10)), $"session {accepted} never came");
        return Server.Sessions.Single(s => s.Id == accepted);
    }

    public void Dispose()
    {
        EngineLoop.Shutdown();
        Server.Dispose();
        Logs.Dispose();
    }
}
