namespace Kestrel.Engine.Rendering;

/// <summary>The headless backend: it keeps textures' identities and draws nothing.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    private uint m_NextId = 1;

    public bool IsHeadless => true;

    /// <summary>Triangles submitted in the current frame; lets headless tests see what would be drawn.</summary>
    public int TrianglesThisFrame { get; private set; }

    public void BeginFrame(Color clearColor) => TrianglesThisFrame = 0;
    public void EndFrame() { }
    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth) => new(m_NextId++);
    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) { }
    public void DestroyTexture(TextureHandle texture) { }
    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) => TrianglesThisFrame += indices.Length / 3;
    public void DrawDebugText(string text, float x, float y, int fontSize, Color color) { }
    public float MeasureDebugText(string text, int fontSize) => text.Length * fontSize * 0.5f;
    public void SetClipRect(Rect? clip) { }

    public byte[] ReadPixels(out int width, out int height)
    {
        width = Screen.width;
        height = Screen.height;
        return new byte[width * height * 4];
    }

    public void Dispose() { }
}
