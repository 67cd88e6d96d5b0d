using Raylib_cs;

namespace Kestrel.Engine;

/// <summary>
/// The sound device through raylib's audio (miniaudio underneath). Short clips are decoded once into a
/// sound that every voice of the clip plays through an alias of its own; clips longer than
/// <see cref="StreamAbove"/> seconds are streamed from their encoded bytes, one stream per voice.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, RaylibDecodedClip> m_Decoded = [];
    private readonly HashSet<AudioClip> m_Undecodable = [];
    private readonly List<RaylibMusicVoice> m_Streams = [];
    private float m_MasterVolume = 1f;
    private bool m_Open;

    /// <exception cref="AudioDeviceException">No playback device could be opened.</exception>
    public RaylibAudioDevice()
    {
        NativeLog.Apply();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            throw new AudioDeviceException("the audio device could not be opened (no sound card or sound server)");
        m_Open = true;
    }

    public string Name => "raylib";

    public bool IsSilent => false;

    /// <summary>Clips longer than this many seconds are streamed instead of decoded whole.</summary>
    public float StreamAbove { get; set; } = 10f;

    public float MasterVolume
    {
        get => m_MasterVolume;
        set
        {
            m_MasterVolume = Math.Clamp(value, 0f, 1f);
            if (m_Open) Raylib.SetMasterVolume(m_MasterVolume);
        }
    }

    public AudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!m_Open || m_Undecodable.Contains(clip)) return new SilentVoice(clip);
        try
        {
            if (clip.length > StreamAbove)
            {
                var voice = new RaylibMusicVoice(clip, m_Streams);
                return voice;
            }
            if (!m_Decoded.TryGetValue(clip, out var decoded))
            {
                decoded = new RaylibDecodedClip(clip);
                m_Decoded[clip] = decoded;
                clip.Destroyed += OnClipDestroyed;
            }
            return new RaylibSoundVoice(clip, decoded);
        }
        catch (InvalidDataException e)
        {
            // Logged once per clip; the game goes on with a voice that keeps the clip's time.
            m_Undecodable.Add(clip);
            Log.Error($"cannot play the sound '{clip.name}': {e.Message}");
            return new SilentVoice(clip);
        }
    }

    public PcmStream CreateStream(int sampleRate, int channels) =>
        m_Open ? new RaylibPcmStream(sampleRate, channels) : new SilentPcmStream(sampleRate, channels);

    public void Update()
    {
        foreach (var stream in m_Streams) stream.Refill();
    }

    private void OnClipDestroyed(AudioClip clip)
    {
        if (m_Decoded.Remove(clip, out var decoded)) decoded.ReleaseWhenUnused();
        m_Undecodable.Remove(clip);
    }

    public void Dispose()
    {
        if (!m_Open) return;
        // Voices are disposed first (AudioSystem.Shutdown); what is left here is the decoded clips.
        foreach (var stream in m_Streams.ToArray()) stream.Dispose();
        foreach (var (clip, decoded) in m_Decoded)
        {
            clip.Destroyed -= OnClipDestroyed;
            decoded.ForceRelease();
        }
        m_Decoded.Clear();
        m_Undecodable.Clear();
        Raylib.CloseAudioDevice();
        m_Open = false;
    }
}
