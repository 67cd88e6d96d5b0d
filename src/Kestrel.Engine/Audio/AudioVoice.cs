namespace Kestrel.Engine;

/// <summary>
/// One playback of one clip on a device: play from a position, pause, stop, seek, loop, volume and pitch.
/// The base keeps the voice's clock (advanced by the engine every frame with the real time that passed,
/// times the pitch) so every backend reports the same state; a backend plays the sound and says when its
/// output has reached the end of the clip.
/// </summary>
public abstract class AudioVoice : IDisposable
{
    private enum State { Stopped, Playing, Paused }

    private State m_State;
    private double m_Position;
    private float m_Volume = 1f;
    private float m_Pitch = 1f;
    private bool m_Held;
    private bool m_Loop;

    protected AudioVoice(AudioClip clip)
    {
        Clip = clip;
        AudioSystem.Track(this);
    }

    public AudioClip Clip { get; }

    /// <summary>Playing or paused: started and not yet at its end.</summary>
    public bool IsActive => m_State != State.Stopped;

    /// <summary>Started, not paused and not at its end (a hold by the listener's pause still counts as playing).</summary>
    public bool IsPlaying => m_State == State.Playing;

    public bool IsPaused => m_State == State.Paused;

    public bool IsDisposed { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time => (float)m_Position;

    public bool Loop
    {
        get => m_Loop;
        set
        {
            m_Loop = value;
            if (!IsDisposed) ApplyLoop(value);
        }
    }

    /// <summary>Disposed by the engine once it has stopped (fire-and-forget plays).</summary>
    public bool ReleaseWhenStopped { get; set; }

    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (!IsDisposed) ApplyVolume(m_Volume);
        }
    }

    /// <summary>Playback speed (and so the tone), 0 to 3; at 0 the voice holds its place.</summary>
    public float Pitch
    {
        get => m_Pitch;
        set
        {
            m_Pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f);
            if (!IsDisposed) ApplyPitch(m_Pitch);
        }
    }

    /// <summary>Held by the listener's pause: the sound and the clock stand still without changing the voice's state.</summary>
    internal bool Held
    {
        get => m_Held;
        set
        {
            if (m_Held == value) return;
            m_Held = value;
            if (m_State == State.Playing && !IsDisposed)
            {
                if (value) BackendPause();
                else BackendResume();
            }
        }
    }

    private float Length => Clip.length;

    /// <summary>Starts from <paramref name="seconds"/> into the clip (clamped to the clip).</summary>
    public void Play(float seconds = 0f)
    {
        if (IsDisposed) return;
        m_Position = Math.Clamp(float.IsNaN(seconds) ? 0f : seconds, 0f, Math.Max(0f, Length));
        if (Length <= 0f || m_Position >= Length)
        {
            // Nothing left to hear: the play ends at once.
            Stop();
            return;
        }
        m_State = State.Playing;
        BackendStart((float)m_Position);
        if (m_Held) BackendPause();
    }

    public void Stop()
    {
        if (IsDisposed) return;
        bool wasActive = m_State != State.Stopped;
        m_State = State.Stopped;
        m_Position = 0;
        if (wasActive) BackendStop();
    }

    public void Pause()
    {
        if (IsDisposed || m_State != State.Playing) return;
        m_State = State.Paused;
        if (!m_Held) BackendPause();
    }

    public void Resume()
    {
        if (IsDisposed || m_State != State.Paused) return;
        m_State = State.Playing;
        if (!m_Held) BackendResume();
    }

    /// <summary>Moves a playing or paused voice to <paramref name="seconds"/> into the clip; a stopped one is started with <see cref="Play"/>.</summary>
    public void Seek(float seconds)
    {
        if (IsDisposed || m_State == State.Stopped) return;
        var paused = m_State == State.Paused;
        Play(seconds);
        if (paused && m_State == State.Playing) Pause();
    }

    /// <summary>Advances the clock by <paramref name="realSeconds"/>; at the end the voice loops or stops.</summary>
    internal void Advance(float realSeconds)
    {
        if (IsDisposed || m_State != State.Playing || m_Held) return;
        m_Position = BackendPosition(m_Position + realSeconds * m_Pitch);
        if (!BackendReachedEnd(m_Position >= Length)) return;
        if (m_Loop && Length > 0f)
        {
            // A backend that ended before the clock did starts over from the top.
            m_Position = m_Position >= Length ? m_Position % Length : 0;
            if (!BackendLoops) BackendStart((float)m_Position);
            return;
        }
        Stop();
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        if (m_State != State.Stopped) BackendStop();
        m_State = State.Stopped;
        IsDisposed = true;
        AudioSystem.Untrack(this);
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts the sound at <paramref name="seconds"/> into the clip (also used to restart a loop).</summary>
    protected abstract void BackendStart(float seconds);

    protected abstract void BackendStop();

    protected abstract void BackendPause();

    protected abstract void BackendResume();

    protected abstract void ApplyVolume(float volume);

    protected abstract void ApplyPitch(float pitch);

    /// <summary>The position to report after a frame; <paramref name="counted"/> is the clock's own estimate.</summary>
    protected virtual double BackendPosition(double counted) => counted;

    /// <summary>Whether the sound has reached the end of the clip; <paramref name="clockSaysEnded"/> is the clock's view.</summary>
    protected virtual bool BackendReachedEnd(bool clockSaysEnded) => clockSaysEnded;

    /// <summary>True when the backend restarts a looping sound by itself (see <see cref="ApplyLoop"/>).</summary>
    protected virtual bool BackendLoops => false;

    protected virtual void ApplyLoop(bool loop) { }

    /// <summary>Frees what the backend holds for this voice.</summary>
    protected abstract void Release();
}
