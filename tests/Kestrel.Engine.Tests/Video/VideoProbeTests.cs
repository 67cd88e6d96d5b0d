/*
 * Checks how a video's properties are read, once from real files and once from report text alone.
 * VideoProbe.Read is given a path and needs the ffmpeg tools, while VideoProbe.Parse takes the
 * JSON and a name to use in messages, so odd reports can be tried without making a file.
 */
using static Kestrel.Engine.Tests.Video.VideoFixtures;

namespace Kestrel.Engine.Tests.Video;

/// <summary>Probing real files of each container the bundle tool takes, and reports that leave things out.</summary>
public sealed class VideoProbeTests
{
    [Theory]
    [InlineData("mp4")]
    [InlineData("webm")] // keeps no frame count: it comes from the duration
    [InlineData("ogv")]
    public void Each_container_gives_size_rate_frame_count_length_and_sound(string extension)
    {
        var info = VideoProbe.Read(Pattern(extension));
        Assert.Equal((Width, Height, 10.0, "10/1", 10ul), (info.Width, info.Height, info.FrameRate, info.FrameRateText, info.FrameCount));
        Assert.Equal(1.0, info.Length, 0.06);
        Assert.Equal([new VideoAudioTrack(44100, 1)], info.AudioTracks);
    }

    [Fact]
    public void A_report_without_rates_or_durations_falls_back_on_what_it_has()
    {
        // The average rate 0/0 is no usable number, so r_frame_rate is taken: 25 per second. With
        // no frame count either, it follows from the duration: 2 s × 25 = 50.
        var info = VideoProbe.Parse("""
            { "streams": [ { "codec_type": "video", "width": 320, "height": 240, "avg_frame_rate": "0/0", "r_frame_rate": "25/1" } ],
              "format": { "duration": "2.000000" } }
            """, "v.mp4");
        Assert.Equal((25.0, "25/1", 50ul, 2.0), (info.FrameRate, info.FrameRateText, info.FrameCount, info.Length));

        // With no rate at all, 30 per second is assumed, and the length follows from the count: 12
        // / 30 = 0.4 s.
        var bare = VideoProbe.Parse("""{ "streams": [ { "codec_type": "video", "width": 8, "height": 8, "nb_frames": "12" } ] }""", "v.mp4");
        Assert.Equal((30.0, 12ul, 0.4), (bare.FrameRate, bare.FrameCount, bare.Length));
    }

    [Theory]
    [InlineData("""{ "streams": [ { "codec_type": "audio", "sample_rate": "44100", "channels": 2 } ] }""", "no video track")]
    [InlineData("""{ "streams": [] }""", "no video track")]
    [InlineData("""{ "streams": [ { "codec_type": "video", "width": 0, "height": 0 } ] }""", "without a picture size")]
    [InlineData("""{ "streams": [ { "codec_type": "video", "width": 20000, "height": 100 } ] }""", "larger than 8192")]
    [InlineData("""not json""", "not JSON")]
    public void A_report_without_a_usable_picture_is_a_clear_error(string json, string message)
    {
        // The message must carry the name handed to Parse, so a user can tell which video was
        // refused.
        var e = Assert.Throws<VideoException>(() => VideoProbe.Parse(json, "v.mp4"));
        Assert.Contains(message, e.Message);
        Assert.Contains("v.mp4", e.Message);
    }
}
