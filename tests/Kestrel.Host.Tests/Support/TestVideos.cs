namespace Kestrel.Tests;

/// <summary>
/// Test videos made with ffmpeg when a test asks for one. The pattern video is 64 × 48 at 10 frames a
/// second for one second: the top half red, the bottom half blue, the green of every pixel 20 × the frame
/// number, over a 440 Hz tone. The long video is the same pattern for 30 seconds, long enough that
/// its decoders are still running while it plays.
/// </summary>
public static class TestVideos
{
    public const int Width = 64, Height = 48, Frames = 10;

    private static readonly Lazy<byte[]> s_Pattern = new(() => Make(
        "-f", "lavfi", "-i", FfmpegTool.PatternPicture,
        "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100",
        "-t", "1", "-c:v", "libx264", "-crf", "10", "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart", "-f", "mp4"));

    private static readonly Lazy<byte[]> s_Long = new(() => Make(
        "-f", "lavfi", "-i", "color=black:size=64x48:rate=10,format=gbrp,geq=r='if(lt(Y,H/2),255,0)':g='mod(N,10)*20':b='if(lt(Y,H/2),0,255)'",
        "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100",
        "-t", "30", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart", "-f", "mp4"));

    /// <summary>The bytes of the pattern video (an MP4 file).</summary>
    public static byte[] Pattern => s_Pattern.Value;

    /// <summary>Writes the pattern video to <paramref name="path"/> (creating its folder).</summary>
    public static string WritePattern(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Pattern);
        return path;
    }

    /// <summary>Writes the 30-second pattern video to <paramref name="path"/> (creating its folder).</summary>
    public static string WriteLong(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, s_Long.Value);
        return path;
    }

    private static byte[] Make(params string[] args)
    {
        var file = Path.Combine(Path.GetTempPath(), $"kestrel-test-video-{Guid.NewGuid():N}");
        try
        {
            FfmpegTool.Make(file, args);
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The ffmpeg processes that are children of this test process.</summary>
    public static List<int> DecoderChildren() => FfmpegTool.DecoderChildren();
}
