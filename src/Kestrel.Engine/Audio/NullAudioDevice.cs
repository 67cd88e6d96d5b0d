namespace Kestrel.Engine;

/// <summary>
/// The backend of headless runs and of machines without sound: it plays nothing, but every voice keeps
/// its clip's time, so a sound is "playing" for exactly the clip's length (or loops) as it would be heard.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    public string Name => "null";

    public bool IsSilent => true;

    public float MasterVolume { get; set; } = 1f;

    public AudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new SilentVoice(clip);
    }

    public PcmStream CreateStream(int sampleRate, int channels) => new SilentPcmStream(sampleRate, channels);

    public void Update() { }

    public void Dispose() { }
}
