using System.Numerics;
using Kestrel.Engine.Rendering;

namespace Kestrel.Engine;

/// <summary>
/// The frame's drawing: cameras by depth (each clears its target, draws its renderers in 3D, then the
/// canvases that name it, running its command lists at their points), then the overlay canvases on the
/// window by sorting order. The UI toolkit installs the canvas drawing.
/// </summary>
public static class RenderPipeline
{
    private static bool s_Installed;

    /// <summary>Draws the canvases of a camera (null: the overlay canvases) into the active target.</summary>
    internal static Action<IGraphicsDevice, Camera?>? CanvasDrawer { get; set; }

    internal static void EnsureInstalled()
    {
        if (s_Installed) return;
        s_Installed = true;
        EngineLoop.RenderPass += RenderFrame;
    }

    private static void RenderFrame()
    {
        var device = EngineLoop.Graphics;
        foreach (var cam in Camera.Enabled.OrderBy(c => c.depth).ToArray())
        {
            try { RenderCamera(cam); }
            catch (Exception e) { Log.Exception(e); }
        }
        device.SetRenderTarget(RenderTargetHandle.None);
        CanvasDrawer?.Invoke(device, null);
        device.SetClipRect(null);
        device.SetShader(ShaderHandle.None, default);
    }

    /// <summary>
    /// The camera's renderers by sorting order; within one order the opaque ones first, then the
    /// see-through ones (material alpha below 1) from the farthest to the nearest, so what lies behind
    /// a see-through object is drawn before it and shows through.
    /// </summary>
    private static Renderer[] DrawOrder(Camera cam)
    {
        var eye = cam.transform.position;
        return Renderer.Enabled
            .Where(r => (cam.cullingMask & (1 << (r.gameObject.layer & 31))) != 0)
            .Select(r => (r, seeThrough: r.sharedMaterial is { } m && m.color.a < 1f))
            .OrderBy(x => x.r.sortingOrder)
            .ThenBy(x => x.seeThrough)
            .ThenByDescending(x => x.seeThrough ? Vector3.DistanceSquared(x.r.transform.position, eye) : 0f)
            .Select(x => x.r)
            .ToArray();
    }

    internal static void RenderCamera(Camera cam)
    {
        var device = EngineLoop.Graphics;
        var previous = device.CurrentRenderTarget;
        Camera.current = cam;
        try
        {
            device.SetRenderTarget(cam.targetTexture is { IsDestroyed: false } t ? t.GetTarget(device) : RenderTargetHandle.None);
            switch (cam.clearFlags)
            {
                case CameraClearFlags.SolidColor:
                case CameraClearFlags.Skybox:
                    device.Clear(cam.backgroundColor, true, true);
                    break;
                case CameraClearFlags.Depth:
                    device.Clear(cam.backgroundColor, false, true);
                    break;
            }
            cam.RunCommandBuffers(CameraEvent.BeforeForwardOpaque);
            var renderers = DrawOrder(cam);
            if (renderers.Length > 0)
            {
                device.BeginCamera3D(cam.View);
                foreach (var r in renderers)
                {
                    try { r.Draw(device, cam); }
                    catch (Exception e) { Log.Exception(e); }
                }
                device.EndCamera3D();
            }
            cam.RunCommandBuffers(CameraEvent.AfterForwardOpaque);
            cam.RunCommandBuffers(CameraEvent.BeforeForwardAlpha);
            CanvasDrawer?.Invoke(device, cam);
            device.SetClipRect(null);
            device.SetShader(ShaderHandle.None, default);
            cam.RunCommandBuffers(CameraEvent.AfterForwardAlpha);
            cam.RunCommandBuffers(CameraEvent.AfterEverything);
        }
        finally
        {
            Camera.current = null;
            device.SetRenderTarget(previous);
        }
    }
}
