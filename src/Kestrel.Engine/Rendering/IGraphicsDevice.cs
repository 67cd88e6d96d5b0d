namespace Kestrel.Engine.Rendering;

/// <summary>
/// The drawing backend. Triangle positions are window pixels with the origin at the bottom-left and
/// y up; debug text uses the immediate-mode GUI's convention (top-left origin, y down).
/// All calls happen on the main thread.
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

    /// <summary>Draws indexed triangles with one texture (or none).</summary>
    void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>Draws a line of text with the backend's built-in font, top-left at (x, y) in GUI coordinates.</summary>
    void DrawDebugText(string text, float x, float y, int fontSize, Color color);

    /// <summary>Width in pixels of <paramref name="text"/> drawn by <see cref="DrawDebugText"/>.</summary>
    float MeasureDebugText(string text, int fontSize);

    /// <summary>Limits drawing to a rectangle in window pixels (bottom-left origin), or lifts the limit.</summary>
    void SetClipRect(Rect? clip);

    /// <summary>The pixels drawn so far in this frame, RGBA, top row first.</summary>
    byte[] ReadPixels(out int width, out int height);
}
