namespace Kestrel.Engine;

/// <summary>Screenshots of the window, taken at the end of the frame once everything is drawn.</summary>
public static class ScreenCapture
{
    private static readonly List<Action<byte[], int, int>> s_Requests = [];

    /// <summary>Writes a PNG of the current frame to <paramref name="path"/> once the frame is drawn.</summary>
    public static void CaptureScreenshot(string path) =>
        Request((rgba, w, h) => AtomicFile.Write(path, Rendering.PngWriter.Encode(rgba, w, h)));

    /// <summary>Hands the RGBA pixels (top row first) of the current frame to <paramref name="onCaptured"/>.</summary>
    public static void Request(Action<byte[], int, int> onCaptured) => s_Requests.Add(onCaptured);

    internal static bool HasRequests => s_Requests.Count > 0;

    internal static void Serve(Rendering.IGraphicsDevice device)
    {
        if (s_Requests.Count == 0) return;
        var pixels = device.ReadPixels(out int w, out int h);
        var due = s_Requests.ToArray();
        s_Requests.Clear();
        foreach (var r in due)
        {
            try { r(pixels, w, h); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    internal static void Clear() => s_Requests.Clear();
}
