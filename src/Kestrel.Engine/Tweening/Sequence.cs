namespace Kestrel.Engine.Tweening;

/// <summary>
/// Tweens laid out on one timeline and played as one tween: appended one after another, joined to
/// start with the previous one, or inserted at a time, with pauses and callbacks between them. A part
/// reads its start value when the sequence reaches it, so appended moves chain. The sequence itself
/// delays, loops, eases (linearly by default) and is killed like any tween; parts whose target is
/// destroyed are skipped. Parts are added before the sequence plays, and cannot loop endlessly.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(Tween tween, double start)> m_Parts = [];
    private double m_Cursor, m_LastStart;
    private double m_Shown;

    internal Sequence() : base(0, null) => SetEase(Ease.Linear);

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        Add(tween, m_Cursor);
        m_LastStart = m_Cursor;
        m_Cursor += tween.fullDuration;
        return this;
    }

    /// <summary>Adds a tween that starts with the one added last.</summary>
    public Sequence Join(Tween tween)
    {
        Add(tween, m_LastStart);
        m_Cursor = Math.Max(m_Cursor, m_LastStart + tween.fullDuration);
        return this;
    }

    /// <summary>Adds a tween that starts <paramref name="atSeconds"/> into the sequence.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (float.IsNaN(atSeconds) || atSeconds < 0) throw new ArgumentOutOfRangeException(nameof(atSeconds), atSeconds, "A place in a sequence cannot be negative.");
        Add(tween, atSeconds);
        return this;
    }

    /// <summary>Leaves <paramref name="seconds"/> empty after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval cannot be negative.");
        CheckOpen();
        m_Cursor += seconds;
        m_LastStart = m_Cursor;
        duration = (float)Math.Max(duration, m_Cursor);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches the end of everything added so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var call = new FixedValueTween<float>(0, 0, 0, static _ => { }, static (a, _, _) => a);
        call.OnComplete(callback);
        return Append(call);
    }

    private void Add(Tween tween, double start)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckOpen();
        if (ReferenceEquals(tween, this)) throw new InvalidOperationException("A sequence cannot contain itself.");
        if (tween.Parent is not null) throw new InvalidOperationException("The tween is already part of a sequence.");
        if (tween.IsKilled) throw new InvalidOperationException("The tween was killed or has completed.");
        if (tween.HasStarted) throw new InvalidOperationException("The tween has started playing; only tweens that have not started can join a sequence.");
        if (tween.loops < 0) throw new InvalidOperationException("A tween with endless loops cannot be part of a sequence.");
        tween.Parent = this;
        m_Parts.Add((tween, start));
        duration = (float)Math.Max(duration, start + tween.fullDuration);
    }

    private void CheckOpen()
    {
        if (HasStarted) throw new InvalidOperationException("The sequence has started playing; parts are added before it plays.");
        if (IsKilled) throw new InvalidOperationException("The sequence was killed or has completed.");
    }

    private protected override void Startup() { }

    private protected override bool ShowsLoopEnds => true;

    /// <summary>Shows every part at the sequence time <paramref name="k"/> × duration; going back, later parts rewind first.</summary>
    private protected override void Apply(float k)
    {
        double time = k * (double)duration;
        bool forward = time >= m_Shown;
        m_Shown = time;
        for (int n = 0; n < m_Parts.Count; n++)
        {
            var (tween, start) = m_Parts[forward ? n : m_Parts.Count - 1 - n];
            if (tween.IsKilled) continue;
            if (time < start && !tween.HasStarted) continue;
            tween.Render(time - start);
        }
    }

    private protected override void OnDied()
    {
        foreach (var (tween, _) in m_Parts) tween.Kill();
    }
}
