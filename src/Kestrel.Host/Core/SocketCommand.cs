namespace Kestrel;

/// <summary>Bound to "DispatchMessage", which nothing in the host sends; it does nothing.</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message) { }
}
