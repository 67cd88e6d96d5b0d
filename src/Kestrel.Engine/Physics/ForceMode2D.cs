namespace Kestrel.Engine;

/// <summary>How <see cref="Rigidbody2D.AddForce"/> reads its vector.</summary>
public enum ForceMode2D
{
    Force = 0,
    Impulse = 1,
}
