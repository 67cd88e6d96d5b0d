using Kestrel.Tools.Bundles;
using Kestrel.Tools.Content;

namespace Kestrel.Tools.Checks;

/// <summary>
/// The checks a content build runs before it writes anything: every scene and template, every script.
/// All faults are gathered and reported together, each as file:line and what is wrong.
/// </summary>
public static class ContentChecks
{
    public static IReadOnlyList<BuildProblem> Run(string sourceDir)
    {
        var problems = new List<BuildProblem>();
        // The host's component types are found among the loaded assemblies.
        _ = typeof(Kestrel.Main).Assembly;
        Kestrel.Engine.ComponentFactory.Rescan();
        var bundlesDir = Path.Combine(sourceDir, "Bundles");
        BundleSource? source = null;
        if (Directory.Exists(bundlesDir))
        {
            try { source = new BundleSource(bundlesDir); }
            catch (BundleBuildException e) { throw new ContentBuildException(e.Message, e); }
        }
        var assets = AssetCatalogue.Of(source, ProtoCompiler.Sources(Path.Combine(sourceDir, ProtoCompiler.SourceFolder)));
        var scenes = Path.Combine(sourceDir, "Scenes");
        if (Directory.Exists(scenes))
            foreach (var file in Directory.EnumerateFiles(scenes, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                DocumentCheck.Run(file, null, assets, problems);
        foreach (var bundle in source?.Bundles ?? [])
            foreach (var file in bundle.Files.Where(f => AssetImporter.KindOf(f) is Kestrel.Engine.AssetKind.Template or Kestrel.Engine.AssetKind.Scene))
                DocumentCheck.Run(file, bundle.Name, assets, problems);
        ScriptCheck.Run(Path.Combine(sourceDir, "Lua"), assets, problems);
        return problems;
    }
}
