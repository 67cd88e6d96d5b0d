/*
 * Turns each frame a session has read into the demo game's reply, broadcast or staged fault. The
 * session's read loop awaits HandleAsync before it reads on, so one session's messages are handled
 * in arrival order and a slow handler holds back its next read. The class keeps no state: role and
 * account live on the session, balances and role ids on the server. NameOf and Describe serve the
 * log, and Describe parses a body separately from the handler.
 */
using Google.Protobuf;
using Kestrel.DevServer.Game.Proto;

namespace Kestrel.DevServer.Game;

/// <summary>
/// The demo game's side of the server: login, echo, chat, the leaderboard's pages, coins, heartbeats, and the development commands
/// that make a session misbehave on purpose. The messages and their ids are in samples/Demo/Proto/demo.proto.
/// </summary>
public static class DemoGame
{
    /// <summary>
    /// Only a malformed protobuf body is caught here: it is logged and the session stays open. Any
    /// other exception passes to the session's read loop, which closes the connection.
    /// </summary>
    public static async Task HandleAsync(GameSession session, GameFrame frame)
    {
        try
        {
            switch ((MsgId)frame.MsgId)
            {
                case MsgId.Heartbeat:
                    // The body goes back unparsed, so a heartbeat with any content is answered.
                    await session.SendAsync((int)MsgId.Heartbeat, frame.Body).ConfigureAwait(false);
                    break;
                case MsgId.LoginReq:
                    await LoginAsync(session, LoginRequest.Parser.ParseFrom(frame.Body)).ConfigureAwait(false);
                    break;
                case MsgId.EchoReq:
                    // Parsed only as a check: a malformed body throws before the reply, and a
                    // valid one goes back as the very bytes that came in.
                    Echo.Parser.ParseFrom(frame.Body);
                    await session.SendAsync((int)MsgId.EchoRsp, frame.Body).ConfigureAwait(false);
                    break;
                case MsgId.ChatSay:
                    var say = ChatSay.Parser.ParseFrom(frame.Body);
                    // Every open session gets the notice, the speaker's included. No login is
                    // needed; before one, the role is 0 and the account empty.
                    await session.Server.BroadcastAsync((int)MsgId.ChatNotice,
                        new ChatNotice { RoleId = session.RoleId, Account = session.Account, Text = say.Text }).ConfigureAwait(false);
                    break;
                case MsgId.LeaderboardReq:
                    var ask = LeaderboardRequest.Parser.ParseFrom(frame.Body);
                    await session.SendAsync((int)MsgId.LeaderboardRsp, Leaderboard.Page(ask.Start, ask.Count)).ConfigureAwait(false);
                    break;
                case MsgId.CoinsAdd:
                    await AddCoinsAsync(session, CoinsAdd.Parser.ParseFrom(frame.Body)).ConfigureAwait(false);
                    break;
                case MsgId.DevCommand:
                    await RunCommandAsync(session, DevCommand.Parser.ParseFrom(frame.Body)).ConfigureAwait(false);
                    break;
                default:
                    session.Server.Log($"#{session.Id} unknown message id {frame.MsgId}; ignored");
                    break;
            }
        }
        catch (InvalidProtocolBufferException e)
        {
            session.Server.Log($"#{session.Id} the body of message {frame.MsgId} ({NameOf(frame.MsgId)}) is not a valid message: {e.Message}");
        }
    }

    /// <summary>
    /// A refused login leaves the session's earlier role and account as they were.
    /// </summary>
    private static Task LoginAsync(GameSession session, LoginRequest request)
    {
        if (string.IsNullOrWhiteSpace(request.Account))
            return session.SendAsync((int)MsgId.LoginRsp, new LoginReply { Ok = false, Error = "the account name is empty" });
        // A second login on the same connection may change the account but keeps the role id. It
        // is set before the reply because MakeFrame puts it in the header as the target id. The
        // server's first id is 10001, as its counter is incremented before use.
        if (session.RoleId == 0) session.RoleId = session.Server.NextRoleId();
        session.Account = request.Account;
        session.Server.Log($"#{session.Id} logged in as '{request.Account}', role {session.RoleId}");
        return session.SendAsync((int)MsgId.LoginRsp, new LoginReply { Ok = true, RoleId = session.RoleId, Account = request.Account });
    }

    /// <summary>Coins go to the logged-in account; 0 only asks for the balance; an amount out of range is
    /// refused with the unchanged balance.</summary>
    private static Task AddCoinsAsync(GameSession session, CoinsAdd add)
    {
        if (session.Account.Length == 0)
        {
            session.Server.Log($"#{session.Id} coins before a login; ignored");
            return Task.CompletedTask;
        }
        if (add.Amount == 0)
            return session.SendAsync((int)MsgId.CoinsBalance, new CoinsBalance { Coins = session.Server.Coins.Balance(session.Account) });
        // Zero has already returned, so this turns away negatives and anything above the limit:
        // 1,000,000 passes, 1,000,001 does not.
        bool valid = add.Amount is > 0 and <= CoinBank.MAX_ADD;
        long balance = valid ? session.Server.Coins.Add(session.Account, add.Amount) : session.Server.Coins.Balance(session.Account);
        session.Server.Log(valid
            ? $"#{session.Id} '{session.Account}' +{add.Amount} coins ({add.Reason}): {balance}"
            : $"#{session.Id} '{session.Account}' asked for {add.Amount} coins ({add.Reason}); refused, 1 to {CoinBank.MAX_ADD} at a time");
        // Added is 0 for a refusal, which is how the client tells it from a successful add.
        return session.SendAsync((int)MsgId.CoinsBalance, new CoinsBalance { Coins = balance, Added = valid ? add.Amount : 0 });
    }

    private static async Task RunCommandAsync(GameSession session, DevCommand command)
    {
        switch (command.Name)
        {
            case "drop":
                session.Drop();
                break;
            case "reset":
                session.Reset();
                break;
            case "split":
                // The default of 10 cuts inside the 28-byte header, so the client has to wait for
                // the rest before it can even read the length. SendSplitAsync clamps larger sizes
                // so that both writes carry at least one byte.
                await session.SendSplitAsync((int)MsgId.EchoRsp, new Echo { Text = "split" }.ToByteArray(),
                    command.Size > 0 ? command.Size : 10, TimeSpan.FromMilliseconds(100)).ConfigureAwait(false);
                break;
            case "triple":
                await session.SendTogetherAsync(
                    ((int)MsgId.EchoRsp, new Echo { Text = "1" }.ToByteArray()),
                    ((int)MsgId.EchoRsp, new Echo { Text = "2" }.ToByteArray()),
                    ((int)MsgId.EchoRsp, new Echo { Text = "3" }.ToByteArray())).ConfigureAwait(false);
                break;
            case "largest":
                await session.SendAsync((int)MsgId.EchoRsp, LargestEcho()).ConfigureAwait(false);
                break;
            case "short":
                // Written raw, since SendAsync would wrap these bytes in a valid frame of their
                // own.
                await session.WriteAsync(ShortFrame(command.Size > 0 ? command.Size : 12)).ConfigureAwait(false);
                break;
            case "stall":
                session.Stall();
                // Count is in milliseconds here. The delay is not awaited: the handler returns and
                // the read loop then waits at the session's gate until Resume opens it. Negative
                // counts become 0 because Task.Delay takes -1 as an endless wait.
                _ = Task.Delay(Math.Max(0, command.Count)).ContinueWith(_ => session.Resume(), TaskScheduler.Default);
                break;
            case "burst":
                await session.SendBurstAsync(Math.Max(0, command.Count)).ConfigureAwait(false);
                break;
            case "half":
                var frame = session.MakeFrame((int)MsgId.EchoRsp, new Echo { Text = "half" }.ToByteArray());
                await session.WriteAsync(frame[..(frame.Length / 2)]).ConfigureAwait(false);
                // Gives the first half time to leave before the reset, since an abort can discard
                // bytes still waiting to be sent.
                await Task.Delay(50).ConfigureAwait(false);
                session.Reset();
                break;
            default:
                session.Server.Log($"#{session.Id} unknown command '{command.Name}'; ignored");
                break;
        }
    }

    /// <summary>An Echo body that makes a frame of exactly 65,535 bytes.</summary>
    public static byte[] LargestEcho()
    {
        // 65,535 - 28 leaves 65,507 bytes for the encoded Echo, field tag and length prefix
        // included.
        int target = GameFrame.MAX_SENT_FRAME - GameFrame.HEADER_SIZE;
        int payload = target;
        var echo = new Echo();
        do
        {
            // Starts one below the target and shrinks until tag, length prefix and payload fit
            // together. Near this size the length prefix stays at three bytes, so each step takes
            // exactly one byte off the total and the target is met rather than skipped.
            payload--;
            echo.Payload = ByteString.CopyFrom(Enumerable.Range(0, payload).Select(i => (byte)i).ToArray());
        }
        while (echo.CalculateSize() > target);
        if (echo.CalculateSize() != target) throw new InvalidOperationException("no Echo body makes the largest frame");
        return echo.ToByteArray();
    }

    /// <summary>A header whose length field is below the header size, followed by the rest of a 28-byte header.</summary>
    public static byte[] ShortFrame(int length)
    {
        // An empty body gives a bare 28-byte header. Only the length field at offset 8 is then
        // overwritten; the sequence check still matches the true length of 28.
        var frame = GameFrame.Encode((int)MsgId.EchoRsp, [], 0, 0);
        BitConverter.TryWriteBytes(frame.AsSpan(8, 4), (uint)length);
        return frame;
    }

    /// <summary>
    /// Enum.IsDefined comes first because casting an unknown id would print as a bare number
    /// instead of "?".
    /// </summary>
    public static string NameOf(int msgId) => Enum.IsDefined(typeof(MsgId), msgId) ? ((MsgId)msgId).ToString() : "?";

    /// <summary>The body as its message for the log, or its size when it is not one of the demo's.</summary>
    public static string Describe(GameFrame frame)
    {
        // Runs while the frame is being logged, outside HandleAsync's catch, so it must handle a
        // malformed body itself; otherwise the exception would end the session.
        try
        {
            IMessage? message = (MsgId)frame.MsgId switch
            {
                MsgId.LoginReq => LoginRequest.Parser.ParseFrom(frame.Body),
                MsgId.EchoReq => Echo.Parser.ParseFrom(frame.Body),
                MsgId.ChatSay => ChatSay.Parser.ParseFrom(frame.Body),
                MsgId.DevCommand => DevCommand.Parser.ParseFrom(frame.Body),
                MsgId.LeaderboardReq => LeaderboardRequest.Parser.ParseFrom(frame.Body),
                MsgId.CoinsAdd => CoinsAdd.Parser.ParseFrom(frame.Body),
                _ => null,
            };
            if (message is null) return $"{frame.Body.Length} bytes";
            var text = message.ToString() ?? "";
            // Keeps one large message from flooding the log: 200 characters and an ellipsis at
            // most.
            return text.Length > 200 ? text[..200] + "…" : text;
        }
        catch (InvalidProtocolBufferException)
        {
            return $"{frame.Body.Length} bytes, not a valid message";
        }
    }
}
