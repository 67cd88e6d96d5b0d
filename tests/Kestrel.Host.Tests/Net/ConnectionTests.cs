/*
 * Exercises the TCP client from connect to close by checking the status records, message bodies,
 * log lines and socket state that result. A test builds its own NetRig, opens a connection through
 * the manager, then runs frames until an expected record appears. Many tests run further frames
 * after that, so that a duplicate status or callback has time to show up. NetworkSendQueue and the
 * engine loop are static, so a rig must be disposed before the next one starts, and a stuck send
 * flag would carry over to another client.
 */
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Kestrel.DevServer.Game;
using Kestrel.DevServer.Game.Proto;

namespace Kestrel.Host.Tests.Net;

/// <summary>The TCP client over real loopback sockets, driven through the manager and the frame loop.</summary>
public class ConnectionTests
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. Once the listener stops nothing
    /// answers there, so a connect to it is refused, as long as no other process takes the port in
    /// between.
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
    public void Connect_reports_success_and_runs_the_callback_once_on_the_main_thread()
    {
        using var rig = new NetRig();
        int calls = 0;
        bool onMain = false;
        rig.Connect(() => { calls++; onMain = Kestrel.Engine.MainThreadDispatcher.IsMainThread; });
        rig.RunUntil(() => calls > 0, "the success callback");
        // Further frames after the first call give a second call the chance to happen, otherwise
        // the count of 1 would prove little.
        rig.RunFor(0.1);

        Assert.Equal(1, calls);
        Assert.True(onMain);
        Assert.True(rig.Manager.CurClientConnected());
        Assert.Single(rig.Handler.Statuses);
        // The callback is cleared once it has run, so a later success on this client cannot run it
        // again.
        Assert.Null(rig.Manager.CurrentClient!.OnConnectSuccess);
    }

    [Fact]
    public void A_refused_connection_gives_one_failure_and_no_callback()
    {
        using var rig = new NetRig();
        bool called = false;
        // Calls the manager directly because rig.Connect asserts a success status and would fail
        // the test here.
        rig.Manager.ConnectServer("127.0.0.1", FreePort(), () => called = true);
        rig.RunUntil(() => rig.Handler.Statuses.Length > 0, "the failure");
        rig.RunFor(0.2);

        var status = Assert.Single(rig.Handler.Statuses);
        Assert.True(status.IsStatus(EConnectStatus.ECS_FAILURE));
        Assert.False(called);
        Assert.False(rig.Manager.CurClientConnected());
        Assert.Equal(1, rig.Logs.Count("Connect Failed : 3"));
    }

    [Fact]
    public void A_server_that_accepts_and_closes_gives_success_then_disconnect()
    {
        using var rig = new NetRig();
        rig.Connect();
        // Session ids count from 1 in the order of acceptance, so this is the server's end of the
        // connection just made.
        rig.WaitForSession(1).Drop();
        // The success from Connect is the first status, so a length of 2 means that one disconnect
        // has arrived.
        rig.RunUntil(() => rig.Handler.Statuses.Length == 2, "the disconnect");
        rig.RunFor(0.2);

        Assert.Collection(rig.Handler.Statuses,
            s => Assert.True(s.IsStatus(EConnectStatus.ECS_SUCCESSED)),
            s => Assert.True(s.IsStatus(EConnectStatus.ESC_DISCONNECT)));
        Assert.Equal(1, rig.Logs.Count("OnAsyncRead socket closed by server!"));
        Assert.False(rig.Manager.CurClientConnected());
    }

    [Fact]
    public void A_reset_connection_gives_exactly_one_disconnect()
    {
        using var rig = new NetRig();
        rig.Connect();
        rig.WaitForSession(1).Reset();
        rig.RunUntil(() => rig.Handler.Statuses.Length == 2, "the disconnect");
        // A reset can surface in more than one socket operation. The extra 0.3 s would reveal a
        // second disconnect status.
        rig.RunFor(0.3);

        Assert.Equal(2, rig.Handler.Statuses.Length);
        Assert.True(rig.Handler.Statuses[1].IsStatus(EConnectStatus.ESC_DISCONNECT));
        Assert.False(rig.Manager.CurClientConnected());
    }

    /// <summary>
    /// Null and empty stop at the same address check. The third name passes it but cannot resolve,
    /// since the .invalid domain is reserved, so it fails in the lookup instead. In each case the
    /// log is the only report, and the handler gets no call at all.
    /// </summary>
    [Theory]
    [InlineData(null, "login server ip address can not be null!")]
    [InlineData("", "login server ip address can not be null!")]
    [InlineData("no-such-host.invalid", "Connect:GetHostAddresses ")]
    public void Unusable_addresses_are_logged_without_a_status_event(string? address, string logged)
    {
        using var rig = new NetRig();
        rig.Manager.ConnectServer(address, rig.Port, null);
        rig.RunFor(0.3);

        Assert.Empty(rig.Handler.Calls);
        Assert.Equal(1, rig.Logs.Count(logged));
        Assert.Equal(0, rig.Server.SessionsAccepted);
    }

    [Fact]
    public void A_port_out_of_range_cannot_start_a_connect()
    {
        using var rig = new NetRig();
        // Ports end at 65535, so 70000 is rejected when the connect is started. That path logs an
        // error and sends no failure status, unlike a refused connection.
        rig.Manager.ConnectServer("127.0.0.1", 70000, null);
        rig.RunFor(0.2);

        Assert.Empty(rig.Handler.Calls);
        Assert.Equal(1, rig.Logs.Count("Connect:BeginConnect "));
    }

    [Fact]
    public void A_host_name_connects_to_its_first_address()
    {
        // The first address for localhost may be IPv4 or IPv6 depending on the machine, so the
        // server listens on exactly the address the client should pick.
        var first = Dns.GetHostAddresses("localhost")[0];
        using var server = new GameServer(first, 0).Start();
        // The rig disposes the server it is given, and the using above does so again afterwards,
        // so GameServer.Dispose has to accept a second call.
        using var rig = new NetRig(server);
        rig.Manager.ConnectServer("localhost", server.Port, null);
        rig.RunUntil(() => rig.Handler.Statuses.Length > 0, "the connection");

        Assert.True(rig.Handler.Statuses[0].IsStatus(EConnectStatus.ECS_SUCCESSED));
    }

    [Fact]
    public void A_numeric_IPv6_address_connects()
    {
        // Without IPv6 the test returns early and counts as passed, having checked nothing.
        if (!Socket.OSSupportsIPv6) return;
        GameServer server;
        try
        {
            server = new GameServer(IPAddress.IPv6Loopback, 0).Start();
        }
        catch (SocketException)
        {
            return; // no IPv6 loopback on this machine
        }
        using (server)
        using (var rig = new NetRig(server))
        {
            rig.Manager.ConnectServer("::1", server.Port, null);
            rig.RunUntil(() => rig.Handler.Statuses.Length > 0, "the connection");
            Assert.True(rig.Handler.Statuses[0].IsStatus(EConnectStatus.ECS_SUCCESSED));
        }
    }

    [Fact]
    public void A_frame_split_across_reads_becomes_one_record_after_the_second_read()
    {
        using var rig = new NetRig();
        rig.Connect();
        var session = rig.WaitForSession(1);
        var body = new Echo { Text = "split in two" }.ToByteArray();
        var frame = session.MakeFrame((int)MsgId.EchoRsp, body);
        // The cut at byte 10 falls inside the 28-byte header, so the client has to keep an
        // incomplete header as well as an incomplete body.
        _ = session.WriteAsync(frame[..10]);

        // Waiting until the client holds exactly these 10 bytes forces two separate reads. Without
        // it TCP could join both writes and the split would not be tested.
        rig.RunUntil(() => rig.Manager.CurrentClient!.PendingBytes == 10, "the first part");
        rig.RunFor(0.05);
        Assert.Empty(rig.Handler.WithId(MsgId.EchoRsp));

        _ = session.WriteAsync(frame[10..]);
        rig.RunUntil(() => rig.Handler.WithId(MsgId.EchoRsp).Length > 0, "the frame");
        rig.RunFor(0.1);
        var got = Assert.Single(rig.Handler.WithId(MsgId.EchoRsp));
        Assert.Equal(body, got.Body);
        // Zero pending bytes show that the joined frame was consumed whole, with nothing left to
        // corrupt the next one.
        Assert.Equal(0, rig.Manager.CurrentClient!.PendingBytes);
    }

    [Fact]
    public void Three_frames_in_one_write_arrive_in_order_in_one_pass()
    {
        using var rig = new NetRig();
        rig.Connect();
        rig.SendCommand("triple");
        rig.RunUntil(() => rig.Handler.WithId(MsgId.EchoRsp).Length == 3, "three frames");

        var echoes = rig.Handler.WithId(MsgId.EchoRsp);
        Assert.Equal(["1", "2", "3"], echoes.Select(e => Echo.Parser.ParseFrom(e.Body).Text));
        // Each record carries the frame number at which it was delivered. One distinct number for
        // three records means a single pass handed over all of them.
        Assert.Single(echoes.Select(e => e.Frame).Distinct());
    }

    [Fact]
    public void The_largest_frame_arrives_whole()
    {
        using var rig = new NetRig();
        rig.Connect();
        rig.SendCommand("largest");
        rig.RunUntil(() => rig.Handler.WithId(MsgId.EchoRsp).Length == 1, "the largest frame");

        var got = rig.Handler.WithId(MsgId.EchoRsp)[0];
        // The total length, header included, is at most 65535, which leaves 65535 - 28 = 65507
        // bytes for the body.
        Assert.Equal(ushort.MaxValue - 28, got.Body.Length);
        Assert.Equal(DemoGame.LargestEcho(), got.Body);
        Assert.True(rig.Manager.CurClientConnected());
    }

    [Fact]
    public void A_frame_shorter_than_its_header_drops_the_connection_once()
    {
        using var rig = new NetRig();
        rig.Connect();
        // The order of the three commands matters: the first yields three good echoes, the second
        // a frame claiming 12 bytes in total, and the third would yield three more echoes if the
        // client went on reading.
        rig.SendCommand("triple");
        rig.SendCommand("short", size: 12);
        rig.SendCommand("triple");
        rig.RunUntil(() => rig.Handler.Statuses.Length == 2, "the disconnect");
        rig.RunFor(0.3);

        Assert.True(rig.Handler.Statuses[1].IsStatus(EConnectStatus.ESC_DISCONNECT));
        Assert.Equal(1, rig.Logs.Count("total length 12 is shorter than the 28-byte header"));
        Assert.False(rig.Manager.CurClientConnected());
        // Frames before the bad one were delivered; nothing after it was cut.
        Assert.True(rig.Handler.WithId(MsgId.EchoRsp).Length is 3);
        // The disconnect also empties the receive buffer, so leftover bytes cannot be taken for
        // the start of a frame on the next connection.
        Assert.Equal(0, rig.Manager.CurrentClient!.PendingBytes);
    }

    [Fact]
    public void Frames_are_written_in_the_order_queued_with_consecutive_counters()
    {
        using var rig = new NetRig();
        rig.Connect();
        const int count = 2000;
        for (int i = 0; i < count; i++)
            rig.Manager.Send((int)MsgId.EchoReq, new Echo { Text = i.ToString() }.ToByteArray());
        // The wait is on the server and the rig runs no frames meanwhile, so the queued writes
        // have to follow one another without help from the frame loop.
        Assert.True(rig.Server.WaitUntil(s => s.ReceivedWithId((int)MsgId.EchoReq).Length == count, TimeSpan.FromSeconds(20)));

        var received = rig.Server.ReceivedWithId((int)MsgId.EchoReq);
        Assert.Equal(Enumerable.Range(0, count).Select(i => i.ToString()), received.Select(r => Echo.Parser.ParseFrom(r.Frame.Body).Text));
        // Undoes the mixing of the counter into the sequence field, which holds counter + (id ^
        // length). With id 5, length 30 and counter 7 the field is 7 + 27 = 34, and 34 - 27 gives
        // 7 back. The subtraction may wrap, hence unchecked.
        var counters = received.Select(r => unchecked(r.Frame.Sequence - ((uint)r.Frame.MsgId ^ r.Frame.Length))).ToArray();
        // Only the step of one between neighbours is checked; the starting value of the counter is
        // left open.
        Assert.All(counters.Zip(counters.Skip(1)), p => Assert.Equal(p.First + 1, p.Second));
        Assert.All(received, r => Assert.Equal(0x88888888u, r.Frame.Magic));
        rig.RunUntil(() => rig.Handler.WithId(MsgId.EchoRsp).Length == count, "the echoes");
    }

    [Fact]
    public void Close_drops_the_frames_not_yet_written_and_a_later_connection_writes_none_of_them()
    {
        using var rig = new NetRig();
        rig.Connect();
        var stalled = rig.WaitForSession(1);
        stalled.Stall();
        var big = new Echo { Payload = ByteString.CopyFrom(new byte[60_000]) }.ToByteArray();
        const int count = 400; // 24 MB: far more than the socket buffers on both sides hold
        for (int i = 0; i < count; i++) rig.Manager.Send((int)MsgId.EchoReq, big);
        rig.RunFor(0.3);
        // Checks the test's own precondition: if the socket buffers had swallowed all the data,
        // the queue would be empty and Close would have nothing to drop.
        Assert.True(NetworkSendQueue.Count > 0, "the writes never backed up");

        rig.Manager.Close();
        // The queue must be empty as soon as Close returns, before another frame runs.
        Assert.Equal(0, NetworkSendQueue.Count);
        // The server has to read again to drain what was already sent and then notice the close.
        stalled.Resume();
        Assert.True(rig.Server.WaitUntil(s => !stalled.IsOpen, TimeSpan.FromSeconds(10)));
        int beforeClose = rig.Server.ReceivedWithId((int)MsgId.EchoReq).Length;
        // The upper bound is 399, not 400, because at least one frame must have been dropped. How
        // many got through depends on the buffer sizes.
        Assert.InRange(beforeClose, 0, count - 1);

        rig.Manager.ReConnect(null);
        rig.RunUntil(() => rig.Manager.CurClientConnected(), "the new connection");
        rig.Manager.Send((int)MsgId.EchoReq, new Echo { Text = "after" }.ToByteArray());
        Assert.True(rig.Server.WaitUntil(s => s.Received.Any(r => r.SessionId == 2), TimeSpan.FromSeconds(10)));
        rig.RunFor(0.3);

        // Session 2 is the new connection. A leftover big frame written to it would make Single
        // fail.
        var second = rig.Server.Received.Where(r => r.SessionId == 2).ToArray();
        Assert.Equal("after", Echo.Parser.ParseFrom(Assert.Single(second).Frame.Body).Text);
        // The closed connection reported nothing; the new one reported its success.
        Assert.Equal(2, rig.Handler.Statuses.Count(s => s.IsStatus(EConnectStatus.ECS_SUCCESSED)));
        Assert.Equal(2, rig.Handler.Statuses.Length);
    }

    [Fact]
    public void A_close_by_the_manager_reports_nothing()
    {
        using var rig = new NetRig();
        rig.Connect();
        var session = rig.WaitForSession(1);
        rig.Manager.Close();
        Assert.True(rig.Server.WaitUntil(_ => !session.IsOpen, TimeSpan.FromSeconds(10)));
        rig.RunFor(0.3);

        // The one status is the success from connecting; a deliberate close adds no disconnect.
        Assert.Single(rig.Handler.Statuses);
        Assert.False(rig.Manager.CurClientConnected());
        Assert.False(NetworkSendQueue.IsSending);
    }

    [Fact]
    public void A_write_that_cannot_start_is_logged_and_does_not_hold_the_queue()
    {
        using var rig = new NetRig();
        // This client was never connected, so its write fails at the start. The send queue is
        // static, and a sending flag left set here would block the rig's own connection below.
        var never = new NetworkClient("127.0.0.1", rig.Port, rig.Manager);
        never.AddPacket(PacketFramer.Pack(1, [1], 0, 0));
        Assert.Equal(1, rig.Logs.Count("AddPacket:BeginWrite"));
        Assert.False(NetworkSendQueue.IsSending);

        rig.Connect();
        rig.Manager.Send((int)MsgId.EchoReq, new Echo { Text = "goes out" }.ToByteArray());
        // The echo proves that the queue still moves after the failed write.
        rig.RunUntil(() => rig.Handler.WithId(MsgId.EchoRsp).Length == 1, "the echo");
    }

    [Fact]
    public void A_connection_reset_while_writes_back_up_is_reported_once_and_frees_the_queue()
    {
        using var rig = new NetRig();
        rig.Connect();
        var session = rig.WaitForSession(1);
        session.Stall();
        var big = new Echo { Payload = ByteString.CopyFrom(new byte[60_000]) }.ToByteArray();
        for (int i = 0; i < 400; i++) rig.Manager.Send((int)MsgId.EchoReq, big);
        rig.RunFor(0.3);
        // Makes sure a write is in flight when the reset comes, so that both the read and the
        // write side can see the error.
        Assert.True(NetworkSendQueue.IsSending);

        session.Reset();
        rig.RunUntil(() => rig.Handler.Statuses.Length == 2, "the disconnect");
        rig.RunFor(0.5);

        // However many socket operations fail, the game must hear of one loss only: the success
        // plus one disconnect.
        Assert.Equal(2, rig.Handler.Statuses.Length);
        Assert.True(rig.Handler.Statuses[1].IsStatus(EConnectStatus.ESC_DISCONNECT));
        Assert.False(NetworkSendQueue.IsSending);
        // Frames still waiting are discarded with the connection, otherwise they would go out on
        // the next one.
        Assert.Equal(0, NetworkSendQueue.Count);
    }
}
