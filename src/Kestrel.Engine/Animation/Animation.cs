namespace Kestrel.Engine;

/// <summary>A named animation of a skeleton: keyed bone and slot properties and keyed events.</summary>
public sealed class Animation
{
    internal Animation(string name, Timeline[] timelines, Event[] events, float duration)
    {
        Name = name;
        Timelines = timelines;
        Events = events;
        Duration = duration;
    }

    public string Name { get; }

    /// <summary>Seconds: the time of the last key of any timeline or event.</summary>
    public float Duration { get; }

    public IReadOnlyList<Timeline> Timelines { get; }

    /// <summary>The keyed events, by time.</summary>
    public IReadOnlyList<Event> Events { get; }

    /// <summary>Poses the skeleton for <paramref name="time"/> seconds into the animation (events are the animation state's business).</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        foreach (var t in Timelines) t.Apply(skeleton, time);
    }

    public override string ToString() => Name;
}
