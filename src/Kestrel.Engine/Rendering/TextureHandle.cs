namespace Kestrel.Engine.Rendering;

/// <summary>A texture living on the graphics device; 0 is "no texture" (draws untextured).</summary>
public readonly record struct TextureHandle(uint Id)
{
    public static readonly TextureHandle None = new(0);
    public bool IsNone => Id == 0;
}
