using Kestrel.Tools.Content;

namespace Kestrel.Tools.Run;

/// <summary>
/// Applies a set of changed source files (relative to the game's source folder) to the built folder,
/// touching only what they make: loose scripts, the loose bundles, copied files. Returns what it rebuilt.
/// </summary>
public sealed class IncrementalBuild(ContentBuilder builder)
{
    public IReadOnlyList<string> Apply(IReadOnlyCollection<string> changed)
    {
        var done = new List<string>();
        bool bundles = false;
        foreach (var rel in changed)
        {
            var top = rel.Split('/')[0];
            var source = Path.Combine(builder.SourceDir, rel);
            if (Directory.Exists(source)) continue; // a folder's files arrive as their own changes
            switch (top)
            {
                case "Lua" when rel.EndsWith(".lua", StringComparison.Ordinal):
                    Mirror(source, Path.Combine(builder.OutDir, "Kestrel", rel));
                    done.Add(rel);
                    break;
                case "Bundles" or ProtoCompiler.SourceFolder:
                    bundles = true;
                    break;
                case "Scenes" or "Resources":
                    Mirror(source, Path.Combine(builder.OutDir, rel));
                    done.Add(rel);
                    break;
                case Kestrel.AppConst.AssetDir:
                    Mirror(source, Path.Combine(builder.StreamingAssetsDir, rel[(top.Length + 1)..]));
                    done.Add(rel);
                    break;
                case HostSettings.FileName:
                    Mirror(source, Path.Combine(builder.OutDir, HostSettings.FileName));
                    done.Add(rel);
                    break;
            }
        }
        if (bundles)
        {
            // A template or scene is checked first, so a fault is named with its line and the game keeps the bundle it has.
            var problems = new List<Checks.BuildProblem>();
            var assets = Checks.AssetCatalogue.Of(Directory.Exists(Path.Combine(builder.SourceDir, "Bundles")) ? new Bundles.BundleSource(Path.Combine(builder.SourceDir, "Bundles")) : null,
                ProtoCompiler.Sources(Path.Combine(builder.SourceDir, ProtoCompiler.SourceFolder)));
            foreach (var rel in changed.Where(r => r.StartsWith("Bundles/", StringComparison.Ordinal) && File.Exists(Path.Combine(builder.SourceDir, r))))
            {
                var file = Path.Combine(builder.SourceDir, rel);
                if (Bundles.AssetImporter.KindOf(file) is Kestrel.Engine.AssetKind.Template or Kestrel.Engine.AssetKind.Scene)
                    Checks.DocumentCheck.Run(file, Path.GetDirectoryName(rel)!.Replace('\\', '/')["Bundles/".Length..].ToLowerInvariant(), assets, problems);
            }
            if (problems.Count > 0) throw new ContentBuildException(string.Join("\nerror: ", problems));
            done.AddRange(builder.BuildLooseBundles());
        }
        return done;
    }

    /// <summary>Copies a changed file, or removes the built copy of a removed one.</summary>
    private static void Mirror(string source, string target)
    {
        if (File.Exists(source)) ContentBuilder.CopyFile(source, target);
        else if (File.Exists(target)) File.Delete(target);
    }
}
