using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kestrel.Engine.Tests.Audio;

/// <summary>
/// Runs the test program that plays sound files through the real sound device (raylib's audio) in a child
/// process. With a capture file, the child's ALSA default device is pointed at ALSA's own file plugin
/// (8 kHz, mono, 16-bit), so what raylib mixed can be read back; that device takes samples as fast as
/// they come, so plays are far shorter in real time than in the file.
/// </summary>
internal static class SoundCapture
{
    public const int Rate = 8000;

    public sealed record Run(string[] Lines, short[] Samples);

    /// <summary>A loud stretch of the capture: its length in seconds, peak and frequency from its zero crossings.</summary>
    public sealed record Segment(double Seconds, int Peak, double Hz);

    public static bool HasAlsa => OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out _);

    public static Run Play(string workDir, bool capture, float streamAbove, params string[] plays) =>
        RunProgram(workDir, capture, ["audio-plays", streamAbove.ToString(System.Globalization.CultureInfo.InvariantCulture), .. plays]);

    /// <summary>Runs the test program with <paramref name="arguments"/>, its sound captured when asked.</summary>
    public static Run RunProgram(string workDir, bool capture, params string[] arguments)
    {
        var program = TestPrograms.Path;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(program);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        string raw = Path.Combine(workDir, "capture.raw");
        if (capture)
        {
            string config = Path.Combine(workDir, "alsa.conf");
            File.WriteAllText(config, $$"""
                pcm.!default {
                  type plug
                  slave { pcm "capture"; format S16_LE; rate {{Rate}}; channels 1 }
                }
                pcm.capture {
                  type file
                  slave.pcm { type null }
                  file "{{raw}}"
                  format "raw"
                }
                """);
            psi.Environment["ALSA_CONFIG_PATH"] = config;
        }
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(60_000))
        {
            child.Kill();
            throw new TimeoutException("the sound program did not finish");
        }
        var lines = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (child.ExitCode is not (0 or 3)) throw new InvalidOperationException($"the sound program failed ({child.ExitCode}): {stdout.Result}{stderr.Result}");
        short[] samples = [];
        if (capture && File.Exists(raw))
        {
            var bytes = File.ReadAllBytes(raw);
            samples = MemoryMarshal.Cast<byte, short>(bytes.AsSpan(0, bytes.Length & ~1)).ToArray();
        }
        return new Run(lines, samples);
    }

    /// <summary>The frequency of each <paramref name="windowSeconds"/> of the sound heard, silences left out.</summary>
    public static List<double> HzOverTime(short[] samples, double windowSeconds = 0.02)
    {
        var heard = samples.Where(x => Math.Abs((int)x) > 300).ToArray();
        int window = (int)(windowSeconds * Rate);
        var result = new List<double>();
        for (int at = 0; at + window <= heard.Length; at += window)
        {
            int crossings = 0;
            for (int j = at + 1; j < at + window; j++)
                if (heard[j - 1] < 0 != heard[j] < 0) crossings++;
            result.Add(crossings / 2.0 / windowSeconds);
        }
        return result;
    }

    /// <summary>Stretches louder than a small threshold, split where the sound was quiet for <paramref name="gapSeconds"/>.</summary>
    public static List<Segment> Segments(short[] samples, double gapSeconds = 0.05)
    {
        const int threshold = 300;
        int gap = (int)(gapSeconds * Rate);
        var result = new List<Segment>();
        int start = -1, last = -1, peak = 0;
        for (int i = 0; i <= samples.Length; i++)
        {
            bool loud = i < samples.Length && Math.Abs((int)samples[i]) > threshold;
            if (loud)
            {
                if (start < 0) start = i;
                last = i;
                peak = Math.Max(peak, Math.Abs((int)samples[i]));
            }
            else if (start >= 0 && (i == samples.Length || i - last > gap))
            {
                int crossings = 0;
                for (int j = start + 1; j <= last; j++)
                    if (samples[j - 1] < 0 != samples[j] < 0) crossings++;
                double seconds = (last - start + 1) / (double)Rate;
                result.Add(new Segment(seconds, peak, crossings / 2.0 / seconds));
                start = -1;
                peak = 0;
            }
        }
        return result;
    }
}

/// <summary>A fact that runs where ALSA can be pointed at a capture file (Linux with libasound).</summary>
public sealed class SoundCaptureFactAttribute : FactAttribute
{
    public SoundCaptureFactAttribute()
    {
        if (!SoundCapture.HasAlsa) Skip = "the sound capture needs Linux with ALSA (libasound.so.2)";
    }
}

/// <summary>A fact that runs only where this machine has a sound device of its own.</summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> s_HasDevice = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("kestrel-sound-probe-");
        try { return SoundCapture.Play(dir.FullName, capture: false, 10f).Lines.Contains("device raylib"); }
        finally { dir.Delete(true); }
    });

    public SoundDeviceFactAttribute()
    {
        if (!s_HasDevice.Value) Skip = "this machine has no sound device (raylib could not open one); the device is tested through ALSA's capture file instead";
    }
}
