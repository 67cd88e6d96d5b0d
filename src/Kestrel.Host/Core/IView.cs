namespace Kestrel;

/// <summary>Receives the notifications it subscribed to when no command is registered for them.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
