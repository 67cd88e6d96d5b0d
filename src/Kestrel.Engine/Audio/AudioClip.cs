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

    /// <summary>Raised once when the clip is destroyed, so a device frees what it decoded.</summary>
    internal event Action<AudioClip>? Destroyed;

    /// <summary>A clip of encoded sound bytes, its length read from them.</summary>
    /// <exception cref="InvalidDataException">The bytes are not sound of that format.</exception>
    public static AudioClip FromBytes(string name, byte[] data, string format)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(format);
        format = format.TrimStart('.').ToLowerInvariant();
        var info = AudioProbe.Read(data, format);
        return new AudioClip(data, format, info.Length, info.Channels, info.Frequency, info.Samples) { name = name ?? "" };
    }

    private protected override void OnObjectDestroyed()
    {
        var handlers = Destroyed;
        Destroyed = null;
        handlers?.Invoke(this);
    }
}
