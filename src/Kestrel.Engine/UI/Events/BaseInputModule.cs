namespace Kestrel.Engine.UI;

/// <summary>Turns one kind of input into event-system events; the event system runs its enabled module once per frame.</summary>
public abstract class BaseInputModule : UIBehaviour
{
    public EventSystem? eventSystem => GetComponent<EventSystem>();

    public abstract void Process();

    public virtual bool IsPointerOverGameObject(int pointerId) => false;
}
