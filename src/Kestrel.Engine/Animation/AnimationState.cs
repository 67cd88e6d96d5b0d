namespace Kestrel.Engine;

/// <summary>
/// Plays animations of one skeleton on numbered tracks: <see cref="Update"/> moves every track's clock,
/// <see cref="Apply"/> poses the skeleton (higher tracks over lower ones, for what they key) and raises the
/// entries' notifications. Each keyed event is raised once per pass, in time order, when a track's clock
/// reaches it; a completed pass raises Complete after the events at its end and before those of the next
/// pass. An animation taking a track over puts what the previous one keyed back to the setup pose first;
/// there is no cross-fade.
/// </summary>
public sealed class AnimationState
{
    // A frame that spans more passes than this (a tiny animation at a huge step) raises no more than this many.
    private const int MaxPassesPerApply = 100;

    private readonly List<TrackEntry?> m_Tracks = [];
    private readonly List<Animation> m_ToReset = [];
    private readonly List<(TrackEntry entry, Kind kind, Event? e)> m_Queue = [];
    private bool m_Draining;

    public AnimationState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public SkeletonData Data { get; }

    /// <summary>Multiplies the speed of every track.</summary>
    public float TimeScale { get; set; } = 1;

    public IReadOnlyList<TrackEntry?> Tracks => m_Tracks;

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryEventDelegate? Event;

    /// <summary>The entry playing on a track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < m_Tracks.Count ? m_Tracks[trackIndex] : null;

    /// <summary>Plays the named animation on a track now, replacing what it played and anything queued there.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        SetAnimation(trackIndex, Find(animationName), loop);

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex), "Track indices start at 0.");
        var entry = new TrackEntry(trackIndex, animation, loop);
        Replace(trackIndex, entry);
        return entry;
    }

    /// <summary>
    /// Queues the named animation after the last one queued on the track (or plays it now on an empty
    /// track, after <paramref name="delay"/>). For a queued entry a delay of 0 or less counts from the end of
    /// the previous animation's pass (0: right at its end).
    /// </summary>
    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var animation = Find(animationName);
        var last = GetCurrent(trackIndex);
        if (last is null)
        {
            var first = SetAnimation(trackIndex, animation, loop);
            first.Delay = Math.Max(0, delay);
            return first;
        }
        while (last.Next is not null) last = last.Next;
        var entry = new TrackEntry(trackIndex, animation, loop);
        entry.Delay = delay > 0 ? delay : Math.Max(0, last.AnimationEnd - last.AnimationStart + delay);
        last.Next = entry;
        return entry;
    }

    /// <summary>Stops a track; the skeleton keeps its pose.</summary>
    public void ClearTrack(int trackIndex)
    {
        var current = GetCurrent(trackIndex);
        if (current is null) return;
        m_Tracks[trackIndex] = null;
        Enqueue(current, Kind.End);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < m_Tracks.Count; i++) ClearTrack(i);
    }

    /// <summary>Moves every track's clock on by <paramref name="delta"/> seconds (times the speeds); a queued entry whose time has come takes its track over.</summary>
    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int i = 0; i < m_Tracks.Count; i++)
        {
            var e = m_Tracks[i];
            if (e is null) continue;
            float d = delta * e.TimeScale;
            if (e.Delay > 0)
            {
                e.Delay -= d;
                if (e.Delay > 0) continue;
                d = -e.Delay;
                e.Delay = 0;
            }
            float before = e.TrackTime;
            e.TrackTime += d;
            if (e.Next is { } next && e.TrackTime >= next.Delay)
            {
                // The old entry plays up to the switch; the new one starts with what is left of the step.
                float over = e.TrackTime - Math.Max(before, next.Delay);
                e.TrackTime = Math.Max(before, next.Delay);
                ApplyEntry(e, null);
                next.TrackTime = e.TimeScale == 0 ? 0 : over / e.TimeScale * next.TimeScale;
                next.Delay = 0;
                Replace(i, next);
            }
        }
    }

    /// <summary>Poses <paramref name="skeleton"/> from every track and raises the notifications due.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        foreach (var old in m_ToReset)
            foreach (var t in old.TimelineArray) t.SetToSetup(skeleton);
        m_ToReset.Clear();
        for (int i = 0; i < m_Tracks.Count; i++)
        {
            var e = m_Tracks[i];
            if (e is null || e.Delay > 0) continue;
            ApplyEntry(e, skeleton);
        }
        Drain();
    }

    private Animation Find(string name) =>
        Data.FindAnimation(name) ?? throw new ArgumentException($"Skeleton '{Data.name}' has no animation '{name}'.", nameof(name));

    private void Replace(int trackIndex, TrackEntry entry)
    {
        while (m_Tracks.Count <= trackIndex) m_Tracks.Add(null);
        var old = m_Tracks[trackIndex];
        m_Tracks[trackIndex] = entry;
        if (old is not null)
        {
            m_ToReset.Add(old.Animation);
            Enqueue(old, Kind.End);
        }
        Drain();
    }

    /// <summary>Poses one entry (when a skeleton is given) and queues its start, the events its clock passed since the last apply, and completed passes.</summary>
    private void ApplyEntry(TrackEntry e, Skeleton? skeleton)
    {
        if (!e.Started)
        {
            e.Started = true;
            Enqueue(e, Kind.Start);
        }
        if (skeleton is not null) e.Animation.Apply(skeleton, e.AnimationTime);
        double last = e.TrackLast, now = e.TrackTime;
        if (now < last) last = -1; // the clock was set back: start counting again
        if (now == last) return;
        e.TrackLast = e.TrackTime;
        double start = e.AnimationStart, end = e.AnimationEnd, span = end - start;
        var events = e.Animation.EventArray;
        if (!e.Loop || span <= 0)
        {
            foreach (var ev in events)
            {
                if (ev.Time < start || ev.Time > end) continue;
                double at = ev.Time - start;
                if (at > last && at <= now) Enqueue(e, Kind.Event, ev);
            }
            if (Math.Max(span, 0) > last && Math.Max(span, 0) <= now) Enqueue(e, Kind.Complete);
            return;
        }
        long firstPass = last < 0 ? 0 : (long)Math.Floor(last / span);
        long lastPass = Math.Min((long)Math.Floor(now / span), firstPass + MaxPassesPerApply - 1);
        if (e.PlayTimes > 0) lastPass = Math.Min(lastPass, e.PlayTimes - 1);
        for (long p = firstPass; p <= lastPass; p++)
        {
            double passStart = p * span;
            foreach (var ev in events)
            {
                if (ev.Time < start || ev.Time > end) continue;
                double at = passStart + ev.Time - start;
                if (at > last && at <= now) Enqueue(e, Kind.Event, ev);
            }
            double complete = passStart + span;
            if (complete > last && complete <= now) Enqueue(e, Kind.Complete);
        }
    }

    private enum Kind { Start, End, Complete, Event }

    private void Enqueue(TrackEntry e, Kind kind, Event? ev = null) => m_Queue.Add((e, kind, ev));

    /// <summary>Raises what was queued, after the pose is complete, so listeners may change the tracks.</summary>
    private void Drain()
    {
        if (m_Draining) return;
        m_Draining = true;
        try
        {
            for (int i = 0; i < m_Queue.Count; i++)
            {
                var (e, kind, ev) = m_Queue[i];
                // One failing listener must not keep the others from hearing.
                try
                {
                    switch (kind)
                    {
                        case Kind.Start: e.RaiseStart(); Start?.Invoke(e); break;
                        case Kind.End: e.RaiseEnd(); End?.Invoke(e); break;
                        case Kind.Complete: e.RaiseComplete(); Complete?.Invoke(e); break;
                        case Kind.Event: e.RaiseEvent(ev!); Event?.Invoke(e, ev!); break;
                    }
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            m_Queue.Clear();
            m_Draining = false;
        }
    }
}
