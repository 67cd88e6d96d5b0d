/*
 * Declares the package command's arguments and options and, when it is invoked, hands their values
 * to PackageBuilder, whose progress goes to the invocation's output.
 */
using System.CommandLine;

namespace Kestrel.Tools.Package;

/// <summary>`kestrel package &lt;game-source&gt; &lt;out&gt; --rid linux-x64|win-x64 [--release]`: a player's build of a game.</summary>
public static class PackageCommand
{
    public static Command Create()
    {
        var source = new Argument<DirectoryInfo>("source") { Description = "the game's source folder (it holds kestrel.json)" };
        var output = new Argument<DirectoryInfo>("out") { Description = "where the package folder <Game>-<rid>/ and its archive go" };
        var rid = new Option<string>("--rid") { Description = "the platform: linux-x64 or win-x64", Required = true };
        var release = new Option<bool>("--release") { Description = "scripts as LuaJIT bytecode and debug mode off" };
        // When left out this stays null, and the builder keeps just the title's ASCII letters and
        // digits: "My Game 2!" becomes MyGame2.
        var name = new Option<string?>("--name") { Description = "the executable's name (default: the game's title without spaces)" };
        var command = new Command("package", "Makes a player's build of a game: the executable, the game's content and every native library, in a folder and an archive.")
        {
            source, output, rid, release, name,
        };
        command.SetAction(parse =>
        {
            // The option is required, so the value is not null here. Parsing it first refuses an
            // unsupported platform before any building starts.
            var target = PackageTarget.Parse(parse.GetValue(rid)!);
            var builder = new PackageBuilder(parse.GetValue(source)!.FullName, parse.GetValue(output)!.FullName, target, parse.GetValue(release), parse.GetValue(name));
            // Takes the builder's SourceDir, which is already a full path, and runs before Build.
            Content.ContentCommand.UseGameSettings(builder.SourceDir);
            builder.Build(parse.InvocationConfiguration.Output);
            // Failures leave Build as exceptions, so reaching this point means the package was
            // made.
            return 0;
        });
        return command;
    }
}
