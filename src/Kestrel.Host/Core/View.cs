namespace Kestrel;

/// <summary>Base of views; by itself it ignores every notification.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}
