namespace Kestrel.Engine;

/// <summary>One firing of a keyed event: its data record, the animation time of its key, and that key's payload.</summary>
public sealed class Event
{
    internal Event(EventData data, float time, int intValue, float floatValue, string stringValue)
    {
        Data = data;
        Time = time;
        Int = intValue;
        Float = floatValue;
        String = stringValue;
    }

    public EventData Data { get; }

    /// <summary>Seconds into the animation at which the key sits.</summary>
    public float Time { get; }
    public int Int { get; }
    public float Float { get; }
    public string String { get; }

    public string Name => Data.Name;

    public override string ToString() => Data.Name;
}
