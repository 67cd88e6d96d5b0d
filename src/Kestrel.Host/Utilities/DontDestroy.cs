using Kestrel.Engine;

namespace Kestrel;

/// <summary>Keeps its object (with its whole tree) alive across scene changes from the moment it starts.</summary>
public sealed class DontDestroy : Behaviour
{
    protected override void Start() => DontDestroyOnLoad(gameObject);
}
