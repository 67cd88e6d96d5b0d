using System.Numerics;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// The drawing backend. Triangle positions are pixels of the current target (the window or a render
/// target) with the origin at the bottom-left and y up; debug text uses the immediate-mode GUI's
/// convention (top-left origin, y down). Texture coordinates have (0, 0) at the bottom-left of the
/// image. All calls happen on the main thread.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>True for the backend that draws nothing (headless runs).</summary>
    bool IsHeadless { get; }

    void BeginFrame(Color clearColor);

    void EndFrame();

    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth);

    void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);

    void DestroyTexture(TextureHandle texture);

    /// <summary>Draws indexed triangles with one texture (or none) and the current shader.</summary>
    void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>Draws a line of text with the backend's built-in font, top-left at (x, y) in GUI coordinates.</summary>
    void DrawDebugText(string text, float x, float y, int fontSize, Color color);

    /// <summary>Width in pixels of <paramref name="text"/> drawn by <see cref="DrawDebugText"/>.</summary>
    float MeasureDebugText(string text, int fontSize);

    /// <summary>Limits drawing to a rectangle in target pixels (bottom-left origin), or lifts the limit.</summary>
    void SetClipRect(Rect? clip);

    /// <summary>The pixels drawn so far in this frame on the window, RGBA, top row first.</summary>
    byte[] ReadPixels(out int width, out int height);

    /// <summary>An off-screen colour target (with a depth buffer when asked) that can be drawn into and sampled.</summary>
    RenderTargetHandle CreateRenderTarget(int width, int height, bool depth, bool smooth);

    void DestroyRenderTarget(RenderTargetHandle target);

    /// <summary>The texture holding a render target's colour, for drawing it elsewhere.</summary>
    TextureHandle GetRenderTargetTexture(RenderTargetHandle target);

    /// <summary>Directs drawing into a render target, or back to the window with <see cref="RenderTargetHandle.None"/>.</summary>
    void SetRenderTarget(RenderTargetHandle target);

    RenderTargetHandle CurrentRenderTarget { get; }

    /// <summary>Size in pixels of the current target.</summary>
    (int width, int height) CurrentTargetSize { get; }

    /// <summary>Clears the current target's colour and/or depth.</summary>
    void Clear(Color color, bool clearColor, bool clearDepth);

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> (the window with <see cref="RenderTargetHandle.None"/>)
    /// into <paramref name="destination"/>, over the size both share. Stretching is done by drawing instead.
    /// </summary>
    void CopyRenderTarget(RenderTargetHandle source, RenderTargetHandle destination);

    /// <summary>Turns alpha blending of what is drawn next on (the default each frame) or off (drawn pixels replace the target's).</summary>
    void SetBlending(bool enabled);

    /// <summary>Compiles a GLSL program; a null source takes the backend's default stage. Throws <see cref="ShaderCompileException"/>.</summary>
    ShaderHandle CreateShader(string? vertexSource, string? fragmentSource);

    void DestroyShader(ShaderHandle shader);

    /// <summary>Makes <paramref name="shader"/> (the default with <see cref="ShaderHandle.None"/>) draw what follows, with these parameter values.</summary>
    void SetShader(ShaderHandle shader, ReadOnlySpan<ShaderUniform> uniforms);

    /// <summary>Starts drawing in 3D through a camera placed in the engine's left-handed world (+z forward).</summary>
    void BeginCamera3D(in CameraView view);

    /// <summary>Returns to 2D drawing in target pixels.</summary>
    void EndCamera3D();

    /// <summary>Draws indexed triangles in world space; only between <see cref="BeginCamera3D"/> and <see cref="EndCamera3D"/>.</summary>
    void DrawTriangles3D(TextureHandle texture, ReadOnlySpan<Vertex3D> vertices, ReadOnlySpan<int> indices, in Matrix4x4 model);
}
