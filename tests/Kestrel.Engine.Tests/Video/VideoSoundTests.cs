using Kestrel.Engine.Tests.Audio;

namespace Kestrel.Engine.Tests.Video;

/// <summary>A video's sound through the real sound device (raylib's audio stream), read back from ALSA's capture file.</summary>
public sealed class VideoSoundTests : IDisposable
{
    private readonly DirectoryInfo m_Dir = Directory.CreateTempSubdirectory("kestrel-video-sound-");

    public void Dispose() => m_Dir.Delete(true);

    [SoundCaptureFact]
    public void The_whole_tone_of_a_video_is_heard_in_order_at_its_pitch()
    {
        var run = SoundCapture.RunProgram(m_Dir.FullName, true, "video-sound", VideoFixtures.Pattern());
        Assert.Equal("device raylib", run.Lines[0]);
        Assert.Equal("video frames=10 ended=True", run.Lines[1]);
        // The capture device takes buffers faster than real time, so the sound arrives in pieces: all of it, at 440 Hz.
        var pieces = SoundCapture.Segments(run.Samples, gapSeconds: 0.002);
        Assert.InRange(pieces.Sum(p => p.Seconds), 0.95, 1.1);
        var hz = SoundCapture.HzOverTime(run.Samples);
        Assert.True(hz.Count > 20 && hz.All(h => h is > 400 and < 480), "heard: " + string.Join(", ", hz.Select(h => $"{h:0}")));
    }
}
