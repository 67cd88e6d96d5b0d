/*
 * Plays small real videos through VideoHelp, mostly driven from Lua, and checks the picture, the
 * end callback, the errors and the decoder processes. The constructor writes the test video,
 * starts Lua, creates the object "Video" with the component, and defines PlayVideo, whose callback
 * adds the asset name to the Lua table Ended. Preparing a video takes real time, so tests wait for
 * it with RunUntil; once it plays, time moves by 1/60 s per frame and RunFrames can step to an
 * exact picture. Decoders run as child processes, and the tests check that none is left over.
 */
using System.Diagnostics;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Host.Tests.Script;
using Kestrel.Lua;
using Kestrel.Tests;

namespace Kestrel.Host.Tests.Platform;

/// <summary>The video component driven from Lua, playing a real test video shipped in the content folder (headless, 1/60 s frames).</summary>
public sealed class VideoHelpTests : HostTest
{
    private const string Asset = "videos/intro.mp4";

    private readonly ScriptRig m_Rig = new();
    private readonly LogCapture m_Log = new();
    private readonly LuaState m_Lua;

    public VideoHelpTests()
    {
        m_Rig.Install(ScriptSource.Folders, new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        TestVideos.WritePattern(Path.Combine(Application.streamingAssetsPath, Asset));
        var luaMgr = ScriptRig.CreateManager();
        luaMgr.InitStart();
        m_Lua = luaMgr.lua!;
        // Each end adds one entry to Ended, so a missing or doubled callback shows in the joined
        // text. Help and PlayVideo are globals because later DoString calls use them.
        m_Lua.DoString("""
            Ended = {}
            local go = GameObject.New("Video", typeof(RectTransform))
            Help = go:AddComponent(typeof(VideoHelp))
            function PlayVideo(name) Help:Play(name, function(asset) Ended[#Ended + 1] = asset end) end
            """);
    }

    public override void Dispose()
    {
        m_Log.Dispose();
        base.Dispose();
        m_Rig.Dispose();
    }

    private VideoHelp Help => GameObject.Find("Video")!.GetComponent<VideoHelp>()!;

    private string Ended => (string)m_Lua.DoString("return table.concat(Ended, '|')")[0]!;

    /// <summary>
    /// Reads the flag through the Lua binding, so a test can check that scripts see the same value
    /// as C#.
    /// </summary>
    private bool LuaIsPlay => (bool)m_Lua.DoString("return Help.IsPlay")[0]!;

    private List<string> Errors()
    {
        // ToList copies the lines while the lock is held, so a line logged from another thread
        // cannot disturb the enumeration.
        lock (m_Log.Lines) return m_Log.Lines.Where(l => l.type == LogType.Error).Select(l => l.text).ToList();
    }

    /// <summary>
    /// Runs frames until the condition holds; it is tested first, so no frame runs if it is already
    /// true. The limit is wall-clock time, since preparing depends on another process, and passing
    /// it throws instead of hanging the test run.
    /// </summary>
    private static void RunUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"not done after {seconds} s");
            EngineLoop.RunFrame();
            // Frames run much faster than real time here; the pause gives the decoder a chance to
            // work.
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_script_plays_a_shipped_video_in_the_raw_image_and_hears_its_name_once_at_the_end()
    {
        var help = Help;
        Assert.NotNull(help.videoPlayer);
        Assert.Same(help.GetComponent<RawImage>(), help.rawImage);
        Assert.Same(help.GetComponent<AudioSource>(), help.audioSource);

        m_Lua.DoString($"PlayVideo('{Asset}')");
        Assert.Equal(Asset, help.assetName);
        // Play only begins the preparation. IsPlay turns true in a later frame, when the video is
        // ready.
        Assert.False(help.IsPlay);
        RunUntil(() => help.IsPlay);
        Assert.True(LuaIsPlay);
        Assert.Equal(10ul, help.frameCount);
        Assert.Equal(10.0, (double)m_Lua.DoString("return Help.frameCount")[0]!);
        var texture = help.videoPlayer!.texture!;
        Assert.Same(texture, help.rawImage!.texture);
        Assert.Equal((TestVideos.Width, TestVideos.Height), (texture.width, texture.height));
        // The first picture: red above, blue below.
        Assert.True(texture.GetPixel32(32, 10).r > 240 && texture.GetPixel32(32, 40).b > 240);
        Assert.Equal(Path.Combine(Application.streamingAssetsPath, Asset), help.videoPlayer.url);

        // Ten pictures last 60 frames, six frames each. After 59 frames the last picture, number
        // 9, is still showing (59 / 6 = 9.8), and the next frame ends the video.
        RunFrames(59);
        Assert.Equal("", Ended);
        Assert.Equal(9, help.videoPlayer.frame);
        RunFrames(1);
        Assert.Equal(Asset, Ended);
        Assert.False(help.IsPlay);
        Assert.False(LuaIsPlay);
        // Another full video length passes, to show that it neither loops nor calls back again.
        RunFrames(60);
        Assert.Equal(Asset, Ended);
        Assert.Empty(TestVideos.DecoderChildren());
        Assert.Empty(Errors());
    }

    [Fact]
    public void ForceStop_waits_for_a_prepared_video_and_then_calls_back_once_per_stop()
    {
        var help = Help;
        m_Lua.DoString($"PlayVideo('{Asset}'); Help:ForceStop()");
        Assert.Equal("", Ended);
        RunUntil(() => help.IsPlay); // the stop before preparing did nothing: the video starts
        RunFrames(12);
        // At six frames a picture, 12 frames lead to picture 2, counted from 0.
        Assert.Equal(2, help.videoPlayer!.frame);

        // The first stop clears IsPlay and calls back; the second finds it cleared and does
        // nothing, so there is one entry.
        m_Lua.DoString("Help:ForceStop(); Help:ForceStop()");
        Assert.Equal(Asset, Ended);
        Assert.False(help.IsPlay);
        Assert.False(help.videoPlayer.isPlaying);
        Assert.Empty(TestVideos.DecoderChildren());

        // Again, stopped during playback, then once more to its natural end.
        m_Lua.DoString($"PlayVideo('{Asset}')");
        RunUntil(() => help.IsPlay);
        m_Lua.DoString("Help:ForceStop()");
        Assert.Equal($"{Asset}|{Asset}", Ended);
        m_Lua.DoString($"PlayVideo('{Asset}')");
        // Two entries come from the forced stops, so the third can only be the natural end.
        RunUntil(() => !help.IsPlay && Ended.Split('|').Length == 3);
        RunFrames(30);
        Assert.Equal($"{Asset}|{Asset}|{Asset}", Ended);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_script_that_clears_IsPlay_makes_ForceStop_do_nothing_and_the_end_still_calls_back()
    {
        var help = Help;
        m_Lua.DoString($"PlayVideo('{Asset}')");
        RunUntil(() => help.IsPlay);
        // ForceStop goes by the IsPlay flag and not by the player. With the flag cleared by the
        // script, the player runs on and its end still calls back.
        m_Lua.DoString("Help.IsPlay = false; Help:ForceStop()");
        Assert.False(help.IsPlay);
        Assert.True(help.videoPlayer!.isPlaying);
        Assert.Equal("", Ended);
        RunUntil(() => Ended.Length > 0);
        Assert.Equal(Asset, Ended);
    }

    [Theory]
    [InlineData("videos/missing.mp4", null, "does not exist", false)]
    [InlineData("videos/broken.mp4", "this is not a video", "not a readable video", false)]
    [InlineData("videos/missing.mp4", null, "does not exist", true)]
    public void A_video_that_cannot_be_prepared_logs_one_error_and_never_calls_the_script(string asset, string? contents, string message, bool replacingOne)
    {
        if (contents is not null) File.WriteAllText(Path.Combine(Application.streamingAssetsPath, asset), contents);
        var help = Help;
        if (replacingOne)
        {
            // It takes the place of a video that is playing: that one stops, without a call.
            m_Lua.DoString($"PlayVideo('{Asset}')");
            RunUntil(() => help.IsPlay);
        }
        // Play has to clear IsPlay straight away, even over a playing video; otherwise this
        // ForceStop would call the script for a video that never started.
        m_Lua.DoString($"PlayVideo('{asset}'); Help:ForceStop()");
        Assert.False(help.IsPlay);
        RunUntil(() => Errors().Count > 0);
        // Two seconds of game time, enough for a repeated error or a late callback to show.
        RunFrames(120);
        var error = Assert.Single(Errors());
        Assert.Contains(message, error);
        Assert.Equal("", Ended);
        Assert.False(help.IsPlay);
        Assert.False(LuaIsPlay);
        // A failed preparation leaves frameCount alone: it stays at 10 from the replaced video, or
        // at 0 if none was ever prepared.
        Assert.Equal(replacingOne ? 10ul : 0ul, help.frameCount);
        Assert.Empty(TestVideos.DecoderChildren());
    }

    [Fact]
    public void A_video_whose_decoder_stalls_while_playing_logs_an_error_and_calls_the_script_once()
    {
        var long_ = "videos/long.mp4";
        TestVideos.WriteLong(Path.Combine(Application.streamingAssetsPath, long_));
        var help = Help;
        m_Lua.DoString($"PlayVideo('{long_}')");
        RunUntil(() => help.IsPlay);
        // Playback has to be under way before the decoder is halted, since a failure during
        // preparation takes the other path, without a callback.
        RunFrames(6);
        var decoders = TestVideos.DecoderChildren();
        Assert.NotEmpty(decoders);
        // STOP suspends a process without ending it, so the player sees a decoder that is alive
        // but sends nothing.
        foreach (var pid in decoders) Signal("STOP", pid);
        try
        {
            // The wait has to outlast the player's own patience with a silent decoder, hence more
            // than the usual 20 seconds.
            RunUntil(() => Ended.Length > 0, 60);
        }
        finally
        {
            // The children are listed afresh, as the player may have ended some already. Any that
            // remain must be resumed, or a failed test would leave suspended processes behind.
            foreach (var pid in TestVideos.DecoderChildren()) Signal("CONT", pid);
        }
        // Unlike a video that cannot be prepared, one that breaks off after it has started does
        // call the script, so a game waiting for the end can go on.
        Assert.Equal(long_, Ended);
        Assert.False(help.IsPlay);
        Assert.Contains("gave no picture for", Assert.Single(Errors()));
        Assert.Empty(TestVideos.DecoderChildren());
        RunFrames(30);
        Assert.Equal(long_, Ended);
    }

    private static void Signal(string signal, int pid)
    {
        // Uses the system's kill command, so this test needs a Unix-like platform. Waiting for its
        // exit makes sure the signal has been sent before the test goes on.
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    [Fact]
    public void The_end_function_can_play_the_video_again()
    {
        var help = Help;
        // The callback calls Play while the first end is still being handled, so that handling
        // must not undo the new start. Rounds limits it to two plays.
        m_Lua.DoString($$"""
            Rounds = 0
            local function again(asset)
                Ended[#Ended + 1] = asset
                Rounds = Rounds + 1
                if Rounds < 2 then Help:Play(asset, again) end
            end
            Help:Play('{{Asset}}', again)
            """);
        var shown = new List<long>();
        RunUntil(() =>
        {
            // A picture stays for several frames, so it is noted only when its number changes. The
            // step from 9 back to 0 marks the second round.
            if (help.IsPlay && (shown.Count == 0 || shown[^1] != help.videoPlayer!.frame)) shown.Add(help.videoPlayer!.frame);
            // Splitting gives one part both for no entry and for one, so a count of 2 is reached
            // only after the second end.
            return Ended.Split('|').Length == 2 && !help.IsPlay;
        });
        // Both rounds showed every picture in order.
        Assert.Equal([.. Enumerable.Range(0, 10), .. Enumerable.Range(0, 10)], shown.Select(f => (int)f));
        RunFrames(30);
        Assert.Equal($"{Asset}|{Asset}", Ended);
        Assert.Empty(TestVideos.DecoderChildren());
        Assert.Empty(Errors());
    }

    [Fact]
    public void Parts_already_on_the_object_are_used_rather_than_added_again()
    {
        var go = new GameObject("Screen", typeof(RectTransform));
        var image = go.AddComponent<RawImage>();
        var speaker = go.AddComponent<AudioSource>();
        var player = go.AddComponent<VideoPlayer>();
        var help = go.AddComponent<VideoHelp>();
        Assert.Equal((image, speaker, player), (help.rawImage, help.audioSource, help.videoPlayer));
        // Adding VideoHelp must not create a second part of a kind that is there already, so each
        // kind is counted as well as compared.
        Assert.Single(go.GetComponents<RawImage>());
        Assert.Single(go.GetComponents<AudioSource>());
        Assert.Single(go.GetComponents<VideoPlayer>());

        // Destroying the object mid-play ends the decoder and calls nobody.
        help.Play(Asset, null);
        RunUntil(() => help.IsPlay);
        EngineObject.DestroyImmediate(go);
        // No frame has run since the destruction, so the decoder must be ended by the destruction
        // itself.
        Assert.Empty(TestVideos.DecoderChildren());
    }

    [Fact]
    public void A_script_can_drive_the_engine_video_player_itself()
    {
        // The handlers are added before Play, so no event can be missed. With two dollar signs in
        // front of the text, double braces insert the C# value and the single braces of the Lua
        // table stay as they are.
        m_Lua.DoString($$"""
            Seen = {}
            local go = GameObject.New("Screen")
            Player = go:AddComponent(typeof(VideoPlayer))
            Player.playOnAwake = false
            Player.audioOutputMode = VideoAudioOutputMode.None
            Player.url = Application.streamingAssetsPath .. "/{{Asset}}"
            Player.prepareCompleted:Add(function(p) Seen[#Seen + 1] = "prepared " .. p.width .. "x" .. p.height .. " " .. tostring(p.frameCount) end)
            Player.loopPointReached:Add(function(p) Seen[#Seen + 1] = "ended at " .. tostring(p.frame) end)
            Player.errorReceived:Add(function(p, message) Seen[#Seen + 1] = "error " .. message end)
            Player:Play()
            """);
        RunUntil(() => (bool)m_Lua.DoString("return Player.isPlaying")[0]!);
        // The script never sets source; giving a url is enough to select it. Lua returns the enum
        // as a number, hence the conversion.
        Assert.Equal(VideoSource.Url, (VideoSource)Convert.ToInt32(m_Lua.DoString("return Player.source")[0]));
        Assert.Equal(true, m_Lua.DoString("return Player.texture ~= nil and Player.texture.width == 64")[0]);
        RunUntil(() => !(bool)m_Lua.DoString("return Player.isPlaying")[0]!);
        // Exactly two events are expected, in this order; an error would have added a further
        // entry.
        Assert.Equal("prepared 64x48 10|ended at 9", (string)m_Lua.DoString("return table.concat(Seen, '|')")[0]!);
    }
}
