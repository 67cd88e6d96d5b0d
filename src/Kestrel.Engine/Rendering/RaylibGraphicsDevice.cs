/*
 * Turns engine draw calls into rlgl batches and keeps the GL state that those batches depend on.
 * Triangles are queued and drawn later, so methods that change the target, shader, blending, clip
 * or camera flush the queue first; otherwise earlier triangles would be drawn with the new state.
 * A frame runs from BeginFrame to EndFrame, which puts the state back to its defaults before the
 * window is presented. Engine coordinates have y up and a left-handed world, and the draw methods
 * convert them vertex by vertex. The GL context must exist during these calls, Dispose included.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Kestrel.Engine.Rendering;

/// <summary>
/// Draws with raylib's immediate GL layer (rlgl), which batches consecutive triangles of one texture
/// and one shader. Render targets are raylib render textures; their colour textures hold rows bottom
/// up, so texture coordinates are turned the other way when such a texture is sampled.
/// </summary>
public sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// A single white pixel used where no texture is given, so the vertex colour comes out
    /// unchanged. 0 means it has not been made yet.
    /// </summary>
    private uint m_WhiteTexture;
    private readonly Dictionary<uint, RenderTexture2D> m_Targets = [];
    /// <summary>
    /// Ids of the render targets' colour textures. The draw methods look here to decide whether to
    /// turn v.
    /// </summary>
    private readonly HashSet<uint> m_BottomUpTextures = [];
    private readonly Dictionary<uint, RlShader> m_Shaders = [];
    /// <summary>
    /// Also remembers -1 for names a shader lacks, so a missing uniform is not looked up again on
    /// each SetShader.
    /// </summary>
    private readonly Dictionary<(uint shader, string name), int> m_Locations = [];
    /// <summary>
    /// The extra textures of the current shader, filled by SetShader and registered again by
    /// ApplySamplers for each chunk.
    /// </summary>
    private readonly List<(int location, uint texture)> m_Samplers = [];
    /// <summary>
    /// Only meaningful while m_CustomShader is true; going back to the default shader leaves the
    /// old value here.
    /// </summary>
    private RlShader m_CurrentShader;
    private bool m_CustomShader;
    private bool m_In3D;
    private bool m_Blending = true;
    /// <summary>
    /// NaN compares unequal to everything, itself included, so the first vertex after a reset sends
    /// its normal.
    /// </summary>
    private Vector2 m_Normal = new(float.NaN, float.NaN);

    public bool IsHeadless => false;

    public RenderTargetHandle CurrentRenderTarget { get; private set; }

    public (int width, int height) CurrentTargetSize =>
        CurrentRenderTarget.IsNone
            ? (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())
            : (m_Targets[CurrentRenderTarget.Id].Texture.Width, m_Targets[CurrentRenderTarget.Id].Texture.Height);

    private int TargetHeight => CurrentTargetSize.height;

    public void BeginFrame(Kestrel.Engine.Color clearColor)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(clearColor));
        // The y and z flips mirror triangles and so reverse their winding; with culling on, front
        // faces could vanish.
        Rlgl.DisableBackfaceCulling();
        if (m_WhiteTexture == 0)
        {
            var white = stackalloc byte[] { 255, 255, 255, 255 };
            m_WhiteTexture = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        }
    }

    public void EndFrame()
    {
        // Closes a camera left open first, because its queued triangles still need its matrices
        // and depth test. The window must be the active target again before EndDrawing.
        if (m_In3D) EndCamera3D();
        SetBlending(true);
        SetShader(ShaderHandle.None, default);
        SetRenderTarget(RenderTargetHandle.None);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
    }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Pixel data is shorter than the texture.", nameof(rgba));
        uint id;
        fixed (byte* p = rgba)
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        // rlgl reports a failed upload as id 0, which would otherwise pass for a handle without a
        // texture.
        if (id == 0) throw new InvalidOperationException($"The graphics device could not create a {width}x{height} texture.");
        SetFilter(id, smooth);
        return new TextureHandle(id);
    }

    private static void SetFilter(uint id, bool smooth)
    {
        int filter = smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        // Clamping keeps linear filtering from blending in pixels of the opposite edge.
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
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
        if (indices.Length == 0) return;
        float h = TargetHeight;
        bool bottomUp = m_BottomUpTextures.Contains(texture.Id);
        m_Normal = new Vector2(float.NaN, float.NaN); // other raylib drawing may have changed it
        uint textureId = texture.IsNone ? m_WhiteTexture : texture.Id;
        // 768 indices, a multiple of 3, so no triangle is split between two chunks.
        const int chunk = 3 * 256;
        for (int start = 0; start < indices.Length; start += chunk)
        {
            int count = Math.Min(chunk, indices.Length - start);
            // Only the last chunk can change here. With 1000 indices the chunks hold 768 and 232,
            // and 232 becomes 231, so the one leftover index is dropped.
            count -= count % 3;
            // Flushes now if the chunk would not fit. It must come before the texture and samplers
            // are set, because a flush in the middle of the chunk would lose them.
            Rlgl.CheckRenderBatchLimit(count);
            BeginTriangles(textureId);
            ApplySamplers();
            for (int i = 0; i < count; i++)
            {
                ref readonly var v = ref vertices[indices[start + i]];
                if (v.uv1 != m_Normal)
                {
                    // The normal is rlgl's running state: it is only sent when it changes.
                    m_Normal = v.uv1;
                    Rlgl.Normal3f(v.uv1.X, v.uv1.Y, 0);
                }
                Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                // Ordinary textures store the top row first while engine v counts up from the
                // bottom, so v = 0 becomes 1 and reaches the last row. A render target already
                // stores its bottom row first and keeps v.
                Rlgl.TexCoord2f(v.uv.X, bottomUp ? v.uv.Y : 1f - v.uv.Y);
                // Raylib's 2D y runs down from the top: in a target 600 high, y = 0 becomes 600,
                // the bottom edge.
                Rlgl.Vertex2f(v.position.X, h - v.position.Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Starts triangles with a texture. rlgl gives a draw whose mode changes the default texture, so the
    /// texture is set both before (a new draw keeps its mode) and after (the mode change reset it) the start.
    /// </summary>
    private static void BeginTriangles(uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
    }

    public void DrawTriangles3D(TextureHandle texture, ReadOnlySpan<Vertex3D> vertices, ReadOnlySpan<int> indices, in Matrix4x4 model)
    {
        if (indices.Length == 0) return;
        bool bottomUp = m_BottomUpTextures.Contains(texture.Id);
        uint textureId = texture.IsNone ? m_WhiteTexture : texture.Id;
        const int chunk = 3 * 256;
        for (int start = 0; start < indices.Length; start += chunk)
        {
            int count = Math.Min(chunk, indices.Length - start);
            count -= count % 3;
            Rlgl.CheckRenderBatchLimit(count);
            BeginTriangles(textureId);
            ApplySamplers();
            for (int i = 0; i < count; i++)
            {
                ref readonly var v = ref vertices[indices[start + i]];
                // The model matrix is applied here on the CPU, so meshes with different matrices
                // can share one batch.
                var p = Vector3.Transform(v.position, model);
                Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                Rlgl.TexCoord2f(v.uv.X, bottomUp ? v.uv.Y : 1f - v.uv.Y);
                Rlgl.Vertex3f(p.X, p.Y, -p.Z); // left-handed world into raylib's right-handed one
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

    /// <summary>
    /// Integer division: size 25 gives 2, and size 5 gives 0, which is raised to 1. Drawing and
    /// measuring share this so that widths agree.
    /// </summary>
    private static float Spacing(int fontSize) => Math.Max(1, fontSize / 10);

    public void SetClipRect(Rect? clip)
    {
        Rlgl.DrawRenderBatchActive();
        if (clip is not { } r)
        {
            Raylib.EndScissorMode();
            return;
        }
        int h = TargetHeight;
        // Rounds outward so that partly covered pixels stay visible. With h = 100 and a rect from
        // y 10.5 to 20.25, y0 is floor(79.75) = 79 and y1 is ceil(89.5) = 90, a height of 11.
        int x0 = (int)MathF.Floor(r.x), x1 = (int)MathF.Ceiling(r.xMax);
        int y0 = (int)MathF.Floor(h - r.yMax), y1 = (int)MathF.Ceiling(h - r.y);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public byte[] ReadPixels(out int width, out int height)
    {
        // Reads the window even when another target is active, and puts that target back in the
        // finally block.
        var previous = CurrentRenderTarget;
        SetRenderTarget(RenderTargetHandle.None);
        Rlgl.DrawRenderBatchActive();
        // The render size can exceed the screen size on high-DPI displays, so callers must use the
        // returned width and height.
        width = Raylib.GetRenderWidth();
        height = Raylib.GetRenderHeight();
        var p = Rlgl.ReadScreenPixels(width, height);
        try
        {
            // The pixels arrive in native memory that the caller has to free, so they are copied
            // into a managed array first.
            return new ReadOnlySpan<byte>(p, width * height * 4).ToArray();
        }
        finally
        {
            Raylib.MemFree(p);
            SetRenderTarget(previous);
        }
    }

    public RenderTargetHandle CreateRenderTarget(int width, int height, bool depth, bool smooth)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render target cannot be {width}x{height}.");
        var rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0) throw new InvalidOperationException($"The graphics device could not create a {width}x{height} render target.");
        SetFilter(rt.Texture.Id, smooth);
        m_Targets[rt.Id] = rt;
        m_BottomUpTextures.Add(rt.Texture.Id);
        return new RenderTargetHandle(rt.Id);
    }

    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        if (!m_Targets.Remove(target.Id, out var rt)) return;
        // The target has to be unbound before its framebuffer is unloaded. It has already left
        // m_Targets, which does no harm because switching to the window looks nothing up.
        if (CurrentRenderTarget == target) SetRenderTarget(RenderTargetHandle.None);
        m_BottomUpTextures.Remove(rt.Texture.Id);
        Raylib.UnloadRenderTexture(rt);
    }

    public TextureHandle GetRenderTargetTexture(RenderTargetHandle target) =>
        m_Targets.TryGetValue(target.Id, out var rt) ? new TextureHandle(rt.Texture.Id) : TextureHandle.None;

    public void SetRenderTarget(RenderTargetHandle target)
    {
        if (target == CurrentRenderTarget) return;
        if (!target.IsNone && !m_Targets.ContainsKey(target.Id)) throw new InvalidOperationException($"Render target {target.Id} does not exist.");
        Rlgl.DrawRenderBatchActive();
        // The scissor was worked out from the old target's height, so it is dropped, and callers
        // set their clip again after a switch. Setting the target that is already active returns
        // above and keeps the clip.
        Raylib.EndScissorMode();
        if (!CurrentRenderTarget.IsNone) Raylib.EndTextureMode();
        CurrentRenderTarget = target;
        if (!target.IsNone) Raylib.BeginTextureMode(m_Targets[target.Id]);
    }

    public void Clear(Kestrel.Engine.Color color, bool clearColor, bool clearDepth)
    {
        // Queued triangles must land before the clear, or they would appear on top of it. GL
        // clears also respect the scissor, so an active clip limits the cleared area.
        Rlgl.DrawRenderBatchActive();
        var c = color.ToColor32();
        Rlgl.ClearColor(c.r, c.g, c.b, c.a);
        if (clearColor && clearDepth) Rlgl.ClearScreenBuffers();
        else if (clearColor) GlNative.Clear(GlNative.GL_COLOR_BUFFER_BIT);
        else if (clearDepth) GlNative.Clear(GlNative.GL_DEPTH_BUFFER_BIT);
    }

    public void CopyRenderTarget(RenderTargetHandle source, RenderTargetHandle destination)
    {
        // Both handles are checked before any GL binding changes, so a failed call leaves the
        // state as it was.
        if (!m_Targets.TryGetValue(destination.Id, out var dst)) throw new InvalidOperationException($"Render target {destination.Id} does not exist.");
        if (!source.IsNone && !m_Targets.ContainsKey(source.Id)) throw new InvalidOperationException($"Render target {source.Id} does not exist.");
        Rlgl.DrawRenderBatchActive();
        int sw, sh;
        if (source.IsNone) { sw = Raylib.GetRenderWidth(); sh = Raylib.GetRenderHeight(); }
        else { sw = m_Targets[source.Id].Texture.Width; sh = m_Targets[source.Id].Texture.Height; }
        // The copy reads from the bound framebuffer and writes into the bound texture, so the
        // source is bound as one and the destination's colour texture as the other.
        if (source.IsNone) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(source.Id);
        Rlgl.EnableTexture(dst.Texture.Id);
        // Copies the overlap from the lower left corner without scaling: from 800x600 into
        // 400x300, only the lower left 400x300 pixels arrive.
        GlNative.CopyTexSubImage2D(0, 0, 0, 0, Math.Min(sw, dst.Texture.Width), Math.Min(sh, dst.Texture.Height));
        Rlgl.DisableTexture();
        // Binds the active target again, since later batches would otherwise go into the source.
        if (CurrentRenderTarget.IsNone) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(CurrentRenderTarget.Id);
    }

    public void SetBlending(bool enabled)
    {
        // Returning early avoids a flush that would split the batch for nothing.
        if (enabled == m_Blending) return;
        Rlgl.DrawRenderBatchActive();
        if (enabled) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        m_Blending = enabled;
    }

    public ShaderHandle CreateShader(string? vertexSource, string? fragmentSource)
    {
        if (vertexSource is null && fragmentSource is null) return ShaderHandle.None;
        // A missing source becomes a null pointer, for which raylib uses its default stage, so a
        // shader may supply just one of the two.
        var vs = vertexSource is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(vertexSource);
        var fs = fragmentSource is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(fragmentSource);
        try
        {
            var shader = Raylib.LoadShaderFromMemory((sbyte*)vs, (sbyte*)fs);
            // Raylib falls back to its default shader when a build fails, so that id counts as a
            // failure as well as 0. Registering it would let DestroyShader unload the default.
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
                throw new ShaderCompileException("The shader program did not compile or link (the GL driver's messages are in the console).");
            m_Shaders[shader.Id] = shader;
            return new ShaderHandle(shader.Id);
        }
        finally
        {
            if (vs != IntPtr.Zero) Marshal.FreeCoTaskMem(vs);
            if (fs != IntPtr.Zero) Marshal.FreeCoTaskMem(fs);
        }
    }

    public void DestroyShader(ShaderHandle shader)
    {
        if (!m_Shaders.Remove(shader.Id, out var s)) return;
        // Leaves the shader before it is unloaded, which also flushes the triangles that still
        // need it.
        if (m_CustomShader && m_CurrentShader.Id == shader.Id) SetShader(ShaderHandle.None, default);
        // GL can give a freed id to a later program, and stale locations would then point at the
        // wrong uniforms. ToArray takes the keys first, so the dictionary is not changed while it
        // is being walked.
        foreach (var key in m_Locations.Keys.Where(k => k.shader == shader.Id).ToArray()) m_Locations.Remove(key);
        Raylib.UnloadShader(s);
    }

    public void SetShader(ShaderHandle shader, ReadOnlySpan<ShaderUniform> uniforms)
    {
        Rlgl.DrawRenderBatchActive();
        m_Samplers.Clear();
        // An unknown or destroyed handle is treated like None and selects the default shader.
        if (shader.IsNone || !m_Shaders.TryGetValue(shader.Id, out var s))
        {
            if (m_CustomShader) Raylib.EndShaderMode();
            m_CustomShader = false;
            return;
        }
        Raylib.BeginShaderMode(s);
        m_CurrentShader = s;
        m_CustomShader = true;
        foreach (var u in uniforms)
        {
            int loc = Location(s, u.Name);
            // A negative location means the linked program has no such active uniform, so the
            // value is skipped.
            if (loc < 0) continue;
            switch (u.Kind)
            {
                case ShaderUniformKind.Float:
                    float f = u.Value.X;
                    Raylib.SetShaderValue(s, loc, &f, ShaderUniformDataType.Float);
                    break;
                case ShaderUniformKind.Vector:
                    var v = u.Value;
                    Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);
                    break;
                case ShaderUniformKind.Texture:
                    // Not sent now, because the next flush would forget it; ApplySamplers does it
                    // for each chunk.
                    m_Samplers.Add((loc, u.Texture.IsNone ? m_WhiteTexture : u.Texture.Id));
                    break;
            }
        }
    }

    /// <summary>rlgl forgets extra texture units after every batch it draws, so they are registered again before each chunk.</summary>
    private void ApplySamplers()
    {
        if (m_Samplers.Count == 0) return;
        // Setting a sampler uniform affects the program in use, and a flush may have unbound this
        // one.
        Rlgl.EnableShader(m_CurrentShader.Id);
        foreach (var (loc, tex) in m_Samplers) Rlgl.SetUniformSampler(loc, tex);
    }

    private int Location(RlShader s, string name)
    {
        if (m_Locations.TryGetValue((s.Id, name), out int loc)) return loc;
        loc = Raylib.GetShaderLocation(s, name);
        m_Locations[(s.Id, name)] = loc;
        return loc;
    }

    public void BeginCamera3D(in CameraView view)
    {
        // Cameras do not nest: opening a second one closes the first.
        if (m_In3D) EndCamera3D();
        Rlgl.DrawRenderBatchActive();
        // The camera gets the same z flip as the vertices in DrawTriangles3D, so (1, 2, 5) becomes
        // (1, 2, -5) in both. Changing only one of them would put the scene behind the camera.
        var pos = Flip(view.Position);
        var cam = new Camera3D
        {
            Position = pos,
            Target = pos + Flip(view.Forward),
            Up = Flip(view.Up),
            FovY = view.Orthographic ? view.OrthographicSize * 2f : view.FieldOfView,
            Projection = view.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(cam);
        Rlgl.EnableDepthTest();
        m_In3D = true;
    }

    public void EndCamera3D()
    {
        if (!m_In3D) return;
        // Draws what is queued while the depth test and the camera's matrices still apply.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.EndMode3D();
        m_In3D = false;
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Raylib_cs.Color ToRaylib(Kestrel.Engine.Color c)
    {
        var c32 = c.ToColor32();
        return new Raylib_cs.Color(c32.r, c32.g, c32.b, c32.a);
    }

    public void Dispose()
    {
        foreach (var rt in m_Targets.Values) Raylib.UnloadRenderTexture(rt);
        m_Targets.Clear();
        m_BottomUpTextures.Clear();
        foreach (var s in m_Shaders.Values) Raylib.UnloadShader(s);
        m_Shaders.Clear();
        m_Locations.Clear();
        if (m_WhiteTexture != 0) Rlgl.UnloadTexture(m_WhiteTexture);
        // With the collections cleared and this at 0, a second Dispose finds nothing to unload.
        m_WhiteTexture = 0;
    }
}
