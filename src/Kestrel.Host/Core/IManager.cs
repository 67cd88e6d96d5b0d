namespace Kestrel;

/// <summary>Marks the host's managers.</summary>
public interface IManager
{
}
