/*
 * Waits in Update until the frame count reaches the configured frame, then requests a capture
 * whose callback writes the PNG and quits.
 */
using Kestrel.Engine;

namespace Kestrel.App;

/// <summary>Takes one screenshot on a given frame and then stops the run.</summary>
internal sealed class ScreenshotTaker : Behaviour
{
    private string m_Path = "";
    private int m_Frame;

    public void Configure(string path, int frame)
    {
        m_Path = path;
        m_Frame = frame;
    }

    protected override void Update()
    {
        if (Time.frameCount < m_Frame) return;
        var path = m_Path;
        ScreenCapture.Request((rgba, w, h) =>
        {
            AtomicFile.Write(path, Kestrel.Engine.Rendering.PngWriter.Encode(rgba, w, h));
            Log.Info("screenshot written: " + path);
            Application.Quit();
        });
        // Stops further updates from requesting a second capture while the callback is pending.
        enabled = false;
    }
}
