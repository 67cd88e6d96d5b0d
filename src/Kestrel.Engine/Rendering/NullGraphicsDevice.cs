/*
 * Stands in for a GPU in headless runs: creating a texture, target or shader hands out an id and
 * remembers it, and drawing appends a record instead of pixels. The calls that set the target,
 * shader, clip and 3D camera store the current state, and both triangle methods go through Record,
 * which stamps that state onto the entry. BeginFrame empties the per-frame results, so they must
 * be read before the next frame begins. The live counts carry over from frame to frame, so a test
 * can compare them to find objects that were not destroyed.
 */
using System.Numerics;

namespace Kestrel.Engine.Rendering;

/// <summary>One draw call as the headless backend saw it.</summary>
public readonly record struct DrawRecord(RenderTargetHandle Target, TextureHandle Texture, ShaderHandle Shader, int Triangles, Rect? Clip, bool InCamera3D);

/// <summary>
/// The headless backend: it draws nothing, but keeps the identities of textures, targets and shaders
/// and records every draw call of the current frame, so headless tests see what would be drawn.
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Textures, targets and shaders draw from this one counter, so an id of one kind does not turn
    /// up as another. It starts at 1 because 0 means none, or the window for a target.
    /// </summary>
    private uint m_NextId = 1;
    private readonly HashSet<uint> m_Textures = [];
    private readonly Dictionary<uint, (int w, int h, uint texture)> m_Targets = [];
    private readonly HashSet<uint> m_Shaders = [];
    /// <summary>
    /// DrawsThisFrame exposes this same list, so a reference kept across BeginFrame sees it
    /// emptied; copy it to compare frames.
    /// </summary>
    private readonly List<DrawRecord> m_Draws = [];
    private ShaderHandle m_Shader;
    private Rect? m_Clip;
    private bool m_In3D;

    public bool IsHeadless => true;

    /// <summary>Triangles submitted in the current frame.</summary>
    public int TrianglesThisFrame { get; private set; }

    /// <summary>Draw calls of the current frame in submission order.</summary>
    public IReadOnlyList<DrawRecord> DrawsThisFrame => m_Draws;

    /// <summary>
    /// Includes the colour texture of each live render target, so creating one target raises this
    /// count by one too.
    /// </summary>
    public int LiveTextures => m_Textures.Count;
    public int LiveRenderTargets => m_Targets.Count;
    public int LiveShaders => m_Shaders.Count;

    /// <summary>Copies between targets in the current frame (source, destination).</summary>
    public List<(RenderTargetHandle from, RenderTargetHandle to)> CopiesThisFrame { get; } = [];

    public RenderTargetHandle CurrentRenderTarget { get; private set; }

    /// <summary>
    /// The lookup relies on the current target being registered: SetRenderTarget rejects unknown
    /// ids and DestroyRenderTarget falls back to the window.
    /// </summary>
    public (int width, int height) CurrentTargetSize =>
        CurrentRenderTarget.IsNone ? (Screen.width, Screen.height) : (m_Targets[CurrentRenderTarget.Id].w, m_Targets[CurrentRenderTarget.Id].h);

    public void BeginFrame(Color clearColor)
    {
        TrianglesThisFrame = 0;
        m_Draws.Clear();
        CopiesThisFrame.Clear();
        CurrentRenderTarget = RenderTargetHandle.None;
        m_Shader = ShaderHandle.None;
        m_Clip = null;
        Blending = true;
    }

    public void EndFrame() { }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth)
    {
        // Four bytes per pixel: a 2x2 texture needs at least 16 bytes. A longer span is accepted,
        // and no pixels are kept.
        if (rgba.Length < width * height * 4) throw new ArgumentException("Pixel data is shorter than the texture.", nameof(rgba));
        var id = m_NextId++;
        m_Textures.Add(id);
        return new TextureHandle(id);
    }

    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (!m_Textures.Contains(texture.Id)) throw new InvalidOperationException($"Texture {texture.Id} does not exist.");
    }

    public void DestroyTexture(TextureHandle texture) => m_Textures.Remove(texture.Id);

    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) => Record(texture, indices.Length);

    private void Record(TextureHandle texture, int indexCount)
    {
        // An empty draw leaves no record. Otherwise whole triangles are counted, so 7 indices give
        // 7 / 3 = 2.
        if (indexCount == 0) return;
        TrianglesThisFrame += indexCount / 3;
        m_Draws.Add(new DrawRecord(CurrentRenderTarget, texture, m_Shader, indexCount / 3, m_Clip, m_In3D));
    }

    public void DrawDebugText(string text, float x, float y, int fontSize, Color color) { }
    /// <summary>
    /// Takes half the font size per character, so 4 characters at size 20 measure 40 without
    /// needing a font.
    /// </summary>
    public float MeasureDebugText(string text, int fontSize) => text.Length * fontSize * 0.5f;
    public void SetClipRect(Rect? clip) => m_Clip = clip;

    public byte[] ReadPixels(out int width, out int height)
    {
        width = Screen.width;
        height = Screen.height;
        // A new array is zero-filled, so the result is transparent black in the size of the
        // window, whichever target is active.
        return new byte[width * height * 4];
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height, bool depth, bool smooth)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render target cannot be {width}x{height}.");
        // Takes two ids, one for the target and one for its colour texture: on a new device they
        // are 1 and 2, and the next object gets 3.
        var id = m_NextId++;
        var tex = m_NextId++;
        m_Textures.Add(tex);
        m_Targets[id] = (width, height, tex);
        return new RenderTargetHandle(id);
    }

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        // The colour texture belongs to the target and goes with it; an unknown handle removes
        // nothing.
        if (m_Targets.Remove(target.Id, out var t)) m_Textures.Remove(t.texture);
        if (CurrentRenderTarget == target) CurrentRenderTarget = RenderTargetHandle.None;
    }

    public TextureHandle GetRenderTargetTexture(RenderTargetHandle target) =>
        m_Targets.TryGetValue(target.Id, out var t) ? new TextureHandle(t.texture) : TextureHandle.None;

    public void SetRenderTarget(RenderTargetHandle target)
    {
        if (!target.IsNone && !m_Targets.ContainsKey(target.Id)) throw new InvalidOperationException($"Render target {target.Id} does not exist.");
        CurrentRenderTarget = target;
    }

    public void Clear(Color color, bool clearColor, bool clearDepth) { }

    public void CopyRenderTarget(RenderTargetHandle source, RenderTargetHandle destination) => CopiesThisFrame.Add((source, destination));

    public bool Blending { get; private set; } = true;

    public void SetBlending(bool enabled) => Blending = enabled;

    public ShaderHandle CreateShader(string? vertexSource, string? fragmentSource)
    {
        // Sources are not compiled here, so any non-null text yields a valid handle and shader
        // errors do not show up in headless runs.
        if (vertexSource is null && fragmentSource is null) return ShaderHandle.None;
        var id = m_NextId++;
        m_Shaders.Add(id);
        return new ShaderHandle(id);
    }

    public void DestroyShader(ShaderHandle shader) => m_Shaders.Remove(shader.Id);

    public void SetShader(ShaderHandle shader, ReadOnlySpan<ShaderUniform> uniforms) => m_Shader = shader;

    public void BeginCamera3D(in CameraView view) => m_In3D = true;

    public void EndCamera3D() => m_In3D = false;

    /// <summary>
    /// Shares the list with the 2D draws; the vertices and the model matrix are not recorded.
    /// </summary>
    public void DrawTriangles3D(TextureHandle texture, ReadOnlySpan<Vertex3D> vertices, ReadOnlySpan<int> indices, in Matrix4x4 model) => Record(texture, indices.Length);

    public void Dispose()
    {
        m_Textures.Clear();
        m_Targets.Clear();
        m_Shaders.Clear();
    }
}
