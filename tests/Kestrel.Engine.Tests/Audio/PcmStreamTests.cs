/*
 * Checks sound that is written piece by piece as 16-bit samples. A stream comes either from the
 * audio device, where the test drives it directly, or from an AudioSource, which controls its
 * volume and lifetime. Simulated frames move the play forward, and FramesPlayed is compared with
 * rate times elapsed time; these sound frames are not the engine's frames.
 */
namespace Kestrel.Engine.Tests.Audio;

/// <summary>Streams of PCM on the silent backend, alone and through an audio source.</summary>
public sealed class PcmStreamTests : EngineTest
{
    private readonly TextWriter m_Output = Log.Output;

    public PcmStreamTests() => Log.Output = TextWriter.Null;

    public override void Dispose()
    {
        Log.Output = m_Output;
        base.Dispose();
    }

    /// <summary>
    /// One sound frame has a sample for each channel, so 3000 frames in stereo are 6000 array
    /// entries.
    /// </summary>
    private static short[] Tone(int frames, int channels = 1) =>
        Enumerable.Range(0, frames * channels).Select(i => (short)(Math.Sin(i / 10.0) * 8000)).ToArray();

    [Fact]
    public void A_stream_is_heard_at_its_rate_holds_when_paused_and_owes_nothing_for_a_dry_spell()
    {
        using var stream = AudioSystem.Device.CreateStream(6000, 2);
        stream.Write(Tone(3000, 2));
        Assert.Equal((3000, 3000L, 0L), (stream.QueuedFrames, stream.FramesWritten, stream.FramesPlayed));
        RunFrames(6);
        Assert.Equal(0, stream.FramesPlayed); // not started

        stream.Play();
        RunFrames(6); // a tenth of a second
        // 6 engine frames are 0.1 s, which at 6000 per second is 600 sound frames; one either way
        // allows for rounding.
        Assert.InRange(stream.FramesPlayed, 600 - 1, 600 + 1);
        stream.Pause();
        RunFrames(30);
        Assert.InRange(stream.FramesPlayed, 600 - 1, 600 + 1);
        AudioListener.pause = true;
        // Resuming under a paused listener must not start the sound: the two pauses are
        // independent and both must be lifted.
        stream.Resume();
        RunFrames(30);
        Assert.InRange(stream.FramesPlayed, 600 - 1, 600 + 1);
        AudioListener.pause = false;

        // One second could play 6000 frames, but 2400 are left, so the count stops at the 3000
        // written.
        RunFrames(60); // runs dry after the half second it had
        Assert.Equal(3000, stream.FramesPlayed);
        stream.Write(Tone(1200, 2));
        RunFrames(6);
        // The time spent dry is not caught up: 0.1 s plays 600 of the 1200 new frames, giving 3600
        // instead of all 4200.
        Assert.InRange(stream.FramesPlayed, 3600 - 1, 3600 + 1);

        stream.Stop();
        Assert.Equal(0, stream.QueuedFrames);
    }

    [Fact]
    public void Writes_must_be_whole_frames_and_end_at_completion()
    {
        using var stream = AudioSystem.Device.CreateStream(8000, 2);
        // Three samples do not divide into two channels.
        Assert.Throws<ArgumentException>(() => stream.Write(new short[3]));
        stream.Write(new short[4]);
        stream.Complete();
        // Two samples would be a whole frame, so it is the earlier Complete that causes the
        // refusal.
        Assert.Throws<InvalidOperationException>(() => stream.Write(new short[2]));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSystem.Device.CreateStream(8000, 6));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioSystem.Device.CreateStream(0, 1));
    }

    [Fact]
    public void Through_an_audio_source_the_stream_follows_its_volume_and_mute_and_ends_with_it()
    {
        var go = new GameObject("speaker");
        var source = go.AddComponent<AudioSource>();
        source.volume = 0.5f;
        var first = source.OpenStream(8000, 1)!;
        Assert.Equal(0.5f, first.Volume);
        source.mute = true;
        // Muting sets the stream's volume to 0 but leaves the source's own volume alone, which
        // applies again once unmuted.
        Assert.Equal(0f, first.Volume);
        source.mute = false;
        source.volume = 0.8f;
        Assert.Equal(0.8f, first.Volume);

        var second = source.OpenStream(8000, 1)!;
        Assert.True(first.IsDisposed); // one stream at a time
        source.enabled = false;
        // Disabling the source disposes the stream rather than pausing it, so a new one must be
        // opened after enabling.
        Assert.True(second.IsDisposed);
        Assert.Null(source.OpenStream(8000, 1)); // a disabled source cannot play

        source.enabled = true;
        var third = source.OpenStream(8000, 1)!;
        EngineObject.DestroyImmediate(go);
        Assert.True(third.IsDisposed);
    }

    [Fact]
    public void Shutting_the_engine_down_frees_every_stream()
    {
        var stream = AudioSystem.Device.CreateStream(8000, 1);
        EngineLoop.Shutdown();
        Assert.True(stream.IsDisposed);
        // Starts the engine again so that the test ends with one running, as it began.
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = Frame });
    }
}
