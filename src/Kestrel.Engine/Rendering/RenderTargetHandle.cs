namespace Kestrel.Engine.Rendering;

/// <summary>An off-screen target living on the graphics device; 0 is the window.</summary>
public readonly record struct RenderTargetHandle(uint Id)
{
    public static readonly RenderTargetHandle None = new(0);
    public bool IsNone => Id == 0;
}
