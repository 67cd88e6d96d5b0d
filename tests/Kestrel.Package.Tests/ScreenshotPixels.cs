using StbImageSharp;

namespace Kestrel.Package.Tests;

/// <summary>Looks at a packaged game's screenshot: how many pixels of a region have a colour.</summary>
internal static class ScreenshotPixels
{
    public static int Count(ImageResult img, int x0, int y0, int x1, int y1, Func<int, int, int, bool> colour)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (colour(img.Data[i], img.Data[i + 1], img.Data[i + 2])) n++;
            }
        return n;
    }
}
