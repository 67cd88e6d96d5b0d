/*
 * Drives a video player one engine frame at a time over videos generated by ffmpeg, and checks its
 * pictures, timing, events, sound, errors and child processes. A test gets a player from Player,
 * starts it, and calls RunUntil to wait in real time for the decoders; once playback runs, a fixed
 * number of frames stands for an exact stretch of video time. The constructor redirects the
 * engine's log into a list that Errors filters, so a test can also demand silence. Dispose undoes
 * these process-wide settings, because the log and the ffmpeg program names are static and would
 * carry over into later tests.
 */
using System.Diagnostics;
using static Kestrel.Engine.Tests.Video.VideoFixtures;

namespace Kestrel.Engine.Tests.Video;

/// <summary>The video player on the headless backends, decoding real test videos with ffmpeg at a fixed 1/60 s frame.</summary>
public sealed class VideoPlayerTests : EngineTest
{
    private readonly TextWriter m_Output = Log.Output;
    /// <summary>
    /// Guarded by locking the list itself, since log messages may arrive from a thread other than
    /// the test's.
    /// </summary>
    private readonly List<(LogType type, string text)> m_Log = [];

    public VideoPlayerTests()
    {
        Log.Output = TextWriter.Null;
        Log.messageReceivedThreaded += OnLog;
    }

    public override void Dispose()
    {
        // Unsubscribes before anything else, so what is logged during the rest of the teardown no
        // longer reaches this instance's list.
        Log.messageReceivedThreaded -= OnLog;
        Log.Output = m_Output;
        // One test points both programs at paths that do not exist; they are reset here after each
        // test, so a failed assertion cannot leave them broken for the next.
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
        // ToList finishes the filtering while the lock is held, so the caller gets a snapshot that
        // later messages cannot change.
        lock (m_Log) return m_Log.Where(l => l.type == LogType.Error).Select(l => l.text).ToList();
    }

    /// <summary>A player (and an audio source for its sound) on a new object, with nothing set to play yet.</summary>
    private static (VideoPlayer player, AudioSource speaker) Player(string? url = null)
    {
        var go = new GameObject("screen");
        var speaker = go.AddComponent<AudioSource>();
        speaker.playOnAwake = false;
        var player = go.AddComponent<VideoPlayer>();
        // With playOnAwake off on both components, nothing starts by itself when frames run; each
        // test chooses the moment of Prepare or Play and can attach its event handlers first.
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
        // The condition is tested before a frame runs, so if it already holds no frame is spent,
        // and otherwise the loop stops right after the frame that made it true. Tests that count
        // frames afterwards rely on this.
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"not done after {seconds} s");
            EngineLoop.RunFrame();
            // Gives the decoder processes real time to work; without the pause the loop would spin
            // through engine frames while waiting.
            Thread.Sleep(1);
        }
    }

    private static void Near(Color32 expected, Color32 actual, int tolerance = 14)
    {
        // Lossy encoding shifts colours a little, so each channel may be off by 14. That stays
        // below the green step of 20 between neighbouring frames, so a picture one frame early or
        // late still fails. Alpha is not compared.
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"expected about {expected}, found {actual}");
    }

    /// <summary>The pattern's frame <paramref name="n"/>: red above, blue below, green 20 × n.</summary>
    private static void ShowsPatternFrame(Texture2D texture, long n)
    {
        // Fits a byte for the pattern's frames 0 to 9, where green ends at 180; from frame 13 on,
        // 260 would wrap round to 4.
        byte g = (byte)(20 * n);
        // Samples the centre of each half, (32, 12) and (32, 36), well away from the edge between
        // red and blue where compression blends them. Rows count from the top here.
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
            // Integer division gives the expected picture: k = 5 is still frame 0, k = 6 is frame
            // 1, and k = 54 to 59 is frame 9.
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
        // Half a second more, in which a repeated end event or a late error would show up.
        RunFrames(30);
        Assert.Equal(1, ended);
        Assert.Empty(Errors());
        Assert.Empty(DecoderChildren());
        _ = speaker;
    }

    [Fact]
    public void A_looping_video_starts_over_and_reports_each_end()
    {
        var (player, _) = Player(Pattern());
        player.isLooping = true;
        int ended = 0;
        player.loopPointReached += _ => ended++;
        player.Play();
        RunUntil(() => player.isPlaying);
        var frames = new List<long>();
        // 126 frames are 2.1 seconds, so the one-second video ends at k = 60 and k = 120, and the
        // run stops six frames into the third pass, on frame 1.
        for (int k = 1; k <= 126; k++)
        {
            EngineLoop.RunFrame();
            frames.Add(player.frame);
        }
        Assert.Equal(2, ended);
        Assert.True(player.isPlaying);
        // Frame 0 again at the end of the first second, then the count goes on as before.
        Assert.Equal([8, 9, 9, 9, 9, 9, 9, 0, 0, 0, 0, 0, 0, 1], frames.Skip(52).Take(14));
        ShowsPatternFrame(player.texture!, player.frame);
        // The pass's decoders may already have finished this short video; whatever runs ends with the stop.
        player.Stop();
        Assert.Empty(DecoderChildren());
    }

    [Fact]
    public void Stopping_destroying_or_disabling_the_player_ends_its_decoder_processes()
    {
        foreach (var end in new Action<VideoPlayer>[]
        {
            p => p.Stop(),
            p => EngineObject.DestroyImmediate(p.gameObject),
            p => p.enabled = false,
        })
        {
            // Long enough that both decoders still run, held by their full queues.
            var (player, _) = Player(LongPattern);
            player.Play();
            RunUntil(() => player.isPlaying);
            RunFrames(10);
            // Copied before the player is ended, because the ids are needed afterwards to look the
            // processes up.
            var ids = player.DecoderProcessIds.ToList();
            Assert.Equal(2, ids.Count); // pictures and sound
            // Both sides are sorted, so only the set of processes matters. DecoderChildren looks
            // at the whole test process, so a decoder left by the previous round would fail here
            // too.
            Assert.Equal(ids.Order(), DecoderChildren().Order());
            end(player);
            // Killed and reaped: not even a finished process is left in the table.
            Assert.All(ids, id => Assert.False(Directory.Exists($"/proc/{id}"), $"process {id} is still there"));
            Assert.Empty(DecoderChildren());
        }
        Assert.Empty(Errors());
    }

    [Fact]
    public void Stopping_while_preparing_cancels_it_and_leaves_no_process()
    {
        var (player, _) = Player(Pattern());
        int prepared = 0;
        player.prepareCompleted += _ => prepared++;
        player.Play();
        // No frame runs between Play and Stop, so preparation is cut off before it could be
        // reported. The two seconds that follow give a late completion time to surface.
        player.Stop();
        Assert.False(player.isPrepared);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 2)
        {
            EngineLoop.RunFrame();
            Thread.Sleep(5);
        }
        Assert.Equal(0, prepared);
        Assert.Empty(DecoderChildren());
        // It can be played again afterwards.
        player.Play();
        RunUntil(() => player.isPlaying);
        Assert.Equal(1, prepared);
    }

    /// <summary>
    /// Each row holds a description, a function giving the source, and a piece of the expected
    /// message. The function delays writing files and running ffmpeg until the test calls it. The
    /// noise bytes follow a fixed formula (0, 138, 25, ...), so each run sees the same file.
    /// </summary>
    public static TheoryData<string, Func<string>, string> BadSources => new()
    {
        { "a missing file", () => Path.Combine(Path.GetTempPath(), "no-such-video-" + Guid.NewGuid() + ".mp4"), "does not exist" },
        { "bytes that are not a video", () => Write("noise.mp4", Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251)).ToArray()), "not a readable video" },
        { "a text file", () => Write("notes.mp4", "just some text\n"u8.ToArray()), "not a readable video" },
        { "sound without pictures", () => SoundOnly, "no video track" },
        { "a web address", () => "http://127.0.0.1:9/video.mp4", "not a local file" },
        { "no address at all", () => "", "no video URL" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_video_that_cannot_be_prepared_gives_one_clear_error_and_nothing_else(string what, Func<string> url, string message)
    {
        var (player, _) = Player(url());
        int prepared = 0, ended = 0;
        var errors = new List<string>();
        player.prepareCompleted += _ => prepared++;
        player.loopPointReached += _ => ended++;
        player.errorReceived += (_, m) => errors.Add(m);
        player.Play();
        RunUntil(() => errors.Count > 0);
        // One more second of frames, so that a second error or a stray prepared or end event would
        // be caught by the counts below.
        RunFrames(60);
        Assert.True(errors.Count == 1, what);
        Assert.Contains(message, errors[0]);
        // The failure must reach both listeners, once each: the player's own event and the
        // engine's log.
        Assert.Single(Errors());
        Assert.Contains(message, Errors()[0]);
        Assert.Equal((0, 0), (prepared, ended));
        Assert.False(player.isPrepared || player.isPlaying);
        Assert.Empty(DecoderChildren());
    }

    [Fact]
    public void Without_ffmpeg_the_error_names_the_package_to_install()
    {
        FfmpegProcess.FfprobeProgram = "/nonexistent/ffprobe";
        FfmpegProcess.FfmpegProgram = "/nonexistent/ffmpeg";
        var (player, _) = Player(Pattern());
        string? error = null;
        player.errorReceived += (_, m) => error = m;
        player.Play();
        RunUntil(() => error is not null);
        Assert.Contains("Debian package \"ffmpeg\"", error);
        Assert.Single(Errors());
        // Probing directly, without a player, reports the same missing program as an exception.
        Assert.Throws<VideoException>(() => VideoProbe.Read(Pattern()));
    }

    [Fact]
    public void A_damaged_video_plays_as_far_as_it_goes_then_ends_with_a_warning()
    {
        // The index is at the front (faststart), so the file opens; the pictures stop partway.
        var whole = File.ReadAllBytes(Pattern());
        // Keeps the first two fifths of the bytes. The last picture, frame 9, is then out of
        // reach, which is why the frame shown at the end must lie between 0 and 8.
        var (player, _) = Player(Write("cut.mp4", whole[..(whole.Length * 2 / 5)]));
        int ended = 0;
        player.loopPointReached += _ => ended++;
        player.Play();
        RunUntil(() => ended > 0);
        Assert.InRange(player.frame, 0, 8);
        RunFrames(30);
        Assert.Equal(1, ended);
        Assert.Empty(Errors());
        // Reads the list directly instead of through Errors, so it has to take the lock itself
        // while enumerating.
        lock (m_Log) Assert.Contains(m_Log, l => l.type == LogType.Warning && l.text.Contains("ends early"));
        Assert.Empty(DecoderChildren());
    }

    [Fact]
    public void A_clip_from_a_bundle_plays_from_a_private_copy_that_is_deleted_afterwards()
    {
        var bytes = File.ReadAllBytes(Pattern());
        var clip = new VideoClip(bytes, "mp4", 1, Width, Height, Rate) { name = "intro" };
        var (player, _) = Player();
        player.clip = clip;
        Assert.Equal(VideoSource.VideoClip, player.source);
        int ended = 0;
        player.loopPointReached += _ => ended++;
        // Folders already present, perhaps from another process, are recorded first, so only the
        // one made by this playback is counted.
        var before = Directory.GetDirectories(Path.GetTempPath(), VideoSourceFile.ClipFolderPrefix + "*").ToHashSet();
        player.Play();
        RunUntil(() => player.isPlaying);
        var copies = Directory.GetDirectories(Path.GetTempPath(), VideoSourceFile.ClipFolderPrefix + "*").Where(d => !before.Contains(d)).ToList();
        Assert.Single(copies);
        RunUntil(() => ended > 0);
        Assert.Equal(9, player.frame);
        // The folder is gone by the end event, yet the last picture can still be read from the
        // texture.
        Assert.False(Directory.Exists(copies[0]));
        ShowsPatternFrame(player.texture!, 9);
    }

    [Fact]
    public void A_file_url_and_a_plain_path_play_the_same_file()
    {
        var (player, _) = Player(new Uri(Pattern()).AbsoluteUri);
        Assert.StartsWith("file://", player.url);
        player.Prepare();
        RunUntil(() => player.isPrepared);
        Assert.Equal(10ul, player.frameCount);
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_sound_goes_to_the_audio_source_in_step_with_the_pictures()
    {
        var (player, speaker) = Player(Pattern());
        speaker.volume = 0.25f;
        player.Play();
        RunUntil(() => player.isPlaying);
        // Held in a local because the stream is examined again after playback has ended and it has
        // been disposed.
        var stream = player.SoundStream!;
        Assert.Equal((44100, 1), (stream.SampleRate, stream.Channels));
        Assert.Equal(0.25f, stream.Volume);
        Assert.True(stream.IsPlaying);
        RunFrames(30);
        // The silent backend takes the samples as fast as they would be heard: half a second's worth.
        Assert.InRange(stream.FramesPlayed, 44100 * 0.5 - 800, 44100 * 0.5 + 800);

        player.Pause();
        Assert.False(stream.IsPlaying);
        long held = stream.FramesPlayed;
        long frame = player.frame;
        RunFrames(30);
        Assert.Equal((held, frame), (stream.FramesPlayed, player.frame));
        speaker.mute = true;
        // Muting the speaker reaches the stream at once, with no frame run in between and while
        // playback is paused.
        Assert.Equal(0f, stream.Volume);

        player.Play();
        RunUntil(() => !player.isPlaying);
        // The whole tone came through (the encoder pads its start and end a little).
        Assert.InRange(stream.FramesWritten, 44100, 44100 + 4096);
        Assert.True(stream.IsDisposed);
    }

    [Fact]
    public void Sound_can_be_left_out_or_sent_straight_to_the_device()
    {
        var (player, _) = Player(Pattern());
        player.audioOutputMode = VideoAudioOutputMode.None;
        player.Play();
        RunUntil(() => player.isPlaying);
        Assert.Null(player.SoundStream);
        // Only the picture decoder runs; with sound there would be two processes.
        Assert.Single(player.DecoderProcessIds);
        player.Stop();

        player.audioOutputMode = VideoAudioOutputMode.Direct;
        player.SetDirectAudioVolume(0, 0.5f);
        player.Play();
        RunUntil(() => player.isPlaying);
        Assert.Equal(0.5f, player.SoundStream!.Volume);
        player.Stop();

        player.audioOutputMode = VideoAudioOutputMode.AudioSource;
        // The output mode is back to the audio source, so the missing stream can only come from
        // the disabled track. Each variant is set while stopped and takes effect with the next
        // Play.
        player.EnableAudioTrack(0, false);
        player.Play();
        RunUntil(() => player.isPlaying);
        Assert.Null(player.SoundStream);
        player.Stop();

        // Player again asks for sound through an audio source, but this file has no audio track,
        // and that must not count as an error.
        var (silent, _) = Player(Silent);
        silent.Play();
        RunUntil(() => silent.isPlaying);
        Assert.Equal(0, silent.audioTrackCount);
        Assert.Null(silent.SoundStream);
        Assert.Empty(Errors());
    }
}
