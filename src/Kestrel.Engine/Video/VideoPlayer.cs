using System.Diagnostics;

namespace Kestrel.Engine;

/// <summary>
/// Plays a video — a file named by <see cref="url"/> (a path or a "file://" URL) or a <see cref="clip"/>
/// from a bundle — into <see cref="texture"/>, which a raw image can show, with its sound through an
/// audio source or straight to the sound device. <see cref="Prepare"/> finds and probes the video and
/// decodes its first picture off the main thread; <see cref="prepareCompleted"/> follows in a later
/// frame. While playing, the video's clock runs in real (unscaled) time, like its sound, and every frame
/// the texture shows the latest picture that is due; pictures decoded too late are skipped. When the
/// engine runs on a fixed simulated frame time, the player waits for each due picture instead, so runs
/// repeat exactly. At the end <see cref="loopPointReached"/> is raised; the player then starts over when
/// looping and stops otherwise. Decoding runs in ffmpeg child processes (Debian package "ffmpeg"), which
/// end when the player stops, is disabled or is destroyed.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public delegate void EventHandler(VideoPlayer source);

    public delegate void ErrorEventHandler(VideoPlayer source, string message);

    /// <summary>Sound tracks a player can address.</summary>
    public const int MaxAudioTracks = 8;

    /// <summary>Seconds of sound kept written ahead into the sound stream.</summary>
    private const double SoundAheadSeconds = 0.5;

    /// <summary>How long a playing video may go without a new picture before the decoder counts as stuck.</summary>
    private static readonly TimeSpan s_StallTimeout = TimeSpan.FromSeconds(10);

    [SerializeField] private VideoSource m_Source = VideoSource.VideoClip;
    [SerializeField] private string m_Url = "";
    [SerializeField] private VideoClip? m_Clip;
    [SerializeField] private bool m_PlayOnAwake = true;
    [SerializeField] private bool m_Looping;
    [SerializeField] private VideoAudioOutputMode m_AudioOutputMode = VideoAudioOutputMode.Direct;

    private readonly bool[] m_TrackOff = new bool[MaxAudioTracks];
    private readonly AudioSource?[] m_Targets = new AudioSource?[MaxAudioTracks];
    private readonly float[] m_DirectVolume = Enumerable.Repeat(1f, MaxAudioTracks).ToArray();

    private enum State { Idle, Preparing, Prepared, Playing, Paused }

    private State m_State;
    private bool m_PlayWhenPrepared;
    private VideoPreparation? m_Preparation;
    private int? m_PreparedTrack;
    private PreparedVideo? m_Video;
    private VideoInfo? m_Info;
    private Texture2D? m_Texture;
    private PcmStream? m_Sound;
    private short[] m_SoundScratch = [];
    private double m_Time;
    private long m_Frame = -1;
    private readonly Stopwatch m_SinceLastPicture = new();

    /// <summary>The video is prepared: its first picture is in the texture.</summary>
    public event EventHandler? prepareCompleted;

    /// <summary>Playback has started (also after a pause).</summary>
    public event EventHandler? started;

    /// <summary>The video has played to its end.</summary>
    public event EventHandler? loopPointReached;

    /// <summary>The video could not be prepared or played; raised once per failure, after the error is logged.</summary>
    public event ErrorEventHandler? errorReceived;

    public VideoSource source
    {
        get => m_Source;
        set
        {
            if (m_Source == value) return;
            Stop();
            m_Source = value;
        }
    }

    /// <summary>A file path or a "file://" URL. Setting it also makes the URL the source; a change stops the player.</summary>
    public string url
    {
        get => m_Url;
        set
        {
            value ??= "";
            if (m_Url == value && m_Source == VideoSource.Url) return;
            Stop();
            m_Url = value;
            m_Source = VideoSource.Url;
        }
    }

    /// <summary>The clip played when the source is <see cref="VideoSource.VideoClip"/>; a change stops the player.</summary>
    public VideoClip? clip
    {
        get => m_Clip is { IsDestroyed: false } c ? c : null;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            if (m_Source == VideoSource.VideoClip) Stop();
            m_Clip = value;
        }
    }

    /// <summary>Starts playing whenever the player is enabled with something to play.</summary>
    public bool playOnAwake
    {
        get => m_PlayOnAwake;
        set => m_PlayOnAwake = value;
    }

    public bool isLooping
    {
        get => m_Looping;
        set => m_Looping = value;
    }

    /// <summary>Where the sound goes; read when the video is prepared.</summary>
    public VideoAudioOutputMode audioOutputMode
    {
        get => m_AudioOutputMode;
        set => m_AudioOutputMode = value;
    }

    public bool isPrepared => m_State is State.Prepared or State.Playing or State.Paused;

    public bool isPlaying => m_State == State.Playing;

    public bool isPaused => m_State == State.Paused;

    /// <summary>The pictures, at the video's size; null until the first video is prepared.</summary>
    public Texture2D? texture => m_Texture is { IsDestroyed: false } t ? t : null;

    /// <summary>The number of the picture in the texture, counted from 0; -1 when none is.</summary>
    public long frame => m_Frame;

    /// <summary>Pictures in the video, as its file tells.</summary>
    public ulong frameCount => m_Info?.FrameCount ?? 0;

    public float frameRate => (float)(m_Info?.FrameRate ?? 0);

    /// <summary>Seconds into the video.</summary>
    public double time => m_Time;

    /// <summary>Duration in seconds.</summary>
    public double length => m_Info?.Length ?? 0;

    public uint width => (uint)(m_Info?.Width ?? 0);

    public uint height => (uint)(m_Info?.Height ?? 0);

    /// <summary>Sound tracks of the prepared video.</summary>
    public ushort audioTrackCount => (ushort)(m_Info?.AudioTracks.Count ?? 0);

    /// <summary>The ids of the running decoder processes (none when nothing is decoding).</summary>
    internal IEnumerable<int> DecoderProcessIds => m_Video?.Decoder.ProcessIds ?? [];

    /// <summary>The stream the sound goes to, while there is one.</summary>
    internal PcmStream? SoundStream => m_Sound is { IsDisposed: false } s ? s : null;

    // ---- sound tracks ----

    /// <summary>Switches a sound track on or off (all are on at first); read when the video is prepared.</summary>
    public void EnableAudioTrack(ushort trackIndex, bool enabled)
    {
        if (CheckTrack(trackIndex, "EnableAudioTrack")) m_TrackOff[trackIndex] = !enabled;
    }

    public bool IsAudioTrackEnabled(ushort trackIndex) => trackIndex < MaxAudioTracks && !m_TrackOff[trackIndex];

    /// <summary>The audio source a sound track plays through in <see cref="VideoAudioOutputMode.AudioSource"/> mode.</summary>
    public void SetTargetAudioSource(ushort trackIndex, AudioSource? source)
    {
        if (CheckTrack(trackIndex, "SetTargetAudioSource")) m_Targets[trackIndex] = source;
    }

    public AudioSource? GetTargetAudioSource(ushort trackIndex) =>
        trackIndex < MaxAudioTracks && m_Targets[trackIndex] is { IsDestroyed: false } s ? s : null;

    /// <summary>The volume (0 to 1) of a sound track in <see cref="VideoAudioOutputMode.Direct"/> mode.</summary>
    public void SetDirectAudioVolume(ushort trackIndex, float volume)
    {
        if (!CheckTrack(trackIndex, "SetDirectAudioVolume")) return;
        m_DirectVolume[trackIndex] = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (m_AudioOutputMode == VideoAudioOutputMode.Direct && m_PreparedTrack == trackIndex && SoundStream is { } s)
            s.Volume = m_DirectVolume[trackIndex];
    }

    public float GetDirectAudioVolume(ushort trackIndex) => trackIndex < MaxAudioTracks ? m_DirectVolume[trackIndex] : 0f;

    private static bool CheckTrack(ushort trackIndex, string what)
    {
        if (trackIndex < MaxAudioTracks) return true;
        Log.Warning($"{what}: there is no sound track {trackIndex} (a video player has tracks 0 to {MaxAudioTracks - 1})");
        return false;
    }

    // ---- playback ----

    /// <summary>Starts preparing the video, unless it is prepared or being prepared already.</summary>
    public void Prepare()
    {
        if (m_State != State.Idle) return;
        if (!isActiveAndEnabled)
        {
            Log.Warning($"Prepare: the video player on '{name}' is disabled or inactive and cannot prepare");
            return;
        }
        Func<VideoSourceFile> open;
        if (m_Source == VideoSource.Url)
        {
            var target = m_Url;
            open = () => VideoSourceFile.FromUrl(target);
        }
        else if (clip is { } c)
            open = () => VideoSourceFile.FromClip(c);
        else
            open = static () => throw new VideoException("there is nothing to play: no video clip is set");
        m_PreparedTrack = WantedSoundTrack();
        m_State = State.Preparing;
        m_Preparation = VideoPreparation.Start(open, m_PreparedTrack);
    }

    /// <summary>Plays from where the video is (prepared first when it is not).</summary>
    public void Play()
    {
        switch (m_State)
        {
            case State.Idle:
                if (!isActiveAndEnabled)
                {
                    Log.Warning($"Play: the video player on '{name}' is disabled or inactive and cannot play");
                    return;
                }
                Prepare();
                m_PlayWhenPrepared = m_State == State.Preparing;
                break;
            case State.Preparing:
                m_PlayWhenPrepared = true;
                break;
            case State.Prepared or State.Paused:
                StartPlaying();
                break;
        }
    }

    /// <summary>Holds the video where it is; a player that is not prepared is prepared and holds at its first picture.</summary>
    public void Pause()
    {
        switch (m_State)
        {
            case State.Playing:
                m_State = State.Paused;
                SoundStream?.Pause();
                break;
            case State.Preparing:
                m_PlayWhenPrepared = false;
                break;
            case State.Idle:
                Prepare();
                break;
        }
    }

    /// <summary>Stops playback and decoding and goes back to the start; the texture keeps its last picture.</summary>
    public void Stop()
    {
        m_PlayWhenPrepared = false;
        m_Preparation?.Abandon();
        m_Preparation = null;
        ReleaseVideo();
        m_State = State.Idle;
        m_Time = 0;
        m_Frame = -1;
    }

    private bool HasSomethingToPlay => m_Source == VideoSource.Url ? m_Url.Length > 0 : clip is not null;

    private static bool Simulated => EngineLoop.Options.SimulatedFrameSeconds is not null;

    /// <summary>The sound track to decode: the first one switched on that has somewhere to go.</summary>
    private int? WantedSoundTrack()
    {
        if (m_AudioOutputMode == VideoAudioOutputMode.None) return null;
        for (int i = 0; i < MaxAudioTracks; i++)
            if (!m_TrackOff[i] && (m_AudioOutputMode == VideoAudioOutputMode.Direct || GetTargetAudioSource((ushort)i) is not null))
                return i;
        return null;
    }

    private void StartPlaying()
    {
        m_State = State.Playing;
        m_SinceLastPicture.Restart();
        FeedSound();
        Raise(started);
    }

    protected override void OnEnable()
    {
        if (m_PlayOnAwake && HasSomethingToPlay) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        if (m_Texture is { IsDestroyed: false } t) Destroy(t);
        m_Texture = null;
    }

    protected override void Update()
    {
        switch (m_State)
        {
            case State.Preparing:
                if (m_Preparation is { IsDone: true }) FinishPreparing();
                break;
            case State.Playing:
                Advance(Time.unscaledDeltaTime);
                FeedSound();
                break;
            case State.Prepared or State.Paused:
                FeedSound();
                break;
        }
    }

    private void FinishPreparing()
    {
        var preparation = m_Preparation!;
        m_Preparation = null;
        var video = preparation.Result(out var error);
        if (video is null)
        {
            m_State = State.Idle;
            m_PlayWhenPrepared = false;
            ReportError(error ?? "the video could not be prepared");
            return;
        }
        m_Video = video;
        m_Info = video.Info;
        if (texture is { } t)
        {
            if (t.width != m_Info.Width || t.height != m_Info.Height) t.Reinitialize(m_Info.Width, m_Info.Height);
        }
        else m_Texture = new Texture2D(m_Info.Width, m_Info.Height) { name = "video " + name };
        m_Time = 0;
        m_Frame = -1;
        if (video.Decoder.TryTake(0, TimeSpan.Zero, out var first)) Show(first);
        OpenSound();
        m_State = State.Prepared;
        bool play = m_PlayWhenPrepared;
        m_PlayWhenPrepared = false;
        Raise(prepareCompleted);
        if (play && m_State == State.Prepared) StartPlaying();
    }

    /// <summary>Moves the clock on and shows the latest picture due; at the end, loops or stops.</summary>
    private void Advance(double seconds)
    {
        m_Time += seconds;
        ShowDue();
    }

    private void ShowDue()
    {
        var decoder = m_Video!.Decoder;
        long due = (long)Math.Floor(m_Time * m_Info!.FrameRate + 1e-6);
        DecodedFrame? latest = null;
        while (decoder.TryTake(due, TimeSpan.Zero, out var f)) latest = Newer(decoder, latest, f);
        if (Simulated)
        {
            // A fixed frame time is not real time: the picture that is due is waited for.
            while ((latest?.Index ?? m_Frame) < due && decoder.NextIndex is null && !decoder.PictureEnded)
            {
                if (decoder.TryTake(due, TimeSpan.FromMilliseconds(50), out var f)) latest = Newer(decoder, latest, f);
                else if (m_SinceLastPicture.Elapsed > s_StallTimeout) break;
            }
        }
        if (latest is not null) Show(latest);
        if (decoder.PictureEnded && m_Frame < 0)
        {
            // A round that gives no picture at all (the file changed under a looping player): an error, not an end.
            Stop();
            ReportError(decoder.Failure ?? "the video gave no picture");
            return;
        }
        if (decoder.PictureEnded && due > m_Frame)
        {
            ReachEnd();
            return;
        }
        if (decoder.NextIndex is null && !decoder.PictureEnded && m_SinceLastPicture.Elapsed > s_StallTimeout)
        {
            Stop();
            ReportError($"the decoder gave no picture for {s_StallTimeout.TotalSeconds:0} seconds");
        }
    }

    private static DecodedFrame Newer(VideoDecoder decoder, DecodedFrame? older, DecodedFrame newer)
    {
        if (older is not null) decoder.Recycle(older.Pixels);
        return newer;
    }

    private void Show(DecodedFrame f)
    {
        var t = texture;
        if (t is null)
        {
            // Someone destroyed the texture: the pictures go on in a new one.
            t = m_Texture = new Texture2D(m_Info!.Width, m_Info.Height) { name = "video " + name };
        }
        Buffer.BlockCopy(f.Pixels, 0, t.GetRawPixels(), 0, Math.Min(f.Pixels.Length, t.GetRawPixels().Length));
        t.Apply();
        m_Frame = f.Index;
        m_Video?.Decoder.Recycle(f.Pixels);
        m_SinceLastPicture.Restart();
    }

    private void ReachEnd()
    {
        var video = m_Video!;
        if (video.Decoder.Warning is { } warning) Log.Warning($"video player '{name}' ({Describe()}): {warning}");
        if (m_Looping)
        {
            video.Decoder.Dispose();
            SoundStream?.Dispose();
            m_Sound = null;
            try
            {
                video.Decoder = VideoDecoder.Start(video.File.Path, video.Info, m_PreparedTrack);
            }
            catch (VideoException e)
            {
                Stop();
                ReportError(e.Message);
                return;
            }
            // Time past the end of the last picture counts into the next round.
            m_Time = Math.Max(0, m_Time - (m_Frame + 1) / m_Info!.FrameRate);
            m_Frame = -1;
            m_SinceLastPicture.Restart();
            OpenSound();
            Raise(loopPointReached);
            if (m_State == State.Playing && ReferenceEquals(m_Video, video)) ShowDue();
            FeedSound();
            return;
        }
        // The last picture stays; playing again starts from the beginning.
        ReleaseVideo();
        m_State = State.Idle;
        Raise(loopPointReached);
    }

    // ---- sound ----

    private void OpenSound()
    {
        var decoder = m_Video!.Decoder;
        if (!decoder.HasSound || m_PreparedTrack is not { } track) return;
        try
        {
            if (m_AudioOutputMode == VideoAudioOutputMode.AudioSource)
            {
                var target = GetTargetAudioSource((ushort)track);
                m_Sound = target?.OpenStream(decoder.SoundRate, decoder.SoundChannels);
            }
            else
            {
                m_Sound = AudioSystem.Device.CreateStream(decoder.SoundRate, decoder.SoundChannels);
                m_Sound.Volume = m_DirectVolume[track];
            }
        }
        catch (AudioDeviceException e)
        {
            Log.Warning($"video player '{name}': the sound cannot play ({e.Message}); the pictures play without it");
        }
        if (m_Sound is not null && m_SoundScratch.Length < 4096 * m_Sound.Channels) m_SoundScratch = new short[4096 * m_Sound.Channels];
    }

    /// <summary>
    /// Keeps the sound stream written a little ahead of what it plays, and runs it while the video plays.
    /// A stream starts once its first buffers can be filled; sound that a late start missed is dropped,
    /// so sound and pictures stay together.
    /// </summary>
    private void FeedSound()
    {
        if (m_Video is null || m_Sound is null) return;
        if (m_Sound.IsDisposed)
        {
            m_Sound = null; // its audio source was disabled or destroyed
            return;
        }
        var decoder = m_Video.Decoder;
        int channels = m_Sound.Channels;
        if (m_State == State.Playing && m_Sound.FramesWritten == 0)
        {
            long late = (long)(m_Time * m_Sound.SampleRate);
            while (late > 0)
            {
                int n = decoder.ReadSound(m_SoundScratch.AsSpan(0, (int)Math.Min(m_SoundScratch.Length, late * channels)));
                if (n == 0) break;
                late -= n / channels;
            }
        }
        int want = (int)(SoundAheadSeconds * m_Sound.SampleRate) + m_Sound.StartFrames - m_Sound.QueuedFrames;
        while (want > 0)
        {
            int n = decoder.ReadSound(m_SoundScratch.AsSpan(0, Math.Min(m_SoundScratch.Length, want * channels)));
            if (n == 0) break;
            m_Sound.Write(m_SoundScratch.AsSpan(0, n));
            want -= n / channels;
        }
        if (decoder.SoundEnded && !m_Looping && !m_Sound.IsComplete) m_Sound.Complete();
        if (m_State != State.Playing) return;
        if (m_Sound.IsPaused) m_Sound.Resume();
        else if (!m_Sound.IsPlaying && (m_Sound.QueuedFrames >= m_Sound.StartFrames || decoder.SoundEnded)) m_Sound.Play();
    }

    private void ReleaseVideo()
    {
        m_Sound?.Dispose();
        m_Sound = null;
        m_Video?.Dispose();
        m_Video = null;
    }

    // ---- reporting ----

    private string Describe() => m_Source == VideoSource.Url ? $"'{m_Url}'" : $"clip '{m_Clip?.name}'";

    private void ReportError(string message)
    {
        Log.Error($"video player '{name}' ({Describe()}): {message}");
        var handlers = errorReceived;
        if (handlers is null) return;
        foreach (ErrorEventHandler h in handlers.GetInvocationList())
        {
            try { h(this, message); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private void Raise(EventHandler? handlers)
    {
        if (handlers is null) return;
        foreach (EventHandler h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
