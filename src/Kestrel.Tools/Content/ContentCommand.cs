using System.CommandLine;

namespace Kestrel.Tools.Content;

/// <summary>
/// `kestrel content build &lt;game-source&gt; &lt;out&gt;`: the whole application data folder of a game;
/// `kestrel content updates &lt;game-source&gt; &lt;out&gt;`: what the content server serves of its newer versions.
/// </summary>
public static class ContentCommand
{
    public static Command Create()
    {
        var source = new Argument<DirectoryInfo>("source") { Description = "the game's source folder (it holds kestrel.json)" };
        var output = new Argument<DirectoryInfo>("out") { Description = "the application data folder to write" };
        var build = new Command("build", "Builds the application data folder of a game from its source tree.") { source, output };
        build.SetAction(parse =>
        {
            try
            {
                var builder = new ContentBuilder(parse.GetValue(source)!.FullName, parse.GetValue(output)!.FullName);
                // The tool works under the settings of the game it builds, never a settings file of its own.
                var settings = Path.Combine(builder.SourceDir, HostSettings.FileName);
                if (File.Exists(settings)) HostSettings.Current = HostSettings.Load(settings);
                builder.Build(Console.Out);
                return 0;
            }
            catch (Exception e) when (e is ContentBuildException or InvalidDataException)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        var updatesSource = new Argument<DirectoryInfo>("source") { Description = "the game's source folder (it holds kestrel.json and Updates/a.b.c)" };
        var updatesOutput = new Argument<DirectoryInfo>("out") { Description = "the folder to write: content/<version>/ and version-service.json" };
        var updates = new Command("updates", "Builds the content server's folders and the version service's configuration of a game's newer versions.") { updatesSource, updatesOutput };
        updates.SetAction(parse =>
        {
            try
            {
                var builder = new UpdateBuilder(parse.GetValue(updatesSource)!.FullName, parse.GetValue(updatesOutput)!.FullName);
                var settings = Path.Combine(builder.SourceDir, HostSettings.FileName);
                if (File.Exists(settings)) HostSettings.Current = HostSettings.Load(settings);
                builder.Build(Console.Out);
                return 0;
            }
            catch (Exception e) when (e is ContentBuildException or InvalidDataException)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        var content = new Command("content", "Builds a game's application data folder and its updates.");
        content.Subcommands.Add(build);
        content.Subcommands.Add(updates);
        return content;
    }
}
