using Raylib_cs;

namespace Kestrel.Engine;

/// <summary>Reads the shape of encoded sound (WAV, OGG, MP3) without an audio device.</summary>
public static class AudioProbe
{
    public readonly record struct Info(float Length, int Channels, int Frequency, int Samples);

    /// <summary>The sound's length and format; <see cref="InvalidDataException"/> when the bytes are not sound of that format.</summary>
    public static Info Read(byte[] data, string format)
    {
        if (format is not ("wav" or "ogg" or "mp3")) throw new InvalidDataException($"'{format}' is not a sound format (wav, ogg, mp3)");
        if (data.Length == 0) throw new InvalidDataException("the sound file is empty");
        NativeLog.Apply();
        var wave = Raylib.LoadWaveFromMemory("." + format, data);
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.SampleRate == 0)
                throw new InvalidDataException($"the bytes are not readable {format.ToUpperInvariant()} sound");
            int frames = (int)wave.SampleCount;
            return new Info(frames / (float)wave.SampleRate, (int)wave.Channels, (int)wave.SampleRate, frames);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
