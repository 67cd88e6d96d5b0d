namespace Kestrel;

/// <summary>Base of the managers; by itself it does nothing each frame.</summary>
public class Manager : Base, IManager
{
}
