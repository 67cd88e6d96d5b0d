using System.Numerics;
using Raylib_cs;

namespace Kestrel.Engine.Rendering;

/// <summary>Draws with raylib's immediate GL layer (rlgl), which batches consecutive triangles of one texture.</summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    private uint m_WhiteTexture;

    public bool IsHeadless => false;

    public void BeginFrame(Kestrel.Engine.Color clearColor)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(clearColor));
        Rlgl.DisableBackfaceCulling();
        if (m_WhiteTexture == 0)
        {
            var white = stackalloc byte[] { 255, 255, 255, 255 };
            m_WhiteTexture = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        }
    }

    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Pixel data is shorter than the texture.", nameof(rgba));
        uint id;
        fixed (byte* p = rgba)
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) throw new InvalidOperationException($"The graphics device could not create a {width}x{height} texture.");
        int filter = smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return new TextureHandle(id);
    }

    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        Rlgl.DrawRenderBatchActive(); // triangles already queued must see the old pixels
        fixed (byte* p = rgba)
            Rlgl.UpdateTexture(texture.Id, x, y, width, height, PixelFormat.UncompressedR8G8B8A8, p);
    }

    public void DestroyTexture(TextureHandle texture)
    {
        if (!texture.IsNone) Rlgl.UnloadTexture(texture.Id);
    }

    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices)
    {
        float h = Raylib.GetScreenHeight();
        Rlgl.SetTexture(texture.IsNone ? m_WhiteTexture : texture.Id);
        const int chunk = 3 * 256;
        for (int start = 0; start < indices.Length; start += chunk)
        {
            int count = Math.Min(chunk, indices.Length - start);
            count -= count % 3;
            Rlgl.CheckRenderBatchLimit(count);
            Rlgl.Begin(DrawMode.Triangles);
            for (int i = 0; i < count; i++)
            {
                ref readonly var v = ref vertices[indices[start + i]];
                Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                Rlgl.TexCoord2f(v.uv.X, 1f - v.uv.Y);
                Rlgl.Vertex2f(v.position.X, h - v.position.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public void DrawDebugText(string text, float x, float y, int fontSize, Kestrel.Engine.Color color)
    {
        Raylib.DrawTextEx(Raylib.GetFontDefault(), text, new Vector2(x, y), fontSize, Spacing(fontSize), ToRaylib(color));
    }

    public float MeasureDebugText(string text, int fontSize) =>
        Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, fontSize, Spacing(fontSize)).X;

    private static float Spacing(int fontSize) => Math.Max(1, fontSize / 10);

    public void SetClipRect(Rect? clip)
    {
        Rlgl.DrawRenderBatchActive();
        if (clip is not { } r)
        {
            Raylib.EndScissorMode();
            return;
        }
        int h = Raylib.GetScreenHeight();
        Raylib.BeginScissorMode((int)r.x, (int)(h - r.yMax), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
    }

    public byte[] ReadPixels(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        width = Raylib.GetRenderWidth();
        height = Raylib.GetRenderHeight();
        var p = Rlgl.ReadScreenPixels(width, height);
        try
        {
            return new ReadOnlySpan<byte>(p, width * height * 4).ToArray();
        }
        finally
        {
            Raylib.MemFree(p);
        }
    }

    private static Raylib_cs.Color ToRaylib(Kestrel.Engine.Color c)
    {
        var c32 = c.ToColor32();
        return new Raylib_cs.Color(c32.r, c32.g, c32.b, c32.a);
    }

    public void Dispose()
    {
        if (m_WhiteTexture != 0) Rlgl.UnloadTexture(m_WhiteTexture);
        m_WhiteTexture = 0;
    }
}
