/*
 * Turns the command line of a child process into one scene or helper run. A parent test, such as
 * the forms window test, passes a name and its operands; Main matches both together, and the
 * chosen program's Run result becomes the process exit code.
 */
using Kestrel.Host.Tests.Platform.Window;
using Kestrel.Host.Tests.Presentation.Camera.Window;
using Kestrel.Host.Tests.Startup.Window;
using Kestrel.Host.Tests.UI.Forms.Window;
using Kestrel.Host.Tests.UI.Window;
using Kestrel.Host.Tests.UI.Widgets.Window;

namespace Kestrel.Host.Tests;

/// <summary>
/// The entry point of this assembly when run as a program: window tests start it as a child process
/// (raylib allows one window per process) with the name of the scene to draw.
/// </summary>
public static class TestProgram
{
    public static int Main(string[] args)
    {
        // List patterns match on exact length as well as on the name: "forms-window a.png" has two
        // elements, not three, so it falls through to the usage text.
        switch (args)
        {
            case [FormsWindowProgram.NAME, var before, var after]:
                // Yields 0 only when both screenshots exist afterwards, otherwise 1.
                return FormsWindowProgram.Run(before, after);
            case [WidgetWindowProgram.NAME, var output]:
                return WidgetWindowProgram.Run(output);
            case [EffectsWindowProgram.NAME, var output]:
                return EffectsWindowProgram.Run(output);
            case [RichTextWindowProgram.NAME, var bundles, var shot, var regions]:
                return RichTextWindowProgram.Run(bundles, shot, regions);
            case ["update-panel", var folder, var shot, var dialogShot]:
                return UpdatePanelWindowProgram.Run(folder, shot, dialogShot);
            case [OrbitWindowProgram.NAME, var shot, var regions]:
                return OrbitWindowProgram.Run(shot, regions);
            case [VideoWindowProgram.NAME, var folder, var output]:
                return VideoWindowProgram.Run(folder, output);
            // Takes no operands, so even one extra argument misses this case.
            case [Net.ConnectAtStartProgram.NAME]:
                return Net.ConnectAtStartProgram.Run();
            // All five operands are passed on as strings; count and start are not checked as
            // numbers here.
            case [Resources.PakEditProgram.NAME, var pack, var key, var prefix, var count, var start]:
                return Resources.PakEditProgram.Run(pack, key, prefix, count, start);
            default:
                Console.Error.WriteLine($"usage: Kestrel.Host.Tests {FormsWindowProgram.NAME} before.png after.png | {WidgetWindowProgram.NAME} out.png | {EffectsWindowProgram.NAME} out.png | {RichTextWindowProgram.NAME} bundles out.png regions.json | update-panel folder shot.png dialog.png | {OrbitWindowProgram.NAME} out.png regions.json | {VideoWindowProgram.NAME} folder out.png");
                // Differs from the forms program's 1, so a mistyped call can be told from missing
                // screenshots.
                return 2;
        }
    }
}
