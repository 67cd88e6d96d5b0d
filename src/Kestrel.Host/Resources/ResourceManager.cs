namespace Kestrel;

/// <summary>The asset bundle loader, registered as "ResourceManager".</summary>
public class ResourceManager : Manager
{
}
