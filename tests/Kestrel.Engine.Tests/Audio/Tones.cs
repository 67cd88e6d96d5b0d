namespace Kestrel.Engine.Tests.Audio;

/// <summary>Sound files for the audio tests: WAV tones made here, and OGG and MP3 tones shipped beside the tests.</summary>
internal static class Tones
{
    /// <summary>A mono 16-bit WAV of a sine tone.</summary>
    public static byte[] Wav(float seconds, int rate = 8000, double hz = 440, short amplitude = 12000) =>
        Wav(seconds, rate, _ => hz, amplitude);

    /// <summary>A mono 16-bit WAV of a sine whose frequency at each second is <paramref name="hzAt"/>.</summary>
    public static byte[] Wav(float seconds, int rate, Func<double, double> hzAt, short amplitude = 12000)
    {
        int samples = (int)Math.Round(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        double phase = 0;
        for (int i = 0; i < samples; i++)
        {
            w.Write((short)(amplitude * Math.Sin(phase)));
            phase += 2 * Math.PI * hzAt(i / (double)rate) / rate;
        }
        return ms.ToArray();
    }

    public static string FixturePath(string file) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", file);

    /// <summary>The 0.5 s 440 Hz tone as "wav", "ogg" or "mp3".</summary>
    public static byte[] HalfSecond(string format) => format == "wav" ? Wav(0.5f, 22050) : File.ReadAllBytes(FixturePath("tone." + format));

    public static AudioClip Clip(string name, float seconds) => AudioClip.FromBytes(name, Wav(seconds), "wav");
}
