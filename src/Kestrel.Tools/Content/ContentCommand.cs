using System.CommandLine;

namespace Kestrel.Tools.Content;

/// <summary>`kestrel content build &lt;game-source&gt; &lt;out&gt;`: the whole application data folder of a game.</summary>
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
        var content = new Command("content", "Builds a game's application data folder.");
        content.Subcommands.Add(build);
        return content;
    }
}
