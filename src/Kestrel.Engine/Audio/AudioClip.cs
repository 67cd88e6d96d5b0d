namespace Kestrel.Engine;

/// <summary>A sound, kept encoded (WAV, OGG or MP3) until the audio system plays it.</summary>
public sealed class AudioClip(byte[] data, string format, float length, int channels, int frequency, int samples) : EngineObject
{
    /// <summary>The encoded file bytes.</summary>
    public byte[] Data { get; } = data;

    /// <summary>"wav", "ogg" or "mp3".</summary>
    public string Format { get; } = format;

    /// <summary>Duration in seconds.</summary>
    public float length { get; } = length;
    public int channels { get; } = channels;
    public int frequency { get; } = frequency;
    public int samples { get; } = samples;
}
