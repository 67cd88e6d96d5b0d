/*
 * Puts the client's receive path under volume, awkward splits and broken connections, using a real
 * loopback connection to the in-process server. Each test builds a NetRig, connects, and lets the
 * handler gather what arrives while RunUntil pumps frames, since messages reach the handler only
 * as frames run. After the awaited state is reached the tests run on for a moment, so that a
 * surplus message or a second disconnect has time to show up. The successful connect is itself the
 * first status, which is why one status means an undisturbed connection and two mean one
 * disconnect.
 */
using Google.Protobuf;
using Kestrel.DevServer.Game;
using Kestrel.DevServer.Game.Proto;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Net;

public class LoadAndFaultTests
{
    [Fact]
    public void A_burst_of_100000_frames_arrives_in_order_with_none_lost_or_repeated()
    {
        using var rig = new NetRig();
        rig.Server.LogFrames = false;
        rig.Connect();
        const int count = 100_000;
        var seen = new List<uint>(count);
        rig.Handler.OnCall = d =>
        {
            if (d.MsgId == (int)MsgId.BurstItem) seen.Add(BurstItem.Parser.ParseFrom(d.Body).Seq);
        };
        rig.SendCommand("burst", count);
        rig.RunUntil(() => seen.Count >= count, "the burst", seconds: 60);
        // The wait ends at the count, so a repeated frame would only show in the time after it.
        rig.RunFor(0.2);

        Assert.Equal(count, seen.Count);
        // Sequence numbers start at 0, so item i must carry i; one lost or swapped frame shows at
        // its first wrong position.
        for (int i = 0; i < count; i++)
            if (seen[i] != i) Assert.Fail($"frame {i} carried seq {seen[i]}");
        Assert.Single(rig.Handler.Statuses);
        Assert.True(rig.Manager.CurClientConnected());
    }

    [Fact]
    public void Frames_of_every_size_arrive_unchanged_however_late_the_main_thread_delivers_them()
    {
        using var rig = new NetRig();
        rig.Server.LogFrames = false;
        rig.Connect();
        var session = rig.WaitForSession(1);
        // A fixed seed gives the same sizes and contents on each run.
        var random = new Random(16);
        // From empty bodies to the largest frame, so that frames straddle the ends of the blocks read into.
        var bodies = Enumerable.Range(0, 600).Select(i =>
        {
            // Every fiftieth body, 12 of the 600, has 65,507 bytes. Of the rest, those at
            // multiples of 3 stay below 60,000 and the others below 300.
            var body = new byte[i % 50 == 0 ? ushort.MaxValue - 28 : random.Next(i % 3 == 0 ? 60_000 : 300)];
            random.NextBytes(body);
            return body;
        }).ToArray();
        var stream = bodies.SelectMany(b => session.MakeFrame((int)MsgId.EchoRsp, b)).ToArray();
        int next = 0;
        var changed = new List<int>();
        rig.Handler.OnCall = d =>
        {
            if (d.MsgId != (int)MsgId.EchoRsp) return;
            // Positions are collected and asserted later, because the manager logs an exception
            // thrown in the handler and carries on, so a failed assertion here would not fail the
            // test.
            if (!d.Body.AsSpan().SequenceEqual(bodies[next])) changed.Add(next);
            next++;
        };

        // Written in pieces of any size; some are delivered at once, others wait over several reads.
        for (int at = 0; at < stream.Length;)
        {
            // A piece is 1 to 200,000 bytes, cut to what is left, so it may hold many frames or
            // only part of one.
            int piece = Math.Min(stream.Length - at, 1 + random.Next(200_000));
            var write = session.WriteAsync(stream[at..(at + piece)]);
            // No frames run during this wait: the client has to take the data in without help from
            // the main thread.
            Assert.True(SpinWait.SpinUntil(() => write.IsCompleted, TimeSpan.FromSeconds(10)), "the write");
            at += piece;
            // On average one piece in three is followed by a frame; otherwise received data piles
            // up for a later one.
            if (random.Next(3) == 0) EngineLoop.RunFrame();
            else Thread.Sleep(2);
        }
        rig.RunUntil(() => next >= bodies.Length, "every frame", seconds: 60);
        rig.RunFor(0.1);

        Assert.Empty(changed);
        Assert.Equal(bodies.Length, next);
        Assert.Single(rig.Handler.Statuses);
    }

    [Fact]
    public void A_server_killed_mid_frame_gives_one_disconnect_and_a_clean_client_that_reconnects()
    {
        using var rig = new NetRig();
        int port = rig.Port;
        rig.Connect();
        var session = rig.WaitForSession(1);
        var frame = session.MakeFrame((int)MsgId.EchoRsp, new Echo { Text = new string('x', 100) }.ToByteArray());
        // The header and part of the body.
        _ = session.WriteAsync(frame[..60]);
        var client = rig.Manager.CurrentClient!;
        // Waiting for exactly 60 pending bytes makes sure the partial frame has arrived before the
        // server dies.
        rig.RunUntil(() => client.PendingBytes == 60, "the first half");

        rig.Server.Kill();
        rig.RunUntil(() => rig.Handler.Statuses.Length == 2, "the disconnect");
        rig.RunFor(0.5);

        Assert.Equal(2, rig.Handler.Statuses.Length);
        Assert.True(rig.Handler.Statuses[1].IsStatus(EConnectStatus.ESC_DISCONNECT));
        Assert.Empty(rig.Handler.WithId(MsgId.EchoRsp));
        Assert.False(rig.Manager.CurClientConnected());
        // Leftover bytes would be read as the start of the first frame on the next connection.
        Assert.Equal(0, client.PendingBytes);
        Assert.False(NetworkSendQueue.IsSending);
        Assert.Equal(0, NetworkSendQueue.Count);

        // Sending now reports the loss again instead of queueing.
        rig.Manager.Send((int)MsgId.EchoReq, []);
        rig.RunFor(0.05);
        Assert.Equal(3, rig.Handler.Statuses.Length);

        // ReConnect takes no address, so the new server must listen on the port of the killed one.
        using var restarted = new GameServer(port).Start();
        bool reconnected = false;
        rig.Manager.ReConnect(() => reconnected = true);
        rig.RunUntil(() => reconnected, "the reconnect");
        rig.Manager.Send((int)MsgId.EchoReq, new Echo { Text = "again" }.ToByteArray());
        rig.RunUntil(() => rig.Handler.WithId(MsgId.EchoRsp).Length == 1, "the echo");

        Assert.Equal("again", Echo.Parser.ParseFrom(rig.Handler.WithId(MsgId.EchoRsp)[0].Body).Text);
        Assert.True(rig.Handler.Statuses[^1].IsStatus(EConnectStatus.ECS_SUCCESSED));
        // A reconnect reopens the existing client object and does not create another.
        Assert.Same(client, rig.Manager.CurrentClient);
    }

    [Fact]
    public void A_server_that_dies_mid_frame_on_its_own_gives_one_disconnect()
    {
        using var rig = new NetRig();
        rig.Connect();
        // The rig does not kill the server here; the connection ends as the server's answer to
        // this command.
        rig.SendCommand("half");
        rig.RunUntil(() => rig.Handler.Statuses.Length == 2, "the disconnect");
        rig.RunFor(0.3);

        Assert.True(rig.Handler.Statuses[1].IsStatus(EConnectStatus.ESC_DISCONNECT));
        Assert.Empty(rig.Handler.WithId(MsgId.EchoRsp));
        Assert.Equal(0, rig.Manager.CurrentClient!.PendingBytes);
    }
}
