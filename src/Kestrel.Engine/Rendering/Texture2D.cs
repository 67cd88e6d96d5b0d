using StbImageSharp;

namespace Kestrel.Engine;

/// <summary>
/// An RGBA texture. Pixels live in memory (row 0 is the top row) and are sent to the graphics
/// device when first drawn and after <see cref="Apply"/>, so textures can be made on any thread.
/// </summary>
public class Texture2D : Texture
{
    private byte[] m_Pixels;
    private Rendering.TextureHandle m_Handle;
    private bool m_Dirty = true;
    private Rendering.IGraphicsDevice? m_Device;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture cannot be {width}x{height}.");
        m_Width = width;
        m_Height = height;
        m_Pixels = new byte[width * height * 4];
    }

    private int m_Width;
    private int m_Height;

    public override int width => m_Width;
    public override int height => m_Height;

    /// <summary>Linear filtering when true (the default), nearest-pixel when false.</summary>
    public bool smooth { get; set; } = true;

    /// <summary>A 1×1 opaque white texture shared by untextured drawing.</summary>
    public static Texture2D whiteTexture { get; } = CreateWhite();

    private static Texture2D CreateWhite()
    {
        var t = new Texture2D(1, 1) { name = "white" };
        t.m_Pixels.AsSpan().Fill(255);
        return t;
    }

    /// <summary>Decodes PNG or JPEG bytes into a new texture; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static Texture2D FromEncoded(byte[] data, string name = "")
    {
        var t = new Texture2D(1, 1) { name = name };
        t.LoadImage(data);
        return t;
    }

    /// <summary>A texture over RGBA pixels (top row first); the array is used as it is, not copied.</summary>
    public static Texture2D FromPixels(int width, int height, byte[] rgba, string name = "", bool smooth = true)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException($"{width}x{height} pixels need {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        var t = new Texture2D(1, 1) { name = name, smooth = smooth };
        t.m_Width = width;
        t.m_Height = height;
        t.m_Pixels = rgba;
        return t;
    }

    /// <summary>Replaces size and pixels with those of PNG or JPEG bytes.</summary>
    public void LoadImage(byte[] data)
    {
        ImageResult img;
        try
        {
            img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"'{name}' is not a readable PNG or JPEG image: {e.Message}", e);
        }
        m_Width = img.Width;
        m_Height = img.Height;
        m_Pixels = img.Data;
        m_Dirty = true;
        ReleaseHandle();
    }

    /// <summary>The pixels as RGBA bytes, top row first. Changes take effect after <see cref="Apply"/>.</summary>
    public byte[] GetRawPixels() => m_Pixels;

    public Color32 GetPixel32(int x, int y)
    {
        int i = PixelIndex(x, y);
        return new Color32(m_Pixels[i], m_Pixels[i + 1], m_Pixels[i + 2], m_Pixels[i + 3]);
    }

    public void SetPixel32(int x, int y, Color32 c)
    {
        int i = PixelIndex(x, y);
        m_Pixels[i] = c.r; m_Pixels[i + 1] = c.g; m_Pixels[i + 2] = c.b; m_Pixels[i + 3] = c.a;
    }

    /// <summary>Pixel (x, y) counted from the top-left corner.</summary>
    private int PixelIndex(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {width}x{height}.");
        return (y * width + x) * 4;
    }

    /// <summary>Resizes the texture; its pixels become transparent black.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), $"A texture cannot be {newWidth}x{newHeight}.");
        m_Width = newWidth;
        m_Height = newHeight;
        m_Pixels = new byte[newWidth * newHeight * 4];
        m_Dirty = true;
        ReleaseHandle();
    }

    /// <summary>Sends changed pixels to the graphics device before the next draw.</summary>
    public void Apply() => m_Dirty = true;

    internal override Rendering.TextureHandle GetHandle(Rendering.IGraphicsDevice device)
    {
        if (!ReferenceEquals(device, m_Device))
        {
            ReleaseHandle();
            m_Device = device;
        }
        if (m_Handle.IsNone)
        {
            m_Handle = device.CreateTexture(width, height, m_Pixels, smooth);
            m_Dirty = false;
        }
        else if (m_Dirty)
        {
            device.UpdateTexture(m_Handle, 0, 0, width, height, m_Pixels);
            m_Dirty = false;
        }
        return m_Handle;
    }

    private void ReleaseHandle()
    {
        if (m_Handle.IsNone || m_Device is null) return;
        var device = m_Device;
        var handle = m_Handle;
        m_Handle = Rendering.TextureHandle.None;
        if (MainThreadDispatcher.IsMainThread) device.DestroyTexture(handle);
        else MainThreadDispatcher.Post(() => device.DestroyTexture(handle));
    }

    private protected override void OnObjectDestroyed() => ReleaseHandle();
}
