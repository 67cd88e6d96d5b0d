/*
 * Checks when an AudioSource plays, holds and ends, and which voices it owns, by stepping
 * simulated frames instead of listening. Speaker builds a source, the test starts it and runs a
 * number of frames, then compares isPlaying, time, oneShotCount or AudioSystem.VoiceCount with
 * what that much time should give. Frame counts are mostly chosen just before and just after an
 * expected end. Log output is silenced and messages are collected in m_Log for the tests that
 * expect a warning; Dispose restores the static log state.
 */
namespace Kestrel.Engine.Tests.Audio;

/// <summary>Audio sources on the silent backend: real clips, whose lengths decide how long they play.</summary>
public sealed class AudioSourceTests : EngineTest
{
    /// <summary>
    /// Captured before the constructor silences the log, so Dispose can put back the writer that
    /// was there.
    /// </summary>
    private readonly TextWriter m_Output = Log.Output;
    private readonly List<(LogType type, string text)> m_Log = [];

    public AudioSourceTests()
    {
        Log.Output = TextWriter.Null;
        Log.messageReceivedThreaded += OnLog;
    }

    public override void Dispose()
    {
        Log.messageReceivedThreaded -= OnLog;
        Log.Output = m_Output;
        base.Dispose();
    }

    private void OnLog(string text, string stack, LogType type) => m_Log.Add((type, text));

    /// <summary>
    /// The object is inactive while it is set up, so activation finds the clip and playOnAwake
    /// already in place. Otherwise a source could wake before its settings are known.
    /// </summary>
    private static AudioSource Speaker(AudioClip? clip = null, bool playOnAwake = false)
    {
        var go = new GameObject("speaker");
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = playOnAwake;
        source.clip = clip;
        go.SetActive(true);
        return source;
    }

    /// <summary>Frames of 1/60 s that make up <paramref name="seconds"/>.</summary>
    private static int Frames(double seconds) => (int)Math.Round(seconds * 60);

    [Theory]
    [InlineData("wav", 0.5f)]
    [InlineData("ogg", 0.5f)]
    [InlineData("mp3", 0.575f)] // the encoder pads the end of an MP3
    public void A_clip_plays_for_exactly_its_decoded_length(string format, float expected)
    {
        var clip = AudioClip.FromBytes("tone", Tones.HalfSecond(format), format);
        Assert.Equal(expected, clip.length, 0.01f);
        Assert.Equal(22050, clip.frequency);
        Assert.Equal(1, clip.channels);

        var source = Speaker(clip);
        source.Play();
        Assert.True(source.isPlaying);
        // Truncated to whole frames: 0.5 s gives 30, so the clip still plays after 29 frames
        // (0.483 s) and is over after 31 (0.517 s). The MP3's 0.575 s gives 34, checked at 33 and
        // 35.
        int whole = (int)(clip.length * 60);
        RunFrames(whole - 1);
        Assert.True(source.isPlaying);
        Assert.Equal((whole - 1) * Frame, source.time, 0.002f);
        RunFrames(2);
        Assert.False(source.isPlaying);
        // A clip that has run out goes back to 0 rather than staying at its end.
        Assert.Equal(0f, source.time);
    }

    [Fact]
    public void A_looping_clip_plays_on_with_its_time_wrapping_until_stopped()
    {
        var source = Speaker(Tones.Clip("loop", 0.25f));
        source.loop = true;
        source.Play();
        // 66 frames are 1.1 s: four rounds of 0.25 s and 0.1 s into the fifth.
        RunFrames(Frames(1.1));
        Assert.True(source.isPlaying);
        Assert.Equal(0.1f, source.time, 0.01f);

        source.loop = false; // the current round is the last
        // 0.15 s of the round are left, and 12 frames cover 0.2 s.
        RunFrames(Frames(0.2));
        Assert.False(source.isPlaying);
        source.loop = true;
        source.Play();
        source.Stop();
        RunFrames(2);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Pause_and_the_listener_pause_hold_the_time_and_let_it_go_on()
    {
        var source = Speaker(Tones.Clip("music", 1f));
        // A second source without a clip, used for a one-shot so that the listener's pause is seen
        // to hold both kinds of play.
        var other = Speaker();
        source.Play();
        RunFrames(Frames(0.2));

        source.Pause();
        Assert.False(source.isPlaying);
        // Two seconds are twice the clip's length, so a pause that let time run would have ended
        // it.
        RunFrames(Frames(2));
        Assert.Equal(0.2f, source.time, 0.002f);
        source.UnPause();
        Assert.True(source.isPlaying);

        other.PlayOneShot(Tones.Clip("shot", 0.1f));
        AudioListener.pause = true;
        RunFrames(Frames(5));
        Assert.Equal(0.2f, source.time, 0.002f);
        Assert.Equal(1, other.oneShotCount); // the 0.1 s shot is held too
        Assert.True(source.isPlaying); // held, not paused: it goes on by itself
        AudioListener.pause = false;

        // With both pauses lifted, 0.2 s more take the clip from 0.2 to 0.4 s and outlast the 0.1
        // s shot.
        RunFrames(Frames(0.2));
        Assert.Equal(0, other.oneShotCount);
        Assert.Equal(0.4f, source.time, 0.002f);
        // 0.4 + 0.65 = 1.05 s, just past the end of the 1 s clip.
        RunFrames(Frames(0.65));
        Assert.False(source.isPlaying);
    }

    [Theory]
    [InlineData(2f, 0.25)]
    [InlineData(0.5f, 1.0)]
    [InlineData(9f, 0.5 / 3)] // beyond the highest speed: 3
    public void Pitch_sets_the_speed_and_so_how_long_a_clip_plays(float pitch, double seconds)
    {
        // The clip lasts 0.5 s divided by the speed. Pitch 9 is held to 3, which gives 10 frames:
        // after 9 the clip is at 0.45 s, after 11 it would be at 0.55 s.
        var source = Speaker(Tones.Clip("tone", 0.5f));
        source.pitch = pitch;
        source.Play();
        RunFrames(Frames(seconds) - 1);
        Assert.True(source.isPlaying);
        RunFrames(2);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Pitch_zero_holds_the_clip_where_it_is()
    {
        var source = Speaker(Tones.Clip("tone", 0.5f));
        source.Play();
        RunFrames(6);
        source.pitch = 0f;
        // Three seconds are six times the clip's length, yet the source counts as playing and
        // stays at the 0.1 s reached in the first 6 frames.
        RunFrames(Frames(3));
        Assert.True(source.isPlaying);
        Assert.Equal(0.1f, source.time, 0.002f);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_Play_starts_and_set_while_playing_moves_the_play()
    {
        var source = Speaker(Tones.Clip("tone", 1f));
        source.time = 0.75f;
        source.Play();
        Assert.Equal(0.75f, source.time);
        // 16 frames from 0.75 s reach 1.017 s, so the clip ends only if Play kept the time set
        // before it.
        RunFrames(Frames(0.25) + 1);
        Assert.False(source.isPlaying);

        source.Play(); // from the start again
        // Had Play started at 0.75 s again, the clip would be over after 0.25 s.
        RunFrames(Frames(0.5));
        Assert.True(source.isPlaying);
        source.time = 0.1f;
        // From 0.1 s this reaches 0.95 s, still inside the clip; without the move it would be 1.35
        // s.
        RunFrames(Frames(0.85));
        Assert.True(source.isPlaying);
        source.time = 5f; // past the end: clamped to the end, so the play is over
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_end_by_themselves_and_Stop_ends_them()
    {
        var source = Speaker(Tones.Clip("music", 2f));
        // Counts are compared with this starting value, so voices that exist already do not
        // matter.
        int voicesBefore = AudioSystem.VoiceCount;
        var shot = Tones.Clip("shot", 0.2f);
        source.PlayOneShot(shot);
        RunFrames(3);
        source.PlayOneShot(shot, 0.5f);
        source.PlayOneShot(Tones.Clip("long", 0.5f));
        Assert.Equal(3, source.oneShotCount);
        Assert.False(source.isPlaying); // one-shots are not the source's clip

        // 10 more frames: the first shot has had 13 and needs 12, so it is over, while the second
        // has had 10. Three frames later the second ends too, and the 0.5 s one goes on.
        RunFrames(Frames(0.2) - 2);
        Assert.Equal(2, source.oneShotCount);
        RunFrames(3);
        Assert.Equal(1, source.oneShotCount);
        Assert.Equal(voicesBefore + 1, AudioSystem.VoiceCount); // ended one-shots are freed

        source.Play();
        // Stop ends the remaining one-shot along with the clip, although the one-shot was started
        // separately.
        source.Stop();
        Assert.Equal(0, source.oneShotCount);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_disabled_source_is_silent_and_play_on_awake_starts_it_when_enabled()
    {
        var clip = Tones.Clip("tone", 1f);
        var source = Speaker(clip, playOnAwake: true);
        Assert.True(source.isPlaying);
        source.PlayOneShot(clip);

        // Disabling ends the clip and the one-shot, and neither is resumed later; enabling starts
        // the clip afresh through playOnAwake.
        source.enabled = false;
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.oneShotCount);
        source.Play();
        source.PlayOneShot(clip);
        Assert.False(source.isPlaying);
        // One warning comes from Play and one from PlayOneShot.
        Assert.Equal(2, m_Log.Count(l => l.type == LogType.Warning && l.text.Contains("is disabled or inactive and cannot play")));

        source.enabled = true;
        Assert.True(source.isPlaying);
        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_cloned_source_copies_the_settings_but_not_the_playing()
    {
        var source = Speaker(Tones.Clip("tone", 1f));
        source.volume = 0.4f;
        source.pitch = 1.5f;
        source.loop = true;
        source.mute = true;
        source.Play();
        RunFrames(10);

        // The source is playing while it is cloned, so a silent copy shows that the play is not
        // taken over. With playOnAwake off, the copy does not start by itself either.
        var copy = EngineObject.Instantiate(source.gameObject).GetComponent<AudioSource>()!;
        Assert.Same(source.clip, copy.clip);
        Assert.Equal((0.4f, 1.5f, true, true, false), (copy.volume, copy.pitch, copy.loop, copy.mute, copy.playOnAwake));
        Assert.False(copy.isPlaying);
        copy.Play();
        EngineObject.DestroyImmediate(source.gameObject);
        // At pitch 1.5, 2 s run through 3 s of sound, so the 1 s clip can still be playing only
        // because the copied loop setting works.
        RunFrames(Frames(2));
        Assert.True(copy.isPlaying); // its own voice, looping
    }

    [Fact]
    public void Changing_the_clip_or_destroying_the_source_ends_its_play_and_frees_its_voices()
    {
        int before = AudioSystem.VoiceCount;
        var source = Speaker(Tones.Clip("a", 1f));
        source.Play();
        source.PlayOneShot(Tones.Clip("b", 1f));
        // The clip and the one-shot take one voice each.
        Assert.Equal(before + 2, AudioSystem.VoiceCount);

        source.clip = Tones.Clip("c", 1f);
        Assert.False(source.isPlaying);
        source.Play();
        Assert.True(source.isPlaying);
        // Destroyed while its new clip is playing, so the count returns to its start only if
        // destruction frees the voice.
        EngineObject.DestroyImmediate(source.gameObject);
        Assert.Equal(before, AudioSystem.VoiceCount);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Volumes_are_kept_between_0_and_1(float set, float stored)
    {
        // The same range holds for a source and for the listener, whose volume is passed on to the
        // device. NaN must become 0 explicitly, as it fails every ordinary comparison with a
        // limit.
        var source = Speaker();
        source.volume = set;
        AudioListener.volume = set;
        Assert.Equal(stored, source.volume);
        Assert.Equal(stored, AudioListener.volume);
        Assert.Equal(stored, AudioSystem.Device.MasterVolume);
    }

    [Theory]
    [InlineData("", "wav", "the sound file is empty")]
    [InlineData("RIFF0000WAVEfmt ", "wav", "not readable WAV sound")]
    [InlineData("this is not a sound", "ogg", "not readable OGG sound")]
    [InlineData("ID3 no frames", "mp3", "not readable MP3 sound")]
    [InlineData("fLaC", "flac", "'flac' is not a sound format")]
    public void Bytes_that_are_not_sound_are_refused_with_a_clear_error(string bytes, string format, string message)
    {
        // The format argument, not the content, decides how the bytes are read and which name the
        // message gives; an unknown format is refused by that name.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("bad", System.Text.Encoding.ASCII.GetBytes(bytes), format));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_missing_or_empty_clip_plays_nothing_and_says_so()
    {
        var source = Speaker();
        source.Play();
        Assert.False(source.isPlaying);
        source.PlayOneShot(null);
        Assert.Contains(m_Log, l => l.type == LogType.Warning && l.text == "PlayOneShot was called with no audio clip");

        // Built with the constructor because FromBytes refuses empty data. Its length of 0 leaves
        // nothing to play.
        source.clip = new AudioClip([], "wav", 0f, 1, 8000, 0); // as a bundle could hold it
        source.Play();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void Starting_without_a_sound_device_logs_once_and_keeps_time_on_the_silent_backend()
    {
        var opener = AudioSystem.OpenDevice;
        // A failed opening is remembered for the run. Clearing it first makes sure that the
        // replacement opener below is really called.
        AudioSystem.ForgetDeviceFailure();
        int opens = 0;
        AudioSystem.OpenDevice = () => { opens++; throw new AudioDeviceException("the audio device could not be opened (test)"); };
        try
        {
            // The first start fails to open the device and falls back; the second must go straight
            // to the silent device without calling the opener.
            for (int i = 0; i < 2; i++)
            {
                EngineLoop.Start(new EngineOptions { Headless = true, Audio = AudioMode.Device, SimulatedFrameSeconds = Frame });
                Assert.IsType<NullAudioDevice>(AudioSystem.Device);
            }
            Assert.Equal(1, opens); // a machine without sound is not asked again in the same run
            Assert.Single(m_Log, l => l.type == LogType.Warning && l.text.StartsWith("no sound: the audio device could not be opened (test)"));

            var source = Speaker(Tones.Clip("tone", 0.5f));
            source.Play();
            // The fallback keeps time: 0.4 s lie inside the 0.5 s clip and 0.6 s lie past it.
            RunFrames(Frames(0.4));
            Assert.True(source.isPlaying);
            RunFrames(Frames(0.2));
            Assert.False(source.isPlaying);
        }
        finally
        {
            AudioSystem.OpenDevice = opener;
            // Forgets the failure made here, so that later tests can open a device through the
            // restored opener.
            AudioSystem.ForgetDeviceFailure();
        }
    }

    [Fact]
    public void A_voice_of_a_previous_engine_run_is_not_used_again()
    {
        var clip = Tones.Clip("tone", 1f);
        var source = Speaker(clip);
        source.Play();
        // Restarting the engine destroys the scene; a source kept by a test would otherwise hold a closed voice.
        var kept = source;
        // Starting again replaces the audio device while the old source is still referenced;
        // asking that source must give false, not reach for its closed voice.
        EngineLoop.Start(new EngineOptions { Headless = true, SimulatedFrameSeconds = Frame });
        Assert.False(kept.isPlaying);
        Assert.Equal(0, AudioSystem.VoiceCount);
    }
}
