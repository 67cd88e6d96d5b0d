namespace Kestrel.Engine;

/// <summary>
/// A voice fed with interleaved 16-bit PCM while it plays: decoded sound that has no clip, such as the
/// sound track of a video. The owner writes samples on the main thread; the engine hands them to the
/// backend once per frame as its output needs them. A stream that runs dry plays silence until more
/// arrives, so a late writer is heard as a gap, never as sound out of order. The listener's volume and
/// pause apply as they do to clips.
/// </summary>
public abstract class PcmStream : IDisposable
{
    private enum State { Stopped, Playing, Paused }

    private readonly SampleQueue m_Queue = new();
    private State m_State;
    private float m_Volume = 1f;
    private bool m_Held;

    protected PcmStream(int sampleRate, int channels)
    {
        if (sampleRate is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), $"{sampleRate} Hz is not a sample rate a stream can play.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), $"A stream has one or two channels, not {channels}.");
        SampleRate = sampleRate;
        Channels = channels;
        AudioSystem.Track(this);
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public bool IsPlaying => m_State == State.Playing;

    public bool IsPaused => m_State == State.Paused;

    public bool IsDisposed { get; private set; }

    /// <summary>No more samples will be written: the backend may play out a last part-filled buffer.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Frames (one sample per channel) written and not yet handed to the output.</summary>
    public int QueuedFrames => m_Queue.Count / Channels;

    /// <summary>Frames written since the stream was made.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Frames handed to the output (heard, or about to be).</summary>
    public long FramesPlayed { get; private set; }

    /// <summary>Frames the backend wants queued before it starts, so that its first buffers are whole.</summary>
    public virtual int StartFrames => 0;

    public float Volume
    {
        get => m_Volume;
        set
        {
            m_Volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (!IsDisposed) ApplyVolume(m_Volume);
        }
    }

    /// <summary>Appends whole frames of interleaved samples.</summary>
    public void Write(ReadOnlySpan<short> samples)
    {
        if (IsDisposed || samples.IsEmpty) return;
        if (IsComplete) throw new InvalidOperationException("The stream was completed; nothing more can be written to it.");
        if (samples.Length % Channels != 0) throw new ArgumentException($"{samples.Length} samples are not whole frames of {Channels} channels.", nameof(samples));
        m_Queue.Enqueue(samples);
        FramesWritten += samples.Length / Channels;
    }

    /// <summary>Marks the end of the input.</summary>
    public void Complete() => IsComplete = true;

    /// <summary>Starts playing what is queued and whatever is written after.</summary>
    public void Play()
    {
        if (IsDisposed || m_State == State.Playing) return;
        if (m_State == State.Paused)
        {
            Resume();
            return;
        }
        m_State = State.Playing;
        BackendStart();
        if (m_Held) BackendPause();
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

    /// <summary>Stops and forgets what is queued.</summary>
    public void Stop()
    {
        if (IsDisposed) return;
        bool wasActive = m_State != State.Stopped;
        m_State = State.Stopped;
        m_Queue.Clear();
        if (wasActive) BackendStop();
    }

    /// <summary>Held by the listener's pause, without changing the stream's state.</summary>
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

    /// <summary>Once per frame: a playing stream hands samples to its backend.</summary>
    internal void Advance(float realSeconds)
    {
        if (IsDisposed || m_State != State.Playing || m_Held) return;
        Feed(Math.Max(0f, realSeconds));
    }

    /// <summary>Moves up to <c>into.Length</c> queued samples (whole frames) into <paramref name="into"/>; returns how many.</summary>
    protected int Take(Span<short> into)
    {
        int n = m_Queue.Dequeue(into[..(into.Length - into.Length % Channels)]);
        FramesPlayed += n / Channels;
        return n;
    }

    /// <summary>Forgets up to <paramref name="frames"/> queued frames as played; returns how many.</summary>
    protected int Skip(int frames)
    {
        int n = m_Queue.Drop(frames * Channels) / Channels;
        FramesPlayed += n;
        return n;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        if (m_State != State.Stopped) BackendStop();
        m_State = State.Stopped;
        m_Queue.Clear();
        IsDisposed = true;
        AudioSystem.Untrack(this);
        Release();
        GC.SuppressFinalize(this);
    }

    /// <summary>The backend hands queued samples to its output; <paramref name="realSeconds"/> passed since the last call.</summary>
    protected abstract void Feed(float realSeconds);

    /// <summary>Starts the output with what is queued.</summary>
    protected abstract void BackendStart();

    protected abstract void BackendStop();

    protected abstract void BackendPause();

    protected abstract void BackendResume();

    protected abstract void ApplyVolume(float volume);

    /// <summary>Frees what the backend holds.</summary>
    protected abstract void Release();
}
