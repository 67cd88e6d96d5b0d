namespace Kestrel.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force over the next step (mass counts).</summary>
    Force = 0,
    /// <summary>A change of velocity at once (mass counts).</summary>
    Impulse = 1,
    /// <summary>A change of velocity at once (mass ignored).</summary>
    VelocityChange = 2,
    /// <summary>An acceleration over the next step (mass ignored).</summary>
    Acceleration = 5,
}
