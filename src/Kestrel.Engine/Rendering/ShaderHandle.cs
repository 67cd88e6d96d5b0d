namespace Kestrel.Engine.Rendering;

/// <summary>A compiled shader program on the graphics device; 0 is the backend's default program.</summary>
public readonly record struct ShaderHandle(uint Id)
{
    public static readonly ShaderHandle None = new(0);
    public bool IsNone => Id == 0;
}
