/*
 * Pins down the byte format shared by the log client and the development log server, in both
 * directions. A frame is a length, the two code bytes 1 and 0, then the payload; log entries also
 * end in a zero byte. The length counts what follows it and takes one byte up to 254, or the byte
 * 255 and four more from there on. Entries are encoded by RemoteLogFrame and read back by
 * LogFrame, while commands go from LogFrame to RemoteLogCommandReader, which has to cope with
 * reads that split or join frames.
 */
using System.Text;
using Kestrel.DevServer.Logs;

namespace Kestrel.Host.Tests.Diagnostics;

public sealed class RemoteLogFrameTests
{
    [Fact]
    public void A_short_entry_is_one_frame_of_length_code_JSON_line_and_terminator()
    {
        var line = new LogItem("hi", "", "Log").ToLine();
        Assert.Equal("{\"log\":\"aGk=\",\"stack\":\"\",\"type\":\"TG9n\"}\r\n", line); // "TG9n" is Base64 of "Log"
        var frame = RemoteLogFrame.Encode(line);
        var payload = Encoding.UTF8.GetBytes(line);
        // The 3 added to the payload length stands for the two code bytes and the terminator. The
        // server's reader is given the span after the length byte and the code, hence its offset
        // of 3.
        Assert.Equal([(byte)(payload.Length + 3), 1, 0, .. payload, 0], frame);
        // The log server reads it back as it was.
        Assert.Equal(("hi", "", "Log"), LogFrame.ReadEntry(frame.AsSpan(3)));
    }

    /// <summary>
    /// The border lies where the total reaches 255: 251 + 3 = 254 still fits in one byte, but 252 +
    /// 3 = 255 is the mark of the long form, so that payload already needs five.
    /// </summary>
    [Theory]
    [InlineData(251, 1, 254)]
    [InlineData(252, 5, 255)]
    [InlineData(70_000, 5, 70_003)]
    public void Payloads_of_252_bytes_or_more_take_the_five_byte_length(int payloadBytes, int headerBytes, int length)
    {
        var frame = RemoteLogFrame.Encode(new string('a', payloadBytes));
        Assert.Equal(headerBytes + length, frame.Length);
        if (headerBytes == 1) Assert.Equal(length, frame[0]);
        else
        {
            Assert.Equal(255, frame[0]);
            Assert.Equal(length, BitConverter.ToInt32(frame, 1));
        }
        Assert.Equal([1, 0], frame[headerBytes..(headerBytes + 2)]);
        Assert.Equal(0, frame[^1]);
    }

    [Fact]
    public void Texts_of_any_script_and_control_characters_travel_without_escaping()
    {
        var item = new LogItem("引号 \" 反斜杠 \\ 换行\n\t", "at X ()\r\nat Y ()", "Exception");
        var frame = RemoteLogFrame.Encode(item.ToLine());
        // The first byte tells the forms apart; two more bytes are skipped for the code.
        int header = frame[0] == 255 ? 5 : 1;
        Assert.Equal((item.log, item.stack, item.type), LogFrame.ReadEntry(frame.AsSpan(header + 2)));
    }

    /// <summary>
    /// Each row pairs the byte blocks of successive reads with the commands they must yield. A
    /// command's length covers code and text: 6 is 2 + 4 with the trailing zero kept as text, and 2
    /// is an empty command.
    /// </summary>
    public static TheoryData<byte[][], string[]> CommandStreams => new()
    {
        // One command per read, as a plain server sends it.
        { [LogFrame.EncodeCommand("reload")], ["reload"] },
        // Three commands that arrived in one read.
        { [[.. LogFrame.EncodeCommand("a"), .. LogFrame.EncodeCommand("bb"), .. LogFrame.EncodeCommand("ccc")]], ["a", "bb", "ccc"] },
        // A command cut into pieces across reads, in the long form.
        { Pieces(LogFrame.EncodeCommand(new string('x', 300)), 1, 3, 100), [new string('x', 300)] },
        // A terminator sent by the server stays in the text.
        { [[6, 1, 0, (byte)'s', (byte)'a', (byte)'y', 0]], ["say\0"] },
        // An empty command.
        { [[2, 1, 0]], [""] },
    };

    /// <summary>
    /// Cuts are ascending offsets from the start, not piece sizes; the rest forms the last piece.
    /// For the 300-character command, cuts 1 and 3 fall inside the five-byte length itself.
    /// </summary>
    private static byte[][] Pieces(byte[] bytes, params int[] cuts)
    {
        var result = new List<byte[]>();
        int at = 0;
        foreach (var cut in cuts.Append(bytes.Length))
        {
            result.Add(bytes[at..cut]);
            at = cut;
        }
        return [.. result];
    }

    [Theory]
    [MemberData(nameof(CommandStreams))]
    public void Commands_are_cut_by_their_frames_however_the_reads_fall(byte[][] reads, string[] commands)
    {
        // One reader serves all reads of a row, since it must keep an unfinished frame until the
        // next Feed; a read may yield no command or several.
        var reader = new RemoteLogCommandReader(StateObject.BufferSize);
        Assert.Equal(commands, reads.SelectMany(r => reader.Feed(r)));
    }

    /// <summary>
    /// Lengths 0 and 1 cannot hold the two code bytes. In the long form, 0x80 in the top byte makes
    /// the number negative, and 1, 0, 0x10, 0 is 1,048,577, one more than 1 MiB.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0 })]
    [InlineData(new byte[] { 1, 1 })]
    [InlineData(new byte[] { 255, 0, 0, 0, 0x80 })]
    [InlineData(new byte[] { 255, 1, 0, 0x10, 0 })]
    public void A_command_length_that_cannot_be_is_refused(byte[] bytes)
    {
        var reader = new RemoteLogCommandReader(StateObject.BufferSize);
        // The refusal comes from the length alone, before any payload has arrived.
        var e = Assert.Throws<InvalidDataException>(() => reader.Feed(bytes));
        Assert.StartsWith("a command frame of length", e.Message);
    }
}
