/*
 * Pins down when NetworkManager accepts a connect, what it reports to its handler and when it
 * sends heartbeats. Apart from the first test, which needs a fresh process, each builds a NetRig
 * whose constructor waits out the connect guard. Network work goes on in the background, but
 * handler calls happen inside RunFrame, so a test can hold delivery back by sleeping instead of
 * running frames. A direct second ConnectServer call needs WaitForGuard before it, unless the
 * refusal is what is being tested. Statuses count from the first successful connect, so silent
 * closing shows as no extra status.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Google.Protobuf;
using Kestrel.DevServer.Game.Proto;
using Kestrel.Engine;

namespace Kestrel.Host.Tests.Net;

/// <summary>The manager's own rules: the connect guard, reconnects, heartbeats, delivery.</summary>
public class NetworkManagerTests
{
    [Fact]
    public void A_first_connect_within_a_second_of_the_start_is_refused_as_too_quick()
    {
        // The child is this test assembly itself, started through dotnet with the program's name
        // as its argument.
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(TestProgram).Assembly.Location);
        psi.ArgumentList.Add(ConnectAtStartProgram.NAME);
        using var child = System.Diagnostics.Process.Start(psi)!;
        // Reading to the end comes before waiting for the exit, because a child blocked on a full
        // output pipe would not exit.
        string output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.True(child.ExitCode == 0, output + child.StandardError.ReadToEnd());
        // The child prints a time and a message, such as "0.312 ConnectServer: ...". Splitting
        // into at most two parts keeps the spaces in the message.
        var parts = output.Trim().Split(' ', 2);
        Assert.True(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) < NetworkManager.CONNECT_GUARD_SECONDS, output);
        // The spelling is that of the logged text and has to match it exactly.
        Assert.Equal("ConnectServer: Connect To Sever too quick!", parts[1]);
    }

    [Fact]
    public void A_second_connect_within_the_guard_is_refused_and_the_first_goes_on()
    {
        using var rig = new NetRig();
        rig.Manager.ConnectServer("127.0.0.1", rig.Port, null);
        // Half a second is still inside the guard. No frames run meanwhile, so the first
        // connection has not yet been reported when the second call comes.
        Thread.Sleep(500);
        bool secondCalled = false;
        rig.Manager.ConnectServer("127.0.0.1", rig.Port, () => secondCalled = true);
        rig.RunUntil(() => rig.Handler.Statuses.Length > 0, "the first connection");
        rig.RunFor(0.2);

        Assert.Equal(1, rig.Logs.Count("ConnectServer: Connect To Sever too quick!"));
        Assert.True(rig.Handler.Statuses.Single().IsStatus(EConnectStatus.ECS_SUCCESSED));
        // A refused connect must also drop its callback; otherwise the first connection's success
        // could run it.
        Assert.False(secondCalled);
        Assert.Equal(1, rig.Server.SessionsAccepted);
    }

    [Fact]
    public void Connecting_while_connected_closes_the_old_one_silently_and_uses_the_new_callback()
    {
        using var rig = new NetRig();
        int first = 0, second = 0;
        rig.Connect(() => first++);
        rig.RunUntil(() => first == 1, "the first callback");
        var old = rig.WaitForSession(1);

        // Connect has just used up the guard, so calling again at once would be refused.
        rig.WaitForGuard();
        rig.Manager.ConnectServer("127.0.0.1", rig.Port, () => second++);
        rig.RunUntil(() => second == 1, "the second callback");
        rig.RunFor(0.3);

        Assert.Equal(1, rig.Logs.Count("ConnectServer: Connect To Sever , Close Old TcpClient First!"));
        Assert.Equal(1, first);
        Assert.False(old.IsOpen);
        Assert.Equal(2, rig.Server.SessionsAccepted);
        // Both statuses are successes: closing the old connection on purpose reports no
        // disconnect.
        Assert.Equal(2, rig.Handler.Statuses.Length);
        Assert.All(rig.Handler.Statuses, s => Assert.True(s.IsStatus(EConnectStatus.ECS_SUCCESSED)));
    }

    [Fact]
    public void A_connect_still_pending_when_the_game_connects_elsewhere_is_abandoned_silently()
    {
        using var rig = new NetRig();
        // A listener with a full backlog leaves further connects pending.
        using var slow = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        slow.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        slow.Listen(0);
        int slowPort = ((IPEndPoint)slow.LocalEndPoint!).Port;
        using var filler = new TcpClient();
        // Takes the place in the backlog, so that the manager's own attempt is left waiting.
        filler.Connect(IPAddress.Loopback, slowPort);

        bool oldCalled = false;
        rig.Manager.ConnectServer("127.0.0.1", slowPort, () => oldCalled = true);
        rig.RunFor(0.3);
        // A pending attempt reports neither success nor failure.
        Assert.Empty(rig.Handler.Calls);
        Assert.False(rig.Manager.CurClientConnected());

        rig.WaitForGuard();
        rig.Manager.ConnectServer("127.0.0.1", rig.Port, null);
        rig.RunUntil(() => rig.Manager.CurClientConnected(), "the new connection");

        // Free the backlog: an attempt left running would now get through and report.
        int accepted = 0;
        var until = DateTime.UtcNow.AddSeconds(2.5);
        // Without blocking, Accept throws when nobody is waiting. The empty catch turns that into
        // another round, and frames keep running so that a late report could still be delivered.
        slow.Blocking = false;
        while (DateTime.UtcNow < until)
        {
            try
            {
                slow.Accept().Dispose();
                accepted++;
            }
            catch (SocketException)
            {
            }
            EngineLoop.RunFrame();
            Thread.Sleep(5);
        }

        // The one accepted connection is the filler; a second would be the abandoned attempt
        // getting through.
        Assert.Equal(1, accepted);
        Assert.False(oldCalled);
        Assert.True(rig.Handler.Statuses.Single().IsStatus(EConnectStatus.ECS_SUCCESSED));
    }

    [Fact]
    public void ReConnect_on_a_live_connection_changes_nothing_and_after_a_disconnect_reopens_it()
    {
        using var rig = new NetRig();
        rig.Connect();
        bool called = false;
        rig.Manager.ReConnect(() => called = true);
        rig.RunFor(0.2);
        // The rig connected with a null callback, so null here shows that ReConnect did not store
        // the new one on a live connection.
        Assert.Null(rig.Manager.CurrentClient!.OnConnectSuccess);
        Assert.Equal(1, rig.Server.SessionsAccepted);

        rig.WaitForSession(1).Drop();
        rig.RunUntil(() => rig.Handler.Statuses.Length == 2, "the disconnect");
        // Kept for comparison, as the reconnect must reuse this same client.
        var client = rig.Manager.CurrentClient;
        rig.Manager.ReConnect(() => called = true);
        rig.RunUntil(() => called, "the reconnect callback");

        Assert.Same(client, rig.Manager.CurrentClient);
        Assert.True(rig.Handler.Statuses[2].IsStatus(EConnectStatus.ECS_SUCCESSED));
        Assert.Equal(2, rig.Server.SessionsAccepted);
    }

    [Fact]
    public void Send_frames_bodies_with_the_role_id_and_without_a_client_does_nothing()
    {
        using var rig = new NetRig();
        // No connect has been made, so there is no client at all. That case is silent, whereas
        // sending on a lost connection logs an IsConnect line and reports a disconnect.
        rig.Manager.Send(1, [1]);
        rig.RunFor(0.05);
        Assert.Empty(rig.Handler.Calls);
        Assert.DoesNotContain(rig.Logs.Lines, l => l.Contains("IsConnect"));

        rig.Connect();
        rig.Manager.Send((int)MsgId.LoginReq, new LoginRequest { Account = "kestrel" }.ToByteArray());
        rig.RunUntil(() => rig.Handler.WithId(MsgId.LoginRsp).Length == 1, "the login reply");
        var reply = LoginReply.Parser.ParseFrom(rig.Handler.WithId(MsgId.LoginRsp)[0].Body);
        Assert.True(reply.Ok);

        // The role id goes into the TargetId of frames sent from now on. The login went out before
        // this and so carries 0.
        rig.Manager.SetRoleID(reply.RoleId);
        rig.Manager.Send((int)MsgId.ChatSay, new ChatSay { Text = "hello" }.ToByteArray());
        rig.RunUntil(() => rig.Handler.WithId(MsgId.ChatNotice).Length == 1, "the chat notice");

        var frames = rig.Server.Received;
        Assert.Equal(0UL, frames.Single(f => f.Frame.MsgId == (int)MsgId.LoginReq).Frame.TargetId);
        Assert.Equal(reply.RoleId, frames.Single(f => f.Frame.MsgId == (int)MsgId.ChatSay).Frame.TargetId);
        var notice = ChatNotice.Parser.ParseFrom(rig.Handler.WithId(MsgId.ChatNotice)[0].Body);
        Assert.Equal((reply.RoleId, "kestrel", "hello"), (notice.RoleId, notice.Account, notice.Text));
    }

    [Fact]
    public void A_handler_that_sends_while_disconnected_gets_the_disconnect_in_the_same_pass()
    {
        using var rig = new NetRig();
        rig.Connect();
        bool sent = false;
        rig.Handler.OnCall = d =>
        {
            // The Send below causes another disconnect status, which comes back to this handler.
            // Without the flag each one would trigger the next.
            if (!d.IsStatus(EConnectStatus.ESC_DISCONNECT) || sent) return;
            sent = true;
            rig.Manager.Send((int)MsgId.EchoReq, [1]);
        };
        rig.WaitForSession(1).Drop();
        rig.RunUntil(() => rig.Handler.Statuses.Length == 3, "both disconnects");
        rig.RunFor(0.1);

        var statuses = rig.Handler.Statuses;
        Assert.Equal(3, statuses.Length);
        Assert.True(statuses[2].IsStatus(EConnectStatus.ESC_DISCONNECT));
        // Equal frame numbers show that the second disconnect was delivered in the pass that was
        // already running, not in the next one.
        Assert.Equal(statuses[1].Frame, statuses[2].Frame);
        Assert.Equal(1, rig.Logs.Count("m_Client IsConnect False"));
    }

    [Fact]
    public void Records_received_without_a_handler_are_dropped_at_the_next_pass()
    {
        using var rig = new NetRig();
        rig.Connect();
        rig.Manager.recvCallback = null;
        rig.SendCommand("triple");
        // Only sleeps, because a frame would run the delivery pass and empty the queue before all
        // three records are in.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (rig.Manager.PendingCount < 3 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Equal(3, rig.Manager.PendingCount);

        EngineLoop.RunFrame();
        Assert.Equal(0, rig.Manager.PendingCount);
        // With a handler back in place, records that had merely been held over would now be
        // delivered.
        rig.Manager.recvCallback = rig.Handler;
        rig.RunFor(0.1);
        Assert.Empty(rig.Handler.WithId(MsgId.EchoRsp));
    }

    [Fact]
    public void A_handler_error_is_logged_and_the_other_records_are_delivered_once()
    {
        using var rig = new NetRig();
        rig.Connect();
        // RecordingHandler stores a call before it runs OnCall, so record "2" is listed below
        // although its reaction throws.
        rig.Handler.OnCall = d =>
        {
            if (d.MsgId == (int)MsgId.EchoRsp && Echo.Parser.ParseFrom(d.Body).Text == "2")
                throw new InvalidOperationException("the script failed");
        };
        rig.SendCommand("triple");
        rig.RunUntil(() => rig.Handler.WithId(MsgId.EchoRsp).Length >= 3, "three frames");
        // Time for a wrongly repeated record to arrive; the exact comparison below would then
        // fail.
        rig.RunFor(0.1);

        Assert.Equal(["1", "2", "3"], rig.Handler.WithId(MsgId.EchoRsp).Select(e => Echo.Parser.ParseFrom(e.Body).Text));
        Assert.Equal(1, rig.Logs.Count("the script failed"));
    }

    [Fact]
    public void Replacing_the_handler_releases_the_old_one()
    {
        using var rig = new NetRig();
        var disposable = new DisposableHandler();
        rig.Manager.recvCallback = disposable;
        // Setting the same handler again must not dispose it, as it is still in use. Only a
        // different one releases it.
        rig.Manager.recvCallback = disposable;
        Assert.False(disposable.Disposed);
        rig.Manager.recvCallback = rig.Handler;
        Assert.True(disposable.Disposed);
    }

    /// <summary>
    /// Notes its disposal, so the test can tell when the manager lets go of a handler.
    /// </summary>
    private sealed class DisposableHandler : INetMessageHandler, IDisposable
    {
        public bool Disposed;
        public void Call(int msgId, byte[] data) { }
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void Heartbeats_start_after_the_first_send_and_follow_the_interval()
    {
        using var rig = new NetRig();
        const float space = 0.4f;
        rig.Manager.heartSpace = space;
        var beat = Encoding.UTF8.GetBytes("beat");
        rig.Manager.SetHeartMessageData(beat);
        rig.Connect();
        // Two full intervals pass with a body set and a connection open, yet nothing is sent
        // before the game's own first message.
        rig.RunFor(space * 2);
        Assert.Empty(rig.Server.ReceivedWithId(NetworkManager.HEARTBEAT_MSG_ID));

        rig.Manager.Send((int)MsgId.EchoReq, new Echo { Text = "x" }.ToByteArray());
        // A change of LastSendTime is how the loop notices a heartbeat. The first entry is the
        // message above, so four entries stand for three heartbeats.
        var sends = new List<float> { rig.Manager.LastSendTime };
        var deadline = DateTime.UtcNow.AddSeconds(10);
        float previousFrame = Time.realtimeSinceStartup;
        while (sends.Count < 4 && DateTime.UtcNow < deadline)
        {
            // Taken before the frame, so that on the next round it tells when the previous frame
            // began. With a send at 10.00, a frame at 10.39 and one at 10.41, the heartbeat
            // belongs to the last: 0.41 is at least 0.4, while 0.39 was not.
            float frameStart = Time.realtimeSinceStartup;
            EngineLoop.RunFrame();
            if (rig.Manager.LastSendTime != sends[^1])
            {
                sends.Add(rig.Manager.LastSendTime);
                // Queued in the first frame at or after the interval: not earlier, and the frame before did not qualify.
                Assert.True(sends[^1] - sends[^2] >= space, $"a heartbeat after {sends[^1] - sends[^2]} s");
                Assert.True(previousFrame - sends[^2] < space, "a frame due for a heartbeat sent none");
            }
            previousFrame = frameStart;
            Thread.Sleep(2);
        }
        Assert.Equal(4, sends.Count);
        // Checks on the server's side that the changes seen in LastSendTime really were heartbeats
        // on the wire.
        Assert.True(rig.Server.WaitUntil(s => s.ReceivedWithId(NetworkManager.HEARTBEAT_MSG_ID).Length == 3, TimeSpan.FromSeconds(5)));
        Assert.All(rig.Server.ReceivedWithId(NetworkManager.HEARTBEAT_MSG_ID), f => Assert.Equal(beat, f.Frame.Body));
        rig.RunUntil(() => rig.Handler.WithId(MsgId.Heartbeat).Length == 3, "the answers");
        Assert.All(rig.Handler.WithId(MsgId.Heartbeat), h => Assert.Equal(beat, h.Body));
    }

    [Fact]
    public void No_heartbeat_without_a_body_or_after_a_reconnect_before_the_next_send()
    {
        using var rig = new NetRig();
        rig.Manager.heartSpace = 0.2f;
        rig.Connect();
        rig.Manager.Send((int)MsgId.EchoReq, new Echo().ToByteArray());
        // Three intervals after a send, so only the missing body can hold the heartbeat back.
        rig.RunFor(0.6);
        Assert.Empty(rig.Server.ReceivedWithId(NetworkManager.HEARTBEAT_MSG_ID));

        rig.Manager.SetHeartMessageData([1]);
        // This waits without running frames. A frame here, with a body set and a send on record,
        // would make a heartbeat due on the old connection and spoil the count.
        rig.WaitForGuard();
        rig.Manager.ConnectServer("127.0.0.1", rig.Port, null);
        // Connecting clears the time of the last send, which puts heartbeats off until the game
        // sends again.
        Assert.Equal(0f, rig.Manager.LastSendTime);
        rig.RunFor(0.6);
        Assert.Empty(rig.Server.ReceivedWithId(NetworkManager.HEARTBEAT_MSG_ID));
    }

    [Fact]
    public void Destroying_the_manager_closes_the_connection_silently()
    {
        using var rig = new NetRig();
        rig.Connect();
        var session = rig.WaitForSession(1);
        // Destroys the component alone and leaves its object; the frame that follows carries the
        // destruction out.
        EngineObject.Destroy(rig.Manager);
        EngineLoop.RunFrame();

        Assert.True(rig.Server.WaitUntil(_ => !session.IsOpen, TimeSpan.FromSeconds(10)));
        // The connect is the only status, so the handler heard nothing of the closing.
        Assert.Single(rig.Handler.Statuses);
    }
}
