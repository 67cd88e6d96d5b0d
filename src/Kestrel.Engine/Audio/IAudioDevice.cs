namespace Kestrel.Engine;

/// <summary>
/// An audio backend: it turns clips into voices and mixes them to its output. The engine runs one at a
/// time (<see cref="AudioSystem.Device"/>); all calls happen on the main thread.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>A short name for logs ("raylib", "null").</summary>
    string Name { get; }

    /// <summary>True for the backend that plays nothing and only keeps time.</summary>
    bool IsSilent { get; }

    /// <summary>The volume of everything the device plays, 0 to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>A new stopped voice for <paramref name="clip"/>. A clip the device cannot decode still gives a
    /// voice: a silent one that keeps the clip's time.</summary>
    AudioVoice CreateVoice(AudioClip clip);

    /// <summary>A new stopped stream of 16-bit PCM with <paramref name="channels"/> (1 or 2) at <paramref name="sampleRate"/>.</summary>
    /// <exception cref="AudioDeviceException">The device cannot play a stream of that format.</exception>
    PcmStream CreateStream(int sampleRate, int channels);

    /// <summary>Called once per frame before the voices' clocks advance (streams refill their buffers here).</summary>
    void Update();
}
