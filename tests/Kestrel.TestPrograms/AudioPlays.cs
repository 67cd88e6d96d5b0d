using System.Diagnostics;
using System.Globalization;
using Kestrel.Engine;

/// <summary>
/// Plays sound files through the real sound device, each after the previous one ended, and prints one
/// line per play: "name length=... started=... ended=... seconds=...". A test points the device at a
/// file of its own and reads back what was mixed.
/// </summary>
internal static class AudioPlays
{
    public static int Run(float streamAbove, string[] plays)
    {
        EngineLoop.Start(new EngineOptions { Headless = true, Audio = AudioMode.Device, SimulatedFrameSeconds = 1 / 240f });
        try
        {
            if (AudioSystem.Device is not RaylibAudioDevice device)
            {
                Console.WriteLine("no-device " + AudioSystem.Device.Name);
                return 3;
            }
            Console.WriteLine("device " + device.Name);
            device.StreamAbove = streamAbove;
            var source = new GameObject("speaker").AddComponent<AudioSource>();
            source.playOnAwake = false;
            foreach (var play in plays)
            {
                var (name, path, pitch, volume) = Parse(play);
                var clip = AudioClip.FromBytes(name, File.ReadAllBytes(path), Path.GetExtension(path));
                source.clip = clip;
                source.pitch = pitch;
                source.volume = volume;
                source.Play();
                bool started = source.isPlaying;
                var clock = Stopwatch.StartNew();
                while (source.isPlaying && clock.Elapsed.TotalSeconds < 10) { EngineLoop.RunFrame(); Thread.Sleep(1); }
                Console.WriteLine(FormattableString.Invariant(
                    $"{name} length={clip.length:0.000} started={started} ended={!source.isPlaying} seconds={clock.Elapsed.TotalSeconds:0.000}"));
                // A gap of silence between two plays lets the reader tell them apart.
                Thread.Sleep(3);
            }
            return 0;
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }

    private static (string name, string path, float pitch, float volume) Parse(string play)
    {
        var eq = play.IndexOf('=');
        var rest = play[(eq + 1)..];
        float volume = 1f, pitch = 1f;
        int pct = rest.IndexOf('%');
        if (pct >= 0) { volume = float.Parse(rest[(pct + 1)..], CultureInfo.InvariantCulture); rest = rest[..pct]; }
        int at = rest.IndexOf('@');
        if (at >= 0) { pitch = float.Parse(rest[(at + 1)..], CultureInfo.InvariantCulture); rest = rest[..at]; }
        return (play[..eq], rest, pitch, volume);
    }
}
