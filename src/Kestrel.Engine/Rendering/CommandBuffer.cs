/*
 * Drawing work is recorded as closures and run later in the order it was added, so recording
 * itself draws nothing. Execute gives each run a fresh Context, which holds the camera's target
 * and size and the temporaries made so far, and turns target identifiers into device handles as
 * each command runs. The list survives a run and repeats on every Execute until Clear is called. A
 * temporary must be made by an earlier command than the one that uses it.
 */
using System.Numerics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

/// <summary>
/// A list of drawing commands that runs at a camera's drawing point: temporary targets, copies of
/// the camera's target, and texture-to-target draws through a material pass.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<Action<Context>> m_Commands = [];

    public string name { get; set; } = "";

    /// <summary>
    /// Counts recorded commands, not bytes; a blit through every pass of a material still counts as
    /// one.
    /// </summary>
    public int sizeInBytes => m_Commands.Count;

    public void Clear() => m_Commands.Clear();

    /// <summary>A temporary render target known by <paramref name="nameID"/> until released; -1 sizes mean the camera's size.</summary>
    public void GetTemporaryRT(int nameID, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Bilinear) =>
        m_Commands.Add(c =>
        {
            // A negative size is replaced when the command runs, so one list suits cameras of
            // different sizes: width -1 becomes 1280 on a camera 1280 pixels wide. Zero passes
            // through here and is raised to 1 below.
            int w = width < 0 ? c.CameraWidth : width, h = height < 0 ? c.CameraHeight : height;
            var rt = RenderTexture.GetTemporary(Math.Max(1, w), Math.Max(1, h), depthBuffer);
            rt.smooth = filter != FilterMode.Point;
            c.Temporaries[nameID] = rt;
        });

    public void ReleaseTemporaryRT(int nameID) =>
        m_Commands.Add(c =>
        {
            // An unknown or already released id does nothing. Removing the entry also keeps the
            // cleanup in Execute from releasing the same texture twice.
            if (c.Temporaries.Remove(nameID, out var rt)) RenderTexture.ReleaseTemporary(rt);
        });

    public void SetRenderTarget(RenderTargetIdentifier target) => m_Commands.Add(c => c.Device.SetRenderTarget(c.Resolve(target)));

    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor) =>
        m_Commands.Add(c => c.Device.Clear(backgroundColor, clearColor, clearDepth));

    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/>, stretched to its size.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest) => m_Commands.Add(c => c.Blit(source, dest, null, 0));

    /// <summary>Draws <paramref name="source"/> over all of <paramref name="dest"/> with a material pass (-1: every pass in turn).</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material mat, int pass = -1)
    {
        // Checked while recording, so the caller gets the exception; one thrown inside a command
        // is only logged by Execute.
        ArgumentNullException.ThrowIfNull(mat);
        m_Commands.Add(c =>
        {
            // The pass count is read at run time. With three passes and -1, passes 0, 1 and 2 run
            // as separate blits from the same source identifier; nothing feeds one pass's result
            // into the next.
            if (pass >= 0) c.Blit(source, dest, mat, pass);
            else for (int p = 0; p < mat.passCount; p++) c.Blit(source, dest, mat, p);
        });
    }

    /// <summary>Runs the commands now; the camera's target is active again afterwards.</summary>
    internal void Execute(IGraphicsDevice device, Camera? camera)
    {
        var cameraTarget = camera?.targetTexture is { } t ? t.GetTarget(device) : RenderTargetHandle.None;
        var ctx = new Context(device, cameraTarget, camera?.pixelWidth ?? Screen.width, camera?.pixelHeight ?? Screen.height);
        // Taken before the first command so that the finally block can put back whatever was
        // active on entry, which may differ from the camera's target.
        var previous = device.CurrentRenderTarget;
        try
        {
            foreach (var cmd in m_Commands) cmd(ctx);
        }
        catch (Exception e)
        {
            // A failure ends the run: later commands are skipped, and the caller carries on
            // without an exception.
            Log.Error($"Command list '{name}' failed: {e.Message}");
        }
        finally
        {
            foreach (var rt in ctx.Temporaries.Values) RenderTexture.ReleaseTemporary(rt);
            device.SetShader(ShaderHandle.None, default);
            device.SetBlending(true);
            device.SetRenderTarget(previous);
        }
    }

    private sealed class Context(IGraphicsDevice device, RenderTargetHandle cameraTarget, int cameraWidth, int cameraHeight)
    {
        public IGraphicsDevice Device { get; } = device;
        public int CameraWidth { get; } = cameraWidth;
        public int CameraHeight { get; } = cameraHeight;
        public Dictionary<int, RenderTexture> Temporaries { get; } = [];

        public RenderTargetHandle Resolve(RenderTargetIdentifier id)
        {
            // A texture wins over the built-in kinds, and the temporary id is looked up last.
            if (id.Texture is { } tex) return tex.GetTarget(Device);
            if (id.Builtin == BuiltinRenderTextureType.CameraTarget) return cameraTarget;
            if (id.Builtin == BuiltinRenderTextureType.CurrentActive) return Device.CurrentRenderTarget;
            if (Temporaries.TryGetValue(id.TemporaryId, out var rt)) return rt.GetTarget(Device);
            throw new InvalidOperationException($"temporary target {id.TemporaryId} was not made in this list");
        }

        private (int w, int h) SizeOf(RenderTargetIdentifier id)
        {
            if (id.Texture is { } tex) return (tex.width, tex.height);
            if (id.Builtin == BuiltinRenderTextureType.CameraTarget) return (CameraWidth, CameraHeight);
            if (id.Builtin == BuiltinRenderTextureType.CurrentActive) return Device.CurrentTargetSize;
            var rt = Temporaries[id.TemporaryId];
            return (rt.width, rt.height);
        }

        public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material? mat, int pass)
        {
            // Handles and sizes are worked out before SetRenderTarget, because CurrentActive means
            // whatever target is bound at this moment.
            var src = Resolve(source);
            var dst = Resolve(dest);
            var (sw, sh) = SizeOf(source);
            var (dw, dh) = SizeOf(dest);
            if (src == dst) throw new InvalidOperationException("a command list cannot draw a target into itself");
            if (mat is null && sw == dw && sh == dh && !dst.IsNone)
            {
                Device.CopyRenderTarget(src, dst);
                return;
            }
            RenderTexture? staging = null;
            if (src.IsNone)
            {
                // The window's pixels can only be copied, so they go through a target of their own size first.
                staging = RenderTexture.GetTemporary(sw, sh);
                Device.CopyRenderTarget(src, staging.GetTarget(Device));
                src = staging.GetTarget(Device);
            }
            Device.SetRenderTarget(dst);
            // Off so that source pixels replace the destination's, alpha included, instead of
            // mixing with them.
            Device.SetBlending(false);
            if (mat is not null) mat.Apply(Device, pass);
            else Device.SetShader(ShaderHandle.None, default);
            var white = new Color32(255, 255, 255, 255);
            // Positions are destination pixels and texture coordinates span the whole source,
            // which does the stretching: from 640 × 360 into 1280 × 720, the corner (1280, 720)
            // samples (1, 1).
            ReadOnlySpan<Vertex> quad =
            [
                new(new Vector2(0, 0), white, new Vector2(0, 0)),
                new(new Vector2(0, dh), white, new Vector2(0, 1)),
                new(new Vector2(dw, dh), white, new Vector2(1, 1)),
                new(new Vector2(dw, 0), white, new Vector2(1, 0)),
            ];
            // The source is bound as the triangles' texture; Material.Apply leaves out _MainTex,
            // so one set on the material is not used here.
            Device.DrawTriangles(Device.GetRenderTargetTexture(src), quad, [0, 1, 2, 0, 2, 3]);
            Device.SetShader(ShaderHandle.None, default);
            Device.SetBlending(true);
            if (staging is not null) RenderTexture.ReleaseTemporary(staging);
        }
    }
}
