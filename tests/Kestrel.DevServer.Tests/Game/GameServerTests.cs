/*
 * Checks the game server over real sockets: the frame format, login, heartbeat, echo, chat, bad
 * input, the misbehaviour commands and Kill. Apart from the frame format test, each test starts a
 * server with StartServer and connects one or two FrameClients to it. Replies are read in the
 * order they were sent, so an unexpected extra frame would show up in the next Receive. What has
 * no reply is checked through the log with LogSays, or through the end of the connection.
 */
using System.Text;
using Google.Protobuf;
using Kestrel.DevServer.Game;
using Kestrel.DevServer.Game.Proto;

namespace Kestrel.DevServer.Tests.Game;

public class GameServerTests
{
    /// <summary>
    /// Port 0 makes the system choose a free port, so tests do not collide; clients must take the
    /// number from server.Port.
    /// </summary>
    private static (GameServer server, StringWriter log) StartServer()
    {
        var log = new StringWriter();
        return (new GameServer(0, log).Start(), log);
    }

    /// <summary>
    /// The server may write while the test polls, and a StringWriter is not thread-safe, so the
    /// text is read under a lock on the writer. The lock helps only against code that locks the
    /// same object.
    /// </summary>
    private static bool LogSays(GameServer server, StringWriter log, string text) =>
        server.WaitUntil(_ => { lock (log) return log.ToString().Contains(text); }, TimeSpan.FromSeconds(10));

    [Fact]
    public void Frames_carry_the_header_fields_and_never_exceed_the_16_bit_length()
    {
        var frame = GameFrame.Encode(1002, [1, 2, 3], 42, 7);
        var header = GameFrame.ReadHeader(frame);
        // The length is 28 header bytes plus 3 body bytes, 31. The sequence is not stored plainly:
        // 1002 ^ 31 is 1013, and adding 7 gives 1020.
        Assert.Equal((GameFrame.MAGIC, 1002, 31u, ((1002u ^ 31u) + 7), 42UL, 0u), (header.Magic, header.MsgId, header.Length, header.Sequence, header.TargetId, header.UserData));
        // With the 28-byte header this body fills a frame to exactly the maximum; the next line
        // has one byte more and must throw.
        Assert.Equal(GameFrame.MAX_SENT_FRAME, GameFrame.Encode(1, new byte[GameFrame.MAX_SENT_FRAME - 28], 0, 0).Length);
        Assert.Throws<ArgumentException>(() => GameFrame.Encode(1, new byte[GameFrame.MAX_SENT_FRAME - 27], 0, 0));
    }

    [Fact]
    public void Login_gives_a_role_id_and_refuses_an_empty_account()
    {
        var (server, log) = StartServer();
        // Here the underscore is a real variable, and it disposes the server when the test ends.
        using var _ = server;
        using var client = new FrameClient(server.Port);

        // Spaces alone count as an empty name. The refusal is an ordinary reply, so the second
        // login can use the same connection.
        client.Send((int)MsgId.LoginReq, new LoginRequest { Account = "  " });
        var refused = LoginReply.Parser.ParseFrom(client.Receive().Body);
        Assert.False(refused.Ok);
        Assert.Equal("the account name is empty", refused.Error);

        client.Send((int)MsgId.LoginReq, new LoginRequest { Account = "ann" });
        var frame = client.Receive();
        var reply = LoginReply.Parser.ParseFrom(frame.Body);
        Assert.True(reply.Ok);
        Assert.NotEqual(0UL, reply.RoleId);
        Assert.Equal(reply.RoleId, frame.TargetId);
        Assert.Equal((int)MsgId.LoginRsp, frame.MsgId);
        Assert.True(LogSays(server, log, "logged in as 'ann'"));
        Assert.True(LogSays(server, log, "recv id=1001 (LoginReq) len="));
    }

    [Fact]
    public void Heartbeats_and_echoes_come_back_unchanged()
    {
        var (server, _) = StartServer();
        using var __ = server;
        using var client = new FrameClient(server.Port);

        // The body is plain text rather than an encoded message, so the server must return
        // heartbeat bytes as they came.
        client.Send((int)MsgId.Heartbeat, Encoding.UTF8.GetBytes("tick"));
        var beat = client.Receive();
        Assert.Equal((200028, "tick"), (beat.MsgId, Encoding.UTF8.GetString(beat.Body)));

        var echo = new Echo { Text = "hi", Payload = ByteString.CopyFrom(1, 2, 3) };
        client.Send((int)MsgId.EchoReq, echo);
        var back = client.Receive();
        Assert.Equal((int)MsgId.EchoRsp, back.MsgId);
        Assert.Equal(echo, Echo.Parser.ParseFrom(back.Body));
    }

    [Fact]
    public void Chat_is_broadcast_to_every_connected_client()
    {
        var (server, _) = StartServer();
        using var __ = server;
        using var ann = new FrameClient(server.Port);
        using var bob = new FrameClient(server.Port);
        ann.Send((int)MsgId.LoginReq, new LoginRequest { Account = "ann" });
        var role = LoginReply.Parser.ParseFrom(ann.Receive().Body).RoleId;
        // A client's connect can succeed before the server has created its session. Without this
        // wait the chat could be sent out before bob is in the list, and he would never receive
        // it.
        Assert.True(server.WaitUntil(s => s.Sessions.Length == 2, TimeSpan.FromSeconds(10)));

        ann.Send((int)MsgId.ChatSay, new ChatSay { Text = "hello all" });
        // The sender gets her own message back as well, with the role id from her login.
        foreach (var c in new[] { ann, bob })
        {
            var frame = c.Receive();
            Assert.Equal((int)MsgId.ChatNotice, frame.MsgId);
            var notice = ChatNotice.Parser.ParseFrom(frame.Body);
            Assert.Equal((role, "ann", "hello all"), (notice.RoleId, notice.Account, notice.Text));
        }
    }

    [Fact]
    public void Bad_bodies_and_unknown_ids_are_logged_and_the_connection_stays()
    {
        var (server, log) = StartServer();
        using var _ = server;
        using var client = new FrameClient(server.Port);

        // Each 0xFF says that another byte follows, so the number never ends and the body cannot
        // be parsed.
        client.Send((int)MsgId.LoginReq, [0xFF, 0xFF, 0xFF]);
        client.Send(4242, [1]);
        Assert.True(LogSays(server, log, "the body of message 1001 (LoginReq) is not a valid message"));
        Assert.True(LogSays(server, log, "unknown message id 4242"));

        client.Send((int)MsgId.EchoReq, new Echo { Text = "still here" });
        // The first frame to arrive is this echo, so neither of the bad messages was answered.
        Assert.Equal("still here", Echo.Parser.ParseFrom(client.Receive().Body).Text);
    }

    /// <summary>
    /// The rows are zero, one less than the 28-byte header, and one more than the largest frame the
    /// server accepts.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(27u)]
    [InlineData((uint)GameSession.MAX_RECEIVED_FRAME + 1)]
    public void A_frame_length_out_of_range_drops_the_connection(uint length)
    {
        var (server, log) = StartServer();
        using var _ = server;
        using var client = new FrameClient(server.Port);
        var frame = GameFrame.Encode(1, [], 0, 0);
        // Encode writes only correct lengths, so the length field at offset 8 is overwritten
        // afterwards and the frame goes out through Write.
        BitConverter.TryWriteBytes(frame.AsSpan(8), length);
        client.Write(frame);

        Assert.True(client.ReadsEnd());
        Assert.True(LogSays(server, log, $"bad frame length {length}"));
    }

    [Fact]
    public void Misbehaviour_commands_shape_the_byte_stream()
    {
        var (server, _) = StartServer();
        using var __ = server;
        using var client = new FrameClient(server.Port);

        client.Send((int)MsgId.DevCommand, new DevCommand { Name = "triple" });
        Assert.Equal(["1", "2", "3"], Enumerable.Range(0, 3).Select(_ => Echo.Parser.ParseFrom(client.Receive().Body).Text));

        // The frame may arrive in pieces; Receive puts it together because ReadExactly waits for
        // every byte.
        client.Send((int)MsgId.DevCommand, new DevCommand { Name = "split", Size = 5 });
        Assert.Equal("split", Echo.Parser.ParseFrom(client.Receive().Body).Text);

        client.Send((int)MsgId.DevCommand, new DevCommand { Name = "largest" });
        var largest = client.Receive();
        Assert.Equal((uint)GameFrame.MAX_SENT_FRAME, largest.Length);

        client.Send((int)MsgId.DevCommand, new DevCommand { Name = "burst", Count = 1000 });
        // The numbers must run from 0 to 999 without a gap or a swap, so this checks order as well
        // as count.
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => (uint)i), Enumerable.Range(0, 1000).Select(_ => BurstItem.Parser.ParseFrom(client.Receive().Body).Seq));

        client.Send((int)MsgId.DevCommand, new DevCommand { Name = "short", Size = 5 });
        // A bare header whose length field says 5.
        var bare = client.ReceiveBytes(GameFrame.HEADER_SIZE);
        Assert.Equal(5u, GameFrame.ReadHeader(bare).Length);

        // A stalled session reads nothing until the stall is over, then answers what came meanwhile.
        client.Send((int)MsgId.DevCommand, new DevCommand { Name = "stall", Count = 300 });
        client.Send((int)MsgId.Heartbeat, [1]);
        // The clock starts after both sends, when part of the 300 ms may already have passed, so
        // only 200 ms are required.
        var stalledAt = DateTime.UtcNow;
        Assert.Equal(new byte[] { 1 }, client.Receive().Body);
        Assert.True(DateTime.UtcNow - stalledAt > TimeSpan.FromMilliseconds(200));

        // This comes last because it ends the connection that all the steps above share.
        client.Send((int)MsgId.DevCommand, new DevCommand { Name = "drop" });
        Assert.True(client.ReadsEnd());
    }

    [Fact]
    public void Kill_aborts_every_connection_and_stops_listening()
    {
        var (server, _) = StartServer();
        int port = server.Port;
        using var a = new FrameClient(port);
        using var b = new FrameClient(port);
        // Both sessions must exist before Kill, or a connection not yet accepted might not be
        // among those it aborts.
        Assert.True(server.WaitUntil(s => s.Sessions.Length == 2, TimeSpan.FromSeconds(10)));

        server.Kill();
        Assert.True(a.ReadsEnd());
        Assert.True(b.ReadsEnd());
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => new FrameClient(port));

        // Starting on the same port shows that Kill released it, and the heartbeat shows that the
        // new server really answers there.
        using var again = new GameServer(port).Start();
        using var c = new FrameClient(port);
        c.Send((int)MsgId.Heartbeat, [9]);
        Assert.Equal(new byte[] { 9 }, c.Receive().Body);
        // This server is not in a using statement, so it is disposed by hand; Dispose must also
        // work after Kill.
        server.Dispose();
    }
}
