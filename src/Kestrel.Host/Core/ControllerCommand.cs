namespace Kestrel;

/// <summary>Base of all commands; by itself it does nothing.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}
