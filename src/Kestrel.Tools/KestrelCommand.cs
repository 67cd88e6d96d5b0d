using System.CommandLine;
using Kestrel.Tools.Bundles;
using Kestrel.Tools.Content;

namespace Kestrel.Tools;

/// <summary>The `kestrel` command: one sub-command per kind of content it builds.</summary>
public static class KestrelCommand
{
    public static int Run(string[] args)
    {
        var root = new RootCommand("Builds a Kestrel game's shipped content: bundles, packs, script bundles and file lists.");
        root.Subcommands.Add(ContentCommand.Create());
        root.Subcommands.Add(BundleCommand.Create());
        root.Subcommands.Add(Pak.PakCommand.Create());
        root.Subcommands.Add(LuaBundles.LuaBundleCommand.Create());
        root.Subcommands.Add(Signing.KeygenCommand.Create());
        return root.Parse(args).Invoke();
    }
}
