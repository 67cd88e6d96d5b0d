using System.CommandLine;
using Kestrel.Tools.Signing;

namespace Kestrel.Tools.Content;

/// <summary>
/// `kestrel content build &lt;game-source&gt; &lt;out&gt;`: the whole application data folder of a game;
/// `kestrel content updates &lt;game-source&gt; &lt;out&gt;`: what the content server serves of its newer versions.
/// </summary>
public static class ContentCommand
{
    public static Command Create()
    {
        var build = Subcommand("build", "Builds the application data folder of a game from its source tree.",
            "the game's source folder (it holds kestrel.json)", "the application data folder to write",
            (source, output, _) =>
            {
                var builder = new ContentBuilder(source, output) { Progress = s_Progress is { } p ? p.Report : null };
                return (builder.SourceDir, builder.Build);
            });
        var updateUrl = new Option<string>("--update-url")
        {
            Description = "the version folders' base address in version.json (default \"content/\": beside version.json)",
            DefaultValueFactory = _ => UpdateBuilder.DefaultUpdateUrl,
        };
        var sign = new Option<FileInfo?>("--sign") { Description = "the private key (from `kestrel keygen`) that signs each version file" };
        var updates = Subcommand("updates", "Builds the content server's folders, the version service's configuration and the static version reply of a game's newer versions.",
            "the game's source folder (it holds kestrel.json and Updates/a.b.c)", "the folder to write: content/<version>/, version.json and version-service.json",
            (source, output, parse) =>
            {
                var keyFile = parse.GetValue(sign);
                var key = keyFile == null ? null : SigningKey.Load(keyFile.FullName);
                var builder = new UpdateBuilder(source, output, parse.GetValue(updateUrl)!, key);
                void Build(TextWriter log)
                {
                    using (key) builder.Build(log);
                }
                return (builder.SourceDir, Build);
            }, updateUrl, sign);
        var content = new Command("content", "Builds a game's application data folder and its updates.");
        content.Subcommands.Add(build);
        content.Subcommands.Add(updates);
        return content;
    }

    private static readonly TerminalProgress? s_Progress = TerminalProgress.ForConsole();

    /// <summary>The tool works under the settings of the game it builds, never a settings file of its own.</summary>
    public static void UseGameSettings(string sourceDir)
    {
        var settings = Path.Combine(sourceDir, HostSettings.FileName);
        if (File.Exists(settings)) HostSettings.Current = HostSettings.Load(settings);
    }

    /// <summary>A sub-command taking the game's source folder and an output folder; <paramref name="make"/> gives the builder's source folder and its build step.</summary>
    private static Command Subcommand(string name, string description, string sourceHelp, string outHelp,
        Func<string, string, ParseResult, (string sourceDir, Action<TextWriter> build)> make, params Option[] options)
    {
        var source = new Argument<DirectoryInfo>("source") { Description = sourceHelp };
        var output = new Argument<DirectoryInfo>("out") { Description = outHelp };
        var command = new Command(name, description) { source, output };
        foreach (var option in options) command.Options.Add(option);
        command.SetAction(parse =>
        {
            // Failures reach the root command, which prints them with the file they name.
            try
            {
                var (sourceDir, build) = make(parse.GetValue(source)!.FullName, parse.GetValue(output)!.FullName, parse);
                UseGameSettings(sourceDir);
                build(s_Progress?.Around(Console.Out) ?? Console.Out);
                return 0;
            }
            finally
            {
                s_Progress?.Clear();
            }
        });
        return command;
    }
}
