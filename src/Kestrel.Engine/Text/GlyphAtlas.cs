namespace Kestrel.Engine;

/// <summary>
/// Packs glyph bitmaps into one texture in rows (white, with the glyph's coverage as alpha). When it is
/// full it doubles, up to a limit, keeping the glyphs where they are.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int Padding = 1;
    private int m_ShelfX, m_ShelfY, m_ShelfHeight;

    public GlyphAtlas(string name, int initialSize, int maxSize)
    {
        MaxSize = maxSize;
        Texture = new Texture2D(initialSize, initialSize) { name = name, smooth = true };
        Reset();
    }

    public Texture2D Texture { get; }
    public int MaxSize { get; }
    public int Width => Texture.width;
    public int Height => Texture.height;

    /// <summary>Empties the atlas (same size).</summary>
    public void Reset()
    {
        Array.Clear(Texture.GetRawPixels());
        m_ShelfX = Padding;
        m_ShelfY = Padding;
        m_ShelfHeight = 0;
        Texture.Apply();
    }

    /// <summary>Places a bitmap; false when it does not fit even after growing to the limit.</summary>
    public bool TryAdd(int w, int h, byte[] alpha, out int x, out int y)
    {
        while (!TryPlace(w, h, out x, out y))
        {
            if (!Grow()) return false;
        }
        var px = Texture.GetRawPixels();
        int tw = Texture.width;
        for (int row = 0; row < h; row++)
        {
            for (int col = 0; col < w; col++)
            {
                int i = ((y + row) * tw + x + col) * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255;
                px[i + 3] = alpha[row * w + col];
            }
        }
        Texture.Apply();
        return true;
    }

    private bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + 2 * Padding > Width || h + 2 * Padding > Height) return false;
        if (m_ShelfX + w + Padding > Width)
        {
            m_ShelfY += m_ShelfHeight + Padding;
            m_ShelfX = Padding;
            m_ShelfHeight = 0;
        }
        if (m_ShelfY + h + Padding > Height) return false;
        x = m_ShelfX;
        y = m_ShelfY;
        m_ShelfX += w + Padding;
        m_ShelfHeight = Math.Max(m_ShelfHeight, h);
        return true;
    }

    /// <summary>Doubles the height, or the width when it is the smaller side; old glyphs keep their pixel places.</summary>
    private bool Grow()
    {
        int w = Width, h = Height;
        int nw = w, nh = h;
        if (w < h) nw = w * 2; else nh = h * 2;
        if (nw > MaxSize || nh > MaxSize) return false;
        var old = (byte[])Texture.GetRawPixels().Clone();
        Texture.Reinitialize(nw, nh);
        var px = Texture.GetRawPixels();
        for (int row = 0; row < h; row++) Array.Copy(old, row * w * 4, px, row * nw * 4, w * 4);
        if (nw != w)
        {
            // The new columns beside the old rows stay unused; packing goes on below them.
            m_ShelfY += m_ShelfHeight + Padding;
            m_ShelfX = Padding;
            m_ShelfHeight = 0;
        }
        Texture.Apply();
        Grown = true;
        return true;
    }

    /// <summary>Set when the texture changed size; the owner clears it after telling its users.</summary>
    public bool Grown { get; set; }
}
