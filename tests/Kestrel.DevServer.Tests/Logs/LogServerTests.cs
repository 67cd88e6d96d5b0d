/*
 * Drives a running log server over real loopback sockets and checks what it stores, prints and
 * sends back. xUnit creates the class anew for each test case, so each has its own server and its
 * own captured output, and its first game is always printed as #1. The server works concurrently
 * with the test, so a test writes bytes through BareLogClient, waits with WaitUntil for the state
 * it expects, and only then looks at the entries and printed lines.
 */
using System.Text;
using Kestrel.DevServer.Logs;

namespace Kestrel.DevServer.Tests.Logs;

public sealed class LogServerTests : IDisposable
{
    private readonly StringWriter m_Printed = new();
    private readonly LogServer m_Server;

    public LogServerTests() => m_Server = new LogServer(0, m_Printed).Start();

    public void Dispose() => m_Server.Dispose();

    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private string[] PrintedLines => m_Printed.ToString().Split(Environment.NewLine);

    [Fact]
    public void Entries_are_read_in_order_in_both_length_forms_however_the_bytes_arrive()
    {
        using var game = new BareLogClient(m_Server.Port);
        var longText = new string('é', 400); // 800 bytes of UTF-8: the 5-byte length form
        var frames = new[]
        {
            LogFrame.EncodeEntry("hello", "", "Log"),
            LogFrame.EncodeEntry(longText, "at Game.Update ()\nat Loop.Run ()", "Error"),
            LogFrame.EncodeEntry("three", "", "Warning"),
            LogFrame.EncodeEntry("第四", "", "Exception"),
        };
        // A first byte of 255 announces the long form, with the real length in the next four
        // bytes. This guards the test's own data: a shorter text would leave that form untested.
        Assert.Equal(255, frames[1][0]);
        game.Write(frames[0]);
        game.Write([.. frames[1], .. frames[2]]); // two frames in one write
        foreach (var b in frames[3]) game.Write([b]); // one frame a byte at a time

        Assert.True(m_Server.WaitUntil(s => s.EntryCount == 4, Wait));
        Assert.Equal(
            [new LogEntry(1, "Log", "hello", ""), new LogEntry(1, "Error", longText, "at Game.Update ()\nat Loop.Run ()"),
             new LogEntry(1, "Warning", "three", ""), new LogEntry(1, "Exception", "第四", "")],
            m_Server.Entries);
        var printed = PrintedLines;
        Assert.Contains("#1 [Log] hello", printed);
        int error = Array.IndexOf(printed, "#1 [Error] " + longText);
        // The two stack lines are printed indented, straight after their entry. The end of the
        // range is exclusive, so error + 1 up to error + 3 takes exactly those two.
        Assert.Equal(["    at Game.Update ()", "    at Loop.Run ()"], printed[(error + 1)..(error + 3)]);
    }

    [Theory]
    [InlineData("""{"log":"aGk=","stack":"","type":"TG9n"}""", false, "does not end with its 0 terminator")]
    [InlineData("{\"log\":\"aGk=\",\"stack\":\"\",\"type\":\"TG9n\"", true, "the entry is not JSON")]
    [InlineData("""{"log":"aGk=","stack":""}""", true, "has no \"type\" text")]
    [InlineData("""{"log":"not base64!","stack":"","type":"TG9n"}""", true, "\"log\" is not Base64")]
    [InlineData("""["aGk="]""", true, "not a JSON object")]
    public void A_bad_entry_is_reported_and_skipped_and_the_next_one_still_arrives(string payload, bool terminated, string reason)
    {
        using var game = new BareLogClient(m_Server.Port);
        var bytes = Encoding.UTF8.GetBytes(payload);
        // The length counts the two code bytes, the payload and the terminator if there is one:
        // the 8 bytes of ["aGk="] give 8 + 2 + 1 = 11. The code 1 follows with its low byte first.
        // One length byte is enough only while the payloads stay short.
        var frame = new List<byte> { (byte)(bytes.Length + 2 + (terminated ? 1 : 0)), 1, 0 };
        frame.AddRange(bytes);
        if (terminated) frame.Add(0);
        game.Write([.. frame]);
        game.Write(LogFrame.EncodeEntry("after", "", "Log"));

        // The good entry was sent last on the same connection, so once it is counted the bad one
        // has been dealt with, and BadEntries needs no wait of its own.
        Assert.True(m_Server.WaitUntil(s => s.EntryCount == 1, Wait));
        Assert.Equal(1, m_Server.BadEntries);
        Assert.Contains(PrintedLines, l => l.StartsWith("logs: #1 bad entry (code 1): ") && l.Contains(reason));
        Assert.Equal("after", m_Server.Entries.Single().Text);
    }

    /// <summary>
    /// The first length, 2, has room for the code alone. The other two use the long form, read low
    /// byte first: 0x7F000000 is 2130706432, and four 0xFF bytes are -1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 2, 1, 0 })]
    [InlineData(new byte[] { 255, 0, 0, 0, 0x7F })]
    [InlineData(new byte[] { 255, 0xFF, 0xFF, 0xFF, 0xFF })]
    public void A_frame_length_out_of_range_drops_the_connection(byte[] bad)
    {
        using var game = new BareLogClient(m_Server.Port);
        game.Write(bad);
        Assert.True(game.ReadsEnd());
        Assert.True(m_Server.WaitUntil(s => s.Sessions.Length == 0, Wait));
        Assert.Contains(PrintedLines, l => l.StartsWith("logs: #1 bad frame length"));
    }

    [Fact]
    public async Task Commands_go_to_every_connected_game_as_frames_without_a_terminator()
    {
        using var one = new BareLogClient(m_Server.Port);
        using var two = new BareLogClient(m_Server.Port);
        // A client's connect can return before the server has registered the session, so without
        // this wait the command could reach fewer than two games.
        Assert.True(m_Server.WaitUntil(s => s.Sessions.Length == 2, Wait));

        Assert.Equal(2, await m_Server.SendCommandAsync("reload ui"));
        Assert.Equal((1, (ushort)1, "reload ui"), one.ReadCommand());
        Assert.Equal((1, (ushort)1, "reload ui"), two.ReadCommand());

        // 303 bytes of text and 2 of code make 305, more than one length byte can hold, so the
        // header is expected to take 5 bytes.
        var big = "gm " + new string('x', 300);
        await m_Server.SendCommandAsync(big);
        Assert.Equal((5, (ushort)1, big), one.ReadCommand());
    }

    [Fact]
    public async Task A_killed_server_resets_its_games_and_takes_no_new_ones()
    {
        using var game = new BareLogClient(m_Server.Port);
        // The session must exist before the kill, so that the test covers ending an established
        // connection.
        Assert.True(m_Server.WaitUntil(s => s.Sessions.Length == 1, Wait));
        m_Server.Kill();
        Assert.True(game.ReadsEnd());
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => new BareLogClient(m_Server.Port));
        Assert.Equal(0, await m_Server.SendCommandAsync("anyone?"));
    }
}
