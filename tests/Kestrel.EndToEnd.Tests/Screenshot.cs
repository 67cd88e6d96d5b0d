using StbImageSharp;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// A screenshot the demo wrote, read back for its pixels (x right, y down from the top-left corner).
/// With KESTREL_KEEP_SCREENSHOT set to a path, a copy named after the shot is kept beside it.
/// </summary>
internal sealed class Screenshot
{
    private readonly ImageResult m_Image;

    private Screenshot(ImageResult image) => m_Image = image;

    public int Width => m_Image.Width;

    public int Height => m_Image.Height;

    public static Screenshot Read(string png, string label)
    {
        if (Environment.GetEnvironmentVariable("KESTREL_KEEP_SCREENSHOT") is { Length: > 0 } keep)
            File.Copy(png, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(keep))!, "demo-" + label + ".png"), true);
        return new Screenshot(ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha));
    }

    public (int R, int G, int B) At(int x, int y)
    {
        int i = (y * m_Image.Width + x) * 4;
        return (m_Image.Data[i], m_Image.Data[i + 1], m_Image.Data[i + 2]);
    }

    /// <summary>How many pixels of the box [x0, x1) × [y0, y1) pass <paramref name="test"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(At(x, y))) n++;
        return n;
    }

    public static bool Near((int R, int G, int B) c, int r, int g, int b, int tolerance = 12) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;
}
