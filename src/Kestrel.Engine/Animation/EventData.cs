namespace Kestrel.Engine;

/// <summary>A named event a skeleton's animations can raise, with the default values of its payload.</summary>
public sealed class EventData
{
    /// <summary>The kind of an ordinary keyed event.</summary>
    public const string FRAME = "frame";

    /// <summary>The kind of an event that names a sound to play.</summary>
    public const string SOUND = "sound";

    internal EventData(string name) => Name = name;

    public string Name { get; }
    public int Int { get; internal set; }
    public float Float { get; internal set; }
    public string String { get; internal set; } = "";

    /// <summary><see cref="FRAME"/> or <see cref="SOUND"/>; armatures report the two under different event types.</summary>
    public string Type { get; internal set; } = FRAME;

    public override string ToString() => Name;
}
