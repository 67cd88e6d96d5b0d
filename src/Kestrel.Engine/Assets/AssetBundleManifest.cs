/*
 * Answers which bundles exist and what each depends on. The constructor turns one list into an
 * ordered name array and two dictionaries keyed by the same names, and ToJson writes them in the
 * shape Parse reads back. The full dependency lists are taken as given, not worked out from the
 * direct ones.
 */
using System.Text.Json;

namespace Kestrel.Engine;

/// <summary>Every bundle's name, in manifest order, and each bundle's direct and full (transitive) dependencies.</summary>
public sealed class AssetBundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";

    private readonly string[] m_Names;
    private readonly Dictionary<string, string[]> m_Direct;
    private readonly Dictionary<string, string[]> m_All;

    public AssetBundleManifest(IReadOnlyList<(string name, string[] direct, string[] all)> bundles)
    {
        name = AssetName;
        m_Names = bundles.Select(b => b.name).ToArray();
        // ToDictionary throws ArgumentException on a repeated name, which Parse turns into
        // InvalidDataException. Lookup is ordinal, so case matters.
        m_Direct = bundles.ToDictionary(b => b.name, b => b.direct, StringComparer.Ordinal);
        m_All = bundles.ToDictionary(b => b.name, b => b.all, StringComparer.Ordinal);
    }

    /// <summary>
    /// A copy, so a caller that changes the array cannot disturb the names ToJson looks up.
    /// </summary>
    public string[] GetAllAssetBundles() => (string[])m_Names.Clone();

    /// <summary>Every bundle <paramref name="bundleName"/> needs, directly or through others, in manifest order.</summary>
    public string[] GetAllDependencies(string bundleName) => m_All.TryGetValue(bundleName, out var d) ? (string[])d.Clone() : [];

    /// <summary>
    /// An unknown name gives an empty array, the same answer as for a bundle without dependencies.
    /// </summary>
    public string[] GetDirectDependencies(string bundleName) => m_Direct.TryGetValue(bundleName, out var d) ? (string[])d.Clone() : [];

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new
    {
        bundles = m_Names.Select(n => new { name = n, dependencies = m_Direct[n], allDependencies = m_All[n] }),
    });

    internal static AssetBundleManifest Parse(byte[] json, string where)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var list = new List<(string, string[], string[])>();
            foreach (var b in doc.RootElement.GetProperty("bundles").EnumerateArray())
            {
                // All three properties are required; a missing one throws KeyNotFoundException,
                // caught below.
                list.Add((b.GetProperty("name").GetString()!,
                    b.GetProperty("dependencies").EnumerateArray().Select(e => e.GetString()!).ToArray(),
                    b.GetProperty("allDependencies").EnumerateArray().Select(e => e.GetString()!).ToArray()));
            }
            return new AssetBundleManifest(list);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException($"{where}: not a readable bundle manifest: {e.Message}", e);
        }
    }
}
