using System.Diagnostics;
using static Kestrel.Engine.Tests.Video.VideoFixtures;

namespace Kestrel.Engine.Tests.Video;

/// <summary>The video player on the headless backends, decoding real test videos with ffmpeg at a fixed 1/60 s frame.</summary>
public sealed class VideoPlayerTests : EngineTest
{
    private readonly TextWriter m_Output = Log.Output;
    private readonly List<(LogType type, string text)> m_Log = [];

    public VideoPlayerTests()
    {
        Log.Output = TextWriter.Null;
        Log.messageReceivedThreaded += OnLog;
    }

    public override void Dispose()
    {
        Log.messageReceivedThreaded -= OnLog;
        Log.Output = m_Output;
        FfmpegProcess.FfmpegProgram = "ffmpeg";
        FfmpegProcess.FfprobeProgram = "ffprobe";
        base.Dispose();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        lock (m_Log) m_Log.Add((type, text));
    }

    private List<string> Errors()
    {
        lock (m_Log) return m_Log.Where(l => l.type == LogType.Error).Select(l => l.text).ToList();
    }

    /// <summary>A player (and an audio source for its sound) on a new object, with nothing set to play yet.</summary>
    private static (VideoPlayer player, AudioSource speaker) Player(string? url = null)
    {
        var go = new GameObject("screen");
        var speaker = go.AddComponent<AudioSource>();
        speaker.playOnAwake = false;
        var player = go.AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        player.audioOutputMode = VideoAudioOutputMode.AudioSource;
        player.SetTargetAudioSource(0, speaker);
        if (url is not null) player.url = url;
        return (player, speaker);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (the decoder works in real time, so a real limit applies).</summary>
    private static void RunUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"not done after {seconds} s");
            EngineLoop.RunFrame();
            Thread.Sleep(1);
        }
    }

    private static void Near(Color32 expected, Color32 actual, int tolerance = 14)
    {
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"expected about {expected}, found {actual}");
    }

    /// <summary>The pattern's frame <paramref name="n"/>: red above, blue below, green 20 × n.</summary>
    private static void ShowsPatternFrame(Texture2D texture, long n)
    {
        byte g = (byte)(20 * n);
        Near(new Color32(255, g, 0, 255), texture.GetPixel32(Width / 2, Height / 4));
        Near(new Color32(0, g, 255, 255), texture.GetPixel32(Width / 2, Height * 3 / 4));
    }

    [Fact]
    public void Preparing_shows_the_first_picture_and_plays_every_frame_at_the_video_rate_to_one_end_event()
    {
        var (player, speaker) = Player(Pattern());
        int prepared = 0, ended = 0, started = 0;
        player.prepareCompleted += _ => prepared++;
        player.loopPointReached += _ => ended++;
        player.started += _ => started++;

        player.Prepare();
        Assert.Equal(0, prepared); // reported in a later frame, on the main thread
        RunUntil(() => player.isPrepared);
        Assert.Equal(1, prepared);
        Assert.False(player.isPlaying);
        Assert.Equal((64u, 48u, 10f, 10ul, (ushort)1), (player.width, player.height, player.frameRate, player.frameCount, player.audioTrackCount));
        Assert.Equal(1.0, player.length, 0.05);
        var texture = player.texture!;
        Assert.Equal((Width, Height), (texture.width, texture.height));
        Assert.Equal(0, player.frame);
        ShowsPatternFrame(texture, 0);

        player.Play();
        Assert.True(player.isPlaying);
        Assert.Equal(1, started);
        // Six engine frames of 1/60 s per video frame of 1/10 s; each shows its own picture.
        var seen = new List<long>();
        for (int k = 1; k < 60; k++)
        {
            EngineLoop.RunFrame();
            Assert.Equal(k / 6, player.frame);
            Assert.Equal(k / 60.0, player.time, 1e-4);
            if (k % 6 == 0)
            {
                ShowsPatternFrame(texture, player.frame);
                seen.Add(player.frame);
            }
        }
        Assert.Equal(Enumerable.Range(1, 9).Select(i => (long)i), seen);
        Assert.Equal(0, ended);
        Assert.True(player.isPlaying);

        EngineLoop.RunFrame(); // one second: the last picture has had its tenth of a second
        Assert.Equal(1, ended);
        Assert.False(player.isPlaying);
        Assert.Equal(9, player.frame);
        Assert.Same(texture, player.texture);
        RunFrames(30);
        Assert.Equal(1, ended);
        Assert.Empty(Errors());
        Assert.Empty(DecoderChildren());
        _ = speaker;
    }
}
