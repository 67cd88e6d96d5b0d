using System.Globalization;
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>
/// Reads a video file's size, frame rate, frame count, duration and sound tracks with ffprobe (of the
/// Debian package "ffmpeg"), without decoding its pictures.
/// </summary>
public static class VideoProbe
{
    /// <summary>The largest picture side accepted; larger ones would need more memory per frame than a game has to spare.</summary>
    public const int MaxSide = 8192;

    private static readonly TimeSpan s_Timeout = TimeSpan.FromSeconds(30);

    /// <exception cref="VideoException">The file is missing or not a readable video, or ffprobe is not installed.</exception>
    public static VideoInfo Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new VideoException($"the video file '{full}' does not exist");
        using var probe = FfmpegProcess.Start(FfmpegProcess.FfprobeProgram,
        [
            "-v", "error", "-print_format", "json",
            "-show_entries", "stream=codec_type,width,height,r_frame_rate,avg_frame_rate,nb_frames,duration,sample_rate,channels:format=duration",
            // The "file:" protocol keeps ffprobe from reading any part of the name as an option or another protocol.
            "-i", "file:" + full,
        ]);
        var report = new StreamReader(probe.Output).ReadToEndAsync();
        if (!report.Wait(s_Timeout) || probe.WaitForExit(s_Timeout) is not { } exit)
            throw new VideoException($"'{Path.GetFileName(full)}' could not be read: ffprobe did not finish in {s_Timeout.TotalSeconds:0} seconds");
        if (exit != 0)
            throw new VideoException($"'{Path.GetFileName(full)}' is not a readable video: {Describe(probe.LastError)}");
        return Parse(report.Result, Path.GetFileName(full));
    }

    /// <summary>The video described by ffprobe's JSON report.</summary>
    /// <exception cref="VideoException">The report shows no usable video track.</exception>
    internal static VideoInfo Parse(string json, string name)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new VideoException($"'{name}' could not be read: ffprobe's report is not JSON ({e.Message})", e);
        }
        using var _ = document;
        var root = document.RootElement;
        JsonElement? picture = null;
        var sound = new List<VideoAudioTrack>();
        if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in streams.EnumerateArray())
            {
                switch (Text(s, "codec_type"))
                {
                    case "video" when picture is null:
                        picture = s;
                        break;
                    case "audio":
                        int rate = (int)Number(s, "sample_rate"), channels = (int)Number(s, "channels");
                        if (rate > 0 && channels > 0) sound.Add(new VideoAudioTrack(rate, channels));
                        break;
                }
            }
        }
        if (picture is not { } v) throw new VideoException($"'{name}' has no video track");
        int width = (int)Number(v, "width"), height = (int)Number(v, "height");
        if (width <= 0 || height <= 0) throw new VideoException($"'{name}' has a video track without a picture size");
        if (width > MaxSide || height > MaxSide) throw new VideoException($"'{name}' is {width}x{height}: larger than {MaxSide} pixels on a side");

        var (num, den) = Rate(Text(v, "avg_frame_rate")) ?? Rate(Text(v, "r_frame_rate")) ?? (30, 1);
        double fps = num / (double)den;
        double length = Number(v, "duration");
        if (length <= 0 && root.TryGetProperty("format", out var format)) length = Number(format, "duration");
        double frames = Number(v, "nb_frames");
        if (frames <= 0) frames = Math.Round(length * fps);
        if (length <= 0) length = frames / fps;
        return new VideoInfo(width, height, fps, $"{num}/{den}", (ulong)Math.Max(0, frames), Math.Max(0, length), sound);
    }

    /// <summary>A frame rate "n/d" between 0 and 1000 frames a second, or null.</summary>
    private static (long num, long den)? Rate(string? text)
    {
        if (text is null) return null;
        var parts = text.Split('/');
        if (parts.Length != 2
            || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var num)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var den)
            || num <= 0 || den <= 0)
            return null;
        double fps = num / (double)den;
        return fps is > 0 and <= 1000 ? (num, den) : null;
    }

    private static string? Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;

    /// <summary>A number that ffprobe writes as a number or as text; 0 when absent or not a number.</summary>
    private static double Number(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var p)) return 0;
        if (p.ValueKind == JsonValueKind.Number) return p.GetDouble();
        return p.ValueKind == JsonValueKind.String && double.TryParse(p.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;
    }

    internal static string Describe(string ffmpegError) => ffmpegError.Length > 0 ? ffmpegError : "the decoder gave no reason";
}
