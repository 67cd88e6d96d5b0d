using Kestrel.Tools.Content;
using Kestrel.Tools.New;
using StbImageSharp;

namespace Kestrel.EndToEnd.Tests;

/// <summary>
/// A game made by `kestrel new`, running in a debug window, while its built folder changes as
/// `kestrel run --watch` changes it: a rebuilt form script shows its new code at once, a script with a
/// syntax error goes on the error panel while the old code runs on, the fix takes the panel away, and a
/// rebuilt template re-opens the form from it. Screenshots are taken by the game itself on request.
/// </summary>
public sealed class LiveReloadRunTests : IDisposable
{
    private static readonly TimeSpan Step = TimeSpan.FromSeconds(30);
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-live-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    private string P(string relative) => Path.Combine(m_Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private static string Form(string labelMarkup) => $$"""
        local MainForm = {}
        function MainForm:OnInit(gameObject)
          self.gameObject = gameObject
          self.label = gameObject:GetComponent(typeof(UINodeBind)):Get("Label"):GetComponent(typeof(RichText))
        end
        function MainForm:OnOpen()
          self.opened = (self.opened or 0) + 1
          self.label.text = "{{labelMarkup}}"
          Util.Log("MainForm: open " .. self.opened .. " {{labelMarkup.Replace("<", "").Replace(">", "")}}")
        end
        return MainForm
        """;

    // Screenshots on request: the test writes the wanted path into "shot-request"; the game takes it and says so.
    private string Main => $$"""
        local request = "{{P("shot-request").Replace("\\", "/")}}"
        function Main()
          UpdateBeat:Add(function()
            local f = io.open(request, "r")
            if f == nil then return end
            local path = f:read("*l")
            f:close()
            os.remove(request)
            ScreenCapture.CaptureScreenshot(path)
            Util.Log("shot requested: " .. path)
          end)
        end
        """;

    private ImageResult Shot(AppSession app, string name)
    {
        string path = P(name).Replace('\\', '/');
        File.WriteAllText(P("shot-request.tmp"), path);
        File.Move(P("shot-request.tmp"), P("shot-request"));
        app.WaitForLine("shot requested: " + path, Step);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(path) && clock.Elapsed < Step) Thread.Sleep(50);
        Thread.Sleep(200);
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Pixels near a colour in the label's band (the label is centred, 80 px above the middle).</summary>
    private static int Count(ImageResult img, (int r, int g, int b) colour, int y0 = 240, int y1 = 320, int x0 = 140, int x1 = 1140)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * img.Width + x) * 4;
                if (Math.Abs(img.Data[i] - colour.r) < 40 && Math.Abs(img.Data[i + 1] - colour.g) < 40 && Math.Abs(img.Data[i + 2] - colour.b) < 40) n++;
            }
        return n;
    }

    private static void Replace(string path, string text)
    {
        // As a rebuild does it: the whole file at once.
        File.WriteAllText(path + ".new", text);
        File.Move(path + ".new", path, overwrite: true);
    }

    [Fact]
    public void Script_and_template_changes_in_the_built_folder_show_in_the_running_window()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run them through ./dev.sh test, which uses xvfb-run");
        NewCommand.Create(P("src"), "Live Reload");
        File.WriteAllText(P("src/Lua/Main.lua"), Main);
        File.WriteAllText(P("src/Lua/Logic/UI/MainForm.lua"), Form("<color=#ffffff>first version</color>"));
        var builder = new ContentBuilder(P("src"), P("app"));
        builder.Build(TextWriter.Null);
        string builtForm = P("app/Kestrel/Lua/Logic/UI/MainForm.lua");
        Assert.True(File.Exists(builtForm));

        using var app = new AppSession(P("home"), P("app"), "--seconds", "240");
        app.WaitForLine("MainForm: open 1 color=#ffffff", Step);
        var first = Shot(app, "first.png");
        Assert.True(Count(first, (255, 255, 255)) > 200, "the first version's white label is missing");
        Assert.True(Count(first, (255, 208, 0)) < 20, "no yellow yet");

        // A rebuilt script: the form is re-opened with the new code (what it set while running stays: opened counts on).
        Replace(builtForm, Form("<color=#ffd000>SECOND VERSION</color>"));
        app.WaitForLine("MainForm: open 2 color=#ffd000", Step);
        var second = Shot(app, "second.png");
        Assert.True(Count(second, (255, 208, 0)) > 300, "the reloaded form does not show the new yellow label");

        // A syntax error: the panel shows where it is, the second version goes on under it.
        Replace(builtForm, "local MainForm = {\nfunction MainForm:OnOpen( end\n");
        app.WaitForLine("[error] reload of script Logic/UI/MainForm.lua failed", Step);
        var broken = Shot(app, "broken.png");
        var sheet = (r: broken.Data[(30 * broken.Width + 1200) * 4], g: broken.Data[(30 * broken.Width + 1200) * 4 + 1]);
        Assert.True(sheet.r > sheet.g + 20, $"the error panel is not over the game: {sheet}");
        Assert.True(Count(broken, (255, 208, 0)) > 300, "the old code does not go on under the panel");

        // Fixed: the panel goes and the third version shows.
        Replace(builtForm, Form("<color=#40ff60>third version</color>"));
        app.WaitForLine("MainForm: open 3 color=#40ff60", Step);
        var fixedShot = Shot(app, "fixed.png");
        var top = (r: fixedShot.Data[(30 * fixedShot.Width + 1200) * 4], g: fixedShot.Data[(30 * fixedShot.Width + 1200) * 4 + 1]);
        Assert.True(top.r < 60, $"the error panel stayed after the fix: {top}");
        Assert.True(Count(fixedShot, (64, 255, 96)) > 200, "the fixed version's green label is missing");

        // A rebuilt template (the label moves to the top of the window): the form is re-opened from it.
        string template = P("src/Bundles/UI/Main/MainForm.template.json");
        File.WriteAllText(template, File.ReadAllText(template).Replace("\"anchoredPosition\": [0, 80]", "\"anchoredPosition\": [0, 300]"));
        Assert.NotEmpty(builder.BuildLooseBundles());
        app.WaitForLine("re-opened 1 form(s) from the bundle ui/main", Step);
        app.WaitForLine("MainForm: open 4 color=#40ff60", Step);
        var moved = Shot(app, "moved.png");
        Assert.True(Count(moved, (64, 255, 96)) < 20, "the label is still where the old template put it");
        Assert.True(Count(moved, (64, 255, 96), y0: 20, y1: 100) > 200, "the label is not where the new template puts it");
    }
}
