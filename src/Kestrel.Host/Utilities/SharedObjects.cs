using Kestrel.Engine;

namespace Kestrel;

/// <summary>A list of object references authored in a scene for scripts to share.</summary>
public sealed class SharedObjects : Behaviour
{
    public EngineObject[] objects = [];
}
