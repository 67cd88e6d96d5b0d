namespace Kestrel;

/// <summary>
/// What a skeletal-animation component offers to listeners of its named events: the runtime's armature
/// component implements it, and raises each event with the event's name.
/// </summary>
public interface IArmatureEventSource
{
    void AddEventListener(string type, Action<string> listener);

    void RemoveEventListener(string type, Action<string> listener);
}
