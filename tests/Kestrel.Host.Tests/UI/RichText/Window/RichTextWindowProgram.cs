using Kestrel.Engine;

namespace Kestrel.Host.Tests.UI.Window;

/// <summary>
/// The entry point of this assembly when run as a program: "rich-text-window bundles out.png regions.json"
/// opens a window, draws a chat line and writes a screenshot and the places of its parts. Window tests start
/// it as a child process, because raylib allows one window per process.
/// </summary>
public static class RichTextWindowProgram
{
    public static int Main(string[] args)
    {
        if (args is not ["rich-text-window", var bundles, var shot, var regions])
        {
            Console.Error.WriteLine("usage: Kestrel.Host.Tests rich-text-window <bundle data folder> <out.png> <regions.json>");
            return 2;
        }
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
