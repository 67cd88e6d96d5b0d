namespace Kestrel.Engine;

/// <summary>Anything that can be sampled when drawing: images in memory and render textures.</summary>
public abstract class Texture : EngineObject
{
    public abstract int width { get; }
    public abstract int height { get; }

    /// <summary>The device texture, created or refreshed as needed. Main thread only.</summary>
    internal abstract Rendering.TextureHandle GetHandle(Rendering.IGraphicsDevice device);
}
