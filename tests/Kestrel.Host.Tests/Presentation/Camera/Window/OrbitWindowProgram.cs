using Kestrel.Engine;

namespace Kestrel.Host.Tests.Presentation.Camera.Window;

/// <summary>
/// "orbit-window out.png regions.json" (see <see cref="TestProgram"/>): opens a window, lets the orbit camera
/// swing round the cube scene, and writes a screenshot and the screen places of the cubes. The window test
/// starts it as a child process, because raylib allows one window per process.
/// </summary>
public static class OrbitWindowProgram
{
    public const string NAME = "orbit-window";

    public static int Run(string shot, string regions)
    {
        var shotPath = Path.GetFullPath(shot);
        var regionsPath = Path.GetFullPath(regions);
        EngineLoop.Run(new EngineOptions
        {
            Width = OrbitWindowScene.Width,
            Height = OrbitWindowScene.Height,
            Title = "Orbit camera",
            FrameLimit = OrbitWindowScene.ShotFrame + 4,
            SimulatedFrameSeconds = 1 / 60f,
            ClearColor = OrbitWindowScene.Background,
        }, () => OrbitWindowScene.Build(shotPath, regionsPath));
        return File.Exists(shotPath) && File.Exists(regionsPath) ? 0 : 1;
    }
}
