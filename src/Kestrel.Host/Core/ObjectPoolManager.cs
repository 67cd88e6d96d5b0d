namespace Kestrel;

/// <summary>Named pools of scene objects, registered as "ObjectPoolManager".</summary>
public class ObjectPoolManager : Manager
{
}
