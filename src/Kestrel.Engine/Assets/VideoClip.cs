namespace Kestrel.Engine;

/// <summary>A video, kept encoded until a video player plays it.</summary>
public sealed class VideoClip(byte[] data, string format, float length, int width, int height, float frameRate, ulong frameCount = 0) : EngineObject
{
    public byte[] Data { get; } = data;
    public string Format { get; } = format;

    /// <summary>Duration in seconds.</summary>
    public double length { get; } = length;
    public int width { get; } = width;
    public int height { get; } = height;
    public double frameRate { get; } = frameRate;

    /// <summary>Pictures in the video.</summary>
    public ulong frameCount { get; } = frameCount;
}
