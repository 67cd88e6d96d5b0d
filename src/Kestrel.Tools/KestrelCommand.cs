/*
 * Parses the arguments against a tree of sub-commands and turns the outcome into an exit code.
 * Usage errors are reported before any sub-command runs and give 2. Failures listed in the catch
 * filter give 1 with the exception's message; otherwise the sub-command's own result is returned.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Kestrel.Tools.Bundles;
using Kestrel.Tools.Content;

namespace Kestrel.Tools;

/// <summary>The `kestrel` command: one sub-command per kind of content it builds, and the studio's loop (new, run, api).</summary>
public static class KestrelCommand
{
    public static RootCommand Create()
    {
        var root = new RootCommand("Kestrel's tool: makes a new game, builds a game's content, runs it with live reload, writes the Lua API reference.");
        root.Subcommands.Add(New.NewCommand.Create());
        root.Subcommands.Add(Tools.Run.RunCommand.Create());
        root.Subcommands.Add(ContentCommand.Create());
        root.Subcommands.Add(BundleCommand.Create());
        root.Subcommands.Add(Pak.PakCommand.Create());
        root.Subcommands.Add(LuaBundles.LuaBundleCommand.Create());
        root.Subcommands.Add(Api.ApiCommand.Create());
        root.Subcommands.Add(Signing.KeygenCommand.Create());
        root.Subcommands.Add(Package.PackageCommand.Create());
        return root;
    }

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = Create();
        var parse = root.Parse(args);
        // A help request skips this check: `kestrel new --help` lacks the required folder and
        // would otherwise end with 2 instead of showing help.
        var messages = WantsHelp(parse) ? [] : CommandLineErrors.Describe(parse).ToList();
        if (messages.Count > 0)
        {
            foreach (var message in messages) error.WriteLine("error: " + message);
            // An empty command path leaves two spaces before "--help"; the Replace makes them one.
            error.WriteLine($"see: kestrel {string.Join(' ', CommandLineErrors.Path(parse.CommandResult))} --help".Replace("  ", " "));
            return 2;
        }
        try
        {
            // The library's own handler is off because it would swallow exceptions before the
            // catch below could map them to 1; types not listed there reach the caller.
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false, Output = output, Error = error });
        }
        catch (Exception e) when (e is ToolException or ContentBuildException or BundleBuildException or LuaBundles.ScriptBuildException
            or InvalidDataException or DirectoryNotFoundException or FileNotFoundException)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static bool WantsHelp(ParseResult parse) =>
        parse.Tokens.Any(t => t.Value is "--help" or "-h" or "-?");
}
