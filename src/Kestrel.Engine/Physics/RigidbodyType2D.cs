namespace Kestrel.Engine;

/// <summary>How a 2D body moves: by physics, only where the game puts it, or not at all.</summary>
public enum RigidbodyType2D
{
    Dynamic = 0,
    Kinematic = 1,
    Static = 2,
}
