using Kestrel.Engine;
using Kestrel.Host.Tests.Script;

namespace Kestrel.Host.Tests.UI.Forms.Window;

/// <summary>
/// "forms-window before.png after.png": opens the forms scene in a window with the Lua host, lets Lua
/// open the scenery and HUD (frame 3), capture the blurred screen (frame 5, also the "before" shot) and
/// open the dialog over the capture (frame 6), and writes the "after" shot at frame 10. Prints the Lua
/// UI manager's calls.
/// </summary>
internal static class FormsWindowProgram
{
    public const string NAME = "forms-window";

    public static int Run(string before, string after)
    {
        before = Path.GetFullPath(before);
        after = Path.GetFullPath(after);
        string calls = "";
        EngineLoop.Run(new EngineOptions
        {
            Width = FormsWindowScene.Width,
            Height = FormsWindowScene.Height,
            Title = "UI forms",
            FrameLimit = 12,
            SimulatedFrameSeconds = 1 / 60f,
            ClearColor = new Color32(0, 0, 0, 255),
        }, () =>
        {
            var lua = ScriptRig.CreateManager().lua!;
            FormsWindowScene.Build(lua);
            new GameObject("Director").AddComponent<Director>().Steps = new()
            {
                [3] = () => lua.DoString("OpenScenery()"),
                [5] = () => { lua.DoString("Capture()"); ScreenCapture.CaptureScreenshot(before); },
                [6] = () => lua.DoString("OpenDialog()"),
                [10] = () =>
                {
                    ScreenCapture.CaptureScreenshot(after);
                    calls = (string)lua.DoString("return table.concat(Calls, ', ')")[0]!;
                },
            };
        });
        Console.Out.WriteLine("calls: " + calls);
        return File.Exists(before) && File.Exists(after) ? 0 : 1;
    }

    private sealed class Director : Behaviour
    {
        public Dictionary<int, Action> Steps = [];

        protected override void Update()
        {
            if (Steps.TryGetValue(Time.frameCount, out var step)) step();
        }
    }
}
