/*
 * Turns the files of a source tree into bundle files plus one manifest that lists the bundles with
 * their dependencies. Build first imports the files and pools their entries and references by
 * bundle. ResolveReferences then checks the references and derives direct dependencies, and
 * Transitive extends these to the indirect ones. Last, the bundles are serialized in ordinal name
 * order and go through WriteBundleFile, followed by the manifest. Duplicate names, broken
 * references and cycles throw BundleBuildException before the output folder is touched.
 */
using Kestrel.Engine;

namespace Kestrel.Tools.Bundles;

/// <summary>
/// Builds bundle files from a <see cref="BundleSource"/>: one file per bundle (named like the bundle,
/// after <see cref="LeadingBytes"/> zero bytes) and the manifest bundle "StreamingAssets" holding
/// "AssetBundleManifest". The same input always gives the same bytes; files whose bytes did not
/// change are not rewritten.
/// </summary>
public sealed class BundleBuilder(BundleSource source, string outDir, int leadingBytes = 10, ImportCache? cache = null)
{
    public const string ManifestBundleName = "StreamingAssets";

    public int LeadingBytes { get; } = leadingBytes >= 0 ? leadingBytes : throw new ArgumentOutOfRangeException(nameof(leadingBytes));

    /// <summary>Builds every bundle; <paramref name="progress"/> hears (done, total, bundle name).</summary>
    public IReadOnlyList<string> Build(Action<int, int, string>? progress = null)
    {
        var imported = new Dictionary<string, (List<AssetImporter.Imported> entries, List<AssetImporter.Reference> refs)>(StringComparer.Ordinal);
        // A bundle counts twice, for its import and its writing, and the manifest once, so 3
        // bundles give a total of 7. The count is sent before the work it announces, which is why
        // a closing call reports total of total.
        int step = 0, total = source.Bundles.Count * 2 + 1;
        foreach (var b in source.Bundles)
        {
            progress?.Invoke(step++, total, b.Name);
            var entries = new List<AssetImporter.Imported>();
            var refs = new List<AssetImporter.Reference>();
            // Keyed by name and kind together: entries of different kinds may share a name within
            // a bundle, two of the same kind may not.
            var seen = new Dictionary<(string, AssetKind), string>();
            foreach (var file in b.Files)
            {
                var (e, r) = cache?.Import(file) ?? AssetImporter.Import(file);
                foreach (var entry in e)
                    if (!seen.TryAdd((entry.Name, entry.Kind), file))
                        throw new BundleBuildException($"{file}: the {entry.Kind} '{entry.Name}' is also made by {seen[(entry.Name, entry.Kind)]}");
                int baseIndex = entries.Count;
                // ParentInFile indexes the entries of one file, so it must shift once files are
                // pooled: with 3 entries already there, parent 0 becomes 3, and a negative value
                // becomes -1 for no parent. The copy made by "with" matters because ImportCache
                // hands out the same list again on the next build.
                entries.AddRange(e.Select(x => x with { ParentInFile = x.ParentInFile < 0 ? -1 : baseIndex + x.ParentInFile }));
                refs.AddRange(r);
            }
            imported[b.Name] = (entries, refs);
        }

        var direct = ResolveReferences(imported);
        var order = imported.Keys.Order(StringComparer.Ordinal).ToArray();
        var all = order.ToDictionary(n => n, n => Transitive(n, direct, order), StringComparer.Ordinal);

        Directory.CreateDirectory(outDir);
        var written = new List<string>();
        foreach (var name in order)
        {
            progress?.Invoke(step++, total, name);
            var (entries, _) = imported[name];
            var bytes = BundleFormat.Write(name, direct[name], entries.Select(e => (e.Name, e.Kind, e.Payload, e.ParentInFile, e.Meta)).ToList());
            written.Add(WriteBundle(name, bytes));
        }
        progress?.Invoke(step++, total, ManifestBundleName);
        var manifest = new AssetBundleManifest(order.Select(n => (n, direct[n], all[n])).ToList());
        var manifestBytes = BundleFormat.Write(ManifestBundleName, [], [(AssetBundleManifest.AssetName, AssetKind.Manifest, manifest.ToJson(), -1, "")]);
        written.Add(WriteBundle(ManifestBundleName, manifestBytes));
        progress?.Invoke(total, total, "");
        return written;
    }

    private string WriteBundle(string name, byte[] bundle) => WriteBundleFile(outDir, name, bundle, LeadingBytes);

    /// <summary>Writes one bundle file, <paramref name="leadingBytes"/> zero bytes first, unless its bytes are already there.</summary>
    internal static string WriteBundleFile(string outDir, string name, byte[] bundle, int leadingBytes)
    {
        var path = Path.Combine(outDir, name.Replace('/', Path.DirectorySeparatorChar));
        var bytes = new byte[leadingBytes + bundle.Length];
        bundle.CopyTo(bytes, leadingBytes);
        // The comparison includes the leading zeros, so a different count of them also rewrites
        // the file.
        if (!(File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)))
            AtomicFile.Write(path, bytes);
        return path;
    }

    /// <summary>Checks every reference and returns each bundle's direct dependencies, sorted.</summary>
    private static Dictionary<string, string[]> ResolveReferences(
        Dictionary<string, (List<AssetImporter.Imported> entries, List<AssetImporter.Reference> refs)> bundles)
    {
        // An asset may be referred to by its full entry name or by its short name.
        bool Has(string bundle, string asset) => bundles[bundle].entries.Any(e => e.Name == asset || AssetBundle.ShortName(e.Name) == asset);
        var direct = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, (_, refs)) in bundles)
        {
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var r in refs)
            {
                // A reference without a bundle means the bundle it stands in. The name is
                // lower-cased because BundleSource names folders that way, so "UI/Login" finds
                // "ui/login".
                var target = string.IsNullOrEmpty(r.Bundle) ? name : r.Bundle.ToLowerInvariant();
                if (!bundles.ContainsKey(target))
                    throw new BundleBuildException($"{r.Source}: refers to '{r.Asset}' in bundle '{r.Bundle}', which the source tree does not have");
                if (!Has(target, r.Asset))
                    throw new BundleBuildException($"{r.Source}: refers to the asset '{r.Asset}', which bundle '{target}' does not have");
                if (target != name) deps.Add(target);
            }
            direct[name] = [.. deps];
        }
        // A cycle can never be opened dependencies-first; name it.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        // Depth-first search with three states: 0 unvisited, 1 on the current path, 2 finished.
        // Starting in ordinal order makes the same input report the same cycle.
        foreach (var n in direct.Keys.Order(StringComparer.Ordinal)) Visit(n, []);
        return direct;

        void Visit(string n, List<string> path)
        {
            if (state.GetValueOrDefault(n) == 2) return;
            if (state.GetValueOrDefault(n) == 1)
            {
                // Drops the path before the loop: reaching b again with the path a, b, c prints "b
                // -> c -> b".
                var cycle = path.SkipWhile(p => p != n).Append(n);
                // The last bundle on the path holds the reference that closes the loop. First
                // finds one because the edge in direct came from such a reference.
                var file = bundles[path[^1]].refs.First(r => (r.Bundle ?? "").ToLowerInvariant() == n).Source;
                throw new BundleBuildException($"{file}: bundle dependencies form a cycle: {string.Join(" -> ", cycle)}");
            }
            state[n] = 1;
            path.Add(n);
            foreach (var d in direct[n]) Visit(d, path);
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
        }
    }

    /// <summary>Everything a bundle needs, directly or not, in manifest order.</summary>
    private static string[] Transitive(string name, Dictionary<string, string[]> direct, string[] order)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<string>(direct[name]);
        while (stack.Count > 0)
        {
            var d = stack.Pop();
            // A dependency shared by several bundles is expanded once. If a needs b and c, and
            // both need d, the result for a is b, c, d.
            if (d == name || !found.Add(d)) continue;
            foreach (var dd in direct[d]) stack.Push(dd);
        }
        return order.Where(found.Contains).ToArray();
    }
}
