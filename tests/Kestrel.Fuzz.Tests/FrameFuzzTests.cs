/*
 * Packs random messages into one byte stream, feeds it to FrameCutter in random pieces and
 * compares what comes out with what was sent. Bytes that Cut does not consume wait in a buffer for
 * the next piece, so a frame may span several calls. Noise after the last frame may be refused or
 * even read as an extra record.
 */
using Xunit.Abstractions;

namespace Kestrel.Fuzz.Tests;

/// <summary>Received bytes cut into frames: random frames arrive whole in any split, and random bytes never break the cutter.</summary>
public sealed class FrameFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Frames_split_anywhere_come_out_whole_and_in_order_and_noise_is_cut_or_refused()
    {
        var counts = FuzzRun.Run("frames", 3000, r =>
        {
            var sent = new List<(int id, ulong target, uint user, byte[] body)>();
            var stream = new List<byte>();
            int frames = r.Next(6);
            for (int i = 0; i < frames; i++)
            {
                // Bodies run from 0 to 300 bytes, so empty messages are covered, and the longer
                // ones cannot arrive in a single piece of at most 64 bytes.
                var body = FuzzRun.RandomBytes(r, 300);
                int id = r.Next();
                ulong target = (ulong)r.NextInt64();
                uint user = (uint)r.Next();
                sent.Add((id, target, user, body));
                stream.AddRange(PacketFramer.Pack(id, body, target, user));
            }
            if (r.Next(3) == 0) stream.AddRange(FuzzRun.RandomBytes(r, 40)); // noise after the frames
            var bytes = stream.ToArray();

            // Fed in random pieces, as a socket delivers them.
            var records = new List<MessageRecvData>();
            var pending = new List<byte>();
            int at = 0;
            bool refused = false;
            while (at < bytes.Length && !refused)
            {
                int piece = Math.Min(bytes.Length - at, 1 + r.Next(64));
                pending.AddRange(bytes.AsSpan(at, piece).ToArray());
                at += piece;
                if (!FrameCutter.Cut(pending.ToArray(), null, records, out int consumed, out _)) refused = true;
                // Checked even after a refusal, because RemoveRange below would throw on a count
                // outside the buffer.
                if (consumed < 0 || consumed > pending.Count) return $"consumed {consumed} of {pending.Count} bytes";
                pending.RemoveRange(0, consumed);
            }
            // Missing frames are excused only after a refusal; the records that did come out are
            // still compared.
            if (records.Count < sent.Count && !refused) return $"{records.Count} of {sent.Count} frames came out";
            // The shorter count bounds the loop, since noise can add records and a refusal can
            // leave some out.
            for (int i = 0; i < Math.Min(sent.Count, records.Count); i++)
            {
                var (id, target, user, body) = sent[i];
                var got = records[i];
                if (got.MsgID != id || got.TargetID != target || got.UesrData != user || !got.Data.AsSpan().SequenceEqual(body))
                    return $"frame {i} came out changed";
            }
            return null;
        }, output);
        FuzzRun.AssertClean(counts);
    }
}
