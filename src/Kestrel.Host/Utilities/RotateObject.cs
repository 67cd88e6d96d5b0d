using Kestrel.Engine;

namespace Kestrel;

/// <summary>A turntable: while <see cref="rotate"/> is set, its object turns about its own up axis at 7 degrees a second.</summary>
public sealed class RotateObject : Behaviour
{
    public const float DEGREES_PER_SECOND = 7f;

    public bool rotate = true;

    protected override void Start() => rotate = true;

    protected override void Update()
    {
        if (rotate) transform.Rotate(new System.Numerics.Vector3(0, DEGREES_PER_SECOND * Time.deltaTime, 0));
    }
}
