namespace Kestrel.Engine.Tweening;

/// <summary>
/// A change of a value over time, made by <see cref="Tweens"/> and played by the frame loop (after the
/// per-frame hooks and routines). Its timeline is an optional delay, then <see cref="loops"/> loops of
/// <see cref="duration"/> seconds each, shaped by <see cref="ease"/>. The start value is read when the
/// delay is over. A tween starts counting with the frame after the one it was made in; it is removed
/// once complete or killed, and dies (without completing) as soon as its <see cref="target"/> is destroyed.
/// Settings are meant to be made right after creation, before the tween plays or joins a sequence.
/// </summary>
public abstract class Tween
{
    private double m_Position;
    private float m_Delay;
    private int m_Loops = 1;
    private float m_TimeScale = 1f;
    private bool m_Started, m_Paused;
    private Action? m_OnUpdate, m_OnComplete, m_OnKill;

    private protected Tween(float duration, EngineObject? target)
    {
        if (float.IsNaN(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration cannot be negative.");
        this.duration = duration;
        this.target = target;
        BornFrame = Time.frameCount;
    }

    /// <summary>Seconds of one loop (for a sequence: of its whole content).</summary>
    public float duration { get; private protected set; }

    public float delay => m_Delay;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int loops => m_Loops;

    public LoopType loopType { get; private set; }

    public Ease ease { get; private set; } = Tweens.defaultEase;

    /// <summary>The object whose destruction kills this tween (the animated transform, graphic or group).</summary>
    public EngineObject? target { get; private set; }

    /// <summary>A speed factor of this tween alone (2 plays twice as fast); it may change while the tween plays.</summary>
    public float timeScale
    {
        get => m_TimeScale;
        set => m_TimeScale = float.IsNaN(value) || value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), value, "A tween's time scale cannot be negative.") : value;
    }

    /// <summary>True when the tween follows real time instead of the game's scaled time.</summary>
    public bool ignoreTimeScale { get; private set; }

    /// <summary>Seconds played so far, the delay included.</summary>
    public float elapsed => (float)m_Position;

    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    public float fullDuration => m_Loops < 0 ? float.PositiveInfinity : m_Delay + duration * m_Loops;

    /// <summary>Loops played to their end so far.</summary>
    public int completedLoops
    {
        get
        {
            double inside = m_Position - m_Delay;
            if (inside <= 0) return 0;
            if (duration <= 0) return m_Loops < 0 ? 0 : m_Loops;
            int n = (int)Math.Floor(inside / duration + 1e-9);
            return m_Loops < 0 ? n : Math.Min(n, m_Loops);
        }
    }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool isActive => !IsKilled;

    /// <summary>True while the tween is active and not paused.</summary>
    public bool isPlaying => !IsKilled && !m_Paused;

    public bool isComplete { get; private set; }

    internal bool IsKilled { get; private set; }

    internal int BornFrame { get; }

    internal Sequence? Parent { get; set; }

    internal bool HasStarted => m_Started;

    private bool TargetGone => target is { IsDestroyed: true };

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Waits this many seconds before starting (and before reading the start value).</summary>
    public Tween SetDelay(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay cannot be negative.");
        m_Delay = seconds;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> loops (-1: for ever), each restarting or going back and forth.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "Loops are 1 or more, or -1 for endless.");
        m_Loops = count;
        loopType = type;
        return this;
    }

    /// <summary>Follows real time (true) or the game's scaled time (false, the default).</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        ignoreTimeScale = ignore;
        return this;
    }

    /// <summary>Ties the tween to an object: it dies with it, and <see cref="Tweens.Kill"/> finds it by it.</summary>
    public Tween SetTarget(EngineObject? obj)
    {
        target = obj;
        return this;
    }

    /// <summary>Called after every change of the value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        m_OnUpdate = callback;
        return this;
    }

    /// <summary>Called once when the last loop ends (not when the tween is killed or its target destroyed).</summary>
    public Tween OnComplete(Action? callback)
    {
        m_OnComplete = callback;
        return this;
    }

    /// <summary>Called once when the tween goes away: completed, killed or its target destroyed.</summary>
    public Tween OnKill(Action? callback)
    {
        m_OnKill = callback;
        return this;
    }

    public void Pause() => m_Paused = true;

    public void Play() => m_Paused = false;

    /// <summary>Stops the tween where it is, or with <paramref name="complete"/> jumps to its end value and completes it first.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !isComplete && !TargetGone)
        {
            if (m_Loops < 0) FinishEndless();
            else Render(fullDuration);
        }
        Die();
    }

    /// <summary>Jumps to the end value, completes and goes away.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Moves the playhead by <paramref name="seconds"/> (already scaled by the caller's clock).</summary>
    internal void Advance(float seconds)
    {
        if (IsKilled || m_Paused) return;
        if (TargetGone)
        {
            Die();
            return;
        }
        Render(m_Position + seconds * (double)m_TimeScale);
        if (isComplete) Die();
    }

    /// <summary>
    /// Shows the tween at <paramref name="position"/> seconds of its timeline: the value of the loop
    /// that position falls in, and its callbacks. Sequences call it for their parts, also backwards.
    /// </summary>
    internal void Render(double position)
    {
        if (IsKilled) return;
        if (TargetGone)
        {
            Die();
            return;
        }
        double full = fullDuration;
        double before = m_Position;
        m_Position = Math.Clamp(position, 0, full);
        // Rewound by a looping sequence (even to before its start): it completes, and calls back, again.
        if (position < full) isComplete = false;
        if (m_Position < m_Delay && !m_Started) return;
        if (!m_Started)
        {
            m_Started = true;
            Startup();
        }
        else if (ShowsLoopEnds && LoopAt(m_Position) > LoopAt(before))
        {
            // A step that crosses into a later loop shows the end of the loop it leaves first.
            int left = LoopAt(m_Position) - 1;
            Apply(Easing.Evaluate(ease, loopType == LoopType.Yoyo && left % 2 == 1 ? 0 : 1));
        }
        Apply(Easing.Evaluate(ease, Progress()));
        Invoke(m_OnUpdate);
        if (position >= full && !isComplete)
        {
            isComplete = true;
            Invoke(m_OnComplete);
        }
    }

    /// <summary>The loop a timeline position falls in (the last one at the very end).</summary>
    private int LoopAt(double position)
    {
        if (duration <= 0) return 0;
        int loop = (int)Math.Floor(Math.Max(0, position - m_Delay) / duration);
        return m_Loops < 0 ? loop : Math.Min(loop, m_Loops - 1);
    }

    /// <summary>An endless tween has no last loop: completing it shows the end of a forward loop.</summary>
    private void FinishEndless()
    {
        if (!m_Started)
        {
            m_Started = true;
            Startup();
        }
        Apply(Easing.Evaluate(ease, 1));
        Invoke(m_OnUpdate);
        isComplete = true;
        Invoke(m_OnComplete);
    }

    /// <summary>Progress in the current loop, 0..1, turned round on the backward loops of a yoyo.</summary>
    private float Progress()
    {
        double inside = Math.Max(0, m_Position - m_Delay);
        int loop;
        double local;
        if (duration <= 0)
        {
            loop = m_Loops < 0 ? 0 : m_Loops - 1;
            local = 1;
        }
        else if (m_Loops >= 0 && inside >= duration * (double)m_Loops)
        {
            loop = m_Loops - 1;
            local = 1;
        }
        else
        {
            loop = (int)Math.Floor(inside / duration);
            local = (inside - loop * (double)duration) / duration;
        }
        float t = (float)Math.Clamp(local, 0, 1);
        return loopType == LoopType.Yoyo && loop % 2 == 1 ? 1 - t : t;
    }

    private void Die()
    {
        if (IsKilled) return;
        IsKilled = true;
        Invoke(m_OnKill);
        OnDied();
    }

    /// <summary>A callback that throws is logged; the tween and the frame go on.</summary>
    private static void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Reads the start values; runs once, when the delay is over.</summary>
    private protected abstract void Startup();

    /// <summary>Sets the value for eased progress <paramref name="k"/> (0 start, 1 end; beyond for overshooting curves).</summary>
    private protected abstract void Apply(float k);

    private protected virtual void OnDied() { }

    /// <summary>Whether a jump into a later loop must show the end of the loop it leaves (sequences: their parts finish).</summary>
    private protected virtual bool ShowsLoopEnds => false;
}
