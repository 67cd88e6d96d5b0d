/*
 * Tests new games from the outside, mostly by starting the built tool in a process of its own
 * through Tool. A game is created, run headless or built with packs on, and then judged by exit
 * code, output and files. Each test works in its own temporary folder, which also holds the tool's
 * scratch home. Tool and Result are internal, so other tests in the assembly can use them too.
 */
using System.Diagnostics;
using System.Text.Json;
using Kestrel.Tools.New;
using Kestrel.Tools.Run;

namespace Kestrel.Tools.Tests.New;

public sealed class NewGameTests : IDisposable
{
    private readonly string m_Dir = Directory.CreateTempSubdirectory("kestrel-new-").FullName;

    public void Dispose() => Directory.Delete(m_Dir, recursive: true);

    /// <summary>The skeleton builds through the tool and runs headless to its first screen with exit code 0.</summary>
    [Fact]
    public void A_new_game_builds_and_runs_headless_to_its_first_screen()
    {
        var game = Path.Combine(m_Dir, "mygame");
        // The quotes in the name would break the generated files if they were inserted without
        // escaping; the run below has to read those files.
        var run = Tool(m_Dir, "new", "mygame", "--name", "My \"Quoted\" Game");
        Assert.True(run.ExitCode == 0, run.Output);

        // No build is asked for beforehand: "run" makes the content itself, which the "content
        // built:" check below confirms.
        run = Tool(m_Dir, "run", "mygame", "--headless", "--frames", "90");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Game.OnInitOK: start-up finished", run.Output);
        Assert.Contains("content built:", run.Output);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.True(File.Exists(Path.Combine(game, "build", "StreamingAssets", "ui", "main")), "the form's bundle was built");

        // The editor files: the annotations of the host's API and a lua-language-server configuration naming them.
        var annotations = File.ReadAllText(Path.Combine(game, "Annotations", "kestrel.lua"));
        Assert.Contains("---@class GameObject", annotations);
        using var luarc = JsonDocument.Parse(File.ReadAllText(Path.Combine(game, ".luarc.json")));
        // The property's name contains the dot; GetProperty takes it as one key and not as a path
        // through nested objects.
        Assert.Equal("Annotations", luarc.RootElement.GetProperty("workspace.library")[0].GetString());
    }

    /// <summary>Packs on works with the keys the skeleton made; every new game gets keys of its own.</summary>
    [Fact]
    public void The_development_keys_are_per_game_and_make_packs_work()
    {
        // Two games are created in the same way, so a difference between their keys cannot come
        // from different options.
        NewCommand.Create(Path.Combine(m_Dir, "a"));
        NewCommand.Create(Path.Combine(m_Dir, "b"));
        var a = JsonDocument.Parse(File.ReadAllText(Path.Combine(m_Dir, "a", "kestrel.json"))).RootElement;
        var b = JsonDocument.Parse(File.ReadAllText(Path.Combine(m_Dir, "b", "kestrel.json"))).RootElement;
        Assert.False(a.GetProperty("EnablePakFile").GetBoolean());
        Assert.NotEqual(a.GetProperty("PakEncryptKey").GetString(), b.GetProperty("PakEncryptKey").GetString());

        var settings = Path.Combine(m_Dir, "a", "kestrel.json");
        // This is a plain text replacement and needs exactly this spacing in the settings file.
        // Without a match packs would silently stay off.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"EnablePakFile\": false", "\"EnablePakFile\": true"));
        var run = Tool(m_Dir, "content", "build", "a", "a-out");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(File.Exists(Path.Combine(m_Dir, "a-out", "StreamingAssets", "lua.tpk")));
    }

    [Fact]
    public void A_folder_in_use_is_refused_and_left_alone()
    {
        var used = Path.Combine(m_Dir, "used");
        Directory.CreateDirectory(used);
        File.WriteAllText(Path.Combine(used, "notes.txt"), "mine");
        var run = Tool(m_Dir, "new", "used");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("not empty", run.Output);
        // The list must still hold notes.txt alone, so a refused command may not leave even part
        // of a skeleton behind.
        Assert.Equal(["notes.txt"], Directory.EnumerateFileSystemEntries(used).Select(Path.GetFileName));
    }

    /// <summary>
    /// Output is the standard output followed by the standard error, so the order in which lines of
    /// the two streams appeared is lost.
    /// </summary>
    internal sealed record Result(int ExitCode, string Output);

    /// <summary>Runs the built tool as a user would, in <paramref name="cwd"/>, with a scratch home.</summary>
    internal static Result Tool(string cwd, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd };
        // The tool is expected beside the test assembly, and "dotnet" is given its path as the
        // first argument.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "kestrel.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The data and config folders are redirected below the working folder, so a run does not
        // touch the user's own and they go when the test's folder is deleted.
        var home = Path.Combine(cwd, ".home");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        using var p = Process.Start(psi)!;
        // Both streams are read while the tool runs; if one were left until after the wait, a full
        // pipe could stop the tool from exiting.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // The whole tree is killed because a surviving child could hold the pipes open, and
            // the Result reads in the message would then wait for it.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"kestrel {string.Join(' ', args)} did not finish: {stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result + stderr.Result);
    }
}
