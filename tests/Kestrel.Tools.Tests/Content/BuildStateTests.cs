/*
 * Checks when ContentBuilder skips a build and when it builds again. The test creates a new game,
 * builds it once, then ages the inputs and rewrites the saved build state to match. One change is
 * then made, and a second build must report either "content built:" or "content up to date". The
 * order matters: the change has to come after the state is rewritten, or it would become part of
 * the state it is compared with.
 */
using Kestrel.Tools.Content;
using Kestrel.Tools.New;

namespace Kestrel.Tools.Tests.Content;

/// <summary>A build with nothing changed stops after comparing files; any real change, in the sources or the built folder, builds again.</summary>
public sealed class BuildStateTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("kestrel-state-").FullName;
    private string Game => Path.Combine(m_Root, "game");
    private string Out => Path.Combine(m_Root, "out");

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    /// <summary>
    /// A fresh ContentBuilder is used for each call, so what the second build knows of the first
    /// comes from the files in the out folder; the returned log shows which path it took.
    /// </summary>
    private string Build()
    {
        var log = new StringWriter();
        new ContentBuilder(Game, Out).Build(log);
        return log.ToString();
    }

    /// <summary>
    /// The flag says whether the second build must do work. "nothing" has no case in the switch
    /// below, so that row changes no file.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "a script touched, same bytes", false },
        { "a script edited, same size", true },
        { "a template edited", true },
        { "a file added", true },
        { "a built file deleted", true },
        { "a built file edited", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Only_a_real_change_builds_again(string change, bool rebuilds)
    {
        NewCommand.Create(Game);
        Assert.Contains("content built:", Build());
        // Past the moment the state was written, so time stamps decide as they would a minute later.
        var script = Path.Combine(Game, "Lua", "Main.lua");
        var loose = Path.Combine(Out, "Kestrel", "Lua", "Main.lua");
        // Ten minutes back puts the inputs clearly before WrittenTicks, which is set to the
        // present below.
        foreach (var f in Directory.EnumerateFiles(Game, "*", SearchOption.AllDirectories)) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddMinutes(-10));
        var state = Path.Combine(Out, BuildState.FileName);
        var saved = BuildState.Load(Out)!;
        // The recorded ticks must follow the moved time stamps, or the unchanged inputs would no
        // longer agree with their records. The "with" copy replaces Ticks and keeps the other
        // recorded values of each input.
        File.WriteAllText(state, System.Text.Json.JsonSerializer.Serialize(new BuildState
        {
            Tool = saved.Tool,
            WrittenTicks = DateTime.UtcNow.Ticks,
            Outputs = saved.Outputs,
            Listed = saved.Listed,
            Inputs = saved.Inputs.ToDictionary(kv => kv.Key, kv => kv.Value with { Ticks = File.GetLastWriteTimeUtc(Path.Combine(Game, kv.Key)).Ticks }),
        }));
        var builtScript = File.GetLastWriteTimeUtc(loose);

        switch (change)
        {
            case "a script touched, same bytes": File.SetLastWriteTimeUtc(script, DateTime.UtcNow); break;
            case "a script edited, same size":
                var text = File.ReadAllText(script);
                // One character replaces another, so the length stays the same and size alone
                // cannot reveal the edit. The skeleton's script must contain this text: without a
                // match the same bytes are written back and the row fails.
                File.WriteAllText(script, text.Replace("Main: the", "Main; the"));
                break;
            case "a template edited":
                var form = Path.Combine(Game, "Bundles", "UI", "Main", "MainForm.template.json");
                File.WriteAllText(form, File.ReadAllText(form).Replace("Click me", "Press me"));
                break;
            case "a file added": File.WriteAllText(Path.Combine(Game, "Lua", "Extra.lua"), "return {}\n"); break;
            case "a built file deleted": File.Delete(loose); break;
            case "a built file edited": File.WriteAllText(loose, "-- changed by hand\n"); break;
        }
        var second = Build();
        Assert.Equal(rebuilds, second.Contains("content built:"));
        Assert.Equal(!rebuilds, second.Contains("content up to date"));
        // Whatever happened, the built script is the source's.
        Assert.Equal(File.ReadAllText(script), File.ReadAllText(loose));
        // An equal time stamp shows that the skipped build did not write the script again, which
        // equal content alone could not show.
        if (!rebuilds) Assert.Equal(builtScript, File.GetLastWriteTimeUtc(loose));
    }
}
