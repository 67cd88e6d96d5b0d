namespace Kestrel.Tools.Bundles;

/// <summary>
/// A source tree of bundles: every folder that directly holds asset files is one bundle, named by its
/// path relative to the root in lower case with "/" between folders ("UI/Login" → "ui/login").
/// Files next to an image named "&lt;image&gt;.json" describe it (sprites, filtering) and are not assets.
/// </summary>
public sealed class BundleSource
{
    public sealed record Bundle(string Name, string Folder, string[] Files);

    public string Root { get; }
    public IReadOnlyList<Bundle> Bundles => m_Bundles;

    private readonly List<Bundle> m_Bundles;

    public BundleSource(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new BundleBuildException($"{Root}: the bundle source folder does not exist");
        var bundles = new List<Bundle>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var dir in Directory.EnumerateDirectories(Root, "*", SearchOption.AllDirectories).Prepend(Root).Order(StringComparer.Ordinal))
        {
            var files = Directory.EnumerateFiles(dir)
                .Where(f => !Path.GetFileName(f).StartsWith('.') && !IsSidecar(f))
                .Order(StringComparer.Ordinal).ToArray();
            if (files.Length == 0) continue;
            var rel = Path.GetRelativePath(Root, dir).Replace('\\', '/');
            if (rel == ".") throw new BundleBuildException($"{Root}: files at the top of the source tree belong to no bundle; put them in a folder ({Path.GetFileName(files[0])})");
            var name = rel.ToLowerInvariant();
            if (name == "streamingassets") throw new BundleBuildException($"{dir}: \"StreamingAssets\" is the manifest's name and cannot name a bundle");
            if (seen.TryGetValue(name, out var other)) throw new BundleBuildException($"{dir} and {other} both make the bundle '{name}'");
            seen[name] = dir;
            bundles.Add(new Bundle(name, dir, files));
        }
        m_Bundles = bundles;
    }

    /// <summary>Adds a bundle whose files are made by the build (such as compiled message definitions), not found in the tree.</summary>
    public BundleSource With(string name, string folder, string[] files)
    {
        if (m_Bundles.Any(b => b.Name == name))
            throw new BundleBuildException($"{Root}: the folder of the bundle '{name}' clashes with the bundle the build makes of that name");
        if (files.Length > 0) m_Bundles.Add(new Bundle(name, folder, [.. files.Order(StringComparer.Ordinal)]));
        return this;
    }

    /// <summary>"bg.png.json" describes "bg.png".</summary>
    internal static bool IsSidecar(string file) =>
        file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && File.Exists(file[..^5]) && AssetImporter.IsImage(file[..^5]);
}
