/*
 * Plays the test pattern while the engine follows real time, and records the picture number after
 * each frame that is playing. The loop has no sleep, so frames come far faster than pictures and
 * the player has to pace itself.
 */
using System.Diagnostics;
using static Kestrel.Engine.Tests.Video.VideoFixtures;

namespace Kestrel.Engine.Tests.Video;

/// <summary>The player on the real clock (no simulated frame time): it never waits for the decoder, and keeps time.</summary>
public sealed class VideoRealTimeTests : IDisposable
{
    public VideoRealTimeTests() => EngineLoop.Start(new EngineOptions { Headless = true });

    public void Dispose() => EngineLoop.Shutdown();

    [Fact]
    public void A_video_plays_in_about_its_length_of_real_time_showing_its_pictures_in_order()
    {
        var player = new GameObject("screen").AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        player.url = Pattern();
        int ended = 0;
        player.loopPointReached += _ => ended++;
        player.Play();
        var frames = new List<long>();
        var clock = Stopwatch.StartNew();
        double startedAt = -1;
        while (ended == 0 && clock.Elapsed.TotalSeconds < 20)
        {
            EngineLoop.RunFrame();
            if (player.isPlaying && startedAt < 0) startedAt = clock.Elapsed.TotalSeconds;
            if (player.isPlaying) frames.Add(player.frame);
        }
        Assert.Equal(1, ended);
        double played = clock.Elapsed.TotalSeconds - startedAt;
        Assert.True(played >= 0.95, $"played for {played:0.000} s");
        // Equal to its sorted copy means the picture number never went back; repeats are allowed.
        Assert.Equal(frames.Order(), frames);
        Assert.Equal(9, player.frame);
        // Half of the ten pictures is enough, because a slow machine may skip some to keep time.
        Assert.True(frames.Distinct().Count() >= 5, "pictures seen: " + string.Join(",", frames.Distinct()));
    }
}
