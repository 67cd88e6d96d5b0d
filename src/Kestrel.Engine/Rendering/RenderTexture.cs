namespace Kestrel.Engine;

/// <summary>
/// A texture that cameras, canvases and command lists draw into. Its device target is made on first
/// use (or by <see cref="Create"/>) and released by <see cref="Release"/> or destruction.
/// </summary>
public class RenderTexture : Texture
{
    private static readonly List<RenderTexture> s_TemporaryFree = [];
    private Rendering.RenderTargetHandle m_Target;
    private Rendering.IGraphicsDevice? m_Device;
    private readonly int m_Width;
    private readonly int m_Height;

    /// <param name="depth">Bits of the depth buffer: 0 for none, 16 or 24 for one.</param>
    public RenderTexture(int width, int height, int depth = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture cannot be {width}x{height}.");
        m_Width = width;
        m_Height = height;
        this.depth = depth;
    }

    public override int width => m_Width;
    public override int height => m_Height;
    public int depth { get; }

    /// <summary>Linear filtering when true (the default), nearest-pixel when false.</summary>
    public bool smooth { get; set; } = true;

    /// <summary>The target that drawing outside cameras goes to (null: the window).</summary>
    public static RenderTexture? active
    {
        get => s_Active;
        set
        {
            s_Active = value;
            var device = EngineLoop.Graphics;
            device.SetRenderTarget(value is null ? Rendering.RenderTargetHandle.None : value.GetTarget(device));
        }
    }

    private static RenderTexture? s_Active;

    public bool IsCreated() => !m_Target.IsNone && ReferenceEquals(m_Device, EngineLoop.Graphics);

    public bool Create()
    {
        GetTarget(EngineLoop.Graphics);
        return true;
    }

    public void Release()
    {
        if (m_Target.IsNone || m_Device is null) return;
        if (ReferenceEquals(s_Active, this)) s_Active = null;
        var device = m_Device;
        var target = m_Target;
        m_Target = Rendering.RenderTargetHandle.None;
        if (MainThreadDispatcher.IsMainThread) device.DestroyRenderTarget(target);
        else MainThreadDispatcher.Post(() => device.DestroyRenderTarget(target));
    }

    internal Rendering.RenderTargetHandle GetTarget(Rendering.IGraphicsDevice device)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Render texture '{name}' has been destroyed.");
        if (!ReferenceEquals(device, m_Device))
        {
            m_Target = Rendering.RenderTargetHandle.None;
            m_Device = device;
        }
        if (m_Target.IsNone) m_Target = device.CreateRenderTarget(m_Width, m_Height, depth > 0, smooth);
        return m_Target;
    }

    internal override Rendering.TextureHandle GetHandle(Rendering.IGraphicsDevice device) => device.GetRenderTargetTexture(GetTarget(device));

    /// <summary>A render texture of this size from a pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        for (int i = 0; i < s_TemporaryFree.Count; i++)
        {
            var t = s_TemporaryFree[i];
            if (t.width == width && t.height == height && t.depth == depth && !t.IsDestroyed)
            {
                s_TemporaryFree.RemoveAt(i);
                return t;
            }
        }
        return new RenderTexture(width, height, depth) { name = "temporary" };
    }

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || texture.IsDestroyed || s_TemporaryFree.Contains(texture)) return;
        s_TemporaryFree.Add(texture);
        // The pool stays small: the oldest spare target goes once more than a few wait.
        if (s_TemporaryFree.Count > 8)
        {
            DestroyImmediate(s_TemporaryFree[0]);
            s_TemporaryFree.RemoveAt(0);
        }
    }

    private protected override void OnObjectDestroyed() => Release();
}
