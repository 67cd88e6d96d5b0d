namespace Kestrel.Engine;

/// <summary>Hears an entry starting, ending or completing a pass.</summary>
public delegate void TrackEntryDelegate(TrackEntry trackEntry);

/// <summary>Hears a keyed event of an entry's animation.</summary>
public delegate void TrackEntryEventDelegate(TrackEntry trackEntry, Event e);

/// <summary>
/// One animation played on one track of an <see cref="AnimationState"/>. The entry's own clock,
/// <see cref="TrackTime"/>, runs from 0 at <see cref="TimeScale"/> times the state's speed; the animation
/// is posed at <see cref="AnimationStart"/> + that time, looping over (or stopping at) the span from
/// <see cref="AnimationStart"/> to <see cref="AnimationEnd"/>.
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
        AnimationEnd = animation.Duration;
    }

    public int TrackIndex { get; }
    public Animation Animation { get; }
    public bool Loop { get; set; }

    /// <summary>For a looping entry, how many passes play before it holds its last pose; 0 (the default) loops without end.</summary>
    public int PlayTimes { get; set; }

    /// <summary>Seconds (on the previous entry's clock) before a queued entry takes over; counts down on the track's own clock for a first entry.</summary>
    public float Delay { get; set; }

    /// <summary>Seconds the entry has played, scaled by its time scale.</summary>
    public float TrackTime { get; set; }

    /// <summary>Multiplies the speed of this entry alone.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds into the animation where playing starts, initially and after each loop.</summary>
    public float AnimationStart { get; set; }

    /// <summary>Seconds into the animation where playing stops or loops (the animation's duration unless changed).</summary>
    public float AnimationEnd { get; set; }

    /// <summary>The entry queued to play after this one, if any.</summary>
    public TrackEntry? Next { get; internal set; }

    /// <summary>Seconds into the animation that the entry poses now.</summary>
    public float AnimationTime
    {
        get
        {
            float span = AnimationEnd - AnimationStart;
            if (!Loop || span <= 0 || (PlayTimes > 0 && TrackTime >= span * PlayTimes)) return Math.Min(TrackTime + AnimationStart, AnimationEnd);
            return TrackTime % span + AnimationStart;
        }
    }

    /// <summary>Whether at least one pass has played to its end.</summary>
    public bool IsComplete => TrackTime >= AnimationEnd - AnimationStart;

    /// <summary>Whether the entry has played all it will: its one pass, or its <see cref="PlayTimes"/> passes; never for an endless loop.</summary>
    public bool IsFinished => !Loop ? IsComplete : PlayTimes > 0 && TrackTime >= (AnimationEnd - AnimationStart) * PlayTimes;

    /// <summary>The track time at the last apply; -1 before the first.</summary>
    internal float TrackLast { get; set; } = -1;

    internal bool Started { get; set; }

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? End;

    /// <summary>Raised at the end of each pass (each loop; once for an entry that does not loop).</summary>
    public event TrackEntryDelegate? Complete;

    public event TrackEntryEventDelegate? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEvent(Event e) => Event?.Invoke(this, e);

    public override string ToString() => Animation.Name;
}
