using System.Runtime.InteropServices;
using Raylib_cs;

namespace Kestrel.Engine;

/// <summary>A glyph bitmap as the rasteriser made it: alpha coverage, top row first, with metrics in pixels.</summary>
internal sealed class RasterGlyph
{
    public bool Found;
    public int Advance;
    public int Left;       // from the pen position to the bitmap's left edge
    public int Top;        // from the baseline up to the bitmap's top edge
    public int Width, Height;
    public byte[] Alpha = [];
}

/// <summary>
/// One face of a font file, rasterised by raylib's font loader (stb_truetype underneath, on the CPU):
/// any code point at any pixel size, on demand. The file's bytes stay in native memory while the face lives.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private byte* m_Data;
    private readonly int m_Length;
    private readonly FontFile.VerticalMetrics m_Metrics;

    public FontFace(byte[] fileBytes, int faceIndex, string name)
    {
        byte[] face;
        try
        {
            face = FontFile.ExtractFace(fileBytes, faceIndex);
            m_Metrics = FontFile.ReadMetrics(face);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException($"'{name}' is not a readable TrueType or OpenType font: {e.Message}", e);
        }
        Name = name;
        m_Length = face.Length;
        m_Data = (byte*)NativeMemory.Alloc((nuint)face.Length);
        face.AsSpan().CopyTo(new Span<byte>(m_Data, face.Length));
    }

    public string Name { get; }

    /// <summary>The rasteriser scales a face so that ascent minus descent spans the pixel size.</summary>
    private float Scale(int size) => (float)size / (m_Metrics.Ascent - m_Metrics.Descent);

    /// <summary>Pixels from the baseline to the top of the line at <paramref name="size"/>, as the rasteriser rounds it.</summary>
    public int AscentPixels(int size) => (int)(m_Metrics.Ascent * Scale(size));

    public float DescentPixels(int size) => m_Metrics.Descent * Scale(size);

    public float LineHeight(int size) => (m_Metrics.Ascent - m_Metrics.Descent + m_Metrics.LineGap) * Scale(size);

    public RasterGlyph[] Rasterize(int size, ReadOnlySpan<int> codepoints)
    {
        if (m_Data == null) throw new ObjectDisposedException(Name);
        var result = new RasterGlyph[codepoints.Length];
        if (codepoints.Length == 0) return result;
        int ascent = AscentPixels(size);
        var cps = codepoints.ToArray();
        GlyphInfo* glyphs;
        NativeLog.Apply();
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(m_Data, m_Length, size, c, cps.Length, FontType.Default);
        if (glyphs == null) throw new InvalidDataException($"'{Name}' could not be rasterised.");
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                ref var g = ref glyphs[i];
                var r = new RasterGlyph { Advance = g.AdvanceX };
                var img = g.Image;
                r.Found = g.AdvanceX > 0 || img.Data != null;
                if (img.Data != null && img.Width > 0 && img.Height > 0)
                {
                    var pixels = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height);
                    if (pixels.ContainsAnyExcept((byte)0))
                    {
                        r.Alpha = pixels.ToArray();
                        r.Width = img.Width;
                        r.Height = img.Height;
                        r.Left = g.OffsetX;
                        r.Top = ascent - g.OffsetY;
                    }
                }
                result[i] = r;
            }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, cps.Length);
        }
        return result;
    }

    public void Dispose()
    {
        if (m_Data == null) return;
        NativeMemory.Free(m_Data);
        m_Data = null;
    }
}
