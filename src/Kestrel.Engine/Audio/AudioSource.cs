namespace Kestrel.Engine;

/// <summary>
/// Plays audio clips on a scene object: one clip at a time through <see cref="Play"/> (looping or not,
/// paused, stopped, moved in time), and any number of overlapping one-shot plays. Volume, pitch and
/// mute apply to both. A disabled source is silent; with <see cref="playOnAwake"/> it starts its clip
/// whenever it is enabled. Sound decoded elsewhere (a video's) plays through it as a stream
/// (<see cref="OpenStream"/>), under the same volume and mute.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] private AudioClip? m_Clip;
    [SerializeField] private bool m_PlayOnAwake = true;
    [SerializeField] private bool m_Loop;
    [SerializeField] private float m_Volume = 1f;
    [SerializeField] private float m_Pitch = 1f;
    [SerializeField] private bool m_Mute;

    private AudioVoice? m_Voice;
    private IAudioDevice? m_VoiceDevice;
    private float m_StartAt;
    private readonly List<(AudioVoice voice, float scale)> m_OneShots = [];
    private PcmStream? m_Stream;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the current play.</summary>
    public AudioClip? clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            m_Clip = value;
            DropVoice();
            m_StartAt = 0f;
        }
    }

    public bool playOnAwake
    {
        get => m_PlayOnAwake;
        set => m_PlayOnAwake = value;
    }

    public bool loop
    {
        get => m_Loop;
        set
        {
            m_Loop = value;
            if (m_Voice is not null) m_Voice.Loop = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => m_Volume;
        set
        {
            m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed, 0 to 3 (1 is the clip as recorded).</summary>
    public float pitch
    {
        get => m_Pitch;
        set
        {
            m_Pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
            if (m_Voice is not null) m_Voice.Pitch = m_Pitch;
            foreach (var (v, _) in m_OneShots) v.Pitch = m_Pitch;
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Whether the clip started with <see cref="Play"/> is sounding (not paused, not ended).</summary>
    public bool isPlaying => LiveVoice?.IsPlaying ?? false;

    /// <summary>Seconds into the clip. Set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float time
    {
        get => LiveVoice is { IsActive: true } v ? v.Time : m_StartAt;
        set
        {
            float t = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, m_Clip is null ? 0f : m_Clip.length);
            if (LiveVoice is { IsActive: true } v) v.Seek(t);
            else m_StartAt = t;
        }
    }

    /// <summary>The voice, unless the engine has since changed devices.</summary>
    private AudioVoice? LiveVoice =>
        m_Voice is { IsDisposed: false } && ReferenceEquals(m_VoiceDevice, AudioSystem.Device) ? m_Voice : null;

    /// <summary>Plays the clip from the start (or from a <see cref="time"/> set while stopped).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (m_Clip is null || m_Clip.IsDestroyed) return;
        var v = EnsureVoice(m_Clip);
        v.Loop = m_Loop;
        v.Play(m_StartAt);
        m_StartAt = 0f;
    }

    public void Stop()
    {
        LiveVoice?.Stop();
        m_StartAt = 0f;
        StopOneShots();
    }

    public void Pause()
    {
        LiveVoice?.Pause();
        foreach (var (v, _) in m_OneShots) v.Pause();
    }

    public void UnPause()
    {
        LiveVoice?.Resume();
        foreach (var (v, _) in m_OneShots) v.Resume();
    }

    /// <summary>Plays <paramref name="audioClip"/> once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? audioClip, float volumeScale = 1f)
    {
        if (audioClip is null || audioClip.IsDestroyed)
        {
            Log.Warning("PlayOneShot was called with no audio clip");
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        m_OneShots.RemoveAll(static s => s.voice.IsDisposed || !s.voice.IsActive);
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        var voice = AudioSystem.Device.CreateVoice(audioClip);
        voice.ReleaseWhenStopped = true;
        voice.Pitch = m_Pitch;
        voice.Volume = EffectiveVolume * scale;
        m_OneShots.Add((voice, scale));
        voice.Play();
    }

    /// <summary>
    /// A new stream of 16-bit PCM that plays through this source in place of its clip, at its volume and
    /// mute; the caller writes into it and disposes of it. The source ends the stream when it is disabled
    /// or destroyed, or when another stream is opened. Null (with a warning) when the source cannot play.
    /// </summary>
    public PcmStream? OpenStream(int sampleRate, int channels)
    {
        if (!CanPlay("OpenStream")) return null;
        CloseStream();
        LiveVoice?.Stop();
        m_Stream = AudioSystem.Device.CreateStream(sampleRate, channels);
        m_Stream.Volume = EffectiveVolume;
        return m_Stream;
    }

    private void CloseStream()
    {
        m_Stream?.Dispose();
        m_Stream = null;
    }

    /// <summary>One-shot plays still sounding.</summary>
    public int oneShotCount => m_OneShots.Count(s => !s.voice.IsDisposed && s.voice.IsActive);

    private bool CanPlay(string what)
    {
        if (isActiveAndEnabled) return true;
        Log.Warning($"{what}: the audio source on '{name}' is disabled or inactive and cannot play");
        return false;
    }

    private float EffectiveVolume => m_Mute ? 0f : m_Volume;

    private void ApplyVolume()
    {
        if (m_Voice is { IsDisposed: false } main) main.Volume = EffectiveVolume;
        if (m_Stream is { IsDisposed: false } stream) stream.Volume = EffectiveVolume;
        foreach (var (v, scale) in m_OneShots)
            if (!v.IsDisposed) v.Volume = EffectiveVolume * scale;
    }

    private AudioVoice EnsureVoice(AudioClip c)
    {
        if (LiveVoice is { } v && ReferenceEquals(v.Clip, c)) return v;
        DropVoice();
        m_Voice = AudioSystem.Device.CreateVoice(c);
        m_VoiceDevice = AudioSystem.Device;
        m_Voice.Volume = EffectiveVolume;
        m_Voice.Pitch = m_Pitch;
        return m_Voice;
    }

    private void DropVoice()
    {
        m_Voice?.Dispose();
        m_Voice = null;
        m_VoiceDevice = null;
    }

    private void StopOneShots()
    {
        foreach (var (v, _) in m_OneShots) v.Dispose();
        m_OneShots.Clear();
    }

    protected override void OnEnable()
    {
        if (m_PlayOnAwake && m_Clip is not null) Play();
    }

    protected override void OnDisable()
    {
        LiveVoice?.Stop();
        StopOneShots();
        CloseStream();
    }

    protected override void OnDestroy()
    {
        DropVoice();
        StopOneShots();
        CloseStream();
    }
}
