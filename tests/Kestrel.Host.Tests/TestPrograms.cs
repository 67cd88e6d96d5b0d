using Kestrel.Host.Tests.Startup.Window;

namespace Kestrel.Host.Tests;

/// <summary>
/// The entry point of this assembly when run as a program. Window tests start it as a child process,
/// because raylib allows one window per process: "update-panel &lt;app folder&gt; &lt;shot&gt; &lt;dialog shot&gt;".
/// </summary>
public static class TestPrograms
{
    public static int Main(string[] args) => args switch
    {
        ["update-panel", var folder, var shot, var dialogShot] => UpdatePanelWindowProgram.Run(folder, shot, dialogShot),
        _ => Usage(),
    };

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Kestrel.Host.Tests update-panel <app folder> <shot.png> <dialog-shot.png>");
        return 2;
    }
}
