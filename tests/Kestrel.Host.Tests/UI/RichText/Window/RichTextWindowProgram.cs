using Kestrel.Engine;

namespace Kestrel.Host.Tests.UI.Window;

/// <summary>
/// "rich-text-window bundles out.png regions.json" (see <see cref="TestProgram"/>): opens a window, draws a
/// chat line and writes a screenshot and the places of its parts. Window tests start it as a child process,
/// because raylib allows one window per process.
/// </summary>
public static class RichTextWindowProgram
{
    public const string NAME = "rich-text-window";

    public static int Run(string bundles, string shot, string regions)
    {
        var shotPath = Path.GetFullPath(shot);
        EngineLoop.Run(new EngineOptions
        {
            Width = ChatLineScene.Width,
            Height = ChatLineScene.Height,
            Title = "rich text",
            FrameLimit = 900,
            SimulatedFrameSeconds = 1 / 60f,
            ClearColor = ChatLineScene.Background,
        }, () => ChatLineScene.Build(Path.GetFullPath(bundles), shotPath, Path.GetFullPath(regions)));
        return File.Exists(shotPath) ? 0 : 1;
    }
}
