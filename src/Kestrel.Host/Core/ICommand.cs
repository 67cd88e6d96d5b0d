namespace Kestrel;

/// <summary>A command run by the controller for a notification registered under its name.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
