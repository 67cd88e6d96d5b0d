/*
 * Turns `lua build` into one LuaBundleBuilder run. Create only declares the arguments and the
 * action; the action runs later, when the parsed command is invoked. It plans the bundles to size
 * the progress bar, builds them under that bar, then prints the written paths to standard output.
 */
using System.CommandLine;
using Kestrel.Tools.Pak;

namespace Kestrel.Tools.LuaBundles;

/// <summary>`kestrel lua build &lt;scripts&gt; &lt;out&gt;`: the script bundles of a script tree.</summary>
public static class LuaBundleCommand
{
    public static Command Create()
    {
        var scripts = new Argument<DirectoryInfo>("scripts") { Description = "the script tree (Main.lua at its root, one script bundle per folder)" };
        var output = new Argument<DirectoryInfo>("out") { Description = "the folder the \"lua/...\" script bundles are written under" };
        var byteMode = new Option<bool>("--byte-mode") { Description = "store stripped LuaJIT bytecode instead of source (LuaByteMode)" };
        // The parser accepts this together with --byte-mode; PlanBundles is what rejects the pair,
        // with a ScriptBuildException.
        var lua32 = new Option<bool>("--lua32") { Description = "also store the name.lua.bytes assets a 32-bit process reads (source only)" };
        var offset = new Option<int>("--offset") { Description = "leading bytes in front of every bundle file (0 for bundles that go into packs)", DefaultValueFactory = _ => 10 };
        var build = new Command("build", "Builds one script bundle per folder of a script tree.") { scripts, output, byteMode, lua32, offset };
        build.SetAction(parse =>
        {
            try
            {
                var builder = new LuaBundleBuilder(parse.GetValue(scripts)!.FullName, parse.GetValue(output)!.FullName, new LuaBundleOptions
                {
                    ByteMode = parse.GetValue(byteMode),
                    Include32Bit = parse.GetValue(lua32),
                    LeadingBytes = parse.GetValue(offset),
                });
                // Planned here only for the bar's total, since Build plans again itself. Ten
                // scripts in three folders count as 13: one step per script and one per bundle.
                var plans = builder.PlanBundles();
                IReadOnlyList<string> written = [];
                Progress.Run("scripts", plans.Sum(p => p.Scripts.Count) + plans.Count, step => written = builder.Build((_, _, _) => step()));
                foreach (var path in written) Console.Out.WriteLine(path);
                return 0;
            }
            catch (Exception e) when (e is ScriptBuildException or IOException or UnauthorizedAccessException)
            {
                // A syntax error arrives here as a ScriptBuildException whose message already
                // holds the path and line. Exception types outside the filter are not turned into
                // exit code 1 here.
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        var lua = new Command("lua", "Builds script bundles.");
        lua.Subcommands.Add(build);
        return lua;
    }
}
