using System.Text.Json.Nodes;
using Kestrel.Engine;
using Kestrel.Tools.Bundles;

namespace Kestrel.Tools.Checks;

/// <summary>
/// The bundles of a source tree and the asset names each offers, read from file names and image
/// sidecars only (nothing is imported), for checking references before the build does any work.
/// </summary>
public sealed class AssetCatalogue
{
    private readonly Dictionary<string, HashSet<string>> m_Names = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Bundles => m_Names.Keys;

    public static AssetCatalogue Of(BundleSource? source, IEnumerable<string> protoFiles)
    {
        var catalogue = new AssetCatalogue();
        foreach (var bundle in source?.Bundles ?? [])
        {
            var names = catalogue.m_Names[bundle.Name] = new HashSet<string>(StringComparer.Ordinal);
            foreach (var file in bundle.Files)
            {
                var fileName = Path.GetFileName(file);
                Add(names, fileName);
                if (AssetImporter.KindOf(file) == AssetKind.Texture) AddSprites(names, file, fileName);
            }
        }
        var protos = protoFiles.ToList();
        if (protos.Count > 0)
            catalogue.m_Names[Content.ProtoCompiler.BundleName] = [.. protos.Select(p => Path.GetFileNameWithoutExtension(p))];
        return catalogue;
    }

    private static void Add(HashSet<string> names, string name)
    {
        names.Add(name);
        names.Add(AssetBundle.ShortName(name));
    }

    /// <summary>The sprites of an image: those its sidecar lists, or one named like the image. A broken sidecar is the importer's to report.</summary>
    private static void AddSprites(HashSet<string> names, string file, string fileName)
    {
        var sidecar = file + ".json";
        if (!File.Exists(sidecar))
        {
            Add(names, AssetBundle.ShortName(fileName));
            return;
        }
        try
        {
            var json = JsonNode.Parse(File.ReadAllText(sidecar), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (json?["sprites"] is JsonArray sprites)
            {
                foreach (var s in sprites)
                    if (s?["name"] is JsonValue v && v.TryGetValue(out string? name)) Add(names, name);
            }
            else Add(names, AssetBundle.ShortName(fileName));
        }
        catch (System.Text.Json.JsonException)
        {
            Add(names, AssetBundle.ShortName(fileName));
        }
    }

    public bool HasBundle(string bundle) => m_Names.ContainsKey(bundle.ToLowerInvariant());

    public bool Has(string bundle, string asset) => m_Names.TryGetValue(bundle.ToLowerInvariant(), out var names) && names.Contains(asset);

    public IEnumerable<string> NamesIn(string bundle) => m_Names.TryGetValue(bundle.ToLowerInvariant(), out var names) ? names : [];
}
