using System.Net;
using System.Net.Sockets;
using Kestrel.DevServer.Logs;
using Kestrel.Engine;
using Kestrel.Host.Tests.Script;

namespace Kestrel.Host.Tests.Diagnostics;

/// <summary>The remote log client against the development log server on loopback.</summary>
public sealed class RemoteLogTests : HostTest
{
    private readonly LogCapture m_Log = new();
    private readonly RemoteLog m_Client = RemoteLog.Instance;
    /// <summary>
    /// Not readonly, because the reconnect test puts a second server here after killing the first;
    /// Dispose then closes the current one.
    /// </summary>
    private LogServer m_Server = new LogServer().Start();
    /// <summary>
    /// Outcomes of connection attempts in order, true for success. Filled only while frames run.
    /// </summary>
    private readonly List<bool> m_Results = [];
    private int m_Disconnects;

    public RemoteLogTests()
    {
        m_Client.connectCallback = ok => m_Results.Add(ok);
        m_Client.disconnectCallback = () => m_Disconnects++;
    }

    /// <summary>
    /// The callbacks go first, so that the disconnect caused by Shutdown is not reported to a
    /// finished test. The engine is stopped last, by the base class, after client and server have
    /// closed.
    /// </summary>
    public override void Dispose()
    {
        m_Client.connectCallback = null;
        m_Client.disconnectCallback = null;
        m_Client.Shutdown();
        m_Server.Dispose();
        m_Log.Dispose();
        base.Dispose();
    }

    /// <summary>Runs frames (callbacks come through the main-thread queue) until the condition holds.</summary>
    private void Pump(Func<bool> until, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!until() && clock.Elapsed.TotalSeconds < seconds)
        {
            RunFrames(1);
            Thread.Sleep(1);
        }
        // The condition is evaluated once more here, so it must be repeatable, and one that comes
        // true right at the deadline still passes.
        Assert.True(until(), "never happened; the log said:\n" + string.Join("\n", Lines.TakeLast(30)));
    }

    /// <summary>
    /// Copies under the lock that LogCapture takes when adding, as lines also arrive from socket
    /// and worker threads.
    /// </summary>
    private string[] Lines
    {
        get { lock (m_Log.Lines) return [.. m_Log.Lines.Select(l => l.text)]; }
    }

    private int Count(string line) => Lines.Count(l => l == line);

    /// <summary>
    /// Waits for the callback and for the log handler, so that entries logged next are mirrored. An
    /// earlier success would satisfy the check on m_Results, so this suits only the first
    /// connection of a test.
    /// </summary>
    private void Connect()
    {
        m_Client.Start("127.0.0.1", m_Server.Port);
        Pump(() => m_Results.Contains(true) && m_Client.IsListening);
        Assert.Equal(RemoteLog.STATE_CONNECTED, m_Client.connectState);
    }

    /// <summary>
    /// Entry texts with the given prefix, in the order the server holds them; the prefix keeps the
    /// client's own log lines out.
    /// </summary>
    private string[] Received(string prefix) => [.. m_Server.Entries.Select(e => e.Text).Where(t => t.StartsWith(prefix))];

    /// <summary>Waits for the server's side of a step; the test itself stays on the engine's main thread.</summary>
    private static T Done<T>(Task<T> task) => task.Wait(TimeSpan.FromSeconds(10)) ? task.Result : throw new TimeoutException("the server did not finish");

    private static void Done(Task task)
    {
        if (!task.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("the server did not finish");
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. Once the listener has stopped nothing listens
    /// there, so a connection is refused.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void Once_connected_every_entry_is_mirrored_once_with_its_severity_and_stack_trace()
    {
        Connect();
        // Comparing the filtered lines checks both their order and that each was logged once.
        Assert.Equal(["start connect", "connect callback"], Lines.Where(l => l is "start connect" or "connect callback"));
        Log.Info("mirror: info");
        Log.Warning("mirror: warning");
        Log.Error("mirror: error");
        Log.Exception(new InvalidOperationException("mirror: thrown"));
        // The exception is logged last, so its arrival means that the three before it are in. Its
        // text starts with the type name, which is why the later filter uses Contains.
        Assert.True(m_Server.WaitUntil(s => s.Entries.Count(e => e.Text.StartsWith("InvalidOperationException: mirror")) == 1, TimeSpan.FromSeconds(10)));
        // Gives a second copy of an entry, if one were sent from the main thread, time to turn up
        // before the counts are taken.
        RunFrames(5);

        var entries = m_Server.Entries.Where(e => e.Text.Contains("mirror: ")).ToArray();
        // Main-thread entries come once, not once per log event.
        Assert.Equal(["Log", "Warning", "Error", "Exception"], entries.Select(e => e.Type));
        Assert.Equal("", entries[0].Stack);
        Assert.Contains("RemoteLogTests", entries[2].Stack);
        Assert.All(entries, e => Assert.Equal(1, m_Server.Entries.Count(x => x.Text == e.Text)));
    }

    [Fact]
    public void A_burst_from_several_threads_arrives_whole_and_in_each_thread_s_order()
    {
        Connect();
        const int threads = 8, each = 1500;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++) Log.Info($"burst {t} {i}");
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        Assert.True(m_Server.WaitUntil(s => s.Entries.Count(e => e.Text.StartsWith("burst ")) == threads * each, TimeSpan.FromSeconds(30)),
            $"{Received("burst ").Length} of {threads * each} arrived");
        // "burst 3 17" splits into word, thread and index. GroupBy keeps arrival order within a
        // group, so comparing with 0 to 1499 shows loss, repetition and reordering alike.
        var byThread = Received("burst ").Select(t => t.Split(' ')).GroupBy(p => p[1], p => int.Parse(p[2]));
        Assert.All(byThread, g => Assert.Equal(Enumerable.Range(0, each), g));
        Assert.Equal(0, m_Client.WaitingCount);
    }

    [Fact]
    public void Commands_reach_Game_OnProcCmd_in_Lua_one_by_one_on_the_main_thread()
    {
        using var rig = new ScriptRig();
        var lua = ScriptRig.CreateManager().lua!;
        // The script stores commands in a table, so their number and order can be read back later.
        lua.DoString("""
            cmds = {}
            Game = { OnProcCmd = function(cmd) cmds[#cmds + 1] = cmd end }
            """);
        Connect();
        Assert.Equal(1, Done(m_Server.SendCommandAsync("gm level 30")));
        var session = m_Server.Sessions.Single();
        // Two commands in one write, then one in pieces.
        Done(session.WriteAsync([.. LogFrame.EncodeCommand("first"), .. LogFrame.EncodeCommand("second")]));
        // The text is 7 + 260 = 267 bytes in UTF-8, which needs the five-byte length; the cut
        // after 3 bytes therefore falls within the length.
        var split = LogFrame.EncodeCommand("中文 " + new string('z', 260));
        Done(session.WriteAsync(split[..3]));
        // Makes it likely that the pieces arrive in separate reads; the result must be the same if
        // they do not.
        Thread.Sleep(20);
        Done(session.WriteAsync(split[3..]));

        // Lua numbers come back as double, hence the cast.
        Pump(() => (double)lua.DoString("return #cmds")[0]! == 4);
        Assert.Equal(new object?[] { "gm level 30", "first", "second", "中文 " + new string('z', 260) },
            lua.DoString("return cmds[1], cmds[2], cmds[3], cmds[4]"));
        Assert.Equal(1, Count("recv cmd : first"));
    }

    [Fact]
    public void A_command_without_a_Game_table_is_skipped()
    {
        using var rig = new ScriptRig();
        ScriptRig.CreateManager();
        Connect();
        Done(m_Server.SendCommandAsync("nobody listens"));
        // The log line shows that the command was received. The frames after it leave time for
        // handling, which must not upset the connection.
        Pump(() => Count("recv cmd : nobody listens") == 1);
        RunFrames(3);
        Assert.Equal(RemoteLog.STATE_CONNECTED, m_Client.connectState);
    }

    [Fact]
    public void When_the_server_dies_and_comes_back_the_auto_connect_reconnects_and_nothing_logged_meanwhile_is_lost()
    {
        // Kept because the second server has to listen where the component goes on trying.
        int port = m_Server.Port;
        // The component connects by itself once frames run; the test never calls Start.
        var auto = new GameObject("remote log").AddComponent<RemoteLogAutoConnect>();
        auto.host = "127.0.0.1";
        auto.port = port;
        Pump(() => m_Client.connectState == RemoteLog.STATE_CONNECTED && m_Client.IsListening);
        Log.Info("before");
        Assert.True(m_Server.WaitUntil(s => s.Entries.Any(e => e.Text == "before"), TimeSpan.FromSeconds(10)));

        m_Server.Kill();
        Pump(() => Count("disconnect log server, start reconnect") == 1);
        Assert.Equal(1, Count("RemoteLog网络连接已经断开。"));
        for (int i = 1; i <= 3; i++) Log.Info($"away {i}");
        // Waiting for a retry before the server returns makes the queued entries outlast a failed
        // attempt as well.
        Pump(() => Count("reconnect the log server") >= 1); // the server is not back yet: refused

        m_Server = new LogServer(port).Start();
        Pump(() => Received("away ").Length == 3, seconds: 20);
        Assert.Equal(["away 1", "away 2", "away 3"], Received("away "));
        // The warning about the lost connection waited with them instead of going out on the dead socket.
        Assert.Single(m_Server.Entries, e => e.Text == "RemoteLog网络连接已经断开。");
        Log.Info("after");
        Assert.True(m_Server.WaitUntil(s => s.Entries.Any(e => e.Text == "after"), TimeSpan.FromSeconds(10)));
        // This server object is new and counts from zero, so 1 means that the client reconnected
        // once and stayed connected.
        Assert.Equal(1, m_Server.SessionsAccepted);
        EngineObject.DestroyImmediate(auto.gameObject);
    }

    [Fact]
    public void A_refused_connection_is_retried_every_two_seconds()
    {
        var auto = new GameObject("remote log").AddComponent<RemoteLogAutoConnect>();
        auto.port = FreePort();
        var retriesAt = new List<double>();
        // The bound of 420 rounds, two frames each, is 14 s of game time, ample for three retries
        // two seconds apart.
        for (int frame = 0; frame < 60 * 7 && retriesAt.Count < 3; frame++)
        {
            int before = Count("reconnect the log server");
            RunFrames(1);
            Thread.Sleep(1);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // A refusal on loopback is quick; waiting for it keeps the game clock honest.
            while (m_Client.connectState == RemoteLog.STATE_CONNECTING && clock.Elapsed.TotalSeconds < 5) Thread.Sleep(1);
            RunFrames(1);
            // Records game time, not wall-clock time, because the retry interval is checked
            // against simulated frames. The allowed 1.9 to 2.3 s absorbs the few frames between a
            // retry and its recording.
            if (Count("reconnect the log server") > before) retriesAt.Add(Time.time);
        }
        Assert.Equal(3, retriesAt.Count);
        Assert.All(retriesAt.Zip(retriesAt.Skip(1)), p => Assert.InRange(p.Second - p.First, 1.9, 2.3));
        Assert.Equal(3, Lines.Count(l => l.StartsWith("connect exception :")));

        EngineObject.DestroyImmediate(auto.gameObject); // no more attempts once it is gone
        int starts = Count("start connect");
        // Five seconds of game time would hold at least two further retries if the component were
        // still at work.
        RunFrames(60 * 5);
        Assert.Equal(starts, Count("start connect"));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("not an address")]
    [InlineData("")]
    public void A_host_that_is_not_a_numeric_address_fails_at_once(string host)
    {
        m_Client.Start(host, m_Server.Port);
        // Checked before any frame runs: the failure is settled within Start. Only the callback
        // with false waits for the next frame.
        Assert.Equal(RemoteLog.STATE_DISCONNECTED, m_Client.connectState);
        // The length comparison demands some detail after the fixed prefix.
        Assert.Contains(Lines, l => l.StartsWith("RemoteLog网络错误：") && l.Length > "RemoteLog网络错误：".Length);
        RunFrames(1);
        Assert.Equal([false], m_Results);
        Assert.Equal(0, m_Server.SessionsAccepted);
    }

    [Fact]
    public void Entries_logged_while_disconnected_or_reconnecting_wait_and_go_out_first_in_order()
    {
        Connect();
        m_Client.Disconnect();
        RunFrames(1);
        Assert.Equal(1, m_Disconnects);
        Assert.True(m_Client.IsListening); // the handler stays
        Log.Info("wait 1");
        m_Client.Start("127.0.0.1", m_Server.Port);
        // No frame or wait separates this from Start, so the entry falls into the time before the
        // connection is reported.
        Log.Info("wait 2"); // while the new connection is being made
        // Connect already produced one success, so the second is the new connection.
        Pump(() => m_Results.Count(ok => ok) == 2);
        Log.Info("wait 3");
        Assert.True(m_Server.WaitUntil(s => s.Entries.Count(e => e.Text.StartsWith("wait ")) == 3, TimeSpan.FromSeconds(10)));
        Assert.Equal(["wait 1", "wait 2", "wait 3"], Received("wait "));
        // Session 2 is the new connection. Its first "wait" entry must be the oldest queued one,
        // ahead of entries logged later.
        var second = m_Server.Entries.Where(e => e.Session == 2).Select(e => e.Text).ToArray();
        Assert.Equal("wait 1", second.First(t => t.StartsWith("wait ")));
    }

    [Fact]
    public void The_send_loop_of_an_old_connection_never_lets_two_sends_of_the_new_one_overlap()
    {
        Connect();
        object? oldConnection = null, newConnection = null;
        using var oldGate = new ManualResetEventSlim();
        using var newGate = new ManualResetEventSlim();
        using var oldDone = new ManualResetEventSlim();
        int inside = 0, mostInside = 0;
        // Holds each connection's first send loop between two batches, where it decides whether to go on.
        RemoteLog.AfterBatchSent = connection =>
        {
            oldConnection ??= connection;
            if (ReferenceEquals(connection, oldConnection))
            {
                oldGate.Wait(TimeSpan.FromSeconds(10));
                oldDone.Set();
                return;
            }
            int now = Interlocked.Increment(ref inside);
            InterlockedMax(ref mostInside, now);
            if (Interlocked.CompareExchange(ref newConnection, connection, null) is null) newGate.Wait(TimeSpan.FromSeconds(10));
            Interlocked.Decrement(ref inside);
        };
        try
        {
            Log.Info("old 1");
            Assert.True(SpinWait.SpinUntil(() => oldConnection != null, TimeSpan.FromSeconds(10)));
            m_Client.Start("127.0.0.1", m_Server.Port);
            Pump(() => m_Results.Count(ok => ok) == 2 && Volatile.Read(ref newConnection) != null);
            oldGate.Set(); // the old loop ends now, while the new connection's send is in flight
            Assert.True(oldDone.Wait(TimeSpan.FromSeconds(10)));
            Thread.Sleep(100);
            Log.Info("new 1");
            Thread.Sleep(300);
            newGate.Set();
            Assert.True(m_Server.WaitUntil(s => s.Entries.Any(e => e.Text == "new 1"), TimeSpan.FromSeconds(10)));
        }
        finally
        {
            RemoteLog.AfterBatchSent = null;
            oldGate.Set();
            newGate.Set();
        }
        Assert.Equal(1, mostInside);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    [Fact]
    public void Past_the_waiting_limit_the_oldest_entries_are_dropped_and_a_notice_counts_them()
    {
        Connect();
        m_Client.Disconnect();
        int over = 5;
        // Five entries too many push out "kept 0" to "kept 4", and the count stays at the limit.
        for (int i = 0; i < RemoteLog.MAX_WAITING + over; i++) Log.Info("kept " + i);
        Assert.Equal(RemoteLog.MAX_WAITING, m_Client.WaitingCount);
        m_Client.Start("127.0.0.1", m_Server.Port);
        // The new start's own lines come last; the check looks only at the newest entry, as a hundred thousand arrive.
        Assert.True(m_Server.WaitUntil(s => s.LastEntry is { Session: 2, Text: "connect callback" }, TimeSpan.FromSeconds(30)));
        var second = m_Server.Entries.Where(e => e.Session == 2).ToArray();
        // The new start's own two lines ("start connect", "connect callback") waited behind the kept entries and pushed two more out.
        int dropped = over + 2;
        // The notice comes ahead of the queue and counts the whole loss: 5 + 2 = 7 entries, so the
        // first one kept is "kept 7".
        Assert.Equal($"RemoteLog: {dropped} log entries were dropped while they could not be sent", second[0].Text);
        Assert.Equal("Warning", second[0].Type);
        var kept = second.Select(e => e.Text).Where(t => t.StartsWith("kept ")).ToArray();
        Assert.Equal(Enumerable.Range(dropped, RemoteLog.MAX_WAITING + over - dropped).Select(i => "kept " + i), kept);
        // Skips the notice and the kept entries to reach the two lines that were queued last.
        Assert.Equal(["start connect", "connect callback"], second.Skip(1 + kept.Length).Take(2).Select(e => e.Text));
    }

    [Fact]
    public void Shutdown_detaches_closes_and_reports_the_disconnect_once()
    {
        Connect();
        m_Client.Shutdown();
        Assert.Equal(RemoteLog.STATE_DISCONNECTED, m_Client.connectState);
        // Unlike Disconnect, which leaves the log handler attached, Shutdown removes it.
        Assert.False(m_Client.IsListening);
        Assert.True(m_Server.WaitUntil(s => s.Sessions.Length == 0, TimeSpan.FromSeconds(10)));
        // A second disconnect report would come through during these frames.
        RunFrames(10);
        Assert.Equal(1, m_Disconnects);
        // Taken after the session has closed. With the handler gone, the next entry is neither
        // sent nor left in the waiting queue.
        long count = m_Server.EntryCount;
        Log.Info("not mirrored");
        RunFrames(10);
        Assert.Equal(count, m_Server.EntryCount);
        Assert.Equal(0, m_Client.WaitingCount);
    }

    [Fact]
    public void Scripts_start_the_client_through_RemoteLogStart_with_Lua_callbacks()
    {
        using var rig = new ScriptRig();
        var lua = ScriptRig.CreateManager().lua!;
        var starter = new GameObject("log start").AddComponent<RemoteLogStart>();
        // The defaults are checked first, as the script overwrites the port with the test
        // server's.
        Assert.Equal(("127.0.0.1", 12584), (starter.host, starter.port));
        lua.SetGlobal("starter", starter);
        lua.SetGlobal("port", m_Server.Port);
        lua.DoString("""
            starter.port = port
            starter.connectCallback = function(ok) connected = ok end
            starter.disconnectCallback = function() gone = true end
            starter:StartConnect()
            """);
        Pump(() => lua.DoString("return connected")[0] is true);
        Assert.Equal(1.0, lua.DoString("return starter:getConnectState()")[0]);
        EngineObject.DestroyImmediate(starter.gameObject); // destroying it shuts the client down
        // No frame has run since the destruction, so the Lua callback was called during it.
        Assert.Equal(true, lua.DoString("return gone")[0]);
        Assert.Equal(RemoteLog.STATE_DISCONNECTED, m_Client.connectState);
        // Clears the callbacks while the script rig still exists; it is disposed at the end of
        // this method, before the class's Dispose runs.
        m_Client.connectCallback = null;
        m_Client.disconnectCallback = null;
    }
}
