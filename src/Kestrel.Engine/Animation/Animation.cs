namespace Kestrel.Engine;

/// <summary>A named animation of a skeleton: keyed bone and slot properties and keyed events.</summary>
public sealed class Animation
{
    internal Animation(string name, Timeline[] timelines, Event[] events, float duration)
    {
        Name = name;
        m_Timelines = timelines;
        m_Events = events;
        Duration = duration;
    }

    public string Name { get; }

    /// <summary>Seconds: the time of the last key of any timeline or event.</summary>
    public float Duration { get; }

    // Arrays, so the per-frame loops over them allocate nothing.
    private readonly Timeline[] m_Timelines;
    private readonly Event[] m_Events;

    public IReadOnlyList<Timeline> Timelines => m_Timelines;

    /// <summary>The keyed events, by time.</summary>
    public IReadOnlyList<Event> Events => m_Events;

    internal Event[] EventArray => m_Events;
    internal Timeline[] TimelineArray => m_Timelines;

    /// <summary>Poses the skeleton for <paramref name="time"/> seconds into the animation (events are the animation state's business).</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        foreach (var t in m_Timelines) t.Apply(skeleton, time);
    }

    public override string ToString() => Name;
}
