using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kestrel.Engine;

/// <summary>
/// Decodes one video with ffmpeg: one child process writes the pictures as raw RGBA frames at the
/// video's frame rate, another (when sound is wanted) one sound track as 16-bit PCM, each to a pipe that
/// a thread of its own reads. Pictures wait in a small queue for the main thread, sound in a buffer of a
/// few seconds; a full queue or buffer holds its reader, and so its process, which waits on the pipe.
/// Disposing kills and reaps both processes. The consuming side (taking frames and sound) belongs to one
/// thread at a time.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    /// <summary>Decoded pictures kept ready ahead of the one shown.</summary>
    public const int QueueLength = 4;

    /// <summary>Seconds of decoded sound kept ready.</summary>
    private const double SoundBufferSeconds = 2;

    private readonly FfmpegProcess m_Picture;
    private readonly FfmpegProcess? m_Sound;
    private readonly BlockingCollection<DecodedFrame> m_Frames = new(QueueLength);
    private readonly ConcurrentBag<byte[]> m_Spare = [];
    private readonly CancellationTokenSource m_Cancel = new();
    private readonly object m_SoundLock = new();
    private readonly SampleQueue m_SoundQueue = new();
    private readonly int m_SoundCapacity;
    private DecodedFrame? m_Next;
    private volatile bool m_SoundEnded;
    private volatile string? m_Failure;
    private volatile string? m_Warning;
    private int m_Disposed;

    private VideoDecoder(string path, VideoInfo info, int? soundTrack)
    {
        Info = info;
        FrameBytes = info.Width * info.Height * 4;
        var input = "file:" + path;
        m_Picture = FfmpegProcess.Start(FfmpegProcess.FfmpegProgram,
        [
            "-nostdin", "-hide_banner", "-loglevel", "error",
            "-i", input,
            "-map", "0:v:0", "-an", "-sn", "-dn",
            // A constant rate: frame n is due at n / rate seconds.
            "-fps_mode", "cfr", "-r", info.FrameRateText,
            "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        ]);
        if (soundTrack is { } track && track < info.AudioTracks.Count)
        {
            var t = info.AudioTracks[track];
            SoundChannels = Math.Min(t.Channels, 2);
            SoundRate = Math.Clamp(t.SampleRate, 8000, 48000);
            m_SoundCapacity = (int)(SoundBufferSeconds * SoundRate) * SoundChannels;
            try
            {
                m_Sound = FfmpegProcess.Start(FfmpegProcess.FfmpegProgram,
                [
                    "-nostdin", "-hide_banner", "-loglevel", "error",
                    "-i", input,
                    "-map", "0:a:" + track.ToString(CultureInfo.InvariantCulture), "-vn", "-sn", "-dn",
                    "-ac", SoundChannels.ToString(CultureInfo.InvariantCulture), "-ar", SoundRate.ToString(CultureInfo.InvariantCulture),
                    // Samples in this machine's byte order, read straight into 16-bit numbers.
                    "-f", BitConverter.IsLittleEndian ? "s16le" : "s16be", "-acodec", BitConverter.IsLittleEndian ? "pcm_s16le" : "pcm_s16be", "pipe:1",
                ]);
            }
            catch
            {
                m_Picture.Dispose();
                throw;
            }
        }
        else m_SoundEnded = true;
        StartThread(ReadPictures, "video pictures");
        if (m_Sound is not null) StartThread(ReadSound, "video sound");
    }

    /// <summary>Starts decoding <paramref name="path"/> (an existing full path); with a sound track number, its sound too.</summary>
    /// <exception cref="VideoException">ffmpeg is not installed or could not be started.</exception>
    public static VideoDecoder Start(string path, VideoInfo info, int? soundTrack) => new(path, info, soundTrack);

    public VideoInfo Info { get; }

    /// <summary>Bytes of one frame.</summary>
    public int FrameBytes { get; }

    public bool HasSound => m_Sound is not null;

    public int SoundRate { get; }

    public int SoundChannels { get; }

    /// <summary>Why decoding failed before the first picture, or null.</summary>
    public string? Failure => m_Failure;

    /// <summary>What went wrong after some pictures (the video ends early), or null.</summary>
    public string? Warning => m_Warning;

    /// <summary>Every picture has been taken and no more will come.</summary>
    public bool PictureEnded => m_Next is null && m_Frames.IsCompleted;

    /// <summary>The ids of the decoder's processes.</summary>
    public IEnumerable<int> ProcessIds => m_Sound is null ? [m_Picture.Id] : [m_Picture.Id, m_Sound.Id];

    /// <summary>
    /// Takes the next picture when its number is at most <paramref name="upTo"/>, waiting up to
    /// <paramref name="wait"/> for one to be decoded. False when the next one is later, none came in time,
    /// or the video has ended.
    /// </summary>
    public bool TryTake(long upTo, TimeSpan wait, out DecodedFrame frame)
    {
        frame = null!;
        if (m_Next is null)
        {
            try
            {
                if (!m_Frames.TryTake(out m_Next, wait)) return false;
            }
            catch (ObjectDisposedException)
            {
                return false;
            }
        }
        if (m_Next.Index > upTo) return false;
        frame = m_Next;
        m_Next = null;
        return true;
    }

    /// <summary>The number of the next picture when it is already decoded, or null.</summary>
    public long? NextIndex => m_Next?.Index;

    /// <summary>Gives a taken picture's pixels back for a later frame.</summary>
    public void Recycle(byte[] pixels)
    {
        if (pixels.Length == FrameBytes && m_Spare.Count < QueueLength + 2) m_Spare.Add(pixels);
    }

    /// <summary>Waits until at least <paramref name="frames"/> frames of sound are ready or the sound has ended.</summary>
    public bool WaitForSound(int frames, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (m_SoundLock)
        {
            while (m_SoundQueue.Count < frames * Math.Max(1, SoundChannels) && !m_SoundEnded)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(m_SoundLock, left);
            }
            return true;
        }
    }

    /// <summary>Frames of decoded sound ready to be read.</summary>
    public int SoundFramesReady
    {
        get
        {
            lock (m_SoundLock) return SoundChannels == 0 ? 0 : m_SoundQueue.Count / SoundChannels;
        }
    }

    /// <summary>Every sample of sound has been read and no more will come (also when there is no sound).</summary>
    public bool SoundEnded
    {
        get
        {
            lock (m_SoundLock) return m_SoundEnded && m_SoundQueue.Count == 0;
        }
    }

    /// <summary>Moves up to <c>into.Length</c> samples (whole frames) of decoded sound into <paramref name="into"/>.</summary>
    public int ReadSound(Span<short> into)
    {
        if (SoundChannels == 0) return 0;
        lock (m_SoundLock)
        {
            int n = m_SoundQueue.Dequeue(into[..(into.Length - into.Length % SoundChannels)]);
            Monitor.PulseAll(m_SoundLock);
            return n;
        }
    }

    private static void StartThread(ThreadStart body, string name) =>
        new Thread(body) { IsBackground = true, Name = name }.Start();

    private void ReadPictures()
    {
        long index = 0;
        try
        {
            var output = m_Picture.Output;
            while (!m_Cancel.IsCancellationRequested)
            {
                if (!m_Spare.TryTake(out var pixels)) pixels = new byte[FrameBytes];
                if (output.ReadAtLeast(pixels, FrameBytes, throwOnEndOfStream: false) < FrameBytes) break;
                m_Frames.Add(new DecodedFrame(index++, pixels), m_Cancel.Token);
            }
            if (m_Cancel.IsCancellationRequested) return;
            var exit = m_Picture.WaitForExit(TimeSpan.FromSeconds(10));
            if (index == 0)
                m_Failure = $"the decoder gave no picture: {VideoProbe.Describe(m_Picture.LastError)}";
            else if (exit != 0 || m_Picture.LastError.Length > 0) // at this log level ffmpeg writes only errors
                m_Warning = $"the video ends early after {index} frames: {VideoProbe.Describe(m_Picture.LastError)}";
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Disposed while reading: the process was killed on purpose.
        }
        finally
        {
            m_Frames.CompleteAdding();
        }
    }

    private void ReadSound()
    {
        var bytes = new byte[16 * 1024];
        int carried = 0;
        int frameBytes = 2 * SoundChannels;
        try
        {
            var output = m_Sound!.Output;
            while (!m_Cancel.IsCancellationRequested)
            {
                int n = output.Read(bytes, carried, bytes.Length - carried);
                if (n == 0) break;
                n += carried;
                int whole = n - n % frameBytes;
                var samples = MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, whole));
                lock (m_SoundLock)
                {
                    while (m_SoundQueue.Count >= m_SoundCapacity && !m_Cancel.IsCancellationRequested)
                        Monitor.Wait(m_SoundLock, 200);
                    m_SoundQueue.Enqueue(samples);
                    Monitor.PulseAll(m_SoundLock);
                }
                carried = n - whole;
                bytes.AsSpan(whole, carried).CopyTo(bytes);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Disposed while reading.
        }
        finally
        {
            lock (m_SoundLock)
            {
                m_SoundEnded = true;
                Monitor.PulseAll(m_SoundLock);
            }
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_Disposed, 1) != 0) return;
        m_Cancel.Cancel();
        lock (m_SoundLock) Monitor.PulseAll(m_SoundLock);
        m_Picture.Dispose();
        m_Sound?.Dispose();
        m_Next = null;
        while (m_Frames.TryTake(out _)) { }
    }
}
