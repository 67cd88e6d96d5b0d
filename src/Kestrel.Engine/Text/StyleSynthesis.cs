/*
 * Derives styled glyphs from a regular RasterGlyph by resampling its alpha coverage. Apply runs
 * Embolden first and Slope on its result, so the slant acts on the widened strokes. Both build a
 * new glyph and leave the input untouched, and both skip the pixel work for a blank one.
 */
namespace Kestrel.Engine;

/// <summary>Makes bold and italic glyphs out of regular ones for faces that have no such styles: bold widens strokes, italic slants.</summary>
internal static class StyleSynthesis
{
    /// <summary>Horizontal slant of synthesised italics (about 11 degrees).</summary>
    public const float Slant = 0.2f;

    /// <summary>
    /// At least one pixel, so small sizes still look bolder: size 12 gives 1, size 36 gives 2.
    /// </summary>
    public static int BoldWidth(int size) => Math.Max(1, (int)MathF.Round(size / 18f));

    public static RasterGlyph Apply(RasterGlyph g, int size, bool bold, bool italic)
    {
        if (bold) g = Embolden(g, BoldWidth(size));
        if (italic) g = Slope(g);
        return g;
    }

    private static RasterGlyph Embolden(RasterGlyph g, int extra)
    {
        // A glyph that does not move the pen keeps its zero advance; others advance further by the
        // added width, blanks included.
        var r = new RasterGlyph { Found = g.Found, Advance = g.Advance + (g.Advance > 0 ? extra : 0), Left = g.Left, Top = g.Top };
        if (g.Width == 0) return r;
        int w = g.Width + extra;
        var dst = new byte[w * g.Height];
        for (int y = 0; y < g.Height; y++)
        {
            for (int x = 0; x < w; x++)
            {
                byte max = 0;
                // Takes the strongest of the source pixel and the extra ones to its left, which
                // smears strokes to the right: 0, 200, 0 with extra 1 becomes 0, 200, 200, 0.
                for (int k = 0; k <= extra; k++)
                {
                    int sx = x - k;
                    if (sx < 0 || sx >= g.Width) continue;
                    byte a = g.Alpha[y * g.Width + sx];
                    if (a > max) max = a;
                }
                dst[y * w + x] = max;
            }
        }
        r.Width = w;
        r.Height = g.Height;
        r.Alpha = dst;
        return r;
    }

    private static RasterGlyph Slope(RasterGlyph g)
    {
        var r = new RasterGlyph { Found = g.Found, Advance = g.Advance, Top = g.Top };
        if (g.Width == 0) return r;
        // Each row moves right by its height above the baseline times the slant.
        float minShift = (g.Top - g.Height) * Slant, maxShift = g.Top * Slant;
        // Rounded down so that no row's shift is negative. With Top 10 and Height 12 the shifts
        // span -0.4 to 2, so left is -1 and the bitmap gains 4 columns.
        int left = (int)MathF.Floor(minShift);
        int w = g.Width + (int)MathF.Ceiling(maxShift) - left + 1;
        var dst = new byte[w * g.Height];
        for (int y = 0; y < g.Height; y++)
        {
            // Measured at the row's centre. The fraction left after whole pixels is split between
            // two neighbouring columns, which keeps the slanted edge smooth.
            float shift = (g.Top - y - 0.5f) * Slant - left;
            int whole = (int)MathF.Floor(shift);
            float frac = shift - whole;
            for (int x = 0; x < g.Width; x++)
            {
                int a = g.Alpha[y * g.Width + x];
                if (a == 0) continue;
                int dx = x + whole;
                Add(dst, y * w + dx, a * (1 - frac), dx, w);
                Add(dst, y * w + dx + 1, a * frac, dx + 1, w);
            }
        }
        r.Left = g.Left + left;
        r.Width = w;
        r.Height = g.Height;
        r.Alpha = dst;
        return r;
    }

    private static void Add(byte[] dst, int i, float value, int x, int w)
    {
        if (x < 0 || x >= w) return;
        // Neighbouring source pixels add into the same cell, and rounding can overshoot: two
        // halves of 255 round to 128 each, so the sum is capped at 255.
        dst[i] = (byte)Math.Min(255, dst[i] + (int)MathF.Round(value));
    }
}
