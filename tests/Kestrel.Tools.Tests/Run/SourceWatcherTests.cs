using System.Diagnostics;
using System.Text;
using Kestrel.Tools.Content;
using Kestrel.Tools.New;
using Kestrel.Tools.Run;

namespace Kestrel.Tools.Tests.Run;

/// <summary>
/// The watch of `kestrel run --watch` on a real file system: each change under the source tree reaches the
/// built folder the game reads, and only what changed is rebuilt; a broken template is named with its line
/// and the built bundle stays as it was.
/// </summary>
public sealed class SourceWatcherTests : IDisposable
{
    private readonly string m_Game = Path.Combine(Directory.CreateTempSubdirectory("kestrel-watch-").FullName, "game");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(m_Game)!, recursive: true);

    private static void WaitFor(Func<bool> condition, string what, StringBuilder log)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) Assert.Fail($"{what} did not happen; the watch said:\n{log}");
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void Changes_in_the_sources_reach_the_built_folder()
    {
        NewCommand.Create(m_Game);
        var builder = new ContentBuilder(m_Game, RunCommand.DefaultOut(m_Game));
        builder.Build(TextWriter.Null);
        var text = new StringBuilder();
        using var log = TextWriter.Synchronized(new StringWriter(text));
        using var watcher = new SourceWatcher(builder, log);
        watcher.Start();

        var script = Path.Combine(m_Game, "Lua", "Logic", "UI", "MainForm.lua");
        var builtScript = Path.Combine(builder.OutDir, "Kestrel", "Lua", "Logic", "UI", "MainForm.lua");
        File.WriteAllText(script, File.ReadAllText(script).Replace("Clicks: ", "Presses: "));
        WaitFor(() => File.ReadAllText(builtScript).Contains("Presses: "), "the script's copy", text);

        var template = Path.Combine(m_Game, "Bundles", "UI", "Main", "MainForm.template.json");
        var bundle = Path.Combine(builder.StreamingAssetsDir, "ui", "main");
        var good = File.ReadAllText(template).Replace("Click me", "Press me");
        File.WriteAllText(template, good);
        WaitFor(() => Encoding.UTF8.GetString(File.ReadAllBytes(bundle)).Contains("Press me"), "the form's bundle rebuild", text);

        var before = File.ReadAllBytes(bundle);
        File.WriteAllText(template, good.Replace("\"children\"", "\"chidren\""));
        WaitFor(() => text.ToString().Contains("MainForm.template.json:"), "the report of the broken template", text);
        Assert.Contains("has no key 'chidren'", text.ToString());
        Assert.Equal(before, File.ReadAllBytes(bundle));

        File.Delete(Path.Combine(m_Game, "Lua", "Main.lua"));
        WaitFor(() => !File.Exists(Path.Combine(builder.OutDir, "Kestrel", "Lua", "Main.lua")), "the removal of a deleted script", text);

        // The built folder is inside the source tree here: what the build writes is not a change.
        Assert.DoesNotContain("rebuilt: build/", text.ToString());
    }
}
