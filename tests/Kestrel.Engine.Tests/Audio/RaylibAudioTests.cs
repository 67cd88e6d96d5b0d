/*
 * Plays tones through SoundCapture.Play, which runs the test program in a child process, and
 * judges them by what the child printed and, when capturing, by the 8 kHz samples it left behind.
 * The first printed line names the device; the lines after it must report that plays started and
 * ended. Each test instance has its own temp directory, which holds the WAV files, the ALSA config
 * and the capture, and Dispose removes it.
 */
namespace Kestrel.Engine.Tests.Audio;

/// <summary>The raylib backend for real, in a child process: what it mixed is read back from ALSA's capture file.</summary>
public sealed class RaylibAudioTests : IDisposable
{
    private readonly DirectoryInfo m_Dir = Directory.CreateTempSubdirectory("kestrel-sound-");

    public void Dispose() => m_Dir.Delete(true);

    private string Write(string file, byte[] bytes)
    {
        var path = Path.Combine(m_Dir.FullName, file);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [SoundCaptureFact]
    public void Each_format_is_decoded_and_mixed_at_its_length_pitch_and_volume()
    {
        var wav = Write("tone.wav", Tones.Wav(0.5f, 22050));
        var run = SoundCapture.Play(m_Dir.FullName, capture: true, streamAbove: 10f,
            "wav=" + wav, "ogg=" + Tones.FixturePath("tone.ogg"), "mp3=" + Tones.FixturePath("tone.mp3"),
            "fast=" + wav + "@2", "soft=" + wav + "%0.5");

        Assert.Equal("device raylib", run.Lines[0]);
        Assert.All(run.Lines.Skip(1), l => Assert.Contains("started=True ended=True", l));
        var segments = SoundCapture.Segments(run.Samples);
        // Assert.All passes on an empty list, so this count is what catches missing plays.
        // Segments splits only after more than 0.05 s of quiet, 400 samples.
        Assert.True(segments.Count == 5, "five plays, heard as: " + string.Join("; ", segments));
        var (plain, ogg, mp3, fast, soft) = (segments[0], segments[1], segments[2], segments[3], segments[4]);
        foreach (var s in new[] { plain, ogg, mp3, soft })
        {
            Assert.InRange(s.Seconds, 0.47, 0.53);
            Assert.InRange(s.Hz, 425, 455);
        }
        Assert.InRange(fast.Seconds, 0.23, 0.27); // twice the speed: half as long, an octave up
        Assert.InRange(fast.Hz, 850, 910);
        // Measured against the plain play, so a gain common to both cancels out.
        Assert.InRange(soft.Peak / (double)plain.Peak, 0.45, 0.55);
    }

    [SoundCaptureFact]
    public void A_long_clip_is_streamed_whole_and_in_order()
    {
        // Streams refill once per frame; the capture device drains them between frames, so the sound comes
        // in pieces with silence between. All of it arrives, in order: 440 Hz, then 880 Hz.
        var twoTones = Write("two.wav", Tones.Wav(0.5f, 22050, t => t < 0.25 ? 440 : 880));
        var run = SoundCapture.Play(m_Dir.FullName, capture: true, streamAbove: 0.1f, "long=" + twoTones);
        Assert.Contains("started=True ended=True", run.Lines[1]);
        // A gap of 0.002 s is 16 samples, longer than the 9-sample half wave of 440 Hz, so the
        // tone itself is not split but the refill pauses are left out of the sum.
        var pieces = SoundCapture.Segments(run.Samples, gapSeconds: 0.002);
        Assert.InRange(pieces.Sum(p => p.Seconds), 0.45, 0.53);
        var heard = SoundCapture.HzOverTime(run.Samples).Select(hz => hz < 660 ? 440 : 880).ToArray();
        // Once the first 880 window is heard, no 440 window may follow, which rules out swapped or
        // repeated buffers.
        Assert.True(heard.Length > 10 && heard[0] == 440 && heard[^1] == 880 && heard.SkipWhile(h => h == 440).All(h => h == 880),
            "heard: " + string.Join(", ", SoundCapture.HzOverTime(run.Samples).Select(hz => $"{hz:0}")));
    }

    [SoundDeviceFact]
    public void The_machine_sound_device_plays_a_clip_in_about_its_real_length()
    {
        var wav = Write("tone.wav", Tones.Wav(0.5f, 22050));
        var run = SoundCapture.Play(m_Dir.FullName, capture: false, streamAbove: 10f, "wav=" + wav);
        Assert.Equal("device raylib", run.Lines[0]);
        Assert.Contains("started=True ended=True", run.Lines[1]);
        // The number must end the line, as all the text after "seconds=" is parsed.
        double seconds = double.Parse(run.Lines[1].Split("seconds=")[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 0.4, 2.0);
    }
}
