namespace Kestrel.Engine;

public enum BuiltinRenderTextureType
{
    /// <summary>The target of the camera running the command list.</summary>
    CameraTarget = 2,
    /// <summary>Whatever target is active when the command runs.</summary>
    CurrentActive = 1,
}

/// <summary>Names a target in a command list: a render texture, a temporary target by id, or a built-in one.</summary>
public readonly struct RenderTargetIdentifier
{
    internal RenderTexture? Texture { get; }
    internal int TemporaryId { get; }
    internal BuiltinRenderTextureType? Builtin { get; }

    private RenderTargetIdentifier(RenderTexture? texture, int temporaryId, BuiltinRenderTextureType? builtin)
    {
        Texture = texture;
        TemporaryId = temporaryId;
        Builtin = builtin;
    }

    public RenderTargetIdentifier(RenderTexture texture) : this(texture, 0, null) { }
    public RenderTargetIdentifier(int temporaryId) : this(null, temporaryId, null) { }
    public RenderTargetIdentifier(BuiltinRenderTextureType builtin) : this(null, 0, builtin) { }

    public static implicit operator RenderTargetIdentifier(RenderTexture texture) => new(texture);
    public static implicit operator RenderTargetIdentifier(int temporaryId) => new(temporaryId);
    public static implicit operator RenderTargetIdentifier(BuiltinRenderTextureType builtin) => new(builtin);
}
