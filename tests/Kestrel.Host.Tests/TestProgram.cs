using Kestrel.Host.Tests.Startup.Window;
using Kestrel.Host.Tests.UI.Forms.Window;

namespace Kestrel.Host.Tests;

/// <summary>
/// The entry point of this assembly when run as a program: window tests start it as a child process
/// (raylib allows one window per process) with the name of the scene to draw.
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        switch (args)
        {
            case [FormsWindowProgram.NAME, var before, var after]:
                return FormsWindowProgram.Run(before, after);
            case ["update-panel", var folder, var shot, var dialogShot]:
                return UpdatePanelWindowProgram.Run(folder, shot, dialogShot);
            default:
                Console.Error.WriteLine($"usage: Kestrel.Host.Tests {FormsWindowProgram.NAME} before.png after.png");
                Console.Error.WriteLine("       Kestrel.Host.Tests update-panel <app folder> <shot.png> <dialog-shot.png>");
                return 2;
        }
    }
}
