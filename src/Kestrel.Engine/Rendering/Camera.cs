using System.Numerics;

namespace Kestrel.Engine;

/// <summary>
/// Draws the scene as seen from its object: perspective or orthographic, into the window or a render
/// texture, in order of <see cref="depth"/>. It draws its mesh renderers, then the canvases that name it,
/// and runs the command lists attached to its drawing points. The view looks along the object's +z.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> s_Enabled = [];

    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public bool orthographic;
    public float orthographicSize = 5f;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public int cullingMask = -1;
    public RenderTexture? targetTexture;

    private readonly Dictionary<CameraEvent, List<CommandBuffer>> m_CommandBuffers = [];

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in s_Enabled) if (c.CompareTag("MainCamera")) return c;
            return s_Enabled.Count > 0 ? s_Enabled[0] : null;
        }
    }

    /// <summary>The camera drawing at this moment, or null.</summary>
    public static Camera? current { get; internal set; }

    public static Camera[] allCameras => [.. s_Enabled];
    public static int allCamerasCount => s_Enabled.Count;

    internal static IReadOnlyList<Camera> Enabled => s_Enabled;

    protected override void OnEnable()
    {
        s_Enabled.Add(this);
        RenderPipeline.EnsureInstalled();
    }
    protected override void OnDisable() => s_Enabled.Remove(this);

    public int pixelWidth => targetTexture is { } t ? t.width : Screen.width;
    public int pixelHeight => targetTexture is { } t ? t.height : Screen.height;
    public float aspect => pixelHeight == 0 ? 1 : (float)pixelWidth / pixelHeight;

    /// <summary>World to view space: x right, y up, z forward (left-handed).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var rigid = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(rigid, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>View space to clip space; visible depth maps to 0..1, x and y to -1..1.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            if (orthographic)
            {
                float h = orthographicSize, w = h * aspect;
                return new Matrix4x4(
                    1 / w, 0, 0, 0,
                    0, 1 / h, 0, 0,
                    0, 0, 1 / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            float y = 1f / MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f), x = y / aspect;
            return new Matrix4x4(
                x, 0, 0, 0,
                0, y, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    /// <summary>A world point in screen pixels (bottom-left origin); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), projectionMatrix);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * pixelWidth, (clip.Y / w * 0.5f + 0.5f) * pixelHeight, view.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / pixelWidth, s.Y / pixelHeight, s.Z);
    }

    /// <summary>The world point at screen pixel (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(screen);
        if (orthographic) return ray.origin + ray.direction * (screen.Z - nearClipPlane);
        var fwd = transform.forward;
        float along = Vector3.Dot(ray.direction, fwd);
        return transform.position + ray.direction * (along == 0 ? 0 : screen.Z / along);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * pixelWidth, viewport.Y * pixelHeight, viewport.Z));

    /// <summary>The ray from the camera through a screen pixel, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        float nx = screen.X / pixelWidth * 2f - 1f, ny = screen.Y / pixelHeight * 2f - 1f;
        var t = transform;
        var rot = t.rotation;
        if (orthographic)
        {
            var local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(t.position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float tan = MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2f);
        var dir = Vector3.Normalize(new Vector3(nx * tan * aspect, ny * tan, 1f));
        var worldDir = Vector3.Transform(dir, rot);
        return new Ray(t.position + worldDir * (nearClipPlane / dir.Z), worldDir);
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(new Vector3(viewport.X * pixelWidth, viewport.Y * pixelHeight, 0));

    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!m_CommandBuffers.TryGetValue(evt, out var list)) m_CommandBuffers[evt] = list = [];
        list.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (m_CommandBuffers.TryGetValue(evt, out var list)) list.Remove(buffer);
    }

    public void RemoveCommandBuffers(CameraEvent evt) => m_CommandBuffers.Remove(evt);

    public void RemoveAllCommandBuffers() => m_CommandBuffers.Clear();

    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) => m_CommandBuffers.TryGetValue(evt, out var l) ? [.. l] : [];

    public int commandBufferCount => m_CommandBuffers.Values.Sum(l => l.Count);

    internal void RunCommandBuffers(CameraEvent evt)
    {
        if (!m_CommandBuffers.TryGetValue(evt, out var list)) return;
        foreach (var cb in list.ToArray()) cb.Execute(EngineLoop.Graphics, this);
    }

    /// <summary>Draws this camera now, outside the frame's own drawing (into its target texture, or the window).</summary>
    public void Render() => RenderPipeline.RenderCamera(this);

    internal Rendering.CameraView View
    {
        get
        {
            var t = transform;
            return new Rendering.CameraView(t.position, t.forward, t.up, orthographic, fieldOfView, orthographicSize);
        }
    }

    protected override void OnDestroy() => m_CommandBuffers.Clear();
}

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
