using Kestrel.Tests;

namespace Kestrel.Engine.Tests.Video;

/// <summary>
/// Small test videos, made with ffmpeg itself the first time a test asks for one and deleted when the
/// test process ends. The pattern video is 64 × 48 at 10 frames a second for one second: the top half
/// red, the bottom half blue, and the green of every pixel 20 × the frame number, over a 440 Hz tone.
/// </summary>
internal static class VideoFixtures
{
    public const int Width = 64, Height = 48, Rate = 10, Frames = 10;

    private static readonly Lazy<string> s_Folder = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("kestrel-video-fixtures-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(dir, true); } catch (IOException) { } };
        return dir;
    });

    private static readonly Dictionary<string, string> s_Made = [];

    /// <summary>The picture of the pattern: red above, blue below, green counting frames.</summary>
    public const string PatternPicture = FfmpegTool.PatternPicture;

    public static string Pattern(string extension = "mp4") => extension switch
    {
        "mp4" => Make("pattern.mp4", "-f", "lavfi", "-i", PatternPicture, "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100",
            "-t", "1", "-c:v", "libx264", "-crf", "10", "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart"),
        "webm" => Make("pattern.webm", "-f", "lavfi", "-i", PatternPicture, "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100",
            "-t", "1", "-c:v", "libvpx", "-b:v", "1M", "-c:a", "libvorbis"),
        "ogv" => Make("pattern.ogv", "-f", "lavfi", "-i", PatternPicture, "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100",
            "-t", "1", "-c:v", "libtheora", "-q:v", "9", "-c:a", "libvorbis"),
        _ => throw new ArgumentException(extension),
    };

    /// <summary>The pattern for twenty seconds.</summary>
    public static string LongPattern => Make("long.mp4", "-f", "lavfi", "-i", PatternPicture, "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100",
        "-t", "20", "-c:v", "libx264", "-crf", "10", "-pix_fmt", "yuv420p", "-c:a", "aac");

    /// <summary>The pattern's pictures without sound.</summary>
    public static string Silent => Make("silent.mp4", "-f", "lavfi", "-i", PatternPicture, "-t", "1", "-c:v", "libx264", "-crf", "10", "-pix_fmt", "yuv420p");

    /// <summary>A tone with no pictures.</summary>
    public static string SoundOnly => Make("tone.m4a", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100", "-t", "1", "-c:a", "aac");

    /// <summary>A file in a scratch folder of the fixtures.</summary>
    public static string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(s_Folder.Value, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Runs ffmpeg once with <paramref name="args"/> to make <paramref name="name"/>.</summary>
    public static string Make(string name, params string[] args)
    {
        lock (s_Made)
        {
            if (s_Made.TryGetValue(name, out var made)) return made;
            var path = Path.Combine(s_Folder.Value, name);
            FfmpegTool.Make(path, args);
            return s_Made[name] = path;
        }
    }

    /// <summary>The ffmpeg processes that are children of this test process.</summary>
    public static List<int> DecoderChildren() => FfmpegTool.DecoderChildren();
}
