namespace Kestrel.Engine;

/// <summary>Hears an armature's events of one type.</summary>
public delegate void ArmatureEventListener(string type, EventObject eventObject);

/// <summary>
/// What an armature reports: the type (<see cref="START"/>, <see cref="LOOP_COMPLETE"/>, <see cref="COMPLETE"/>,
/// <see cref="FRAME_EVENT"/>, <see cref="SOUND_EVENT"/>), the name (a keyed event's name, or the animation's),
/// and where it came from.
/// </summary>
public sealed class EventObject
{
    public const string START = "start";
    public const string LOOP_COMPLETE = "loopComplete";
    public const string COMPLETE = "complete";
    public const string FRAME_EVENT = "frameEvent";
    public const string SOUND_EVENT = "soundEvent";

    internal EventObject(string type, string name, Armature armature, TrackEntry animationState, Event? data)
    {
        this.type = type;
        this.name = name;
        this.armature = armature;
        this.animationState = animationState;
        this.data = data;
    }

    public string type { get; }

    /// <summary>The keyed event's name (for a sound event, the sound's), or the animation's for start and completion.</summary>
    public string name { get; }
    public Armature armature { get; }
    public TrackEntry animationState { get; }

    /// <summary>The keyed event with its payload; null for start and completion.</summary>
    public Event? data { get; }

    public override string ToString() => $"{type} {name}";
}
